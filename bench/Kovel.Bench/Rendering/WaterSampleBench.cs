using System.Diagnostics;
using System.Globalization;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run of the water sample at 1280x720 (one GL window per process). In the same frames it times
/// the lake's reflection pass (the mirror camera's render, from its cull to its last callback) and
/// the main camera's own scene pass (its render minus the nested reflection), at each water quality and
/// reflection size, waiting for the GL at each boundary so that GPU work is counted where it is done; then,
/// without those waits, the whole frame with the reflection as built against the same frame with an empty
/// reflection mask (the mirror only clears), which also counts the GPU's share once the frame is presented.
/// The null device repeats the CPU split without any GL. Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- water [frames]</c>.
/// </summary>
public static class WaterSampleBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 120;
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("WaterSampleBench.Run: no display; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("Water sample benchmark", Width, Height, resizable: false, hidden: true);
        const int rounds = 5;
        Console.WriteLine($"Water sample, {frames} frames per setting, best of {rounds} interleaved rounds after one untimed round:");
        Console.WriteLine("device | quality level (water) | reflection | main pass ms (synced) | reflection pass ms (synced) | reflection / main | frame ms | frame ms, empty reflection | reflection share of the frame");
        foreach (var (deviceName, device) in new (string, IGraphicsDevice)[] { ("GL", window.Device), ("null", new NullGraphicsDevice { Recording = false }) })
        {
            var lake = Load(device);
            var sync = deviceName == "GL" ? new RenderTexture(1, 1, 0) { Name = "Sync" } : null;
            int layers = lake.m_ReflectLayers;
            var configs = new List<(int Level, Water.ReflectResolution Size, bool Empty)>();
            foreach (int level in new[] { 3, 1 })
                foreach (var size in new[] { Water.ReflectResolution.Size512, Water.ReflectResolution.Size256 })
                {
                    configs.Add((level, size, false));
                    configs.Add((level, size, true));
                }
            var best = configs.ToDictionary(c => c, _ => (Main: double.MaxValue, Reflection: double.MaxValue, Frame: double.MaxValue));
            for (int round = 0; round <= rounds; round++)
                foreach (var c in configs)
                {
                    GraphicsSetup.QualityLevel = c.Level;
                    if (lake.reflectResolution != c.Size)
                    {
                        lake.reflectResolution = c.Size;
                        lake.Enabled = false;
                        lake.Enabled = true;
                    }
                    lake.m_ReflectLayers = c.Empty ? 0 : layers;
                    var split = Measure(lake, frames, sync);
                    var plain = Measure(lake, frames, null);
                    if (round == 0) continue;
                    var b = best[c];
                    best[c] = (Math.Min(b.Main, split.Main), Math.Min(b.Reflection, split.Reflection), Math.Min(b.Frame, plain.Frame));
                }
            foreach (var c in configs)
            {
                if (c.Empty) continue;
                var full = best[c];
                var empty = best[(c.Level, c.Size, true)];
                string water = c.Level == 1 ? "Low" : "High";
                Console.WriteLine($"{deviceName} | {c.Level} ({water}) | {256 * (int)c.Size}² | {full.Main:F3} | {full.Reflection:F3} | {full.Reflection / full.Main:F2} | {full.Frame:F3} | {empty.Frame:F3} | {Math.Max(0, (full.Frame - empty.Frame) / full.Frame):P1}");
            }
        }
        window.Close();
        return 0;
    }

    private static Water Load(IGraphicsDevice device)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(Width, Height);
        WaterSampleScene.Register();
        SceneManager.LoadScene(WaterSampleScene.Name);
        Engine.Step(1f / 30);
        return GameObject.Find("Lake")!.GetComponent<Water>()!;
    }

    /// <summary>
    /// Times the lake's mirror (the UI stage has one too, outside the main camera) and the main camera. With
    /// <paramref name="sync"/>, every boundary first reads back one texel, which waits until the GL has done
    /// all the drawing asked of it so far: the times then hold the GPU's work as well as the CPU's.
    /// </summary>
    private sealed class PassClock(string mirrorPrefix, RenderTexture? sync)
    {
        private long _mainStart, _mirrorStart;
        public long Main, Mirror;

        private long Now()
        {
            if (sync != null) Graphics.ReadTexture(sync);
            return Stopwatch.GetTimestamp();
        }

        public void Start(Camera c)
        {
            if (c.Name.StartsWith(mirrorPrefix, StringComparison.Ordinal)) _mirrorStart = Now();
            else if (c.Name == "NormCamera") _mainStart = Now();
        }

        public void Stop(Camera c)
        {
            if (c.Name.StartsWith(mirrorPrefix, StringComparison.Ordinal)) Mirror += Now() - _mirrorStart;
            else if (c.Name == "NormCamera") Main += Now() - _mainStart;
        }
    }

    /// <summary>Milliseconds per frame: the main camera's pass without the nested reflection, the reflection, the whole frame.</summary>
    private static (double Main, double Reflection, double Frame) Measure(Water lake, int frames, RenderTexture? sync)
    {
        const float dt = 1f / 30;
        for (int i = 0; i < 3; i++) Engine.Step(dt);
        var clock = new PassClock("Water Refl Camera id" + lake.InstanceId + " ", sync);
        Action<Camera> start = clock.Start, stop = clock.Stop;
        Camera.PreCullAll += start;
        Camera.PostRenderAll += stop;
        var sw = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < frames; i++) Engine.Step(dt);
        }
        finally
        {
            sw.Stop();
            Camera.PreCullAll -= start;
            Camera.PostRenderAll -= stop;
        }
        double toMs = 1000.0 / Stopwatch.Frequency / frames;
        return ((clock.Main - clock.Mirror) * toMs, clock.Mirror * toMs, sw.Elapsed.TotalMilliseconds / frames);
    }
}
