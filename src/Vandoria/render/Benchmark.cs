using System.Collections;
using System.Globalization;
using Kovel;

namespace Lumora;

/// <summary>
/// The start-up frame-rate test: 4 seconds of settling at 60 frames per second, 6 seconds of measuring, then
/// the first entry of <see cref="Results"/> (most demanding first) whose frame rate is below the measured
/// average names the proposed level (0 when none does).
/// </summary>
public sealed class Benchmark : Behaviour
{
    public delegate void EndTestDelegate(int qulityLevel);

    [Serialized]
    public struct Result
    {
        public float _fps;
        public int _qualityLevel;

        public Result(float fps, int qualityLevel)
        {
            _fps = fps;
            _qualityLevel = qualityLevel;
        }
    }

    public const float WaitSeconds = 4f;
    public const float MeasureSeconds = 6f;

    public static EndTestDelegate? OnEndTest;

    [Serialized] private Result[] _results = [];
    private int _oldFrameRate;
    private double _startTime = -1;
    private float _totalFrames;

    public static float Percent { get; private set; }

    public Result[] Results
    {
        get => _results;
        set => _results = value ?? [];
    }

    protected override void OnCreate()
    {
        _oldFrameRate = Time.TargetFrameRate;
        Time.TargetFrameRate = 60;
    }

    // Routines run from the first enable on, so the test starts there rather than at creation.
    protected override IEnumerator? StartRoutine() => StartTest(WaitSeconds);

    private IEnumerator StartTest(float waitTime)
    {
        yield return new WaitSeconds(waitTime);
        _startTime = Time.GameTime;
        _totalFrames = 0;
    }

    protected override void OnUpdate()
    {
        if (_startTime < 0) return;
        _totalFrames++;
        double elapsed = Time.GameTime - _startTime;
        Percent = (float)Math.Min(elapsed / MeasureSeconds, 1.0);
        if (Percent < 1f) return;
        float fpsAvg = (float)(_totalFrames / elapsed);
        OutputResult(fpsAvg);
        _startTime = -1;
        Enabled = false;
    }

    /// <summary>The level for a measured average: the first entry whose frame rate is below it, else 0.</summary>
    public static int BestQualityLevel(Result[] results, float fpsAvg)
    {
        foreach (var r in results)
            if (r._fps < fpsAvg) return r._qualityLevel;
        return 0;
    }

    private void OutputResult(float fpsAvg)
    {
        int level = BestQualityLevel(_results, fpsAvg);
        L.Log("[Benchmark.OutputResult] fpsAvg: " + fpsAvg.ToString(CultureInfo.InvariantCulture) + ", BestQualityLevel : " + level);
        Time.TargetFrameRate = _oldFrameRate;
        OnEndTest?.Invoke(level);
    }
}
