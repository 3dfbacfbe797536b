namespace Kovel.Video;

/// <summary>A video file the player reads by path.</summary>
public sealed class VideoClip : EngineObject
{
    public VideoClip(string originalPath)
    {
        OriginalPath = originalPath ?? throw new ArgumentNullException(nameof(originalPath));
        Name = Path.GetFileNameWithoutExtension(originalPath);
    }

    public string OriginalPath { get; }
}
