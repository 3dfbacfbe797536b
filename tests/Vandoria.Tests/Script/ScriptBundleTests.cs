/*
 * Checks how GameUtils loads script modules and finds them by path, whether they come from
 * scrambled bundles, from the debug bundle or from loose project files. A loading test writes its
 * files and sets the mode switches, lets RunLoad drive GameUtils.LoadABBytes to its end, and then
 * asks ReadAllBytesByBundle for modules. The order matters, because the switches, the project
 * folder and the loaded bundles are static state that the load reads or fills. Separate tests
 * cover the unscrambling alone and the audio clip helpers of GameUtils.
 */
using System.Text;
using Kovel;

namespace Vandoria.Tests.Script;

public sealed class ScriptBundleTests
{
    /// <summary>
    /// xUnit creates the test class anew for each test, so this constructor resets the static
    /// script state and loads the key setting before the test body runs. Errors therefore starts
    /// from an empty log.
    /// </summary>
    private readonly ScriptHostSetup _setup = new();

    /// <summary>Hosts the script loading routine as the script host does.</summary>
    private sealed class LoaderHost : Behaviour
    {
    }

    /// <summary>
    /// A routine needs a Behaviour to run on, so an empty one is attached to a new GameObject. The
    /// method also returns normally when loading failed, since the failure goes to the log; callers
    /// must check GameUtils or the captured errors.
    /// </summary>
    private static Routine RunLoad()
    {
        var host = new GameObject("Loader").AddComponent<LoaderHost>();
        var routine = host.StartRoutine(GameUtils.LoadABBytes());
        Frames.StepUntil(() => routine.IsDone, "the script bundles");
        return routine;
    }

    /// <summary>
    /// The lookup may answer null, as it does after unloading. The exclamation mark only quiets the
    /// compiler: GetString throws on null, so an absent module still fails the test.
    /// </summary>
    private static string Text(byte[]? bytes) => Encoding.UTF8.GetString(bytes!);

    /// <summary>
    /// Code names are looked up below Assets/Script/Lua/ and names starting with "Config/" below
    /// Assets/Script/. "Config/Items" thus becomes Assets/Script/Config/Items.bytes, while plain
    /// "Items" is sought among the code modules and not found.
    /// </summary>
    [Fact]
    public void Bundle_mode_answers_code_and_config_modules_by_their_exact_project_path()
    {
        ScriptHostSetup.WritePackage(
            new Dictionary<string, string> { ["Launch"] = "launch", ["Game/Main"] = "main" },
            new Dictionary<string, string> { ["Config/Items"] = "items" });

        RunLoad();

        Assert.True(GameUtils.HaveBundle);
        Assert.Equal("launch", Text(GameUtils.ReadAllBytesByBundle("Launch")));
        Assert.Equal("main", Text(GameUtils.ReadAllBytesByBundle("Game/Main")));
        Assert.Equal("items", Text(GameUtils.ReadAllBytesByBundle("Config/Items")));
        // No dot-to-slash conversion, no other letter case, no short names.
        foreach (var wrong in new[] { "Game.Main", "launch", "Main", "Items", "config/Items", "Lua/Launch" })
        {
            var e = Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle(wrong));
            Assert.StartsWith("NotFind: Assets/Script/", e.Message, StringComparison.Ordinal);
        }
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void A_hot_updated_bundle_in_the_persistent_folder_wins_and_its_removal_falls_back_to_the_package()
    {
        ScriptHostSetup.WritePackage(new Dictionary<string, string> { ["Launch"] = "packaged" });
        // This writes a code bundle and an empty config bundle. Only the code bundle is deleted
        // further down, so the fallback is decided file by file.
        ScriptHostSetup.WriteBundles(Application.PersistentDataPath, new Dictionary<string, string> { ["Launch"] = "updated" });
        var name = HotFixNaming.Md5Name(ScriptBundleCipher.CodeBundleName, "", lowerCase: false);
        Assert.Equal("file://" + Application.PersistentDataPath + "/" + name, GameUtils.GetWWWFullPathByMd5(ScriptBundleCipher.CodeBundleName));

        RunLoad();
        Assert.Equal("updated", Text(GameUtils.ReadAllBytesByBundle("Launch")));
        GameUtils.UnLoadABBytes();

        File.Delete(Path.Combine(Application.PersistentDataPath, name));
        // No separator is added between folder and name, so the prefix has to end with its own.
        // The load that follows shows that the address reaches the packaged bundle.
        Assert.Equal(AssetDataPath.StreamingAssetsPath + name, GameUtils.GetWWWFullPathByMd5(ScriptBundleCipher.CodeBundleName));
        RunLoad();
        Assert.Equal("packaged", Text(GameUtils.ReadAllBytesByBundle("Launch")));
    }

