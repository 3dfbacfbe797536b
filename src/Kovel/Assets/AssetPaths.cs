namespace Kovel.Assets;

/// <summary>Helpers for asset paths.</summary>
public static class AssetPaths
{
    /// <summary>The name without folders and extension.</summary>
    public static string ShortName(string path)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        var file = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    /// <summary>The lower-case extension with its dot, or "".</summary>
    public static string Extension(string path)
    {
        int slash = path.LastIndexOfAny(['/', '\\']);
        int dot = path.LastIndexOf('.');
        return dot > slash && dot >= 0 ? path[dot..].ToLowerInvariant() : "";
    }
}
