using System.Numerics;

namespace Kovel.UI;

/// <summary>Sets the scale factor of the canvas beside it each frame, so a layout made for one resolution fits any screen.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ConstantPixelSize;

    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Dots per inch assumed for a unit in physical mode (96: one unit is one pixel on a 96 dpi screen).</summary>
    public float DefaultSpriteDpi { get; set; } = 96f;

    /// <summary>The factor for a screen of that size.</summary>
    public float ComputeScale(Vector2 screen)
    {
        switch (UiScaleMode)
        {
            case ScaleMode.ScaleWithScreenSize:
                {
                    var r = ReferenceResolution;
                    if (r.X <= 0 || r.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
                    return ScreenMatchMode switch
                    {
                        ScreenMatchMode.Expand => MathF.Min(screen.X / r.X, screen.Y / r.Y),
                        ScreenMatchMode.Shrink => MathF.Max(screen.X / r.X, screen.Y / r.Y),
                        _ => MathF.Pow(2f, float.Lerp(MathF.Log2(screen.X / r.X), MathF.Log2(screen.Y / r.Y), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
                    };
                }
            case ScaleMode.ConstantPhysicalSize:
                return Screen.Dpi > 0 && DefaultSpriteDpi > 0 ? Screen.Dpi / DefaultSpriteDpi : 1f;
            default:
                return ScaleFactor;
        }
    }

    /// <summary>Applies the factor now (the canvas system also does this every frame).</summary>
    public void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.IsRootCanvas) return;
        var size = canvas.RenderMode == RenderMode.ScreenSpaceCamera && canvas.WorldCamera is { } cam
            ? cam.PixelRect.Size : new Vector2(Screen.Width, Screen.Height);
        canvas.ScaleFactor = ComputeScale(size);
    }

    protected override void OnEnable() => CanvasSystem.Current.Register(this);

    protected override void OnDisable() => CanvasSystem.Existing?.Unregister(this);
}
