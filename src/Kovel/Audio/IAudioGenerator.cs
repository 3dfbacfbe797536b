namespace Kovel.Audio;

/// <summary>Something that sounds (a source): adds its frames into the mix.</summary>
public interface IAudioGenerator
{
    /// <summary>Adds <c>output.Length / channels</c> frames at <paramref name="sampleRate"/> into <paramref name="output"/>.</summary>
    void Mix(Span<float> output, int sampleRate, int channels);
}
