/*
 * Compares the cost of one character drawn in four ways within a single loaded scene. Run opens a
 * hidden window, loads the transition sample once and looks up the panel camera, its render
 * texture and the character. Each round then goes through the setups, with Apply switching the
 * scene over and Measure timing it, and the best time per setup is kept. The table and the closing
 * line are differences between those best times, with NoCharacter as the baseline.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run of the transition sample (one GL window per process): the frame with the character shown
/// in the UI panel through the UI render texture (with and without its bloom and tonemapping), against the
/// same character drawn straight into the scene, and against no character at all. Best of interleaved rounds
/// after one untimed round. Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- uirt [frames]</c>.
/// </summary>
public static class UIRenderTextureBench
{
    private const int Width = 1280, Height = 720;

    /// <summary>
    /// Declaration order is both the order of measurement in a round and the order of the printed
    /// rows.
    /// </summary>
    private enum Setup { NoCharacter, InScene, PanelPlain, PanelPost }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("UIRenderTextureBench.Run: no display; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("UI render texture benchmark", Width, Height, resizable: false, hidden: true);
        Graphics.Initialize(window.Device);
        Screen.SetSize(Width, Height);
        TransitionSampleScene.Register();
        SceneManager.LoadScene(TransitionSampleScene.Name);
        for (int i = 0; i < 3; i++) Engine.Step(1f / 30);
        var panelCamera = GameObject.Find("Panel camera")!.GetComponent<Camera>()!;
        var panel = panelCamera.GetComponent<UIRenderTexture>()!;
        var hero = GameObject.Find("Panel character")!;
        var setups = Enum.GetValues<Setup>();
        var best = setups.ToDictionary(s => s, _ => double.MaxValue);
        const int rounds = 10;
        // Eleven passes, of which round 0 is not recorded.
        for (int round = 0; round <= rounds; round++)
            foreach (var s in setups)
            {
                Apply(s, panelCamera, panel, hero);
                double ms = Measure(frames);
                if (round > 0) best[s] = Math.Min(best[s], ms);
            }
        Console.WriteLine($"Transition sample on GL at {Width}x{Height}, {frames} frames per measurement, best of {rounds} interleaved rounds:");
        Console.WriteLine("setup | ms/frame | over no character");
        double baseline = best[Setup.NoCharacter];
        foreach (var s in setups) Console.WriteLine($"{s} | {best[s]:F3} | {best[s] - baseline:+0.000;-0.000} ms");
        // The in-scene cost is the divisor of the ratios below, so they are printed only when it
        // exceeds 0.01 ms. With 2.0 ms for no character, 2.4 in the scene and 2.6 in the plain
        // panel, the line shows +0.200 ms and x1.50.
        double inScene = best[Setup.InScene] - baseline;
        Console.WriteLine($"UI render texture over drawing the character in the scene: plain {best[Setup.PanelPlain] - best[Setup.InScene]:+0.000;-0.000} ms, with bloom {best[Setup.PanelPost] - best[Setup.InScene]:+0.000;-0.000} ms"
            + (inScene > 0.01 ? $" (x{(best[Setup.PanelPlain] - baseline) / inScene:F2} and x{(best[Setup.PanelPost] - baseline) / inScene:F2} of the in-scene cost)" : ""));
        window.Close();
        return 0;
    }

    /// <summary>
    /// Sets every switch for every setup, so nothing carries over from the setup before; a new
    /// setup must keep to that.
    /// </summary>
    private static void Apply(Setup s, Camera panelCamera, UIRenderTexture panel, GameObject hero)
    {
        // Off for InScene as well as NoCharacter, so the panel's own render is in neither of them.
        panelCamera.Enabled = s is Setup.PanelPlain or Setup.PanelPost;
        panel.postProcess.enabled = s == Setup.PanelPost;
        hero.SetActive(s != Setup.NoCharacter);
        bool inScene = s == Setup.InScene;
        int layer = inScene ? LayerUtil.Scene : TransitionSetup.PanelLayer;
        // Inactive children are included so that no part of the character stays on the layer of
        // the previous setup.
        foreach (var t in hero.GetComponentsInChildren<Transform>(includeInactive: true)) t.GameObject.Layer = layer;
        hero.Transform.Position = inScene ? new Vector3(2.2f, 0, 3.5f) : TransitionSetup.PanelStage;
    }

    /// <summary>
    /// Five untimed frames come first, so that the work of switching setups stays out of the
    /// timing.
    /// </summary>
    private static double Measure(int frames)
    {
        for (int i = 0; i < 5; i++) Engine.Step(1f / 30);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(1f / 30);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / frames;
    }
}
