namespace Kovel.Scripting.Lpeg;

/// <summary>What a pattern userdata points at: its tree, compiled on first match.</summary>
internal sealed class Pattern
{
    private PatternProgram? program;

    public Pattern(PatternNode tree)
    {
        Tree = tree;
    }

    public PatternNode Tree { get; }

    public PatternProgram Program => program ??= PatternCompiler.Compile(Tree);
}
