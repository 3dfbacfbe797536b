/*
 * Builds each seed in memory and writes it to fuzz/corpus under a folder named after a fuzz
 * target, so each target starts from input its reader can get deep into. Write runs straight
 * through: the mesh bytes are made first because they are both a seed and a bundle entry, and the
 * script bundle is scrambled with the key its target later unscrambles with. MinimalFont assembles
 * a TrueType file from tables packed by its local Be helper. The real assets are read from the
 * repository's content folder, and a missing one stops the run with earlier seeds already on disk.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Kovel;
using Kovel.Assets;
using Kovel.Rendering;

namespace Vandoria.Fuzz;

/// <summary>
/// Writes the seeds that have no file of their own in the repository: containers built around the
/// repository's real assets (bundles, scrambled script bundles), a mesh, a minimal font, frames and a
/// saved preferences file. Run once with --make-seeds; the results are kept in the corpus folders.
/// </summary>
internal static class SeedMaker
{
    public static void Write(string repo)
    {
        var corpus = Path.Combine(repo, "fuzz", "corpus");
        string Content(string relative) => Path.Combine(repo, "content", relative);
        // Creates the folder when needed and replaces a file of the same name, so a second run
        // refreshes the seeds.
        void Put(string target, string name, byte[] bytes)
        {
            var dir = Path.Combine(corpus, target);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
        }

        // Four corners and two triangles sharing the diagonal 0-2; each index must stay below the
        // vertex count of 4.
        var quad = new Mesh("Quad")
        {
            Vertices = [new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        var mesh = quad.ToBytes();
        Put("mesh", "quad.mesh", mesh);

        // One entry for each of five loaders, so a mutated copy can reach them all through a
        // single container. The texture also carries its .meta text.
        var assets = new BundleWriter("fuzz/assets")
            .Add("Assets/Prefabs/Market.prefab", AssetLoaders.Prefab, File.ReadAllBytes(Content("Assets/Prefabs/Market.prefab")))
            .Add("Assets/Textures/Common/Checker.png", AssetLoaders.Texture, File.ReadAllBytes(Content("Assets/Textures/Common/Checker.png")), File.ReadAllText(Content("Assets/Textures/Common/Checker.png.meta")))
            .Add("Assets/Sound/Click.wav", AssetLoaders.Audio, File.ReadAllBytes(Content("Assets/Sound/Click.wav")))
            .Add("Assets/Meshes/Quad.mesh", AssetLoaders.Mesh, mesh)
            .Add("Assets/Text/Note.txt", AssetLoaders.Text, "hello"u8.ToArray());
        Put("bundle", "assets.bundle", assets.ToBytes());
        var scenes = new BundleWriter("fuzz/scenes") { IsSceneBundle = true }
            .Add("Assets/Scenes/Town.scene", AssetLoaders.Scene, File.ReadAllBytes(Content("Assets/Scenes/Town.scene")));
        Put("bundle", "scenes.bundle", scenes.ToBytes());

        // ScriptTargets compiles only names that start with Assets/Script/Lua/ and end in .bytes;
        // under another name an entry would be skipped.
        var code = new BundleWriter("script/lua")
            .Add("Assets/Script/Lua/Net/ServerList.bytes", AssetLoaders.Text, File.ReadAllBytes(Content("Assets/Script/Lua/Net/ServerList.bytes")))
            .Add("Assets/Script/Lua/UI/LoginScreen.bytes", AssetLoaders.Text, File.ReadAllBytes(Content("Assets/Script/Lua/UI/LoginScreen.bytes")));
        Put("scriptbundle", "lua.bytes", ScriptBundleCipher.Scramble(code.ToBytes(), ScriptTargets.Key, "KOVELBF1"u8));

        Put("font", "square.ttf", MinimalFont());

        // Save must write below this folder, because the file is read back from the same path. The
        // path is process-wide and stays changed after Write returns.
        Application.PersistentDataPath = Path.Combine(FuzzHost.Folder, "seed");
        Preferences.SetInt("volume", 7);
        Preferences.SetFloat("scale", 1.25f);
        Preferences.SetString("name", "Ada \u00e9");
        Preferences.Save();
        Put("preferences", "saved.json", File.ReadAllBytes(Path.Combine(Application.PersistentDataPath, Preferences.FileName)));
    }

    /// <summary>A TrueType font of two glyphs (none, and a square for 'A'): the tables a loader needs and nothing else.</summary>
    private static byte[] MinimalFont()
    {
        // Packs each value big-endian in the given number of bytes, so (700, 2) gives 02 BC.
        // Shifts on an int use only the low five bits of the count, so 8-byte fields come out
        // right only for zero, the one value passed at that size.
        static byte[] Be(params (int Value, int Size)[] fields)
        {
            var b = new List<byte>();
            foreach (var (v, size) in fields)
                for (int i = size - 1; i >= 0; i--) b.Add((byte)(v >> (8 * i)));
            return b.ToArray();
        }
        var head = Be((0x00010000, 4), (0x00010000, 4), (0, 4), (0x5F0F3CF5, 4), (0, 2), (1000, 2), (0, 8), (0, 8),
            (100, 2), (0, 2), (600, 2), (700, 2), (0, 2), (8, 2), (2, 2), (0, 2), (0, 2));
        var hhea = Be((0x00010000, 4), (800, 2), (-200 & 0xFFFF, 2), (0, 2), (700, 2), (0, 2), (0, 2), (600, 2),
            (1, 2), (0, 2), (0, 2), (0, 8), (0, 2), (2, 2));
        var maxp = Be((0x00005000, 4), (2, 2));
        var hmtx = Be((500, 2), (0, 2), (700, 2), (100, 2));
        // Two segments, 32 bytes in all. Glyph numbers are code plus delta modulo 65536: 0x41 + (1
        // - 0x41) gives glyph 1, and the required closing segment gives 0xFFFF + 1 = 0, the
        // missing glyph.
        var format4 = Be((4, 2), (32, 2), (0, 2), (4, 2), (4, 2), (1, 2), (0, 2),
            (0x41, 2), (0xFFFF, 2), (0, 2), (0x41, 2), (0xFFFF, 2), ((1 - 0x41) & 0xFFFF, 2), (1, 2), (0, 2), (0, 2));
        var cmap = Be((0, 2), (1, 2), (3, 2), (1, 2), (12, 4)).Concat(format4).ToArray();
        // Points are stored as differences: x 100, +500, 0, -500 gives 100, 600, 600, 100, and y
        // gives 0, 0, 700, 700. The box in the header must agree with them.
        var glyph = Be((1, 2), (100, 2), (0, 2), (600, 2), (700, 2), (3, 2), (0, 2), (1, 1), (1, 1), (1, 1), (1, 1),
            (100, 2), (500, 2), (0, 2), (-500 & 0xFFFF, 2), (0, 2), (0, 2), (700, 2), (0, 2));
        // The short format, chosen in head, stores offsets halved: 0, 0, 17 for the 34-byte glyph.
        // Equal first entries make glyph 0 empty.
        var loca = Be((0, 2), (0, 2), (glyph.Length / 2, 2));
        var tables = new (string Tag, byte[] Data)[] { ("cmap", cmap), ("glyf", glyph), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp) };
        // The search fields follow from the table count: 64 is 16 times the largest power of two
        // not above 7, and 2 is its exponent. Both literals need changing if the count leaves 4 to
        // 7.
        var file = new List<byte>(Be((0x00010000, 4), (tables.Length, 2), (64, 2), (2, 2), (tables.Length * 16 - 64, 2)));
        int offset = 12 + 16 * tables.Length;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            // Offsets count from the file start: cmap lies at 124, and its 44 bytes put glyf at
            // 168. The recorded length leaves out the padding that aligns the next table to 4
            // bytes.
            file.AddRange(Be((0, 4), (offset + body.Count, 4), (data.Length, 4)));
            body.AddRange(data);
            while (body.Count % 4 != 0) body.Add(0);
        }
        file.AddRange(body);
        return file.ToArray();
    }
}
