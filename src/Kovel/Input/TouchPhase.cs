/*
 * Stages of a touch; Input.Latch drops Ended and Canceled ones after one frame.
 */
namespace Kovel;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
