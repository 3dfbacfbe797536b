namespace Kovel.Scripting.Lpeg;

internal enum NodeKind : byte
{
    True,
    False,
    Any,
    Char,
    Set,
    Literal,
    Seq,
    Choice,
    Not,
    And,
    Rep,
    Behind,
    OpenCall,
    Call,
    Grammar,
    Capture,
    RunTime,
}

internal enum CaptureKind : byte
{
    Close,
    Simple,
    Position,
    Const,
    Arg,
    Backref,
    Group,
    Table,
    Subst,
    Fold,
    String,
    Number,
    Query,
    Function,
    RunTime,
    Dynamic,
}

/// <summary>The rules of one grammar after its rule references were resolved.</summary>
internal sealed class GrammarRules
{
    public GrammarRules(object[] keys, PatternNode[] bodies, int start)
    {
        Keys = keys;
        Bodies = bodies;
        Start = start;
        NullableState = new byte[bodies.Length];
        FixedLengths = new int?[bodies.Length];
    }

    /// <summary>Fixed length of each rule (-1: none), filled in as it is first asked.</summary>
    public int?[] FixedLengths { get; }

    public const byte Pending = 1;
    public const byte No = 2;
    public const byte Yes = 3;

    /// <summary>Whether each rule may match the empty string (0: not asked yet), filled in as it is first asked.</summary>
    public byte[] NullableState { get; }

    public object[] Keys { get; }

    public PatternNode[] Bodies { get; }

    public int Start { get; }
}

/// <summary>
/// One node of an immutable pattern tree. Trees are shared between patterns, so nothing here is ever
/// changed after construction (but the compiled program, cached on first match); a grammar copies only the
/// subtrees that still hold open rule references. Building patterns is a hot path, so the node is small:
/// the fields that only some kinds use share one payload and one number.
/// </summary>
internal sealed class PatternNode
{
    public static readonly PatternNode TrueNode = new(NodeKind.True);
    public static readonly PatternNode FalseNode = new(NodeKind.False);

    private readonly object? payload;
    private readonly long data;
    private PatternProgram? program;

    public PatternNode(NodeKind kind, PatternNode? a = null, PatternNode? b = null)
    {
        Kind = kind;
        A = a;
        B = b;
        HasOpenCalls = kind == NodeKind.OpenCall || (a?.HasOpenCalls ?? false) || (b?.HasOpenCalls ?? false);
        HasCaptures = kind is NodeKind.Capture or NodeKind.RunTime || (a?.HasCaptures ?? false) || (b?.HasCaptures ?? false);
        TreeSize = 1 + (a?.TreeSize ?? 0) + (b?.TreeSize ?? 0);
        CheckSize();
    }

    /// <summary>
    /// The largest tree a pattern may stand for. Parts are shared, so a few operators (<c>p^3^3^3...</c>) make a
    /// tree that grows exponentially while the nodes do not; compiling expands it, so it is refused here.
    /// </summary>
    public const long MaxTreeSize = 1 << 21;

    /// <summary>Nodes of the tree with shared parts counted where they occur (what compiling costs), at most <see cref="MaxTreeSize"/>.</summary>
    public long TreeSize { get; private set; }

    private void CheckSize()
    {
        if (TreeSize > MaxTreeSize) throw new LpegException("pattern too big");
    }

    public NodeKind Kind { get; }

    public PatternNode? A { get; }

    public PatternNode? B { get; }

    /// <summary>Count for Any, length for Behind, byte for Char.</summary>
    public int N
    {
        get => (int)data;
        init => data = value;
    }

    /// <summary>256-bit membership for Set nodes.</summary>
    public ulong[]? Bits
    {
        get => payload as ulong[];
        init => payload = value ?? payload;
    }

    public byte[]? Literal
    {
        get => payload as byte[];
        init => payload = value ?? payload;
    }

    public CaptureKind Capture { get; init; }

    /// <summary>Slot of the capture's Lua value in the pattern's constant table (0 reads as nil).</summary>
    public long Key
    {
        get => data;
        init => data = value;
    }

    /// <summary>Rule name of an open reference.</summary>
    public object? RuleKey
    {
        get => Kind == NodeKind.OpenCall ? payload : null;
        init => payload = value ?? payload;
    }

    public GrammarRules? Grammar
    {
        get => payload as GrammarRules;
        init
        {
            payload = value ?? payload;
            // A call compiles to a jump into its grammar: only the grammar itself carries the rules' size.
            if (value == null || Kind != NodeKind.Grammar) return;
            foreach (var body in value.Bodies) TreeSize += body?.TreeSize ?? 0;
            CheckSize();
        }
    }

    public int Rule
    {
        get => (int)data;
        init => data = value;
    }

    public bool HasOpenCalls { get; init; }

    public bool HasCaptures { get; init; }

    /// <summary>Made while closing a grammar (a copy of a subtree that held rule references).</summary>
    public bool Resolved { get; init; }

    /// <summary>The compiled form, made on first match.</summary>
    public PatternProgram Program => program ??= PatternCompiler.Compile(this);
}
