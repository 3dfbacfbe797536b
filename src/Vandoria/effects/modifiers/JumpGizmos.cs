using Kovel;

namespace Lumora;

/// <summary>An editor marker (a flat 1 × 1 box where it stands); it does nothing in the game.</summary>
public class JumpGizmos : Behaviour
{
}
