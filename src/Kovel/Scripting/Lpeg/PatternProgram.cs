using System.Buffers;

namespace Kovel.Scripting.Lpeg;

internal enum OpCode : byte
{
    Any,
    Char,
    Literal,
    Set,
    Span,
    Behind,
    Ret,
    End,
    Choice,
    Jmp,
    Call,
    Commit,
    PartialCommit,
    BackCommit,
    FailTwice,
    Fail,
    OpenCapture,
    CloseCapture,
    FullCapture,
    CloseRunTime,
    TestSet,
}

internal struct Instruction
{
    public OpCode Op;
    public CaptureKind Capture;

    /// <summary>Jump target, byte, count, set or literal index, depending on the op.</summary>
    public int Arg;

    /// <summary>Length of a full capture; set index of a TestSet.</summary>
    public int Length;

    public long Key;
}

/// <summary>The compiled form of a pattern: a flat instruction list with its byte sets and literals.</summary>
internal sealed class PatternProgram
{
    public PatternProgram(Instruction[] code, ulong[] sets, byte[][] literals)
    {
        Code = code;
        Sets = sets;
        Literals = literals;
        SpanSets = new SearchValues<byte>[sets.Length / 4];
        var members = new List<byte>(256);
        for (int k = 0; k < SpanSets.Length; k++)
        {
            members.Clear();
            for (int c = 0; c < 256; c++)
            {
                if (((sets[(k * 4) + (c >> 6)] >> (c & 63)) & 1) != 0)
                {
                    members.Add((byte)c);
                }
            }
            SpanSets[k] = SearchValues.Create(members.ToArray());
        }
    }

    /// <summary>The same sets in vectorised form, for runs of one class.</summary>
    public SearchValues<byte>[] SpanSets { get; }

    public Instruction[] Code { get; }

    /// <summary>Four words per set.</summary>
    public ulong[] Sets { get; }

    public byte[][] Literals { get; }
}
