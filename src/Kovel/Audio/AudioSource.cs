using System.Numerics;

namespace Kovel.Audio;

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// Plays a clip into the engine's mix: volume, pitch, loop, mute, priority, stereo pan and, with a spatial blend
/// above 0, distance roll-off and panning against the <see cref="AudioListener"/>. One-shots play over the main
/// clip with their own volume.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private double _position; // in clip samples
    private bool _playing, _paused;
    private float _delay;
    private bool _started;
    private readonly List<(AudioClip Clip, double Position, float Volume)> _oneShots = new();

    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    public bool PlayOnAwake = true;
    /// <summary>0 = heard as is (2D), 1 = fully placed in the scene (3D).</summary>
    public float SpatialBlend;
    /// <summary>-1 left to 1 right (2D part).</summary>
    public float PanStereo;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>0 most important, 256 least; when there are more voices than the mixer plays, the least important stay silent.</summary>
    public int Priority = 128;
    public bool IgnoreListenerPause;

    public bool IsPlaying => (_playing && !_paused) || _oneShots.Count > 0;

    /// <summary>Seconds into the clip.</summary>
    public float Time
    {
        get => Clip is { } c ? (float)(_position / c.Frequency) : 0f;
        set { if (Clip is { } c) _position = Math.Clamp(value, 0f, c.Length) * (double)c.Frequency; }
    }

    public int TimeSamples
    {
        get => (int)_position;
        set => _position = Math.Max(0, value);
    }

    public void Play()
    {
        _position = 0;
        _delay = 0f;
        _playing = Clip != null;
        _paused = false;
        AudioSources.Add(this);
    }

    public void PlayDelayed(float seconds)
    {
        Play();
        _delay = Math.Max(0f, seconds);
    }

    public void Pause() => _paused = true;

    public void UnPause() => _paused = false;

    public void Stop()
    {
        _playing = false;
        _paused = false;
        _position = 0;
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever this source plays, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _oneShots.Add((clip, 0, volumeScale));
        AudioSources.Add(this);
    }

    /// <summary>A temporary object at <paramref name="position"/> that plays the clip in 3D and goes away after it.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var go = new GameObject("One shot audio");
        go.Transform.Position = position;
        var s = go.AddComponent<AudioSource>();
        s.Clip = clip;
        s.SpatialBlend = 1f;
        s.Volume = volume;
        s.Play();
        EngineObject.Destroy(go, clip.Length * 1.05f + 0.1f);
        return s;
    }

    /// <summary>The distance gain of the 3D part (1 within the minimum distance).</summary>
    public float DistanceGain(float distance)
    {
        float min = MathF.Max(1e-4f, MinDistance), max = MathF.Max(min, MaxDistance);
        float d = Math.Clamp(distance, min, max);
        return RolloffMode == AudioRolloffMode.Linear
            ? max > min ? 1f - (d - min) / (max - min) : 1f
            : min / d;
    }

    /// <summary>The left and right gains this source is heard with now.</summary>
    public (float Left, float Right) Gains()
    {
        if (Mute) return (0f, 0f);
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        float pan = Math.Clamp(PanStereo, -1f, 1f) * (1f - blend);
        float gain = Volume * AudioListener.Volume;
        if (blend > 0f)
        {
            var offset = Transform.Position - AudioListener.Position;
            float dist = offset.Length();
            gain *= 1f - blend + blend * DistanceGain(dist);
            if (dist > 1e-4f) pan += blend * Vector3.Dot(offset / dist, AudioListener.Right);
        }
        pan = Math.Clamp(pan, -1f, 1f);
        // Constant-power pan, scaled so a centred source keeps its gain on both channels.
        float angle = (pan + 1f) * MathF.PI / 4f;
        return (gain * MathF.Cos(angle) * MathF.Sqrt(2f), gain * MathF.Sin(angle) * MathF.Sqrt(2f));
    }

    protected override void OnEnable() => AudioSources.Add(this);

    protected override void OnDisable() => AudioSources.Remove(this);

    protected override void OnStart()
    {
        if (_started) return;
        _started = true;
        if (PlayOnAwake && Clip != null && !_playing) Play();
    }

    internal bool Audible => !IsDestroyed && (_playing && !_paused || _oneShots.Count > 0) && (!AudioListener.Pause || IgnoreListenerPause);

    /// <summary>Adds this source's frames into <paramref name="output"/>; <paramref name="silent"/> advances time without sound (a voice over the limit).</summary>
    internal void Mix(Span<float> output, int sampleRate, int channels, bool silent)
    {
        int frames = output.Length / channels;
        var (left, right) = silent ? (0f, 0f) : Gains();
        if (_playing && !_paused && Clip is { } clip)
        {
            int skip = 0;
            if (_delay > 0f)
            {
                skip = Math.Min(frames, (int)(_delay * sampleRate));
                _delay -= (float)skip / sampleRate;
            }
            _playing = MixClip(clip, ref _position, output, skip, frames, sampleRate, channels, left, right, Loop, MathF.Max(0.01f, Pitch));
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var (c, pos, vol) = _oneShots[i];
            bool more = MixClip(c, ref pos, output, 0, frames, sampleRate, channels, left * vol, right * vol, false, MathF.Max(0.01f, Pitch));
            if (more) _oneShots[i] = (c, pos, vol);
            else _oneShots.RemoveAt(i);
        }
    }

    /// <summary>Resamples by linear interpolation; false once a clip that does not loop has ended.</summary>
    private static bool MixClip(AudioClip clip, ref double position, Span<float> output, int from, int frames, int sampleRate, int channels,
        float left, float right, bool loop, float pitch)
    {
        var data = clip.RawData;
        int n = clip.Samples, cc = clip.Channels;
        if (n == 0) return false;
        double step = (double)clip.Frequency / sampleRate * pitch;
        bool audible = left != 0f || right != 0f;
        for (int f = from; f < frames; f++)
        {
            if (position >= n)
            {
                if (!loop) return false;
                position %= n;
            }
            if (audible)
            {
                int i0 = (int)position;
                int i1 = i0 + 1 < n ? i0 + 1 : loop ? 0 : i0;
                float t = (float)(position - i0);
                float l = data[i0 * cc] + (data[i1 * cc] - data[i0 * cc]) * t;
                float r = cc > 1 ? data[i0 * cc + 1] + (data[i1 * cc + 1] - data[i0 * cc + 1]) * t : l;
                if (channels == 1) output[f] += (l * left + r * right) * 0.5f;
                else
                {
                    output[f * channels] += l * left;
                    output[f * channels + 1] += r * right;
                }
            }
            position += step;
        }
        return true;
    }
}

