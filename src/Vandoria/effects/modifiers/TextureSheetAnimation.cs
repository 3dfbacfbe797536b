using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Lumora;

/// <summary>A flip-book: the main texture shows one tile of a <see cref="tileX"/> × <see cref="tileY"/> sheet at a time.</summary>
public class TextureSheetAnimation : Behaviour
{
    private static readonly int MainTexId = Shader.PropertyToId("_MainTex");

    public int tileX = 1;
    public int tileY = 1;
    public float framesPerSecond = 1f;

    private Material?[] materials = [];
    private Vector4 MainTexST = new(1, 1, 0, 0);

    protected override void OnStart()
    {
        if (GetComponent<Renderer>() is { } r) materials = r.Materials;
    }

    protected override void OnUpdate()
    {
        MainTexST = Frame(Kovel.Time.TimeSinceSceneLoad, tileX, tileY, framesPerSecond);
        foreach (var m in materials) m?.SetTextureScaleOffset(MainTexId, MainTexST);
    }

    /// <summary>The scale and offset of the tile shown at <paramref name="seconds"/>: along a row, then the next row up.</summary>
    public static Vector4 Frame(double seconds, int tileX, int tileY, float framesPerSecond)
    {
        int tiles = Math.Max(tileX * tileY, 1);
        int n = (int)((long)(seconds * framesPerSecond) % tiles);
        float x = Math.Max(tileX, 1), y = Math.Max(tileY, 1);
        return new Vector4(1f / x, 1f / y, n % (int)x / x, n / (int)x / y);
    }
}
