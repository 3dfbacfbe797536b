/*
 * Checks the sample scenes in two ways. The theory starts one client process per scene name and
 * reads its exit code and log, while the browser test runs the engine inside the test process and
 * steps it frame by frame with simulated keys. That second way changes static engine state, so the
 * class belongs to the "Engine state" collection, resets the engine before use and resets it again
 * in Dispose.
 */
using Kovel;
using Kovel.Rendering;
using Vandoria.Desktop.SampleScenes;

namespace Integration.Tests.Host;

/// <summary>Every sample scene the browser lists opens headless, runs 60 frames and logs no error.</summary>
[Collection("Engine state")]
public sealed class SampleSceneSmokeTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vandoria-scenes-").FullName;

    public void Dispose()
    {
        Engine.Reset();
        try { Directory.Delete(_dir, true); }
        catch (IOException) { }
    }

    /// <summary>The browser's own list, plus the browser.</summary>
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var s in SampleSceneList.All) data.Add(s.Name);
        data.Add(SceneBrowserScene.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Scene_opens_headless_runs_60_frames_and_logs_no_error(string name)
    {
        var log = Path.Combine(_dir, "run.log");
        var r = ClientProcess.Run(["--headless", "--scene", name, "--frames", "60", "--data-dir", _dir, "--log", log]);

        Assert.True(r.ExitCode == 0, r.Output);
        var lines = File.ReadAllLines(log);
        Assert.DoesNotContain(lines, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        // The whole line has to match, which shows that the run lasted its 60 frames and did not
        // end early with exit code 0.
        Assert.Contains("[Log] DesktopHost: quit after 60 frames", lines);
    }

    [Fact]
    public void Scene_without_a_name_opens_the_browser_and_the_usage_lists_every_scene()
    {
        // An option follows --scene directly, so the parser must not take "--headless" as the
        // scene's name: the browser is chosen and the flag still counts.
        var options = Vandoria.Desktop.HostOptions.Parse(["--scene", "--headless"]);
        Assert.Equal(SceneBrowserScene.Name, options.Scene);
        Assert.True(options.Headless);
        Assert.Equal("UIGallery", Vandoria.Desktop.HostOptions.Parse(["--scene", "UIGallery"]).Scene);
        foreach (var s in SampleSceneList.All) Assert.Contains(s.Name, Vandoria.Desktop.HostOptions.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Browser_moves_its_choice_with_the_keys_and_opens_the_chosen_scene()
    {
        Engine.Reset();
        Graphics.Initialize(new NullGraphicsDevice());
        SampleSceneList.RegisterAll();
        Assert.NotNull(SceneManager.LoadScene(SceneBrowserScene.Name));
        // The loaded browser gets one frame before the first key is pressed.
        Engine.Step(1f / 60);
        Assert.All(SampleSceneList.All, s => Assert.False(string.IsNullOrWhiteSpace(s.Description), s.Name));

        // Down twice, up once, Enter: the second scene.
        Input.PressKey(KeyCode.DownArrow);
        // A frame after each press lets the browser see the presses one by one. From the first
        // entry the choice goes 0, 1, 2 and back to 1, the index checked below.
        Engine.Step(1f / 60);
        Input.PressKey(KeyCode.DownArrow);
        Engine.Step(1f / 60);
        Input.PressKey(KeyCode.UpArrow);
        Engine.Step(1f / 60);
        Assert.Equal(1, Assert.Single(GameObject.FindAll<SceneBrowser>()).Selected);
        Input.PressKey(KeyCode.Return);
        // The new scene is looked for only after two frames, the first of which handles Enter.
        Engine.Step(1f / 60);
        Engine.Step(1f / 60);
        Assert.Equal(SampleSceneList.All[1].Name, SceneManager.ActiveScene.Name);
    }
}
