using System.Diagnostics;
using System.Globalization;
using Kovel.Rendering;
using Lumora;
using Lumora.ImageEffect;
using Vandoria.Desktop.SampleScenes;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run of the post-effect stack at 1280 × 720 on the GL device (one window per process): the
/// stack's image step for each effect combination, timed against a plain copy of the same image in the same
/// run (each step ends in a read-back of the output, so its GPU work is inside it), with the passes of the full
/// stack listed by shader, pass and target size. Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- post [iterations]</c>.
/// </summary>
public static class PostStackBench
{
    private const int Width = 1280, Height = 720;

    public static int Run(string[] args)
    {
        int iterations = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("PostStackBench.Run: no display; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("Post-effect stack benchmark", Width, Height, resizable: false, hidden: true);
        Graphics.Initialize(window.Device);
        Screen.SetSize(Width, Height);
        LumoraSampleContent.LoadShaders();

        var go = new GameObject("NormCamera");
        var cam = go.AddComponent<Camera>();
        var effect = go.AddComponent<PostEffect>();
        cam.TargetTexture = new RenderTexture(Width, Height, 0) { Name = "CameraSize" };
        var sun = new GameObject("Sun");
        sun.Transform.Position = cam.Transform.Position + cam.Transform.Forward * 300 + new System.Numerics.Vector3(0, 60, 0);
        effect._sunTransform = sun.Transform;
        effect._bloomIntensity = 10;
        effect.LutTexture = PostSampleTextures.Lut(16, PostSampleTextures.WarmGrade);

        var source = new RenderTexture(Width, Height, 0, RenderTextureFormat.ARGBHalf) { Name = "Rendered" };
        var output = new RenderTexture(Width, Height, 0) { Name = "Output" };
        _output = output;
        FillSource(source);

        var combos = new (string Name, Action<PostEffect, bool> Set)[]
        {
            ("tonemap", (e, on) => e.TonemapEnabled = on),
            ("bloom", (e, on) => e.BloomEnabled = on),
            ("radial blur", (e, on) => e.RadialBlurEnabled = on),
            ("lookup", (e, on) => e.LutEnabled = on),
            ("vignetting", (e, on) => e.VignettingEnabled = on),
            ("saturation", (e, on) => e.SaturationEnable = on),
            ("sun shafts", (e, on) => e.SunShaftsEnabled = on),
        };
        var configs = new List<(string Name, bool[] On)> { ("composite only", new bool[combos.Length]) };
        for (int i = 0; i < combos.Length; i++)
        {
            var on = new bool[combos.Length];
            on[i] = true;
            configs.Add((combos[i].Name, on));
        }
        configs.Add(("bloom + tonemap + lookup + vignetting", [true, true, false, true, true, false, false]));
        configs.Add(("all effects", Enumerable.Repeat(true, combos.Length).ToArray()));

        void Apply(bool[] on)
        {
            for (int i = 0; i < combos.Length; i++) combos[i].Set(effect, on[i]);
        }

        // The pass list of the full stack.
        Apply(configs[^1].On);
        var passes = new List<string>();
        FullScreen.Trace = (m, p, d) => passes.Add($"{m.Shader.Name} pass {p} -> {(d == null ? $"screen {Width}x{Height}" : $"{d.Width}x{d.Height} {d.Format}")}");
        effect.OnRenderImage(source, output);
        FullScreen.Trace = null;
        Console.WriteLine($"Passes of the full stack at {Width}x{Height} (pyramid of {effect.LastPyramid.Iterations} levels, sample scale {effect.LastPyramid.SampleScale:F3}):");
        foreach (var p in passes) Console.WriteLine("  " + p);
        int fullSize = passes.Count(p => p.Contains($"{Width}x{Height}", StringComparison.Ordinal));
        Console.WriteLine($"full-resolution passes: {fullSize} (goal 1, the composite)");

        // For scale: 16 copies at half size, each reading the one before, as the pyramid and the shafts do.
        var halfA = new RenderTexture(Width / 2, Height / 2, 0, RenderTextureFormat.RGB111110Float) { Name = "HalfA" };
        var halfB = new RenderTexture(Width / 2, Height / 2, 0, RenderTextureFormat.RGB111110Float) { Name = "HalfB" };
        void Chain()
        {
            Graphics.Blit(source, halfA);
            for (int i = 0; i < 15; i++) Graphics.Blit(i % 2 == 0 ? halfA : halfB, i % 2 == 0 ? halfB : halfA);
        }

        const int rounds = 5;
        double bestChain = double.MaxValue;
        var best = new double[configs.Count];
        double bestBlit = double.MaxValue;
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round <= rounds; round++)
        {
            double blit = Measure(iterations, () => Graphics.Blit(source, output));
            if (round > 0) bestBlit = Math.Min(bestBlit, blit);
            double chain = Measure(iterations, Chain);
            if (round > 0) bestChain = Math.Min(bestChain, chain);
            for (int c = 0; c < configs.Count; c++)
            {
                Apply(configs[c].On);
                double ms = Measure(iterations, () => effect.OnRenderImage(source, output));
                if (round > 0) best[c] = Math.Min(best[c], ms);
            }
        }
        int created = RenderTexturePool.CreatedCount, compiled = Graphics.Device.Stats.VariantsCompiled;
        Apply(configs[^1].On);
        Measure(iterations, () => effect.OnRenderImage(source, output));
        Console.WriteLine($"pooled textures created in {iterations} more frames: {RenderTexturePool.CreatedCount - created}, variants compiled: {Graphics.Device.Stats.VariantsCompiled - compiled}");
        Console.WriteLine($"Image step per frame, best of {rounds} rounds of {iterations} (first round untimed: shader variants compile there):");
        Console.WriteLine("combination | ms/frame | ratio to the plain blit");
        Console.WriteLine($"plain blit | {bestBlit:F3} | 1.00");
        Console.WriteLine($"16 dependent half-size copies (R11G11B10) | {bestChain:F3} | {bestChain / bestBlit:F2}");
        for (int c = 0; c < configs.Count; c++) Console.WriteLine($"{configs[c].Name} | {best[c]:F3} | {best[c] / bestBlit:F2}");
        window.Close();
        return 0;
    }

