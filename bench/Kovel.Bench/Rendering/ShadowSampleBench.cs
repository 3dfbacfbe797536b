/*
 * Prints two reports for the shadow sample, one on sharpness and one on speed. Run first calls
 * Footprint for each depth slice and fitting; that part is pure geometry on a null device, so it
 * needs no display. It then opens a hidden window and, for the GL and the null device in turn,
 * uses Load to build the scene and Measure to time each combination of quality level and fitting.
 * Footprint and Load both reset the engine and initialise graphics again, so objects obtained
 * before either call must not be used after it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kovel.Rendering;
using Lumora;
using Vandoria.Desktop.SampleScenes;

namespace Kovel.Bench.Rendering;

/// <summary>
/// A measured run of the shadow sample (one GL window per process). First the shadow quality: along the
/// sample's fixed camera path, the ground points seen through a grid of screen pixels are taken into the
/// shadow map of each fitting, and the size on screen of one shadow texel (screen pixels per texel, the
/// inverse square root of the texel-per-pixel Jacobian's determinant) is averaged and maximised over the
/// shadowed slice and over its nearest quarter ("near the viewer"), for the sample's slice and the default one. Then frame times of the sample at each quality level and
/// fitting on the GL and the null device, with the shadow pass's share (the frame without a shadow
/// transform subtracted). Run under xvfb-run:
/// <c>dotnet run -c Release --project bench/Kovel.Bench -- shadow [frames]</c>.
/// </summary>
public static class ShadowSampleBench
{
    /// <summary>
    /// MapSize only scales texel coordinates in Texel: footprints shrink in proportion as it grows,
    /// while the LiSPSM / SSM ratio does not depend on it.
    /// </summary>
    private const int Width = 1280, Height = 720, MapSize = 1024;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 240;
        Console.WriteLine("Shadow texel footprint on screen (screen pixels per shadow texel; smaller is sharper), camera path of 40 poses:");
        foreach (var (start, distance, label) in new[] { (ShadowSampleScene.ShadowStart, ShadowSampleScene.ShadowDistance, "the sample's slice"), (10f, 30f, "the default slice") })
        {
            // The nearest quarter of the slice: for 10 to 30 it ends at 10 + 20 / 4 = 15.
            // Footprint computes the same bound for itself, so the two must change together or the
            // printed heading will be wrong.
            float nearEnd = start + (distance - start) / 4;
            Console.WriteLine($"{label}: fitting | mean near ({start}-{nearEnd:F1}) | max near | mean slice ({start}-{distance}) | max slice | samples");
            var ssm = Footprint(ShadowType.SSM, start, distance);
            var lispsm = Footprint(ShadowType.LiSPSM, start, distance);
            foreach (var (name, f) in new[] { ("SSM", ssm), ("LiSPSM", lispsm) })
                Console.WriteLine($"{name} | {f.MeanNear:F3} | {f.MaxNear:F3} | {f.MeanAll:F3} | {f.MaxAll:F3} | {f.Samples}");
            Console.WriteLine($"LiSPSM / SSM mean near: {lispsm.MeanNear / ssm.MeanNear:F3} (goal <= 0.5)");
        }

        // Checked only here because the footprint table needs no window; without a display that
        // table is already printed when the exit code 2 is returned.
        if (!DesktopWindow.DisplayAvailable)
        {
            Console.Error.WriteLine("ShadowSampleBench.Run: no display for the frame times; run under xvfb-run.");
            return 2;
        }
        Engine.Reset();
        var window = DesktopWindow.Open("Shadow sample benchmark", Width, Height, resizable: false, hidden: true);
        const int rounds = 4;
        Console.WriteLine($"Frame of the shadow sample over the whole camera path ({frames} frames), best of {rounds} interleaved rounds after one untimed round (shader variants compile there):");
        Console.WriteLine("device | level | fitting | ms/frame | without shadows ms/frame | shadow share");
        foreach (var (deviceName, device) in new (string, IGraphicsDevice)[] { ("GL", window.Device), ("null", new NullGraphicsDevice { Recording = false }) })
        {
            var manager = Load(device);
            // Kept because the configurations without shadows set this field to null, and the
            // later ones have to put it back.
            var sun = manager.ShadowPass.shadowTransform;
            var configs = new List<(int Level, ShadowType? Type)>();
            foreach (int level in new[] { 3, 2, 1 })
            {
                // A null type is the frame without shadows, the baseline that the share of both
                // fittings at the same level is worked out from.
                configs.Add((level, null));
                configs.Add((level, ShadowType.SSM));
                configs.Add((level, ShadowType.LiSPSM));
            }
            var best = configs.ToDictionary(c => c, _ => double.MaxValue);
            // Round 0 is run but not recorded, so the inclusive bound gives 4 counted rounds.
            // Going through all configurations in each round spreads slow drift of the machine
            // over them instead of charging it to one.
            for (int round = 0; round <= rounds; round++)
                foreach (var c in configs)
                {
                    GraphicsSetup.QualityLevel = c.Level;
                    manager.ShadowPass.shadowTransform = c.Type == null ? null : sun;
                    manager.ShadowPass.shadowType = c.Type ?? ShadowType.LiSPSM;
                    double ms = Measure(frames);
                    if (round > 0) best[c] = Math.Min(best[c], ms);
                }
            foreach (var c in configs)
            {
                if (c.Type == null) continue;
                double ms = best[c], without = best[(c.Level, null)];
                // With 4 ms against 3 ms without shadows the share is (4 - 3) / 4 = 25%. Noise can
                // make the difference negative, which is shown as 0.
                Console.WriteLine($"{deviceName} | {c.Level} | {c.Type} | {ms:F3} | {without:F3} | {Math.Max(0, (ms - without) / ms):P1}");
            }
            foreach (int level in new[] { 3, 2, 1 })
                Console.WriteLine($"{deviceName} | {level} | LiSPSM / SSM frame time: {best[(level, ShadowType.LiSPSM)] / best[(level, ShadowType.SSM)]:F3} (goal <= 1.05)");
        }
        window.Close();
        return 0;
    }

    private static RenderManager Load(IGraphicsDevice device)
    {
        Engine.Reset();
        Graphics.Initialize(device);
        Screen.SetSize(Width, Height);
        ShadowSampleScene.Register();
        SceneManager.LoadScene(ShadowSampleScene.Name);
        Engine.Step(1f / 30);
        return Camera.Main!.GetComponent<RenderManager>()!;
    }

    /// <summary>Milliseconds per frame over one pass of the 40-second camera path, so every setting sees the same views.</summary>
    private static double Measure(int frames)
    {
        // The step is stretched to cover the path whatever the frame count: 240 frames give steps
        // of 1/6 s. The three untimed steps after a change of setting move the scene on as well.
        float dt = 40f / frames;
        for (int i = 0; i < 3; i++) Engine.Step(dt);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) Engine.Step(dt);
        sw.Stop();
        return sw.Elapsed.TotalMilliseconds / frames;
    }

    /// <summary>
    /// Near values cover a subset of the slice's samples; Samples counts the whole slice.
    /// </summary>
    private readonly record struct Footprints(double MeanNear, double MaxNear, double MeanAll, double MaxAll, int Samples);

    /// <summary>
    /// For each pose, fits the shadow camera to the view, then projects the ground under a pixel
    /// and under its right and lower neighbours into the map. The two differences are the columns
    /// of the Jacobian.
    /// </summary>
    private static Footprints Footprint(ShadowType type, float start, float distance)
    {
        Engine.Reset();
        Graphics.Initialize(new NullGraphicsDevice { Recording = false });
        Screen.SetSize(Width, Height);
        var view = new GameObject("view").AddComponent<Camera>();
        view.FieldOfView = 55;
        view.NearClipPlane = 0.3f;
        view.FarClipPlane = 120;
        var sun = new GameObject("sun");
        // The shadow camera sits on this object and so looks along the negated LightDirection.
        sun.Transform.Rotation = Maths.LookRotation(-ShadowSampleScene.LightDirection, new Vector3(0, 1, 0));
        var shadow = sun.AddComponent<Camera>();
        shadow.Orthographic = true;
        var builder = new ShadowBuilder();
        var bias = ShadowPass.BuildShadowBias(0, false);
        double sumNear = 0, maxNear = 0, sumAll = 0, maxAll = 0;
        int near = 0, all = 0;
        float nearEnd = start + (distance - start) / 4;
        for (int pose = 0; pose < 40; pose++)
        {
            var (position, target) = ShadowSampleScene.CameraPose(pose);
            view.Transform.Position = position;
            view.Transform.LookAt(target);
            // The fitting depends on the view's pose and rewrites the shadow camera, so it must
            // run after the view is placed and before the shadow matrices are read below.
            if (type == ShadowType.SSM) builder.BuildSSM(view, shadow, start, distance);
            else builder.BuildLiSPSM(view, shadow, start, distance);
            var toMap = ShadowPass.ComposeShadowMatrix(bias, shadow.ProjectionMatrix, shadow.WorldToCameraMatrix, false);
            var forward = view.Transform.Forward;
            // Every twelfth pixel from 4 gives 107 columns by 60 rows, at most 6420 samples a
            // pose; the neighbours at x + 1 and y + 1 stay on screen.
            for (int y = 4; y < Height; y += 12)
                for (int x = 4; x < Width; x += 12)
                {
                    if (!Ground(view, x, y, out var p) || !Ground(view, x + 1, y, out var px) || !Ground(view, x, y + 1, out var py)) continue;
                    // Depth is measured along the view direction, not along the pixel's ray, to
                    // compare with the slice bounds.
                    float depth = Vector3.Dot(p - position, forward);
                    if (depth < start || depth > distance) continue;
                    var t = Texel(toMap, p);
                    var dx = Texel(toMap, px) - t;
                    var dy = Texel(toMap, py) - t;
                    // Texel area covered by one pixel. Steps of (0.5, 0) and (0, 0.5) give 0.25,
                    // so a texel is 1 / sqrt(0.25) = 2 pixels wide on screen.
                    double det = Math.Abs(dx.X * dy.Y - dx.Y * dy.X);
                    // A collapsed mapping has no finite footprint and would turn the sums
                    // infinite.
                    if (det <= 0) continue;
                    double footprint = 1 / Math.Sqrt(det);
                    sumAll += footprint;
                    maxAll = Math.Max(maxAll, footprint);
                    all++;
                    if (depth > nearEnd) continue;
                    sumNear += footprint;
                    maxNear = Math.Max(maxNear, footprint);
                    near++;
                }
        }
        // Near and slice means have separate counts; a count of zero gives NaN for its mean and
        // leaves its maximum at 0.
        return new Footprints(sumNear / near, maxNear, sumAll / all, maxAll, all);
    }

    /// <summary>
    /// Meets the pixel's ray with the plane y = 0. From a height of 6 with a direction Y of -0.5
    /// the ray runs 12 units. Rays that rise or are almost level return false, which keeps the
    /// division away from zero and drops points near the horizon.
    /// </summary>
    private static bool Ground(Camera view, float x, float y, out Vector3 point)
    {
        var ray = view.ScreenPointToRay(new Vector3(x, y, 0));
        point = default;
        if (ray.Direction.Y >= -1e-4f) return false;
        point = ray.Origin + ray.Direction * (-ray.Origin.Y / ray.Direction.Y);
        return true;
    }

    /// <summary>
    /// The divide by W is needed for LiSPSM, whose perspective warp makes W vary from point to
    /// point. The result counts as 0 to 1 across the map before it is scaled to texels.
    /// </summary>
    private static Vector2 Texel(Matrix4x4 toMap, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), toMap);
        return new Vector2(c.X / c.W, c.Y / c.W) * MapSize;
    }
}
