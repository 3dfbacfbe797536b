namespace Kovel.Rendering;

/// <summary>
/// Temporary render textures. A returned texture waits in the pool and is reused by the next take of the
/// same size, depth, format and anti-aliasing; textures nobody took for a while are freed at frame end.
/// </summary>
public static class RenderTexturePool
{
    private static readonly List<RenderTexture> Free = new();
    private static readonly List<RenderTexture> Taken = new();

    /// <summary>Frames an unused pooled texture survives.</summary>
    public const int MaxIdleFrames = 15;

    public static int FreeCount => Free.Count;

    public static int TakenCount => Taken.Count;

    /// <summary>Textures created by the pool over its life (tests check reuse with it).</summary>
    public static int CreatedCount { get; private set; }

    internal static RenderTexture Take(int width, int height, int depth, RenderTextureFormat format, int antiAliasing, FilterMode filter)
    {
        if (format == RenderTextureFormat.DefaultHDR) format = RenderTextureFormat.ARGBHalf;
        if (depth == 32) depth = 24;
        for (int i = Free.Count - 1; i >= 0; i--)
        {
            var rt = Free[i];
            if (rt.Width != width || rt.Height != height || rt.Depth != depth || rt.Format != format || rt.AntiAliasing != antiAliasing) continue;
            Free.RemoveAt(i);
            rt.InPool = false;
            rt.IdleFrames = 0;
            rt.FilterMode = filter;
            rt.WrapMode = TextureWrapMode.Clamp;
            Taken.Add(rt);
            return rt;
        }
        var created = new RenderTexture(width, height, depth, format) { Name = "TempBuffer", AntiAliasing = antiAliasing, FilterMode = filter, IsTemporary = true };
        CreatedCount++;
        Taken.Add(created);
        return created;
    }

    internal static void Return(RenderTexture? rt)
    {
        if (rt is null || rt.IsDestroyed) return;
        if (!rt.IsTemporary)
        {
            Log.Warning($"RenderTexturePool.Return: '{rt.Name}' was not taken from the pool; it is left alone.");
            return;
        }
        if (rt.InPool) return;
        Taken.Remove(rt);
        rt.InPool = true;
        rt.IdleFrames = 0;
        Free.Add(rt);
    }

    /// <summary>Ages free textures and destroys those idle too long. Called at frame end.</summary>
    internal static void EndFrame()
    {
        for (int i = Free.Count - 1; i >= 0; i--)
        {
            var rt = Free[i];
            if (++rt.IdleFrames <= MaxIdleFrames) continue;
            Free.RemoveAt(i);
            EngineObject.DestroyImmediate(rt);
        }
    }

    /// <summary>Destroys every pooled texture (engine reset or device change).</summary>
    public static void Clear()
    {
        foreach (var rt in Free) EngineObject.DestroyImmediate(rt);
        foreach (var rt in Taken) EngineObject.DestroyImmediate(rt);
        Free.Clear();
        Taken.Clear();
    }
}
