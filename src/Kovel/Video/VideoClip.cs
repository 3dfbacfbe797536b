using System.Security.Cryptography;

namespace Kovel.Video;

/// <summary>
/// A video the player reads: a file by path, or the bytes of a clip stored in a bundle. ffmpeg reads files, so
/// a stored clip is written once into the cache folder under a name made from its content (never from the
/// bundle's own names) and read from there.
/// </summary>
public sealed class VideoClip : EngineObject
{
    /// <summary>The container kinds a stored clip may have; anything else is stored as ".bin" and left to ffmpeg's probing.</summary>
    internal static readonly string[] Extensions = [".mp4", ".m4v", ".webm", ".mkv", ".ogv", ".mov"];

    /// <summary>Where stored clips are written; tests point it at a temporary folder.</summary>
    internal static string? CacheFolderOverride;

    private readonly ReadOnlyMemory<byte> _data;
    private readonly string _extension = "";
    private string? _extracted;

    public VideoClip(string originalPath)
    {
        OriginalPath = originalPath ?? throw new ArgumentNullException(nameof(originalPath));
        Name = Path.GetFileNameWithoutExtension(originalPath);
    }

    /// <summary>A clip stored in a bundle: <paramref name="assetPath"/> is its name there.</summary>
    public VideoClip(string assetPath, ReadOnlyMemory<byte> data)
    {
        OriginalPath = assetPath ?? throw new ArgumentNullException(nameof(assetPath));
        Name = Path.GetFileNameWithoutExtension(assetPath);
        _data = data;
        var ext = Path.GetExtension(assetPath).ToLowerInvariant();
        _extension = Array.IndexOf(Extensions, ext) >= 0 ? ext : ".bin";
    }

    /// <summary>The file path, or the asset path of a stored clip.</summary>
    public string OriginalPath { get; }

    /// <summary>The clip's bytes live in a bundle (not in a file of its own).</summary>
    public bool IsStored => !_data.IsEmpty;

    public static string CacheFolder => CacheFolderOverride ?? Path.Combine(Application.PersistentDataPath, "cache", "video");

    /// <summary>The file ffmpeg reads: the original, or the stored bytes written to the cache (once per content).</summary>
    /// <exception cref="IOException">The cache cannot be written.</exception>
    internal string LocalPath()
    {
        if (!IsStored) return OriginalPath;
        if (_extracted != null && File.Exists(_extracted)) return _extracted;
        var hash = Convert.ToHexStringLower(SHA256.HashData(_data.Span));
        var folder = CacheFolder;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, hash + _extension);
        var info = new FileInfo(path);
        if (!info.Exists || info.Length != _data.Length)
        {
            var partial = path + "." + Guid.NewGuid().ToString("N") + ".partial";
            try
            {
                using (var f = new FileStream(partial, FileMode.CreateNew, FileAccess.Write)) f.Write(_data.Span);
                File.Move(partial, path, true);
            }
            finally
            {
                if (File.Exists(partial)) File.Delete(partial);
            }
        }
        return _extracted = path;
    }
}
