using Kovel;
using Kovel.Rendering;
using Render.Tests.Rendering;
using Vandoria.Desktop.SampleScenes;
using Raylib = Raylib_cs.Raylib;

namespace Render.Tests.UI;

/// <summary>
/// The "SampleChat" scene on GL: the sample game's own chat and settings panels (its scripts, in a VM set up like
/// the game's): rich lines with stickers from the sticker atlas, name and item links, another player's mark-up
/// shown as typed, the sticker picker and the settings panel open.
/// </summary>
[Collection("gpu")]
public sealed class SampleChatImageTests
{
    private readonly GpuFixture _gpu;

    public SampleChatImageTests(GpuFixture gpu) => _gpu = gpu;

    [GpuFact]
    public void The_chat_panel_shows_stickers_links_and_inert_markup_beside_the_open_settings_panel()
    {
        string path = Path.Combine(Path.GetTempPath(), "kovel-sample-chat-" + Guid.NewGuid().ToString("N") + ".png");
        var image = _gpu.Run(() =>
        {
            Raylib.SetWindowSize(1280, 720);
            try
            {
                Screen.SetSize(1280, 720);
                using var scene = SampleChatScene.Build();
                for (int i = 0; i < 5; i++) Engine.Step(1f / 30);
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 30);
                return Texture2D.FromImage(File.ReadAllBytes(path))!;
            }
            finally
            {
                Raylib.SetWindowSize(320, 240);
                Screen.SetSize(320, 240);
            }
        });
        try
        {
            ImageAssert.Matches(image, "sample-chat", 8);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
