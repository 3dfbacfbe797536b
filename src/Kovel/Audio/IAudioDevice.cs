namespace Kovel.Audio;

/// <summary>
/// What the engine asks of a sound output: a stream of interleaved float frames (-1 to 1) at a fixed rate.
/// The engine mixes; the device only plays what it is given, in order. One device per process, used from
/// the main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>False for the null device (nothing is heard).</summary>
    bool PlaysSound { get; }

    /// <summary>Frames per second of the output.</summary>
    int SampleRate { get; }

    /// <summary>Channels per frame (interleaved).</summary>
    int Channels { get; }

    /// <summary>Frames handed over and not yet played; the mixer tops this up to its latency each frame.</summary>
    int QueuedFrames { get; }

    /// <summary>Queues whole frames (<c>frames.Length</c> is a multiple of <see cref="Channels"/>).</summary>
    void Submit(ReadOnlySpan<float> frames);

    /// <summary>Holds or resumes playback (the application is paused); queued frames wait.</summary>
    bool Paused { get; set; }
}
