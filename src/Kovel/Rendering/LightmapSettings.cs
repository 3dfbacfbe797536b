namespace Kovel.Rendering;

/// <summary>The active scene's baked lightmaps; renderers pick one by <see cref="Renderer.LightmapIndex"/>.</summary>
public static class LightmapSettings
{
    private static List<object> List => SceneManager.ActiveScene.Settings.Lightmaps;

    public static int Count => List.Count;

    public static LightmapData[] Lightmaps
    {
        get => List.OfType<LightmapData>().ToArray();
        set
        {
            List.Clear();
            if (value != null) List.AddRange(value);
        }
    }

    /// <summary>The colour texture at <paramref name="index"/>, or null.</summary>
    public static Texture2D? ColorAt(int index)
    {
        var list = List;
        return (uint)index < (uint)list.Count && list[index] is LightmapData d ? d.LightmapColor : null;
    }
}
