/*
 * Packs a content folder into a package folder for the player and a server folder for downloads.
 * Build reads the configuration, plans the bundles (which files, assets and dependencies each
 * has), turns the plans into bytes, adds the dependency manifest and the optional script bundles,
 * and hands the list to Write. Disk output happens only in Write, so an error while planning or
 * packing leaves an earlier output as it was. BuildBundle takes the same planning path for a
 * single bundle and returns its bytes. Problems that need not stop a build are gathered in
 * Warnings.
 */
using System.Text.Json;
using Kovel.Assets;

namespace Packer;

/// <summary>
/// Builds the player's package folder and the resource server folder from a content folder. Output depends
/// only on the input: files are walked in ordinal order and bundles carry no times, so the same content gives
/// the same bytes, and a new version changes only the files whose content changed.
/// </summary>
public sealed class PackBuilder
{
    private readonly PackOptions _options;
    private readonly ContentPaths _paths;
    private readonly List<string> _warnings = new();

    public PackBuilder(PackOptions options)
    {
        _options = options;
        _paths = new ContentPaths(options.ContentFolder);
    }

    /// <summary>
    /// Grows while Build runs, so read it afterwards. It receives references to assets that are in
    /// no bundle and script folders without .bytes files; a second Build on the same object adds to
    /// the list.
    /// </summary>
    public IReadOnlyList<string> Warnings => _warnings;

    /// <summary>One file of the version with where it goes.</summary>
    public sealed record BuiltFile(string LogicalName, HotFixFile Entry, bool InPackage, byte[] Bytes);

    /// <summary>
    /// Files lists the content bundles in declaration order, then the dependency manifest, then the
    /// script bundles if there are any. StreamingFolder lies inside PackageFolder.
    /// </summary>
    public sealed record Result(string PackageFolder, string StreamingFolder, string ServerFolder, int Version, IReadOnlyList<BuiltFile> Files);

    /// <summary>
    /// What is known of a bundle before its bytes are written. PlanBundle fills the assets, the raw
    /// references and the declared dependencies; PlanBundles then turns references into entries of
    /// Direct.
    /// </summary>
    private sealed class BundlePlan
    {
        public required ContentConfig.BundleConfig Config;
        public readonly List<(string Name, string Kind, string Meta, byte[] Payload)> Assets = new();
        /// <summary>
        /// Names of the bundles needed directly. Being a sorted set, it gives the manifest the same
        /// order however the references were met, and repeated references collapse into one.
        /// </summary>
        public readonly SortedSet<string> Direct = new(StringComparer.Ordinal);
        /// <summary>
        /// Asset paths as written in the JSON, repeats included. They stay unresolved until the
        /// owner of each file is known.
        /// </summary>
        public readonly List<string> References = new();
    }

    public Result Build()
    {
        var configPath = _paths.Resolve("content.json", "content.json");
        if (!File.Exists(configPath)) throw new PackException($"'{_paths.Root}' has no content.json.");
        var config = ContentConfig.Read(configPath);
        var settingsPath = _options.SettingsFile ?? Path.Combine(_paths.Root, "settings.json");
        if (!File.Exists(settingsPath)) throw new PackException($"no build settings: pass --settings FILE (looked for '{settingsPath}').");
        var settings = PackSettings.Read(settingsPath);

        var plans = PlanBundles(config);
        // Only the manifest follows this order; the bundles themselves are written in declaration
        // order.
        var order = BuildOrder(plans);
        var files = new List<BuiltFile>();
        foreach (var plan in plans)
        {
            var writer = new BundleWriter(plan.Config.Name) { IsSceneBundle = plan.Config.Name.EndsWith(".kovel", StringComparison.Ordinal) };
            foreach (var a in plan.Assets) writer.Add(a.Name, a.Kind, a.Payload, a.Meta);
            files.Add(MakeFile(plan.Config.Name, writer.ToFileBytes(), plan.Config, settings.ResObscur, lowerCase: false));
        }

        // One manifest entry per bundle: its name, what it needs directly, and the full list of
        // what it needs in dependency order.
        var manifest = BundleManifest.Write(order.Select(p => (p.Config.Name, p.Direct.ToArray(), AllDependencies(p, plans, order))));
        var manifestBundle = new BundleWriter(HotFixNaming.ManifestBundleName).Add(HotFixNaming.ManifestAssetName, AssetLoaders.Manifest, manifest);
        files.Add(MakeFile(HotFixNaming.ManifestBundleName, manifestBundle.ToFileBytes(), config.Manifest, settings.ResObscur, lowerCase: true));

        // Without a "scripts" section neither script bundle is made. With one, both share its
        // download class.
        if (config.Scripts != null)
        {
            files.Add(MakeFile(ScriptBundleCipher.ConfigBundleName, ScriptBundle(ScriptBundleCipher.ConfigBundleName, config.Scripts.Config, settings), config.Scripts, settings.ResObscur, lowerCase: false));
            files.Add(MakeFile(ScriptBundleCipher.CodeBundleName, ScriptBundle(ScriptBundleCipher.CodeBundleName, config.Scripts.Lua, settings), config.Scripts, settings.ResObscur, lowerCase: false));
        }

        return Write(config, settings, files);
    }

