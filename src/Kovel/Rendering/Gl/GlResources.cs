namespace Kovel.Rendering;

internal sealed class GlMesh
{
    public uint Vao, Vbo, Ebo;
    public int Version = -1;
    /// <summary>Per channel: format (0 = absent) and byte offset of its block.</summary>
    public int[] Formats = new int[8], Offsets = new int[8];
    public int VertexCount = -1, Capacity, Stride;
    /// <summary>Channels interleaved per vertex (static meshes) rather than in blocks (dynamic ones).</summary>
    public bool Interleaved;
    public int IndexSize = 4, IndexCapacity;
    /// <summary>Per sub-mesh: first index and index count.</summary>
    public int[] SubOffsets = [], Counts = [];
}

internal sealed class GlTexture
{
    public uint Id;
    public int Version = -1, SamplerVersion = -1;
}

internal sealed class GlTarget
{
    public uint Fbo, Color, DepthTexture, DepthBuffer;
    public uint MsFbo, MsColor, MsDepth;
    public bool NeedsResolve, Complete;
    public int SamplerVersion = -1;

    public uint SampleId => Color != 0 ? Color : DepthTexture;
}

internal enum GlBuiltin
{
    None,
    ObjectToWorld,
    WorldToObject,
    MatrixMvp,
    MatrixMv,
    Lightmap,
    LightmapSt,
}

internal struct GlUniform
{
    public int Location, Type, PropertyId, ScaleOffsetOf, Unit;
    /// <summary>Elements of an array uniform (1 for a single value).</summary>
    public int Count;
    public GlBuiltin Builtin;
}

internal sealed class GlProgram
{
    public uint Id;
    public GlUniform[] Uniforms = [];
}
