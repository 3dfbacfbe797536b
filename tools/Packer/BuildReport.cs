/*
 * Gathers the facts about a finished build and writes them as JSON and HTML. Write calls Read to
 * build one Report record, then renders that record twice, so both files show the same data. Read
 * takes files, sizes and levels from the build result, dependencies from the manifest bundle, and
 * assets either from the opened bundles or, for the two script bundles, from their source folders.
 * Level totals, duplicates and the largest assets are then derived from that list, and a
 * comparison with an earlier build is added when its folder is given.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kovel.Assets;

namespace Packer;

/// <summary>
/// The build report: report.json and a self-contained report.html beside "package/" and "server/". It is read
/// back from what the build wrote (the bundles' tables, the dependency manifest, the version manifests), so it
/// shows what ships rather than what was asked for. Like the rest of the output it depends only on the input:
/// no clock time, ordinal order everywhere.
/// </summary>
public static class BuildReport
{
    public const string JsonName = "report.json";
    public const string HtmlName = "report.html";
    private const int LargestCount = 20;

    /// <summary>
    /// Bytes and Digest describe the stored bytes, or the source file for script bundles. Digest is
    /// lowercase hex SHA-256 and is the key by which duplicates are found.
    /// </summary>
    public sealed record Asset(string Bundle, string Name, string Kind, long Bytes, int Sprites, string Digest);

    /// <summary>
    /// Name is the logical bundle name, while File is the name in the version manifest. Bytes is
    /// the size of the whole file, so it need not equal the sum over Assets.
    /// </summary>
    public sealed record BundleInfo(string Name, string File, string MD5, long Bytes, int Level, bool Local, bool InPackage,
        string[] Dependencies, string[] AllDependencies, IReadOnlyList<Asset> Assets);

    /// <summary>
    /// PackageBytes is the share of Bytes whose files are also in the package, not an addition to
    /// it.
    /// </summary>
    public sealed record LevelInfo(int Level, int Files, long Bytes, long PackageBytes);

    /// <summary>
    /// Bytes is the size of one copy; Copies holds two or more assets, possibly from the same
    /// bundle.
    /// </summary>
    public sealed record Duplicate(string Digest, long Bytes, IReadOnlyList<Asset> Copies);

    public sealed record UpdateLevel(int Level, IReadOnlyList<string> Files, long Bytes);

    /// <summary>
    /// Levels covers only new or changed files. Unchanged counts current files the old manifest
    /// lists with the same MD5, and Removed counts old names that the current build no longer has.
    /// </summary>
    public sealed record Update(int FromVersion, int ToVersion, IReadOnlyList<UpdateLevel> Levels, int Unchanged, int Removed);

    public sealed record Report(int Version, IReadOnlyList<BundleInfo> Bundles, IReadOnlyList<LevelInfo> Levels,
        IReadOnlyList<Duplicate> Duplicates, IReadOnlyList<Asset> Largest, Update? Update);

    /// <summary>Reads the build back and writes both files into the output folder.</summary>
    /// <param name="previous">The previous version's output folder (or its "server/" folder), or null.</param>
    public static Report Write(PackBuilder.Result result, PackOptions options, string? previous)
    {
        // Everything is read before the first write, so a build that cannot be read back leaves
        // earlier report files untouched.
        var report = Read(result, options, previous);
        var output = Path.GetFullPath(options.OutputFolder);
        File.WriteAllBytes(Path.Combine(output, JsonName), ToJson(report));
        File.WriteAllBytes(Path.Combine(output, HtmlName), Encoding.UTF8.GetBytes(ToHtml(report)));
        return report;
    }

    public static Report Read(PackBuilder.Result result, PackOptions options, string? previous)
    {
        var paths = new ContentPaths(options.ContentFolder);
        var config = ContentConfig.Read(paths.Resolve("content.json", "content.json"));
        var settings = PackSettings.Read(options.SettingsFile ?? Path.Combine(paths.Root, "settings.json"));

        // Single throws unless exactly one built file carries the manifest's name.
        var manifestFile = result.Files.Single(f => f.LogicalName == HotFixNaming.ManifestBundleName);
        var graph = ReadGraph(manifestFile.Bytes);
        var bundles = new List<BundleInfo>();
        // The ordinal order set here is also the order of the bundles in the report.
        foreach (var f in result.Files.OrderBy(f => f.LogicalName, StringComparer.Ordinal))
        {
            IReadOnlyList<Asset> assets = f.LogicalName is ScriptBundleCipher.CodeBundleName or ScriptBundleCipher.ConfigBundleName
                ? ScriptAssets(f.LogicalName, config.Scripts!, paths)
                : BundleAssets(f);
            // A file the dependency manifest does not list gets two empty arrays instead of
            // failing.
            var (direct, allDeps) = graph.GetValueOrDefault(f.LogicalName, ([], []));
            bundles.Add(new BundleInfo(f.LogicalName, f.Entry.Name, f.Entry.MD5, f.Entry.Size, f.Entry.Level, f.Entry.Local, f.InPackage,
                direct, allDeps, assets));
        }

        var levels = bundles.GroupBy(b => b.Level).OrderBy(g => g.Key)
            .Select(g => new LevelInfo(g.Key, g.Count(), g.Sum(b => b.Bytes), g.Where(b => b.InPackage).Sum(b => b.Bytes))).ToList();
        // Empty assets all share one digest and would show up as duplicates of each other, so they
        // are left out here. They still appear under their bundles.
        var all = bundles.SelectMany(b => b.Assets).Where(a => a.Bytes > 0).ToList();
        // Equal digests mean equal content, so the first copy's size stands for the group. Groups
        // are sorted by the bytes that copies beyond the first take up: three copies of 100 bytes
        // waste 200 and come before two copies of 150, which waste 150. The digest settles ties.
        var duplicates = all.GroupBy(a => a.Digest).Where(g => g.Count() > 1)
            .Select(g => new Duplicate(g.Key, g.First().Bytes, g.OrderBy(a => a.Bundle, StringComparer.Ordinal).ThenBy(a => a.Name, StringComparer.Ordinal).ToList()))
            .OrderByDescending(d => d.Bytes * (d.Copies.Count - 1)).ThenBy(d => d.Digest, StringComparer.Ordinal).ToList();
        // Bundle and name settle equal sizes, so which assets make the cut does not depend on the
        // input order.
        var largest = all.OrderByDescending(a => a.Bytes).ThenBy(a => a.Bundle, StringComparer.Ordinal).ThenBy(a => a.Name, StringComparer.Ordinal)
            .Take(LargestCount).ToList();
        var update = previous == null ? null : UpdateFrom(previous, settings.ResObscur, result);
        return new Report(result.Version, bundles, levels, duplicates, largest, update);
    }

    // ---- reading the build back ----

    private static Dictionary<string, (string[] Direct, string[] All)> ReadGraph(byte[] manifestFile)
    {
        var bundle = Open(manifestFile);
        try
        {
            var manifest = bundle.Load<BundleManifest>(HotFixNaming.ManifestAssetName)
                ?? throw new PackException("the dependency manifest cannot be read back for the report.");
            // ToDictionary runs to its end here, so the manifest is no longer queried once the
            // finally block unloads the bundle.
            return manifest.Bundles().ToDictionary(n => n, n => (manifest.DirectDependenciesOf(n), manifest.DependenciesOf(n)), StringComparer.Ordinal);
        }
        finally { bundle.Unload(true); }
    }

    private static List<Asset> BundleAssets(PackBuilder.BuiltFile file)
    {
        var bundle = Open(file.Bytes);
        try
        {
            // A texture's sprites are further entries of its name without bytes of their own: they count with it.
            var assets = new List<Asset>();
            // The first entry of a name supplies kind and bytes, so the bundle's table must list a
            // texture ahead of its sprites. A texture followed by three sprite entries of its name
            // becomes one asset with Sprites = 3.
            foreach (var group in bundle.Entries.GroupBy(e => e.Name, StringComparer.Ordinal))
            {
                var main = group.First();
                // The span is used only for its length and digest before the bundle is unloaded;
                // the asset does not keep it.
                var bytes = bundle.ReadStoredBytes(main).Span;
                assets.Add(new Asset(file.LogicalName, main.Name, main.Kind, bytes.Length, group.Count(e => e.Kind == AssetLoaders.Sprite), Digest(bytes)));
            }
            return assets;
        }
        finally { bundle.Unload(true); }
    }

    private static Bundle Open(byte[] file)
    {
        // The length is tested first because slicing a shorter file would throw a range error
        // instead of the PackException. What follows the prefix is the bundle proper, and only
        // that part is opened.
        if (file.Length < BundleWriter.FilePrefixLength || !file.AsSpan(0, BundleWriter.FilePrefixLength).SequenceEqual(BundleWriter.FilePrefix))
            throw new PackException("a built bundle has no bundle file prefix.");
        return Bundle.OpenMemory(file.AsMemory(BundleWriter.FilePrefixLength)) ?? throw new PackException("a built bundle cannot be read back for the report.");
    }

    /// <summary>The script bundles are scrambled with the secret key: list their sources instead.</summary>
    private static List<Asset> ScriptAssets(string bundle, ContentConfig.ScriptConfig scripts, ContentPaths paths)
    {
        // Any name but the code bundle's selects the config folder, so callers must pass one of
        // the two script bundle names.
        var folder = bundle == ScriptBundleCipher.CodeBundleName ? scripts.Lua : scripts.Config;
        var what = $"script folder '{folder}'";
        var assets = new List<Asset>();
        foreach (var f in paths.FilesUnder(paths.Resolve(folder, what), what))
        {
            var rel = paths.Relative(f);
            // The match is case-sensitive, and files with other endings are not listed.
            if (!rel.EndsWith(".bytes", StringComparison.Ordinal)) continue;
            var bytes = File.ReadAllBytes(f);
            // Size and digest are those of the source file, so they can be compared with other
            // assets but do not add up to the size of the shipped bundle.
            assets.Add(new Asset(bundle, rel, AssetLoaders.Text, bytes.Length, 0, Digest(bytes)));
        }
        return assets;
    }

    private static string Digest(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>What a client holding the previous version downloads: every file whose digest is new, by level.</summary>
    private static Update UpdateFrom(string previous, string resObscur, PackBuilder.Result result)
    {
        // Accepts either the output folder or its server folder: a "server" subfolder wins if
        // there is one.
        var folder = Directory.Exists(Path.Combine(previous, "server")) ? Path.Combine(previous, "server") : previous;
        var prefix = HotFixNaming.VersionFileName(resObscur) + "_";
        // A missing folder gives no candidates, so it ends in the same PackException as a folder
        // without manifests.
        var candidates = Directory.Exists(folder) ? Directory.GetFiles(folder, prefix + "*") : [];
        // The rest of the name after the prefix must be digits only, which drops names such as
        // "..._12.bak". Versions are compared as numbers, so 10 ranks above 9, where sorting by
        // name would put 9 first.
        var found = candidates
            .Select(f => (File: f, Ok: int.TryParse(Path.GetFileName(f)[prefix.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int v), Version: v))
            .Where(c => c.Ok).OrderByDescending(c => c.Version).ToList();
        if (found.Count == 0) throw new PackException($"--previous: '{previous}' holds no version manifest of a build with these settings.");
        var old = HotFixManifestText.Read(File.ReadAllBytes(found[0].File));
        // No files together with version 0 is taken as the sign that the text was not a manifest.
        // An empty file list with another version number is accepted.
        if (old.ResFileByName.Count == 0 && old.ResVersion == 0) throw new PackException($"--previous: '{found[0].File}' is no version manifest.");

        // Files are matched by their manifest name, not the logical one. A name the old manifest
        // lacks or a different MD5 counts as changed; the case of the hex digits does not matter.
        var changed = result.Files
            .Where(f => !old.ResFileByName.TryGetValue(f.Entry.Name, out var was) || !string.Equals(was.MD5, f.Entry.MD5, StringComparison.OrdinalIgnoreCase))
            .ToList();
        // Sizes are added as long, so the total is not limited to the range of int.
        var levels = changed.GroupBy(f => f.Entry.Level).OrderBy(g => g.Key)
            .Select(g => new UpdateLevel(g.Key, g.Select(f => f.LogicalName).Order(StringComparer.Ordinal).ToList(), g.Sum(f => (long)f.Entry.Size))).ToList();
        var current = result.Files.Select(f => f.Entry.Name).ToHashSet(StringComparer.Ordinal);
        // With old files a, b, c and new files a (same), b (changed), d (new), two files are
        // changed, 3 - 2 = 1 is unchanged, and 1 is removed, namely c.
        return new Update(old.ResVersion, result.Version, levels, result.Files.Count - changed.Count, old.ResFileByName.Keys.Count(n => !current.Contains(n)));
    }

    // ---- report.json ----

    public static byte[] ToJson(Report r)
    {
        // Properties are written in a fixed order and lists in the order Read gave them, so equal
        // reports give equal bytes. A change to a property name or its place changes the file for
        // whoever reads it.
        using var ms = new MemoryStream();
        // The writer has its own block because disposing it flushes the last JSON into the stream,
        // which must happen before the newline is added and the array is taken.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", r.Version);
            w.WriteNumber("files", r.Bundles.Count);
            w.WriteNumber("bytes", r.Bundles.Sum(b => b.Bytes));
            w.WriteNumber("packageBytes", r.Bundles.Where(b => b.InPackage).Sum(b => b.Bytes));
            w.WriteStartArray("bundles");
            foreach (var b in r.Bundles)
            {
                w.WriteStartObject();
                w.WriteString("name", b.Name);
                w.WriteString("file", b.File);
                w.WriteString("md5", b.MD5);
                w.WriteNumber("bytes", b.Bytes);
                w.WriteNumber("level", b.Level);
                w.WriteBoolean("local", b.Local);
                w.WriteBoolean("package", b.InPackage);
                Strings(w, "dependencies", b.Dependencies);
                Strings(w, "allDependencies", b.AllDependencies);
                w.WriteStartArray("assets");
                foreach (var a in b.Assets)
                {
                    w.WriteStartObject();
                    w.WriteString("name", a.Name);
                    w.WriteString("kind", a.Kind);
                    w.WriteNumber("bytes", a.Bytes);
                    // Written only when there are sprites, so a reader must take a missing value
                    // as 0.
                    if (a.Sprites > 0) w.WriteNumber("sprites", a.Sprites);
                    w.WriteString("sha256", a.Digest);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("levels");
            foreach (var l in r.Levels)
            {
                w.WriteStartObject();
                w.WriteNumber("level", l.Level);
                w.WriteNumber("files", l.Files);
                w.WriteNumber("bytes", l.Bytes);
                w.WriteNumber("packageBytes", l.PackageBytes);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("duplicates");
            foreach (var d in r.Duplicates)
            {
                w.WriteStartObject();
                w.WriteString("sha256", d.Digest);
                w.WriteNumber("bytes", d.Bytes);
                // One copy is needed, so only the others count: 3 copies of 100 bytes give 200.
                w.WriteNumber("wastedBytes", d.Bytes * (d.Copies.Count - 1));
                w.WriteStartArray("copies");
                foreach (var a in d.Copies) AssetRef(w, a);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("largestAssets");
            foreach (var a in r.Largest) AssetRef(w, a);
            w.WriteEndArray();
            // Without a previous build the whole "update" object is absent, not null.
            if (r.Update is { } u)
            {
                w.WriteStartObject("update");
                w.WriteNumber("fromVersion", u.FromVersion);
                w.WriteNumber("toVersion", u.ToVersion);
                // The update's totals are not stored in the record but summed over its levels, so
                // they always agree with the list below.
                w.WriteNumber("files", u.Levels.Sum(l => l.Files.Count));
                w.WriteNumber("bytes", u.Levels.Sum(l => l.Bytes));
                w.WriteNumber("unchanged", u.Unchanged);
                w.WriteNumber("removed", u.Removed);
                w.WriteStartArray("levels");
                foreach (var l in u.Levels)
                {
                    w.WriteStartObject();
                    w.WriteNumber("level", l.Level);
                    w.WriteNumber("bytes", l.Bytes);
                    Strings(w, "files", l.Files);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>
    /// Writes a named array into the object that is currently open; an empty sequence gives an
    /// empty array, not a missing property.
    /// </summary>
    private static void Strings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (var v in values) w.WriteStringValue(v);
        w.WriteEndArray();
    }

    /// <summary>
    /// Short form of an asset, without digest or sprite count. Bundle and asset name together lead
    /// to the full entry under "bundles".
    /// </summary>
    private static void AssetRef(Utf8JsonWriter w, Asset a)
    {
        w.WriteStartObject();
        w.WriteString("bundle", a.Bundle);
        w.WriteString("asset", a.Name);
        w.WriteString("kind", a.Kind);
        w.WriteNumber("bytes", a.Bytes);
        w.WriteEndObject();
    }

    // ---- report.html ----

    public static string ToHtml(Report r) => BuildReportHtml.Render(r);
}
