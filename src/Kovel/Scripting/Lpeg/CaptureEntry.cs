namespace Kovel.Scripting.Lpeg;

/// <summary>
/// One entry of the capture list recorded while matching. Open entries (Length -1) are closed either in
/// place, when nothing was captured inside them, or by a following Close entry.
/// </summary>
internal struct CaptureEntry
{
    public CaptureKind Kind;
    public int Position;
    public int Length;
    public long Key;

    public readonly bool IsOpen => Length < 0;
}