    // ---- bundles ----

    private List<BundlePlan> PlanBundles(ContentConfig config)
    {
        var plans = new List<BundlePlan>();
        // Maps a content path to the bundle that holds it. PlanBundle fills it as it goes; it
        // serves both to refuse a file in two bundles and to resolve references.
        var owner = new Dictionary<string, BundlePlan>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var b in config.Bundles)
        {
            var what = $"bundle '{b.Name}'";
            // "Prefabs/hero.prefab", "/a", "a\b" and "a/../b" are refused, as is an empty name.
            if (b.Name.Length == 0 || b.Name != b.Name.ToLowerInvariant() || b.Name.Contains('\\') || b.Name.StartsWith('/') || b.Name.Split('/').Contains(".."))
                throw new PackException($"{what}: a bundle name is a lower-case relative path with '/' separators.");
            // Build adds bundles under these names itself, so a declared one would clash with
            // them.
            if (b.Name is HotFixNaming.ManifestBundleName or ScriptBundleCipher.CodeBundleName or ScriptBundleCipher.ConfigBundleName)
                throw new PackException($"{what}: the name is reserved.");
            if (!names.Add(b.Name)) throw new PackException($"{what} is declared twice.");
            plans.Add(PlanBundle(b, owner, what));
        }
        // A second pass, because a bundle may refer to an asset of a bundle declared after it,
        // whose files are not in owner until the first pass ends.
        foreach (var plan in plans)
        {
            foreach (var reference in plan.References)
            {
                // The lookup is ordinal, so a reference in other letter case counts as missing. A
                // reference within the same bundle adds no dependency.
                if (owner.TryGetValue(reference, out var target)) { if (target != plan) plan.Direct.Add(target.Config.Name); }
                else _warnings.Add($"bundle '{plan.Config.Name}' refers to '{reference}', which is in no bundle; the reference stays empty.");
            }
            // Names from owner are known already, so this catches the ones typed under
            // "dependencies". BuildOrder and AllDependencies index by name without a check and
            // rely on it.
            foreach (var d in plan.Direct)
                if (!names.Contains(d)) throw new PackException($"bundle '{plan.Config.Name}' depends on the unknown bundle '{d}'.");
        }
        return plans;
    }

    /// <summary>
    /// Turns one configured bundle into a plan and claims its files in owner. Declared dependencies
    /// are copied unchecked; PlanBundles checks them once the names are all known.
    /// </summary>
    private BundlePlan PlanBundle(ContentConfig.BundleConfig b, Dictionary<string, BundlePlan> owner, string what)
    {
        var plan = new BundlePlan { Config = b };
        var sources = CollectFiles(b, what);
        if (sources.Count == 0) throw new PackException($"{what} has no files.");
        bool scene = b.Name.EndsWith(".kovel", StringComparison.Ordinal);
        foreach (var full in sources)
        {
            var rel = _paths.Relative(full);
            // Also catches a file listed twice in one bundle, since the first mention has already
            // claimed it; the message then names the same bundle twice.
            if (owner.TryGetValue(rel, out var other)) throw new PackException($"{what}: '{rel}' is already in bundle '{other.Config.Name}'.");
            owner[rel] = plan;
            AddAsset(plan, full, rel, scene, what);
        }
        foreach (var d in b.Dependencies ?? []) plan.Direct.Add(d);
        return plan;
    }

    /// <summary>
    /// One bundle of the content, as its file holds it without the prefix (for <c>Bundle.OpenMemory</c>): tools
    /// and sample scenes that need a single bundle without packing everything.
    /// </summary>
    public byte[] BuildBundle(string name)
    {
        var configPath = _paths.Resolve("content.json", "content.json");
        if (!File.Exists(configPath)) throw new PackException($"'{_paths.Root}' has no content.json.");
        var b = ContentConfig.Read(configPath).Bundles.FirstOrDefault(x => x.Name == name)
            ?? throw new PackException($"content.json declares no bundle '{name}'.");
        // The owner map is empty, so a clash with another bundle's files is not noticed here.
        // References are gathered but not resolved, so this path gives no dependencies and no
        // warnings.
        var plan = PlanBundle(b, new Dictionary<string, BundlePlan>(StringComparer.Ordinal), $"bundle '{name}'");
        var writer = new BundleWriter(name) { IsSceneBundle = name.EndsWith(".kovel", StringComparison.Ordinal) };
        foreach (var a in plan.Assets) writer.Add(a.Name, a.Kind, a.Payload, a.Meta);
        return writer.ToBytes();
    }

    /// <summary>
    /// Returns full paths in packing order: ordinal for a folder or pattern, as written for
    /// "files", with the main asset moved to the front.
    /// </summary>
    private List<string> CollectFiles(ContentConfig.BundleConfig b, string what)
    {
        // Counts what is present, not what is filled: an empty "files" list passes here and is
        // refused by PlanBundle for having no files.
        int ways = (b.Folder != null ? 1 : 0) + (b.Pattern != null ? 1 : 0) + (b.Files != null ? 1 : 0);
        if (ways != 1) throw new PackException($"{what}: give exactly one of \"folder\", \"pattern\" or \"files\".");
        List<string> files;
        if (b.Folder != null) files = _paths.FilesUnder(_paths.Resolve(b.Folder, what), what);
        else if (b.Pattern != null) files = _paths.Glob(b.Pattern, what);
        else
        {
            files = new List<string>();
            foreach (var f in b.Files!)
            {
                var full = _paths.Resolve(f, what);
                if (!File.Exists(full)) throw new PackException($"{what}: '{f}' does not exist.");
                files.Add(full);
            }
        }
        if (b.Main != null)
        {
            // Compared as full paths, so "a/./b.png" finds "a/b.png". With files a, b, c and main
            // c, the order becomes c, a, b.
            var main = _paths.Resolve(b.Main, what);
            if (!files.Remove(main)) throw new PackException($"{what}: the main asset '{b.Main}' is not among its files.");
            files.Insert(0, main);
        }
        return files;
    }

    /// <summary>
    /// Turns one source file into none, one or several assets. The special sources are tried first,
    /// because they are converted; other files are stored as they are, with a kind taken from the
    /// extension.
    /// </summary>
    private void AddAsset(BundlePlan plan, string full, string rel, bool sceneBundle, string what)
    {
        if (NavMeshStep.Handles(rel))
        {
            // The mesh paths inside the source go through the same resolver as other content
            // paths, so they cannot leave the content folder.
            var navigation = NavMeshStep.Bake(full, rel, p => _paths.Resolve(p, what));
            plan.Assets.Add((navigation.Name, navigation.Kind, "", navigation.Payload));
            return;
        }
        // Adds no asset of its own, though the file stays claimed for this bundle.
        if (GltfImport.IsCompanion(full)) return;
        if (GltfImport.IsModel(rel))
        {
            if (sceneBundle) throw new PackException($"{what}: '{rel}': a scene bundle (\".kovel\") holds scenes only, and scenes go into scene bundles.");
            List<GltfImport.Asset> imported;
            try { imported = GltfImport.Import(full, rel); }
            catch (PackException e) { throw new PackException($"{what}: {e.Message}"); }
            // One model can give several assets; one without an entry name takes the model's own
            // path.
            foreach (var a in imported) plan.Assets.Add((a.Entry ?? rel, a.Kind, "", a.Payload));
            return;
        }
        var kind = AssetLoaders.KindForPath(rel) ?? throw new PackException($"{what}: '{rel}' has no known asset kind (extension '{Path.GetExtension(rel)}').");
        // Both sides must agree: a prefab in a ".kovel" bundle fails, and so does a scene in any
        // other.
        if (sceneBundle != (kind == AssetLoaders.Scene))
            throw new PackException($"{what}: '{rel}': a scene bundle (\".kovel\") holds scenes only, and scenes go into scene bundles.");
        var payload = File.ReadAllBytes(full);
        var meta = ReadMeta(full, rel);
        // Parsed only to find errors while packing; the result is dropped and the file's own bytes
        // are stored. The controller and texture checks below work the same way.
        if (kind is AssetLoaders.Prefab or AssetLoaders.Scene)
        {
            try { ObjectTree.Parse(payload); }
            catch (FormatException e) { throw new PackException($"{what}: '{rel}': {e.Message}"); }
        }
        if (kind is AssetLoaders.Controller)
        {
            try { Kovel.Animations.AnimatorController.FromJson(payload, null, rel); }
            catch (FormatException e) { throw new PackException($"{what}: {e.Message}"); }
        }
        if (kind is AssetLoaders.Texture && Kovel.Rendering.Texture2D.FromImage(payload) == null)
            throw new PackException($"{what}: '{rel}' is not a PNG or JPEG image.");
        // Goes by the bytes rather than the kind, so a text asset that happens to be a JSON object
        // is searched for references too.
        if (LooksLikeJson(payload)) CollectReferences(payload, plan.References);
        plan.Assets.Add((rel, kind, meta?.Stored ?? "", payload));
        // Each sprite is stored with an empty payload and its JSON as meta, so a texture with 3
        // sprites makes 4 entries.
        if (kind == AssetLoaders.Texture && meta != null)
        {
            // Sprites of a texture are further assets of the same name.
            foreach (var sprite in meta.Sprites) plan.Assets.Add((rel, AssetLoaders.Sprite, sprite, []));
        }
    }

    /// <summary>
    /// Stored is the whole settings file as JSON text; Sprites holds the text of each sprite in it.
    /// </summary>
    private sealed record Meta(string Stored, List<string> Sprites);

    /// <summary>
    /// Gives null when there is no settings file, which is not an error. A single "sprite" comes
    /// before those in the "sprites" array, and both may be present. Unlike content.json, comments
    /// and trailing commas are refused here.
    /// </summary>
    private static Meta? ReadMeta(string full, string rel)
    {
        var path = full + ".meta";
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new PackException($"'{rel}.meta' must be a JSON object.");
            var sprites = new List<string>();
            if (doc.RootElement.TryGetProperty("sprite", out var one)) sprites.Add(one.GetRawText());
            if (doc.RootElement.TryGetProperty("sprites", out var many))
                foreach (var s in many.EnumerateArray()) sprites.Add(s.GetRawText());
            return new Meta(doc.RootElement.GetRawText(), sprites);
        }
        catch (JsonException e)
        {
            throw new PackException($"'{rel}.meta': malformed JSON: {e.Message}");
        }
    }

    /// <summary>
    /// Looks at the first byte that is not white space and wants "{". An empty or blank payload, or
    /// one whose root is an array, gives false.
    /// </summary>
    private static bool LooksLikeJson(byte[] payload)
    {
        foreach (var b in payload)
        {
            if (b is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') continue;
            return b == (byte)'{';
        }
        return false;
    }

    /// <summary>Every {"asset": path} inside a JSON asset.</summary>
    private static void CollectReferences(byte[] json, List<string> into)
    {
        // The document is parsed completely before Walk starts, so text that turns out not to be
        // JSON adds no references.
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            Walk(doc.RootElement);
        }
        catch (JsonException)
        {
            // Not JSON after all: a text asset that starts with a brace.
        }

        void Walk(JsonElement e)
        {
            if (e.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in e.EnumerateObject())
                {
                    // Matches at any depth. An "asset" that is not a string is walked like other
                    // values, so {"asset":{"asset":"x.png"}} yields x.png.
                    if (p.Name == "asset" && p.Value.ValueKind == JsonValueKind.String) into.Add(p.Value.GetString()!);
                    else Walk(p.Value);
                }
            }
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var item in e.EnumerateArray()) Walk(item);
        }
    }

    /// <summary>Bundles ordered so that each comes after the bundles it needs (declaration order otherwise).</summary>
    private static List<BundlePlan> BuildOrder(List<BundlePlan> plans)
    {
        // Depth-first walk that adds a bundle after its dependencies: with a needing b and b
        // needing c, the order is c, b, a.
        var byName = plans.ToDictionary(p => p.Config.Name, StringComparer.Ordinal);
        var order = new List<BundlePlan>();
        var state = new Dictionary<BundlePlan, int>();
        foreach (var p in plans) Visit(p);
        return order;

        void Visit(BundlePlan p)
        {
            // Any recorded state ends the visit. If a and b need each other and a is declared
            // first, b is reached from a, its way back to a is cut, and the order is b, a.
            if (state.TryGetValue(p, out int s)) return; // done, or on the path (a cycle is cut here)
            state[p] = 1;
            foreach (var d in p.Direct) Visit(byName[d]);
            state[p] = 2;
            order.Add(p);
        }
    }

    /// <summary>
    /// Follows direct dependencies until no new name turns up. With a needing b and b needing c,
    /// the result for a is c, b.
    /// </summary>
    private static string[] AllDependencies(BundlePlan plan, List<BundlePlan> plans, List<BundlePlan> order)
    {
        var byName = plans.ToDictionary(p => p.Config.Name, StringComparer.Ordinal);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<string>(plan.Direct);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            // Skipping the bundle's own name keeps it out of its own list when it is part of a
            // cycle; the seen set makes the loop end.
            if (n == plan.Config.Name || !seen.Add(n)) continue;
            foreach (var d in byName[n].Direct) queue.Enqueue(d);
        }
        // Filtering the build order, rather than returning names as found, puts dependencies
        // before the bundles that need them.
        return order.Where(p => seen.Contains(p.Config.Name)).Select(p => p.Config.Name).ToArray();
    }

    // ---- scripts ----

    private byte[] ScriptBundle(string name, string folder, PackSettings settings)
    {
        // Packs the .bytes files below a folder under their content-relative paths, then scrambles
        // the result with the key from the settings. A folder without such files still gives a
        // bundle, with a warning.
        var what = $"script folder '{folder}'";
        var full = _paths.Resolve(folder, what);
        var writer = new BundleWriter(name);
        foreach (var f in _paths.FilesUnder(full, what))
        {
            var rel = _paths.Relative(f);
            // The match is case sensitive, and other files are passed over without a message.
            if (!rel.EndsWith(".bytes", StringComparison.Ordinal)) continue;
            writer.Add(rel, AssetLoaders.Text, File.ReadAllBytes(f));
        }
        if (writer.Count == 0) _warnings.Add($"{what} holds no .bytes files.");
        return ScriptBundleCipher.Scramble(writer.ToBytes(), settings.BundleKey, BundleWriter.FilePrefix);
    }

    // ---- output ----

    private static BuiltFile MakeFile(string logical, byte[] bytes, ContentConfig.FileClass cls, string resObscur, bool lowerCase)
    {
        // The stored name comes from the logical name, not the content, so a changed bundle keeps
        // its Name while MD5 follows the bytes. The hash covers exactly the bytes that Write puts
        // on disk.
        var entry = new HotFixFile
        {
            Name = HotFixNaming.Md5Name(logical, resObscur, lowerCase),
            MD5 = HotFixNaming.Md5Hex(bytes),
            Size = bytes.Length,
            Local = cls.Local,
            Level = cls.Level,
        };
        return new BuiltFile(logical, entry, cls.Package, bytes);
    }

    /// <summary>
    /// Checks the folders, clears them, and writes the files, the two version manifests, the launch
    /// files, the resources and the settings. A failure part way, such as a missing launch file,
    /// leaves the new output incomplete.
    /// </summary>
    private Result Write(ContentConfig config, PackSettings settings, List<BuiltFile> files)
    {
        var outRoot = Path.GetFullPath(_options.OutputFolder);
        // Tested both ways because package and server are deleted next: content below them would
        // be lost, and output inside the content folder could be picked up as input by a later
        // run. Equal paths are refused too.
        if (IsInside(outRoot, _paths.Root) || IsInside(_paths.Root, outRoot))
            throw new PackException("the output folder and the content folder may not contain each other.");
        var package = Path.Combine(outRoot, "package");
        var data = Path.Combine(package, "Vandoria_Data");
        var streaming = Path.Combine(data, "StreamingAssets");
        var server = Path.Combine(outRoot, "server");
        // Removes files left from an earlier build. The File.Copy calls further on need this,
        // since they fail when the target exists.
        Recreate(package);
        Recreate(server);
        Directory.CreateDirectory(streaming);

        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Checked before writing, as the second file would otherwise replace the first without
            // notice.
            if (!names.Add(f.Entry.Name)) throw new PackException($"two files share the stored name {f.Entry.Name} ('{f.LogicalName}').");
            // The package gets only the files marked for it; the server gets them all, under a
            // name made from the whole entry.
            if (f.InPackage) File.WriteAllBytes(Path.Combine(streaming, f.Entry.Name), f.Bytes);
            File.WriteAllBytes(Path.Combine(server, HotFixNaming.ServerFileName(f.Entry)), f.Bytes);
        }
        // The package's manifest lists only what ships in it, and its flag is true only if nothing
        // was left out: 8 of 10 files shipped gives false. The server's manifest lists all files
        // and always passes true.
        var shipped = files.Where(f => f.InPackage).Select(f => f.Entry).ToList();
        bool full = shipped.Count == files.Count;
        File.WriteAllBytes(Path.Combine(streaming, HotFixNaming.VersionFileName(settings.ResObscur)), HotFixManifestText.Write(config.Version, full, shipped));
        File.WriteAllBytes(Path.Combine(server, HotFixNaming.ServerVersionFileName(settings.ResObscur, config.Version)),
            HotFixManifestText.Write(config.Version, true, files.Select(f => f.Entry)));

        // Walks the fixed name list; launch files that are absent or null in the configuration are
        // skipped. The target name is the ResObscur setting followed directly by the launch name.
        foreach (var name in ContentConfig.LaunchNames)
        {
            if (!config.Launch.TryGetValue(name, out var source) || source == null) continue;
            var src = _paths.Resolve(source, $"launch file '{name}'");
            if (!File.Exists(src)) throw new PackException($"launch file '{name}': '{source}' does not exist.");
            File.Copy(src, Path.Combine(streaming, settings.ResObscur + name));
        }
        if (config.Resources != null) CopyResources(_paths.Resolve(config.Resources, "resources"), Path.Combine(data, "Resources"));
        File.WriteAllBytes(Path.Combine(data, "settings.json"), settings.FileBytes);
        return new Result(package, streaming, server, config.Version, files);
    }

    /// <summary>
    /// Copies loose files, keeping their subfolders, instead of packing them. FilesUnder leaves out
    /// .meta files, so they are added back here; it also runs first and reports a missing folder.
    /// </summary>
    private void CopyResources(string from, string to)
    {
        foreach (var f in _paths.FilesUnder(from, "resources").Concat(Directory.GetFiles(from, "*.meta", SearchOption.AllDirectories)).Distinct().OrderBy(f => f, StringComparer.Ordinal))
        {
            // FilesUnder has checked its own files for links, but the .meta files added to them
            // have not been checked yet.
            _paths.CheckLinks(f, "resources", _paths.Relative(f));
            var rel = Path.GetRelativePath(from, f);
            var kind = AssetLoaders.KindForPath(rel);
            // Settings files have no asset kind and are copied without these checks; other files
            // need a known kind, and prefabs and scenes must parse.
            if (!f.EndsWith(".meta", StringComparison.OrdinalIgnoreCase))
            {
                if (kind == null) throw new PackException($"resources: '{_paths.Relative(f)}' has no known asset kind.");
                if (kind is AssetLoaders.Prefab or AssetLoaders.Scene)
                {
                    try { ObjectTree.Parse(File.ReadAllBytes(f)); }
                    catch (FormatException e) { throw new PackException($"resources: '{_paths.Relative(f)}': {e.Message}"); }
                }
            }
            var target = Path.Combine(to, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
    }

    /// <summary>
    /// Deletes the folder with everything in it, including files the packer did not make, and
    /// leaves it empty.
    /// </summary>
    private static void Recreate(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
    }

    /// <summary>
    /// Expects full paths. A folder counts as inside itself, and the added separator keeps
    /// "/work/content2" from passing as inside "/work/content".
    /// </summary>
    private static bool IsInside(string path, string folder) =>
        path == folder || path.StartsWith(folder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
