using System.Text;

namespace Vandoria.Fuzz;

/// <summary>
/// The hot-update manifest as the server sends it, and the device copy the client appends to after each
/// download. An accepted manifest must survive both writers: written whole, or as the device writes it.
/// </summary>
internal static class HotFixTargets
{
    // The device copy is a stored file like any other: a digest name.
    private const string DeviceName = "d41d8cd98f00b204e9800998ecf8427e.bytes";

    public static IEnumerable<FuzzTarget> All()
    {
        // The refusals the manager catches when it reads a manifest.
        yield return new FuzzTarget("manifest", ReadManifest,
            FuzzTargets.Refuses(typeof(FormatException), typeof(OverflowException), typeof(ArgumentException), typeof(InvalidDataException)));
    }

    private static void ReadManifest(byte[] input)
    {
        var version = HotFixManifestText.Read(input);
        HotFixStore.CheckEntries(version);

        var whole = HotFixManifestText.Read(HotFixManifestText.Write(version.ResVersion, version.IsResFull, version.ResFileByName.Values));
        Same(version, whole, full: true, "written whole");

        // The device writes its copy once it has listed a file.
        if (version.ResFileByName.Count == 0) return;
        var path = Path.Combine(FuzzHost.Folder, DeviceName);
        File.Delete(path);
        var text = new StringBuilder(HotFixManifestText.HeaderLine(version.ResVersion, version.IsResFull));
        var device = new HotFixDeviceManifest(FuzzHost.Folder, DeviceName, text);
        foreach (var file in version.ResFileByName.Values) device.Add(file);
        device.Flush();
        var back = HotFixManifestText.Read(File.ReadAllBytes(path));
        HotFixStore.CheckEntries(back);
        Same(version, back, full: false, "written by the device");
    }

    private static void Same(HotFixVersion a, HotFixVersion b, bool full, string how)
    {
        if (a.ResVersion != b.ResVersion || a.IsResFull != b.IsResFull || a.ResFileByName.Count != b.ResFileByName.Count)
            throw new FuzzFinding($"the manifest {how} reads back differently");
        foreach (var (name, f) in a.ResFileByName)
        {
            if (!b.ResFileByName.TryGetValue(name, out var g) || g.MD5 != f.MD5 || g.Size != f.Size || (full && (g.Local != f.Local || g.Level != f.Level)))
                throw new FuzzFinding($"entry '{name}' of the manifest {how} reads back differently");
        }
    }
}