    /// <summary>A lit-looking HDR picture: a gradient with a few bright spots above 1, so bloom has work.</summary>
    private static void FillSource(RenderTexture source)
    {
        Graphics.SetRenderTarget(source);
        Graphics.Clear(false, true, new Color(0.35f, 0.45f, 0.6f, 1f));
        var rng = new Random(7);
        for (int i = 0; i < 40; i++)
        {
            Graphics.SetScissor(new Rect(rng.Next(Width - 40), rng.Next(Height - 40), 8 + rng.Next(30), 8 + rng.Next(30)));
            Graphics.Clear(false, true, new Color(rng.NextSingle() * 6, rng.NextSingle() * 4, rng.NextSingle() * 2, 1f));
        }
        Graphics.SetScissor(null);
    }

    private static double Measure(int iterations, Action step)
    {
        for (int i = 0; i < 3; i++) step();
        Sync();
        var sw = Stopwatch.StartNew();
        // Each step ends in a read-back as a frame ends in a present: a software rasteriser would otherwise drop
        // the earlier full-screen draws into the same target, and only the last copy would be paid for.
        for (int i = 0; i < iterations; i++)
        {
            step();
            Sync();
        }
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / iterations;
    }

    private static RenderTexture? _output;

    /// <summary>Reading a pixel of the output waits for the GPU to finish everything queued.</summary>
    private static void Sync()
    {
        Graphics.SetRenderTarget(_output);
        Graphics.ReadPixels(new Rect(0, 0, 1, 1));
    }
}
