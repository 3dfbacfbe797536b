/*
 * Names a fade's direction; an unset value reads as None.
 */
namespace Lumora;

public enum FadeState
{
    None = 0,
    FadeIn = 1,
    FadeOut = 2,
}