/// <summary>
/// Mixes the audible sources, most important first; past <see cref="MaxVoices"/> the rest keep time in silence.
/// </summary>
public static class AudioSources
{
    private static readonly List<AudioSource> Sources = new();
    private static readonly List<AudioSource> Playing = new();
    private static readonly Mixer TheMixer = new();
    private static bool _added;

    static AudioSources() => Engine.AddReset(() => { Sources.Clear(); Playing.Clear(); _added = false; MaxVoices = 32; });

    public static int MaxVoices { get; set; } = 32;

    /// <summary>Voices heard in the last mix (diagnostics and tests).</summary>
    public static int LastVoices { get; private set; }

    internal static void Add(AudioSource s)
    {
        if (!Sources.Contains(s)) Sources.Add(s);
        if (!_added)
        {
            _added = true;
            AudioOutput.Add(TheMixer);
        }
    }

    internal static void Remove(AudioSource s) => Sources.Remove(s);

    private sealed class Mixer : IAudioGenerator
    {
        public void Mix(Span<float> output, int sampleRate, int channels)
        {
            Playing.Clear();
            foreach (var s in Sources) if (s.Audible) Playing.Add(s);
            // Stable by priority so equal sources keep their order from frame to frame.
            for (int i = 1; i < Playing.Count; i++)
            {
                var x = Playing[i];
                int j = i - 1;
                while (j >= 0 && Playing[j].Priority > x.Priority) { Playing[j + 1] = Playing[j]; j--; }
                Playing[j + 1] = x;
            }
            LastVoices = Math.Min(Playing.Count, MaxVoices);
            for (int i = 0; i < Playing.Count; i++) Playing[i].Mix(output, sampleRate, channels, silent: i >= MaxVoices);
        }
    }
}
