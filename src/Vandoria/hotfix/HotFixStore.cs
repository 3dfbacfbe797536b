using System.Text;

/// <summary>
/// The only place the hot update touches the persistent folder. Names from manifests are outside input:
/// each must be a plain stored name of the naming rule (hex digest plus a short extension, or the
/// manifest's own names) before anything is written or deleted, and every path stays directly inside the
/// folder. Files are written to a temporary name, flushed to the disk and renamed, so neither a crash nor a
/// power cut leaves half a file under a real name.
/// </summary>
public static class HotFixStore
{
    /// <summary>Suffix of files being written; left only by a crash and removed at the next update check.</summary>
    public const string TemporarySuffix = ".hotfix-part";

    /// <summary>Test seam: runs before each write with the final path; throwing stands for a full disk.</summary>
    internal static Action<string>? BeforeWrite;

    /// <summary>True for a name the naming rule can produce: 32 lower-case hex digits, a dot and 1-16 lower-case letters or digits, optionally "_cache".</summary>
    public static bool IsPlainName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 64) return false;
        var span = name.AsSpan();
        if (span.EndsWith("_cache", StringComparison.Ordinal)) span = span[..^6];
        if (span.Length < 34) return false;
        for (int i = 0; i < 32; i++)
            if (!char.IsAsciiHexDigitLower(span[i]) && !char.IsAsciiDigit(span[i])) return false;
        if (span[32] != '.') return false;
        var ext = span[33..];
        if (ext.Length > 16) return false;
        foreach (var c in ext)
            if (!char.IsAsciiLetterLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>True for 32 lower-case hex digits (a content digest; it becomes part of a server address).</summary>
    public static bool IsDigest(string? md5)
    {
        if (md5 == null || md5.Length != 32) return false;
        foreach (var c in md5)
            if (!char.IsAsciiHexDigitLower(c) && !char.IsAsciiDigit(c)) return false;
        return true;
    }

    /// <summary>Throws <see cref="InvalidDataException"/> when an entry's name or digest could reach outside its place.</summary>
    public static void CheckEntries(HotFixVersion version)
    {
        foreach (var (key, file) in version.ResFileByName)
        {
            if (!IsPlainName(key) || !IsPlainName(file.Name))
                throw new InvalidDataException("HotFixStore.CheckEntries: not a plain stored file name: '" + key + "'");
            if (!IsDigest(file.MD5))
                throw new InvalidDataException("HotFixStore.CheckEntries: not a content digest: '" + file.MD5 + "' of " + key);
            if (file.Size < 0)
                throw new InvalidDataException("HotFixStore.CheckEntries: negative size of " + key);
        }
    }

    /// <summary>The path of <paramref name="name"/> directly inside <paramref name="folder"/>, or null when the name is not plain.</summary>
    public static string? PathInside(string folder, string name)
    {
        if (!IsPlainName(name)) return null;
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, name));
        return string.Equals(Path.GetDirectoryName(path), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal) ? path : null;
    }

    private static string RequirePath(string folder, string name) =>
        PathInside(folder, name) ?? throw new InvalidDataException("HotFixStore: refused a name that is not a plain stored file name: '" + name + "'");

    /// <summary>Writes a whole file under a temporary name, flushes it to the disk, then renames it over <paramref name="name"/>.</summary>
    public static void Write(string folder, string name, ReadOnlySpan<byte> bytes)
    {
        var temporary = WriteTemporary(folder, name, bytes, flushToDisk: true);
        try
        {
            File.Move(temporary, temporary[..^TemporarySuffix.Length], overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>
    /// Writes a whole file under its temporary name and returns that path; <see cref="Commit"/> gives it its
    /// real name. Flushing many files to the disk together costs about one flush instead of one per file.
    /// </summary>
    public static string WriteTemporary(string folder, string name, ReadOnlySpan<byte> bytes, bool flushToDisk = false)
    {
        var path = RequirePath(folder, name);
        BeforeWrite?.Invoke(path);
        var temporary = path + TemporarySuffix;
        try
        {
            using var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            stream.Write(bytes);
            if (flushToDisk) stream.Flush(flushToDisk: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        return temporary;
    }

    /// <summary>Suffix of a download cut off mid-file, kept so that a later fetch goes on with a Range request.</summary>
    public const string ResumeSuffix = ".resume";

    /// <summary>Where the download of <paramref name="file"/> spools (one per content digest, so a newer version never continues an older one's bytes).</summary>
    /// <summary>
    /// Files at least this large are spooled to disk while they download, so a killed run goes on where it
    /// stopped; smaller ones are cheaper to fetch again than to spool (a file and its removal each).
    /// </summary>
    public static long ResumeFromBytes = 256 * 1024;

    /// <summary>The spool of <paramref name="file"/>, or null when it is too small to be worth resuming.</summary>
    public static string? ResumePathFor(string folder, HotFixFile file) => file.Size >= ResumeFromBytes ? ResumePath(folder, file) : null;

    public static string ResumePath(string folder, HotFixFile file) => RequirePath(folder, file.Name) + "_" + file.MD5 + ResumeSuffix;

    /// <summary>The temporary name <see cref="WriteTemporary"/> writes <paramref name="name"/> under.</summary>
    public static string TemporaryPath(string folder, string name) => RequirePath(folder, name) + TemporarySuffix;

    /// <summary>Flushes temporary files of <see cref="WriteTemporary"/> to the disk, then renames each to its real name.</summary>
    public static void Commit(IReadOnlyList<string> temporaries)
    {
        // Flushes waiting together share the file system's journal commits.
        Parallel.ForEach(temporaries, new ParallelOptions { MaxDegreeOfParallelism = 8 }, temporary =>
        {
            using var stream = new FileStream(temporary, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            stream.Flush(flushToDisk: true);
        });
        foreach (var temporary in temporaries) File.Move(temporary, temporary[..^TemporarySuffix.Length], overwrite: true);
    }

    public static void WriteText(string folder, string name, StringBuilder text) =>
        Write(folder, name, new UTF8Encoding(false).GetBytes(text.ToString()));

    /// <summary>Deletes <paramref name="name"/> directly inside the folder when it is there; a name that is not plain is refused.</summary>
    public static void Delete(string folder, string name)
    {
        var path = RequirePath(folder, name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The length of a stored file, or null when it is not there (or the name is not plain).</summary>
    public static long? SizeOf(string folder, string name)
    {
        var path = PathInside(folder, name);
        if (path == null) return null;
        var info = new FileInfo(path);
        return info.Exists ? info.Length : null;
    }

    /// <summary>True when the device holds <paramref name="file"/> with its size and digest.</summary>
    public static bool HasContent(string folder, HotFixFile file)
    {
        if (SizeOf(folder, file.Name) != file.Size) return false;
        try
        {
            return HotFixNaming.Md5Hex(File.ReadAllBytes(PathInside(folder, file.Name)!)) == file.MD5;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static bool Exists(string folder, string name)
    {
        var path = PathInside(folder, name);
        return path != null && File.Exists(path);
    }

    /// <summary>
    /// Deletes the stored files directly inside the folder (never sub-folders). Files of other owners that
    /// share the folder, the stored preferences among them, do not follow the naming rule and stay.
    /// </summary>
    public static void DeleteStoredFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(path);
            if (IsPlainName(name) || (name.EndsWith(TemporarySuffix, StringComparison.Ordinal) && IsPlainName(name[..^TemporarySuffix.Length])) || IsResumeName(name))
                File.Delete(path);
        }
    }

    private static bool IsResumeName(string name)
    {
        if (!name.EndsWith(ResumeSuffix, StringComparison.Ordinal)) return false;
        var stem = name[..^ResumeSuffix.Length];
        int cut = stem.LastIndexOf('_');
        return cut > 0 && IsPlainName(stem[..cut]) && IsDigest(stem[(cut + 1)..]);
    }

    /// <summary>Removes what an interrupted write left behind.</summary>
    public static void RemoveTemporaryFiles(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var path in Directory.EnumerateFiles(folder, "*" + TemporarySuffix))
        {
            var name = Path.GetFileName(path);
            if (IsPlainName(name[..^TemporarySuffix.Length])) TryDelete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
