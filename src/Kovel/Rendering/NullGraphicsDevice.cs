/*
 * Stands in for a real graphics device by keeping only state and counters. Calls update the
 * current target, the scissor, the matrices and Stats, and many also pass a DeviceCommand to Add,
 * which stores it only while Recording is on. BeginFrame zeroes Stats and Present copies it to
 * LastFrameStats, so the finished frame's numbers outlive the next reset. Resources are marked as
 * created by putting this device in their DeviceHandle, and a null handle means created again on
 * next use.
 */
using System.Numerics;

namespace Kovel.Rendering;

/// <summary>
/// A device that draws nothing and records every call, so cameras, callbacks and command buffers run the
/// same way without a display and tests can assert what would be drawn. Read-back gives the colour the
/// target was last cleared to.
/// </summary>
public sealed class NullGraphicsDevice : IGraphicsDevice
{
    private readonly List<DeviceCommand> _commands = new();
    /// <summary>
    /// Last clear colour per render texture, which is what read-back returns. ReleaseTexture
    /// removes the entry, so a released texture is not kept alive here.
    /// </summary>
    private readonly Dictionary<RenderTexture, Color> _clearColors = new();
    private Color _screenClear;
    /// <summary>
    /// Null means the screen.
    /// </summary>
    private RenderTexture? _target;

    public string Name => "null";

    public bool DrawsPixels => false;

    public FrameStats Stats { get; } = new();

    public FrameStats LastFrameStats { get; } = new();

    /// <summary>Keeps every call in <see cref="Commands"/> (tests). Off by default: a long headless run would otherwise grow the list without end.</summary>
    public bool Recording { get; set; }

    /// <summary>Calls since the last <see cref="ClearRecording"/> (the list is kept across frames).</summary>
    public IReadOnlyList<DeviceCommand> Commands => _commands;

    public void ClearRecording() => _commands.Clear();

    public bool InvertCulling { get; set; }

    public Matrix4x4 View { get; private set; } = Matrix4x4.Identity;

    public Matrix4x4 Projection { get; private set; } = Matrix4x4.Identity;

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    private void Add(in DeviceCommand c)
    {
        if (Recording) _commands.Add(c);
    }

