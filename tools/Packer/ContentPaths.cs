namespace Packer;

/// <summary>Keeps every path named by the content inside the content folder (no "..", no absolute paths, no links out).</summary>
internal sealed class ContentPaths(string root)
{
    public string Root { get; } = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);

    /// <summary>The full path of a content-relative path; throws when it would leave the content folder.</summary>
    public string Resolve(string relative, string what)
    {
        if (string.IsNullOrWhiteSpace(relative)) throw new PackException($"{what}: the path is empty.");
        if (Path.IsPathRooted(relative) || relative.Contains('\0'))
            throw new PackException($"{what}: '{relative}' must be relative to the content folder.");
        var full = Path.GetFullPath(Path.Combine(Root, relative));
        if (full != Root && !full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new PackException($"{what}: '{relative}' leaves the content folder.");
        CheckLinks(full, what, relative);
        return full;
    }

    /// <summary>The content-relative path with "/" separators.</summary>
    public string Relative(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    /// <summary>Refuses a file or folder that is, or sits under, a link pointing out of the content folder.</summary>
    public void CheckLinks(string full, string what, string shown)
    {
        for (var p = full; p.Length > Root.Length; p = Path.GetDirectoryName(p)!)
        {
            FileSystemInfo info = Directory.Exists(p) ? new DirectoryInfo(p) : new FileInfo(p);
            if (info.LinkTarget == null) continue;
            var target = info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? "";
            if (target != Root && !target.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                throw new PackException($"{what}: '{shown}' is a link that leaves the content folder.");
        }
    }

    /// <summary>Every file below a folder (recursive), ordinal order, settings files left out.</summary>
    public List<string> FilesUnder(string folderFull, string what)
    {
        if (!Directory.Exists(folderFull)) throw new PackException($"{what}: the folder '{Relative(folderFull)}' does not exist.");
        var files = Directory.GetFiles(folderFull, "*", SearchOption.AllDirectories)
            .Where(f => !f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            .Select(f => { CheckLinks(f, what, Relative(f)); return f; })
            .ToList();
        files.Sort((a, b) => string.CompareOrdinal(Relative(a), Relative(b)));
        return files;
    }

    /// <summary>Files matching a glob relative to the content folder ("*" within a folder name, "**" across folders, "?").</summary>
    public List<string> Glob(string pattern, string what)
    {
        if (Path.IsPathRooted(pattern) || pattern.Split('/').Contains(".."))
            throw new PackException($"{what}: the pattern '{pattern}' must stay inside the content folder.");
        var regex = new System.Text.RegularExpressions.Regex("^" + GlobToRegex(pattern) + "$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);
        // Walk from the pattern's fixed leading folders only.
        var parts = pattern.Split('/');
        int fixedCount = 0;
        while (fixedCount < parts.Length - 1 && parts[fixedCount].IndexOfAny(['*', '?']) < 0) fixedCount++;
        var start = fixedCount == 0 ? Root : Resolve(string.Join('/', parts.Take(fixedCount)), what);
        if (!Directory.Exists(start)) return [];
        return FilesUnder(start, what).Where(f => regex.IsMatch(Relative(f))).ToList();
    }

    private static string GlobToRegex(string glob)
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                bool slash = i + 2 < glob.Length && glob[i + 2] == '/';
                sb.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*') sb.Append("[^/]*");
            else if (c == '?') sb.Append("[^/]");
            else sb.Append(System.Text.RegularExpressions.Regex.Escape(c.ToString()));
        }
        return sb.ToString();
    }
}
