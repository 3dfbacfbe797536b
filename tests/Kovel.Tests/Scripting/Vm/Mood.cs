/*
 * Gives binding tests an enum whose values have a gap.
 */
namespace Kovel.Tests.Scripting.Vm;

public enum Mood
{
    Calm = 0,
    Angry = 7,
}