    /// <summary>
    /// Sets the target field directly, so returning to the screen here does not count as a target
    /// switch.
    /// </summary>
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        Stats.Reset();
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _target = null;
        Add(new DeviceCommand(DeviceCommandKind.BeginFrame, null));
    }

    public void Present()
    {
        LastFrameStats.CopyFrom(Stats);
        Add(new DeviceCommand(DeviceCommandKind.Present, null));
    }

    /// <summary>
    /// Creates the texture on first use. Switches count only when the target changes, but the
    /// scissor is dropped and a command added even when it does not: from the screen, binding A, A
    /// and then null gives 2 switches and 3 commands.
    /// </summary>
    public void SetRenderTarget(RenderTexture? target)
    {
        if (target != null && target.DeviceHandle == null) CreateRenderTexture(target);
        if (!ReferenceEquals(target, _target)) Stats.TargetSwitches++;
        _target = target;
        Scissor = null;
        Add(new DeviceCommand(DeviceCommandKind.SetRenderTarget, target));
    }

    public void SetViewport(Rect pixels) => Add(new DeviceCommand(DeviceCommandKind.SetViewport, _target, Rect: pixels));

    /// <summary>The scissor rectangle in force (null = none).</summary>
    public Rect? Scissor { get; private set; }

    /// <summary>
    /// Kept as state only; no command is added.
    /// </summary>
    public void SetScissor(Rect? pixels) => Scissor = pixels;

    /// <summary>
    /// A depth-only clear leaves the remembered colour alone. The command packs what was cleared
    /// into SubMesh: 1 for depth, 2 for colour, 3 for both.
    /// </summary>
    public void Clear(bool clearDepth, bool clearColor, Color color)
    {
        Stats.Clears++;
        if (clearColor)
        {
            if (_target is { } t) _clearColors[t] = color;
            else _screenClear = color;
        }
        Add(new DeviceCommand(DeviceCommandKind.Clear, _target, Color: clearColor ? color : default, SubMesh: (clearDepth ? 1 : 0) | (clearColor ? 2 : 0)));
    }

    public void SetViewProjection(in Matrix4x4 worldToCamera, in Matrix4x4 projection)
    {
        View = worldToCamera;
        Projection = projection;
    }

    /// <summary>
    /// A variant without a handle counts as compiled on its first draw. The unsigned comparison
    /// rejects negative and too large sub-mesh numbers with one test; such a draw adds no triangles
    /// but is still counted and recorded. A sub-mesh of 36 indices adds 12 triangles.
    /// </summary>
    public void DrawMesh(Mesh mesh, int subMesh, Material material, ShaderPass pass, in Matrix4x4 objectToWorld, MaterialPropertyBlock? properties, int lightmapIndex = -1, Vector4 lightmapScaleOffset = default)
    {
        var variant = pass.GetVariant(material, lightmapIndex >= 0 ? "LIGHTMAP_ON" : null);
        if (variant.DeviceHandle == null)
        {
            variant.DeviceHandle = this;
            Stats.VariantsCompiled++;
        }
        Stats.DrawCalls++;
        if ((uint)subMesh < (uint)mesh.SubMeshCount) Stats.Triangles += mesh.GetIndexCount(subMesh) / 3;
        Add(new DeviceCommand(DeviceCommandKind.Draw, _target, mesh, subMesh, material, pass, variant, objectToWorld));
    }

    /// <summary>
    /// Leaves the destination bound afterwards. While recording, one blit yields two commands,
    /// SetRenderTarget and then Blit.
    /// </summary>
    public void Blit(Texture? source, RenderTexture? destination, Material material, int pass)
    {
        SetRenderTarget(destination);
        Stats.Blits++;
        Add(new DeviceCommand(DeviceCommandKind.Blit, destination, Material: material, SubMesh: pass, Source: source));
    }

    /// <summary>
    /// Fills the result with the target's last clear colour, or the default colour if it was never
    /// cleared; the rectangle's position has no effect. Sizes are cut to whole pixels and negatives
    /// become 0, so 2.9 x 3 gives 6 pixels.
    /// </summary>
    public Color32[] ReadPixels(Rect pixels)
    {
        int w = Math.Max(0, (int)pixels.Width), h = Math.Max(0, (int)pixels.Height);
        Color32 c = _target != null ? (_clearColors.TryGetValue(_target, out var tc) ? tc : default) : _screenClear;
        var result = new Color32[w * h];
        Array.Fill(result, c);
        Add(new DeviceCommand(DeviceCommandKind.ReadPixels, _target, Rect: pixels));
        return result;
    }

    /// <summary>
    /// Works like ReadPixels but keeps the colour as floats, without narrowing to Color32.
    /// </summary>
    public Color[] ReadPixelsFloat(Rect pixels)
    {
        int w = Math.Max(0, (int)pixels.Width), h = Math.Max(0, (int)pixels.Height);
        Color c = _target != null ? (_clearColors.TryGetValue(_target, out var tc) ? tc : default) : _screenClear;
        var result = new Color[w * h];
        Array.Fill(result, c);
        Add(new DeviceCommand(DeviceCommandKind.ReadPixels, _target, Rect: pixels));
        return result;
    }

    /// <summary>Everything a target can be made in; nothing is drawn, so nothing is refused.</summary>
    public GraphicsCapabilities Capabilities { get; init; } = new(Enum.GetValues<RenderTextureFormat>(), true, false, 16384, [1]);

    /// <summary>Nothing to compile: every variant builds.</summary>
    public bool CompileVariant(ShaderVariant variant)
    {
        // A variant with an error is refused before it gets a handle. One that already has a
        // handle is not counted again, so compiling here and then drawing adds 1 to
        // VariantsCompiled, not 2.
        if (variant.Error != null) return false;
        if (variant.DeviceHandle == null) { variant.DeviceHandle = this; Stats.VariantsCompiled++; }
        return true;
    }

    public void UploadMesh(Mesh mesh) => mesh.DeviceHandle = this;

    public void CreateRenderTexture(RenderTexture texture) => texture.DeviceHandle ??= this;

    /// <summary>
    /// Forgetting the clear colour means a texture created again reads back the default until its
    /// next clear.
    /// </summary>
    public void ReleaseTexture(Texture texture)
    {
        texture.DeviceHandle = null;
        if (texture is RenderTexture rt) _clearColors.Remove(rt);
    }

    public void ReleaseMesh(Mesh mesh) => mesh.DeviceHandle = null;

    public void ReleaseVariant(ShaderVariant variant) => variant.DeviceHandle = null;

    public void BeginImmediate()
    {
    }

    public void Dispose() => _commands.Clear();
}
