using Kovel;
using Kovel.Assets;
using Kovel.Rendering;
using Kovel.Scripting;
using Kovel.Scripting.Protobuf;
using Kovel.UI;

namespace Vandoria.Desktop.SampleScenes;

/// <summary>
/// "SampleChat": the sample game's own chat panel and settings panel (its scripts from content/Assets/Script, in a
/// VM set up like the game's) without a server: lines with stickers, name and item links and another player's
/// mark-up shown as typed, the sticker picker and the settings panel open. Its buttons work: quality, the
/// frame-rate corner, the frame-time overlay, the picker, the links.
/// </summary>
public static class SampleChatScene
{
    public const string Name = "SampleChat";

    private const string Lines = """
        local UI = require("UI/UI")
        local ChatPanel = require("UI/ChatPanel")
        local Settings = require("UI/Settings")
        ChatPanel.Pause(true) -- no server to ping
        Settings.Build()
        UI.Show(ChatPanel)
        ChatPanel.Dock()
        ChatPanel.Receive({ from = "alice", text = "hello [s:100] [s:110] [s:120]", time = 0 })
        ChatPanel.Receive({ from = "Warden Ilse", text = "The crates hide a [item:1]: break one.", time = 60 })
        ChatPanel.Receive({ from = "mallory", text = "<color=red>red?</color><quad name=1 size=90 width=9 frame=0/>", time = 120 })
        """;

    public static void Register() => SceneManager.RegisterScene(Name, _ =>
    {
        var open = Build();
        void Unloaded(Scene s)
        {
            SceneManager.SceneUnloaded -= Unloaded;
            open.Dispose();
        }
        SceneManager.SceneUnloaded += Unloaded;
    });

    /// <summary>Builds the scene into the current one; disposing ends its VM and gives the built-in resources back.</summary>
    public static IDisposable Build()
    {
        string content = RenderSampleScene.FindContentRoot();
        var open = new Open(content);
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.35f, 0.55f, 0.35f, 1f);
        open.Vm.DoString(Lines, Name);
        GameObject.Find("Stickers")?.GetComponent<Button>()?.Press();
        GameObject.Find("SettingsButton")?.GetComponent<Button>()?.Press();
        return open;
    }

    /// <summary>
    /// The scripts find the screen prefab and the sticker atlas through the bundle manager, which reads built-in
    /// resources while bundles are off: a folder of copies under the bundles' paths stands in for the package.
    /// </summary>
    private sealed class Open : IDisposable
    {
        private readonly string _folder = Path.Combine(Path.GetTempPath(), "vandoria-sample-chat-" + Guid.NewGuid().ToString("N"));
        private readonly string? _root = BuiltinResources.RootOverride;
        private readonly bool _bundles = AssetDataPath.IsAssetBundle;
        private readonly LinkTexthEvent _colour = LinkImageText.LinkTexthEvent;
        private readonly ImageTexthEvent _sprites = LinkImageText.ImageTexthEvent;

        private readonly LuaHousekeepingSystem _housekeeping;

        public LuaVm Vm { get; }

        public Open(string content)
        {
            foreach (var (from, to) in new[] { ("Assets/Prefabs/UI", "Prefabs/UI"), ("Assets/Atlas/Dynamic/Stickers", "Atlas/Dynamic/Stickers") })
            {
                Directory.CreateDirectory(Path.Combine(_folder, to));
                foreach (var file in Directory.EnumerateFiles(Path.Combine(content, from)))
                    File.Copy(file, Path.Combine(_folder, to, Path.GetFileName(file)));
            }
            BuiltinResources.RootOverride = _folder;
            BuiltinResources.Refresh();
            AssetDataPath.IsAssetBundle = false;
            Vm = new LuaVm(VexaGen.Config) { ModuleLoader = name => Module(content, name) };
            Vm.RegisterNativeModule("protobuf.c", ProtobufModule.Register);
            _housekeeping = new LuaHousekeepingSystem(Vm);
            Engine.AddSystem(_housekeeping);
        }

        private static byte[]? Module(string content, string name)
        {
            var file = name.StartsWith("Config/", StringComparison.Ordinal)
                ? Path.Combine(content, "Assets", "Script", name + ".bytes")
                : Path.Combine(content, "Assets", "Script", "Lua", name + ".bytes");
            return File.Exists(file) ? File.ReadAllBytes(file) : null;
        }

        public void Dispose()
        {
            LinkImageText.LinkTexthEvent = _colour;
            LinkImageText.ImageTexthEvent = _sprites;
            Engine.RemoveSystem(_housekeeping);
            Vm.Dispose();
            BuiltinResources.RootOverride = _root;
            BuiltinResources.Refresh();
            AssetDataPath.IsAssetBundle = _bundles;
            try { Directory.Delete(_folder, true); }
            catch (IOException) { }
        }
    }
}
