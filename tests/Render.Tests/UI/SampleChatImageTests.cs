using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.Scripting;
using Kovel.Scripting.Protobuf;
using Kovel.UI;
using Render.Tests.Rendering;
using Raylib = Raylib_cs.Raylib;

namespace Render.Tests.UI;

/// <summary>
/// The sample game's own chat panel and settings panel (content/Assets/Script, run in a VM set up like the
/// game's) on GL: rich lines with stickers from the sticker atlas, name and item links, another player's mark-up
/// shown as typed, the sticker picker and the settings panel open.
/// </summary>
[Collection("gpu")]
public sealed class SampleChatImageTests
{
    private readonly GpuFixture _gpu;

    public SampleChatImageTests(GpuFixture gpu) => _gpu = gpu;

    private static string Content()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "content", "content.json"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    private static byte[]? Module(string content, string name)
    {
        var file = name.StartsWith("Config/", StringComparison.Ordinal)
            ? Path.Combine(content, "Assets", "Script", name + ".bytes")
            : Path.Combine(content, "Assets", "Script", "Lua", name + ".bytes");
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    /// <summary>The screens' prefab and the sticker atlas as built-in resources under their bundle paths (no bundles built).</summary>
    private static void CopyResources(string content, string root)
    {
        foreach (var (from, to) in new[] { ("Assets/Prefabs/UI", "Prefabs/UI"), ("Assets/Atlas/Dynamic/Stickers", "Atlas/Dynamic/Stickers") })
        {
            Directory.CreateDirectory(Path.Combine(root, to));
            foreach (var file in Directory.EnumerateFiles(Path.Combine(content, from)))
                File.Copy(file, Path.Combine(root, to, Path.GetFileName(file)));
        }
    }

    [GpuFact]
    public void The_chat_panel_shows_stickers_links_and_inert_markup_beside_the_open_settings_panel()
    {
        string content = Content();
        string work = Path.Combine(Path.GetTempPath(), "kovel-sample-chat-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(work, "shot.png");
        CopyResources(content, Path.Combine(work, "Resources"));
        bool bundles = AssetDataPath.IsAssetBundle;
        var image = _gpu.Run(() =>
        {
            Raylib.SetWindowSize(1280, 720);
            BuiltinResources.RootOverride = Path.Combine(work, "Resources");
            AssetDataPath.IsAssetBundle = false;
            try
            {
                Screen.SetSize(1280, 720);
                var cam = new GameObject("Main Camera").AddComponent<Camera>();
                cam.ClearFlags = CameraClearFlags.SolidColor;
                cam.BackgroundColor = new Color(0.35f, 0.55f, 0.35f, 1f);
                using var vm = new LuaVm(VexaGen.Config) { ModuleLoader = name => Module(content, name) };
                vm.RegisterNativeModule("protobuf.c", ProtobufModule.Register);
                vm.DoString("""
                    local UI = require("UI/UI")
                    local ChatPanel = require("UI/ChatPanel")
                    local Settings = require("UI/Settings")
                    ChatPanel.Pause(true)
                    Settings.Build()
                    UI.Show(ChatPanel)
                    ChatPanel.Dock()
                    ChatPanel.Receive({ from = "alice", text = "hello [s:100] [s:110] [s:120]", time = 0 })
                    ChatPanel.Receive({ from = "Warden Ilse", text = "The crates hide a [item:1]: break one.", time = 60 })
                    ChatPanel.Receive({ from = "mallory", text = "<color=red>red?</color><quad name=1 size=90 width=9 frame=0/>", time = 120 })
                    """, "SampleChat");
                Engine.Step(1f / 30);
                GameObject.Find("Stickers")!.GetComponent<Button>()!.Press();
                GameObject.Find("SettingsButton")!.GetComponent<Button>()!.Press();
                for (int i = 0; i < 5; i++) Engine.Step(1f / 30);
                _gpu.Window.CaptureNextFrame(path);
                Engine.Step(1f / 30);
                return Texture2D.FromImage(File.ReadAllBytes(path))!;
            }
            finally
            {
                BuiltinResources.RootOverride = null;
                AssetDataPath.IsAssetBundle = bundles;
                LinkImageText.LinkTexthEvent = static _ => "blue";
                LinkImageText.ImageTexthEvent = static (_, _) => { };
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
            Directory.Delete(work, true);
        }
    }
}