    [Fact]
    public void After_unloading_the_lookup_answers_nothing_and_the_bundles_are_closed()
    {
        ScriptHostSetup.WritePackage(new Dictionary<string, string> { ["Launch"] = "x" }, new Dictionary<string, string> { ["Config/A"] = "a" });
        RunLoad();
        // Unloading sets the static property to null, so the bundle object is kept here to ask it
        // afterwards whether it was closed.
        var code = GameUtils.CodeBundle!;

        GameUtils.UnLoadABBytes();

        Assert.False(GameUtils.HaveBundle);
        Assert.False(code.IsOpen);
        Assert.Null(GameUtils.CodeBundle);
        Assert.Null(GameUtils.ConfigBundle);
        // With nothing loaded, even an unknown name gives null. FileNotFoundException is raised
        // only while modules are loaded, so the two answers mean different things to a caller.
        foreach (var path in new[] { "Launch", "Config/A", "Missing", "" }) Assert.Null(GameUtils.ReadAllBytesByBundle(path));
    }

    [Fact]
    public void A_bundle_scrambled_with_another_key_ends_the_load_with_an_error()
    {
        // The key differs from the bundleKey in the settings. The mismatch shows once the
        // unscrambled bytes are opened and turn out not to be a bundle.
        ScriptHostSetup.WriteBundles(Application.StreamingAssetsPath, new Dictionary<string, string> { ["Launch"] = "x" }, key: "otherkey0123456789abcdefghijklmno");

        RunLoad();

        Assert.Null(GameUtils.ConfigBundle);
        Assert.Contains(_setup.Errors, e => e.Contains("GameUtils.LoadABBytes", StringComparison.Ordinal) && e.Contains("not a bundle", StringComparison.Ordinal));
    }

    [Fact]
    public void A_missing_bundle_file_ends_the_load_with_an_error()
    {
        RunLoad();

        Assert.Contains(_setup.Errors, e => e.Contains("could not be fetched", StringComparison.Ordinal));
        Assert.Null(GameUtils.CodeBundle);
    }

