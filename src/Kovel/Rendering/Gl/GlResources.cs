namespace Kovel.Rendering;

internal sealed class GlMesh
{
    public uint Vao, Vbo, Ebo;
    public int Version = -1;
    public int[] Offsets = [], Counts = [];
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
    public bool NeedsResolve;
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
    public GlBuiltin Builtin;
}

internal sealed class GlProgram
{
    public uint Id;
    public GlUniform[] Uniforms = [];
}
