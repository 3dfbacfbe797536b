namespace Kovel.Audio;

/// <summary>
/// The engine's sound output: a device (the null one until the host opens a real one) fed in the audio
/// phase by mixing every registered generator, enough to keep <see cref="LatencySeconds"/> queued.
/// </summary>
public static class AudioOutput
{
    private static IAudioDevice _device = new NullAudioDevice();
    private static readonly List<IAudioGenerator> Generators = new();
    private static float[] _mix = [];
    private static AudioSystem? _system;

    static AudioOutput() => Engine.AddReset(ResetState);

    public static IAudioDevice Device => _device;

    /// <summary>Sound kept queued ahead of the speaker: long enough to cover a slow frame, short enough not to lag.</summary>
    public static float LatencySeconds { get; set; } = 0.1f;

    /// <summary>Frames mixed so far (diagnostics).</summary>
    public static long MixedFrames { get; private set; }

    /// <summary>Uses <paramref name="device"/> from now on (the previous one is closed) and takes part in the frame.</summary>
    public static void Initialize(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        if (!ReferenceEquals(device, _device))
        {
            var old = _device;
            _device = device;
            old.Dispose();
        }
        EnsureSystem();
    }

    public static void Add(IAudioGenerator generator)
    {
        if (!Generators.Contains(generator)) Generators.Add(generator);
        EnsureSystem();
    }

    public static void Remove(IAudioGenerator generator) => Generators.Remove(generator);

    private static void EnsureSystem()
    {
        if (_system != null && Engine.GetSystem<AudioSystem>() == _system) return;
        _system = new AudioSystem();
        Engine.AddSystem(_system);
    }

    /// <summary>Tops the device's queue up to the latency with one mix of every generator.</summary>
    internal static void Feed()
    {
        var device = _device;
        if (device.Paused) return;
        int target = (int)(LatencySeconds * device.SampleRate);
        int wanted = target - device.QueuedFrames;
        if (wanted <= 0) return;
        int length = wanted * device.Channels;
        if (_mix.Length < length) _mix = new float[length];
        var span = _mix.AsSpan(0, length);
        span.Clear();
        foreach (var g in Generators)
        {
            try { g.Mix(span, device.SampleRate, device.Channels); }
            catch (Exception e) { Log.Exception(e); }
        }
        foreach (ref var s in span) s = Math.Clamp(s, -1f, 1f);
        device.Submit(span);
        MixedFrames += wanted;
    }

    private static void ResetState()
    {
        Generators.Clear();
        _system = null;
        MixedFrames = 0;
        LatencySeconds = 0.1f;
        if (_device is NullAudioDevice) _device = new NullAudioDevice();
    }

    private sealed class AudioSystem : EngineSystem
    {
        public override IReadOnlyList<FramePhase> Phases { get; } = [FramePhase.Audio];

        protected override void Run(FramePhase phase) => Feed();
    }
}
