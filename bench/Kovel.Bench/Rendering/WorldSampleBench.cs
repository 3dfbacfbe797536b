using System.Diagnostics;
using System.Globalization;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run of the world sample (one GL window per process): draw calls and frame time of the world as
/// loaded (every prop and painted grass quad drawn on its own) and after <c>StaticBatchingCombine</c> and
/// <c>OptimizeGrass</c>, in alternating rounds of the same process over the same camera path. Run under
/// xvfb-run: <c>dotnet run -c Release --project bench/Kovel.Bench -- world [frames]</c>.
/// </summary>
public static class WorldSampleBench
{
    private const int Width = 1280, Height = 720;
    private const string Scene = "WorldSampleBench";

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 240;
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("WorldSampleBench.Run: no display; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("World sample benchmark", Width, Height, resizable: false, hidden: true);
        const int rounds = 3;
        double[] bestMs = [double.MaxValue, double.MaxValue];
        double[] draws = new double[2];
        for (int round = 0; round <= rounds; round++)
            for (int optimized = 0; optimized < 2; optimized++)
            {
                var world = Load(window.Device);
                if (optimized == 1) WorldSampleScene.Optimize(world, VegetationSetup.Instance!.GameObject);
                var (ms, calls) = Measure(frames);
                if (round == 0) continue; // shader variants compile in the first round
                bestMs[optimized] = Math.Min(bestMs[optimized], ms);
                draws[optimized] = calls;
            }
        window.Close();
        Console.WriteLine($"World sample, {frames} frames of {Width}x{Height} on GL, best of {rounds} alternating rounds:");
        Console.WriteLine("world | draw calls/frame | ms/frame");
        Console.WriteLine($"as loaded | {draws[0]:F1} | {bestMs[0]:F3}");
        Console.WriteLine($"batched + combined grass | {draws[1]:F1} | {bestMs[1]:F3}");
        Console.WriteLine($"draw calls after / before: {draws[1] / draws[0]:F3} (goal <= 0.2); frame time after / before: {bestMs[1] / bestMs[0]:F3} (goal < 1)");
        return 0;
    }

    private static GameObject Load(IGraphicsDevice device)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(Width, Height);
        GameObject? world = null;
        SceneManager.RegisterScene(Scene, s => world = WorldSampleScene.Build(s, optimize: false));
        SceneManager.LoadScene(Scene);
        Engine.Step(1f / 30);
        return world!;
    }

    /// <summary>Milliseconds and draw calls per frame over 24 seconds of the camera path.</summary>
    private static (double Ms, double DrawCalls) Measure(int frames)
    {
        float dt = 24f / frames;
        for (int i = 0; i < 3; i++) Engine.Step(dt);
        long calls = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            Engine.Step(dt);
            calls += Graphics.LastFrameStats.DrawCalls;
        }
        sw.Stop();
        return (sw.Elapsed.TotalMilliseconds / frames, (double)calls / frames);
    }
}