    [Fact]
    public void Unscrambling_needs_the_prefix_and_the_key_setting()
    {
        // The first eight bytes of a file are a prefix that is not part of the bundle: eight bytes
        // leave an empty result, and seven are too few and throw.
        Assert.Empty(GameUtils.ABDecryption(new byte[8]));
        Assert.Throws<ArgumentException>(() => GameUtils.ABDecryption(new byte[7]));
        var bundle = new byte[] { 1, 2, 3, 250 };
        var file = ScriptBundleCipher.Scramble(bundle, ScriptHostSetup.Key, new byte[8]);
        Assert.Equal(bundle, GameUtils.ABDecryption(file));

        // Drops the loaded settings, so the file that was unscrambled a moment ago now fails for
        // want of a key, and the message names the missing setting.
        BuildSettings.ResetState();
        var e = Assert.Throws<InvalidOperationException>(() => GameUtils.ABDecryption(file));
        Assert.Contains("bundleKey", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Loose_file_mode_reads_listed_files_only_by_their_exact_path()
    {
        // With script bundles off, loading lists the .bytes files of both script folders below
        // ProjectFolder, and lookups are answered from those lists alone. The switch and the
        // folder must be set before RunLoad.
        AssetDataPath.IsScriptBundle = false;
        var project = Path.Combine(FrameworkState.Root, "project");
        Directory.CreateDirectory(Path.Combine(project, "Assets/Script/Lua/Game"));
        Directory.CreateDirectory(Path.Combine(project, "Assets/Script/Config"));
        File.WriteAllText(Path.Combine(project, "Assets/Script/Lua/Launch.bytes"), "launch");
        File.WriteAllText(Path.Combine(project, "Assets/Script/Lua/Game/Main.bytes"), "main");
        File.WriteAllText(Path.Combine(project, "Assets/Script/Lua/Notes.txt"), "not a script");
        File.WriteAllText(Path.Combine(project, "Assets/Script/Config/Items.bytes"), "items");
        File.WriteAllText(Path.Combine(project, "Assets/Script/Secret.bytes"), "outside both folders");
        GameUtils.ProjectFolder = project;

        RunLoad();

        // Assert.Equal compares the order too, so the listing has to be sorted: "Game/Main" comes
        // before "Launch". Notes.txt has the wrong extension and is left out.
        Assert.Equal(["Assets/Script/Lua/Game/Main.bytes", "Assets/Script/Lua/Launch.bytes"], GameUtils.CodeFileName);
        Assert.Equal(["Assets/Script/Config/Items.bytes"], GameUtils.ConfigFileName);
        Assert.Equal("launch", Text(GameUtils.ReadAllBytesByBundle("Launch")));
        Assert.Equal("main", Text(GameUtils.ReadAllBytesByBundle("Game/Main")));
        Assert.Equal("items", Text(GameUtils.ReadAllBytesByBundle("Config/Items")));
        // Secret.bytes exists, and "Config/../Secret" would lead to it on disk, but the path is
        // not in a list and is refused.
        foreach (var wrong in new[] { "launch", "Notes", "../Secret", "Config/../Secret", "Game\\Main" })
        {
            var e = Assert.Throws<FileNotFoundException>(() => GameUtils.ReadAllBytesByBundle(wrong));
            // The name enters the message unchanged, with no dots resolved: "../Secret" gives
            // "NotFind: Assets/Script/Lua/../Secret.bytes".
            Assert.Equal("NotFind: " + (wrong.StartsWith("Config/", StringComparison.Ordinal) ? "Assets/Script/" : "Assets/Script/Lua/") + wrong + ".bytes", e.Message);
        }
    }

    [Fact]
    public void Debug_mode_reads_code_from_the_fixed_debug_bundle_and_configuration_from_loose_files()
    {
        ProjectSetting.Debugging = true;
        var project = Path.Combine(FrameworkState.Root, "project");
        Directory.CreateDirectory(Path.Combine(project, "Assets/Script/Config"));
        File.WriteAllText(Path.Combine(project, "Assets/Script/Config/Items.bytes"), "loose items");
        GameUtils.ProjectFolder = project;
        // The debug bundle's address is the streaming folder's path with the fixed name appended directly.
        var debugFolder = Application.StreamingAssetsPath + "1";
        ScriptHostSetup.WriteBundles(debugFolder, new Dictionary<string, string> { ["Launch"] = "debug launch" });
        // WriteBundles names files by hashing the logical name, but debug mode asks for a fixed
        // one, so the code bundle is renamed. The config bundle beside it stays unopened, because
        // configuration comes from the project folder.
        File.Move(Path.Combine(debugFolder, HotFixNaming.Md5Name(ScriptBundleCipher.CodeBundleName, "", lowerCase: false)), Path.Combine(debugFolder, "a2fc31484c7b8a7ee13062cc36ae3847.bytes"));

        RunLoad();

        Assert.Null(GameUtils.ConfigBundle);
        Assert.Equal("debug launch", Text(GameUtils.ReadAllBytesByBundle("Launch")));
        Assert.Equal("loose items", Text(GameUtils.ReadAllBytesByBundle("Config/Items")));
        Assert.Empty(_setup.Errors);
    }

    [Fact]
    public void The_host_starts_from_loose_files_as_from_bundles()
    {
        AssetDataPath.IsScriptBundle = false;
        var project = Path.Combine(FrameworkState.Root, "project");
        Directory.CreateDirectory(Path.Combine(project, "Assets/Script/Lua"));
        Directory.CreateDirectory(Path.Combine(project, "Assets/Script/Config"));
        File.WriteAllText(Path.Combine(project, "Assets/Script/Lua/Launch.bytes"), "value = require('Config/V') function LaunchUpdate() end function LaunchLateUpdate() end CS.TotalManager.GetInstance():OnLuaInitialization()");
        File.WriteAllText(Path.Combine(project, "Assets/Script/Config/V.bytes"), "return 'loose'");
        GameUtils.ProjectFolder = project;

        var host = ScriptHostSetup.Start();

        Assert.True(host.Initialization);
        Assert.Equal("loose", host.Vm.Globals["value"]);
        // The "loose" value proves that the files were listed and read, so null here means the
        // host released the lists when its start ended.
        Assert.Null(GameUtils.CodeFileName);
    }

    [Fact]
    public void Clips_carry_mono_samples_to_every_channel_and_back()
    {
        var clip = GameUtils.GetClip("voice", 2, 8000, [0.1f, 0.2f, 0.3f]);

        Assert.Equal((3, 2, 8000, "voice"), (clip.Samples, clip.Channels, clip.Frequency, clip.Name));
        Assert.False(clip.IsStreamed);
        // Three samples on two channels make six interleaved floats, each input value standing
        // twice, while Samples still counts 3 per channel.
        var all = new float[6];
        clip.GetData(all, 0);
        Assert.Equal([0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f], all);
        // The numbers act as a start and an exclusive end over interleaved values: 1 to 3 takes
        // indexes 1 and 2, which are 0.1 and 0.2 here but 0.2 and 0.3 in the mono clip.
        Assert.Equal([0.1f, 0.2f], GameUtils.GetClipFloats(clip, 1, 3));
        Assert.Equal([0.2f, 0.3f], GameUtils.GetClipFloats(GameUtils.GetClip("m", 1, 8000, [0.1f, 0.2f, 0.3f]), 1, 3));
        // The end of 4 lies above the clip's Samples of 3 and is refused, although the interleaved
        // data has six values.
        Assert.Throws<ArgumentOutOfRangeException>(() => GameUtils.GetClipFloats(clip, 2, 4));
    }
}
