using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Render.Tests.Rendering;

[Collection("gpu")]
public sealed class RenderSampleTests
{
    private readonly GpuFixture _gpu;

    public RenderSampleTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void Sample_scene_screenshot_shows_its_parts()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-render-" + Guid.NewGuid().ToString("N"), "sample.png");
        var (stats, image) = _gpu.Run(() =>
        {
            RenderSampleScene.Register();
            Assert.NotNull(SceneManager.LoadScene(RenderSampleScene.Name));
            for (int i = 0; i < 3; i++) Engine.Step(1f / 30);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return (Graphics.LastFrameStats.DrawCalls, Texture2D.FromImage(File.ReadAllBytes(path)));
        });
        try
        {
            Assert.NotNull(image);
            Assert.Equal(Screen.Width, image!.Width);
            Assert.True(stats >= 15, $"{stats} draws");
            // Sky (fog colour) at the top middle, inverted sky in the picture-in-picture corner, grass at the bottom.
            var sky = image.GetPixel(image.Width / 2, image.Height - 5);
            var inverted = image.GetPixel((int)(image.Width * 0.95f), (int)(image.Height * 0.96f));
            var ground = image.GetPixel(image.Width / 2, 3);
            Assert.True(sky.B > 150 && sky.R > 120, $"sky {sky}");
            Assert.True(inverted.R < 130 && inverted.B < 110, $"inverted sky {inverted}");
            Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground}");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [GpuFact]
    public void Canvas_sorting_scene_matches_its_reference()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-canvas-" + Guid.NewGuid().ToString("N"), "shot.png");
        var image = _gpu.Run(() =>
        {
            CanvasSortingScene.Register();
            Assert.NotNull(SceneManager.LoadScene(CanvasSortingScene.Name));
            for (int i = 0; i < 2; i++) Engine.Step(1f / 30);
            _gpu.Window.CaptureNextFrame(path);
            Engine.Step(1f / 30);
            return Texture2D.FromImage(File.ReadAllBytes(path));
        });
        try
        {
            ImageAssert.Matches(image!, "canvas-sorting-scene");
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [GpuFact]
    public void Sample_scenes_raise_no_gl_errors()
    {
#if DEBUG
        var errors = _gpu.Run(() =>
        {
            var found = new List<string>();
            LogMessageHandler watch = (message, _, type) => { if (type == LogType.Error && message.Contains("GlGraphicsDevice", StringComparison.Ordinal)) found.Add(message); };
            Log.MessageReceived += watch;
            try
            {
                foreach (var name in new[] { RenderSampleScene.Name, CanvasSortingScene.Name, UIComponentsScene.Name })
                {
                    SampleSceneList.RegisterAll();
                    Assert.NotNull(SceneManager.LoadScene(name));
                    for (int i = 0; i < 3; i++) Engine.Step(1f / 30);
                }
            }
            finally { Log.MessageReceived -= watch; }
            return found;
        });
        Assert.Empty(errors);
#endif
    }
}
