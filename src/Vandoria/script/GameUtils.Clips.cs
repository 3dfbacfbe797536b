using Kovel.Audio;

/// <summary>Audio clips from and to sample arrays (recorded voice messages).</summary>
public static partial class GameUtils
{
    /// <summary>Samples <paramref name="start"/> (inclusive) to <paramref name="end"/> (exclusive) of the clip's first Samples values.</summary>
    public static float[] GetClipFloats(AudioClip clip, int start, int end)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var all = new float[clip.Samples];
        clip.GetData(all, 0);
        if (start < 0 || end > all.Length || start > end)
            throw new ArgumentOutOfRangeException(nameof(start), $"GameUtils.GetClipFloats: {start}..{end} is outside the clip's {all.Length} samples.");
        return all[start..end];
    }

    /// <summary>A new clip from mono samples; with several channels every sample is copied to each of them.</summary>
    public static AudioClip GetClip(string name, int iRoad, int frequency, float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var clip = AudioClip.Create(name, data.Length, iRoad, frequency, stream: false);
        if (iRoad > 1)
        {
            var interleaved = new float[data.Length * iRoad];
            for (int i = 0, k = 0; i < data.Length; i++)
                for (int c = 0; c < iRoad; c++) interleaved[k++] = data[i];
            clip.SetData(interleaved, 0);
        }
        else
        {
            clip.SetData(data, 0);
        }
        return clip;
    }
}
