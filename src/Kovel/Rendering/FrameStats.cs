namespace Kovel.Rendering;

/// <summary>Per-frame counters of a device.</summary>
public sealed class FrameStats
{
    public int DrawCalls { get; internal set; }

    public int Triangles { get; internal set; }

    public int ProgramSwitches { get; internal set; }

    public int TargetSwitches { get; internal set; }

    public int Clears { get; internal set; }

    public int Blits { get; internal set; }

    public int VariantsCompiled { get; internal set; }

    internal void Reset()
    {
        DrawCalls = Triangles = ProgramSwitches = TargetSwitches = Clears = Blits = VariantsCompiled = 0;
    }

    internal void CopyFrom(FrameStats o)
    {
        DrawCalls = o.DrawCalls; Triangles = o.Triangles; ProgramSwitches = o.ProgramSwitches;
        TargetSwitches = o.TargetSwitches; Clears = o.Clears; Blits = o.Blits; VariantsCompiled = o.VariantsCompiled;
    }

    public override string ToString() => $"{DrawCalls} draws, {Triangles} triangles, {ProgramSwitches} program switches, {TargetSwitches} target switches";
}
