/*
 * Holds counters that only the engine assembly can change, with Reset to zero them and CopyFrom to
 * take over another instance's values. Both methods name each counter by hand, so a new counter
 * must be added to both, or it carries over between resets and goes missing from copies.
 */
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

    /// <summary>Vertex and index bytes sent to the device.</summary>
    public long VertexBytesUploaded { get; internal set; }

    public long IndexBytesUploaded { get; internal set; }

    /// <summary>Skinned renderers deformed on the CPU.</summary>
    public int CpuSkinned { get; internal set; }

    internal void Reset()
    {
        // The long counters need their own statement below, since a long result cannot be assigned
        // on to an int.
        DrawCalls = Triangles = ProgramSwitches = TargetSwitches = Clears = Blits = VariantsCompiled = CpuSkinned = 0;
        VertexBytesUploaded = IndexBytesUploaded = 0;
    }

    /// <summary>
    /// Copies plain values, so later changes to the source do not show here.
    /// </summary>
    internal void CopyFrom(FrameStats o)
    {
        DrawCalls = o.DrawCalls; Triangles = o.Triangles; ProgramSwitches = o.ProgramSwitches;
        TargetSwitches = o.TargetSwitches; Clears = o.Clears; Blits = o.Blits; VariantsCompiled = o.VariantsCompiled;
        VertexBytesUploaded = o.VertexBytesUploaded; IndexBytesUploaded = o.IndexBytesUploaded; CpuSkinned = o.CpuSkinned;
    }

    public override string ToString() => $"{DrawCalls} draws, {Triangles} triangles, {ProgramSwitches} program switches, {TargetSwitches} target switches";
}
