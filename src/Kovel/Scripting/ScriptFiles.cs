namespace Kovel.Scripting;

/// <summary>
/// The folders script-facing modules may read and write: by default the persistent data folder and
/// the package. A relative path is taken inside the first folder; a path that leaves every folder
/// (by "..", an absolute path elsewhere) is refused like a file that does not exist.
/// </summary>
public sealed class ScriptFiles
{
    private readonly Func<IReadOnlyList<string>> _roots;

    public ScriptFiles(Func<IReadOnlyList<string>> roots) => _roots = roots;

    public ScriptFiles(params string[] roots) : this(() => roots) { }

    /// <summary>The persistent data folder and the package, read when a file is opened (hosts set them late).</summary>
    public static ScriptFiles Default { get; } = new(() => [Application.PersistentDataPath, Application.StreamingAssetsPath]);

    /// <summary>Whether <paramref name="path"/> (made full as the runtime would) is an allowed folder or lies inside one.</summary>
    public bool Contains(string path)
    {
        if (path.Length == 0 || path.Contains('\0')) return false;
        try
        {
            string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
            foreach (string root in _roots())
            {
                string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
                if (full == folder || full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }
        return false;
    }

    /// <summary>The full path of <paramref name="path"/> when it lies inside an allowed folder, else null.</summary>
    public string? Resolve(string path)
    {
        var roots = _roots();
        if (roots.Count == 0 || path.Length == 0 || path.Contains('\0')) return null;
        try
        {
            string full = Path.GetFullPath(Path.IsPathRooted(path) ? path : Path.Combine(roots[0], path));
            foreach (string root in roots)
            {
                string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
                if (full.StartsWith(folder, StringComparison.Ordinal)) return full;
            }
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
        }
        return null;
    }
}
