using System.Numerics;
using Kovel;
using Kovel.Rendering;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "ScreenCaptureSample": on the left four squares (red, green, blue, yellow) whose sprites come by name from
/// one sprite atlas over a strip texture; on the right, framed in white, the screen as it was captured on the
/// first frame, shrunk to a thumbnail (so the thumbnail shows the squares but not itself).
/// </summary>
public static class ScreenCaptureSampleScene
{
    public const string Name = "ScreenCaptureSample";

    public static readonly string[] SpriteNames = ["red", "green", "blue", "yellow"];

    /// <summary>The squares' centres, one world unit wide, in the order of <see cref="SpriteNames"/>.</summary>
    public static readonly Vector2[] Squares = [new(-2.6f, 0.6f), new(-1.4f, 0.6f), new(-2.6f, -0.6f), new(-1.4f, -0.6f)];

    /// <summary>The thumbnail's centre and height in world units (its width follows the screen's aspect).</summary>
    public static readonly Vector2 ThumbnailCentre = new(2.2f, 0);

    public const float ThumbnailHeight = 2.4f;

    public static void Register() => SceneManager.RegisterScene(Name, Build);

    private static SpriteAtlas Atlas()
    {
        const int cell = 16;
        Color32[] colours = [new(230, 40, 40, 255), new(40, 200, 60, 255), new(40, 80, 230, 255), new(240, 220, 40, 255)];
        var strip = new Texture2D(cell * colours.Length, cell) { Name = "Squares", FilterMode = FilterMode.Point };
        var sprites = new List<Sprite>();
        for (int i = 0; i < colours.Length; i++)
        {
            for (int y = 0; y < cell; y++)
                for (int x = 0; x < cell; x++) strip.SetPixel(i * cell + x, y, colours[i]);
            var sprite = Sprite.Create(strip, new Rect(i * cell, 0, cell, cell), new Vector2(0.5f, 0.5f), cell);
            sprite.Name = SpriteNames[i];
            sprites.Add(sprite);
        }
        strip.Apply();
        return new SpriteAtlas("squares", sprites);
    }

    private static void Build(Scene scene)
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.12f, 0.12f, 0.14f);

        var atlas = Atlas();
        for (int i = 0; i < SpriteNames.Length; i++)
        {
            var square = new GameObject("Square " + SpriteNames[i]);
            square.Transform.Position = new Vector3(Squares[i], 0);
            square.AddComponent<SpriteRenderer>().Sprite = atlas.GetSprite(SpriteNames[i]);
        }

        new GameObject("Thumbnail").AddComponent<CaptureThumbnail>();
    }

    /// <summary>Captures the first frame, then shows it on the next one inside a white frame.</summary>
    private sealed class CaptureThumbnail : Behaviour
    {
        private Texture2D? _capture;
        private bool _asked, _shown;

        protected override void OnUpdate()
        {
            if (!_asked)
            {
                _asked = true;
                _capture = ScreenCapture.CaptureScreenshotAsTexture();
                return;
            }
            if (_shown || _capture == null) return;
            _shown = true;
            float perUnit = _capture.Height / ThumbnailHeight;
            var picture = Sprite.Create(_capture, new Rect(0, 0, _capture.Width, _capture.Height), new Vector2(0.5f, 0.5f), perUnit);
            var white = new Texture2D(1, 1) { Name = "Frame" };
            white.SetPixel(0, 0, new Color32(255, 255, 255, 255));
            white.Apply();

            var frame = new GameObject("Thumbnail frame");
            frame.Transform.Position = new Vector3(ThumbnailCentre, 0.1f);
            frame.Transform.LocalScale = new Vector3(picture.WorldSize.X + 0.1f, picture.WorldSize.Y + 0.1f, 1);
            frame.AddComponent<SpriteRenderer>().Sprite = Sprite.Create(white, new Rect(0, 0, 1, 1), new Vector2(0.5f, 0.5f), 1);

            var shot = new GameObject("Thumbnail picture");
            shot.Transform.Position = new Vector3(ThumbnailCentre, 0);
            var sr = shot.AddComponent<SpriteRenderer>();
            sr.Sprite = picture;
            sr.SortingOrder = 1;
        }
    }
}
