using System.Text;
using Kovel.Rendering;
using PackerProgram = Packer.Program;

namespace Integration.Tests.Packer;

[Collection("Engine state")]
public sealed class PackerBuildTests : IDisposable
{
    private readonly PackerFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Two_builds_of_the_same_content_give_the_same_bytes()
    {
        PackerFixture.Build(PackerFixture.SampleContent, _fixture.Out("a"));
        PackerFixture.Build(_fixture.CopyOfSample(), _fixture.Out("b"));
        var a = PackerFixture.Tree(_fixture.Out("a"));
        var b = PackerFixture.Tree(_fixture.Out("b"));
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (path, bytes) in a) Assert.True(bytes.AsSpan().SequenceEqual(b[path]), path);
    }

    [Fact]
    public void A_version_bump_changes_only_the_changed_files()
    {
        var content = _fixture.CopyOfSample();
        var v1 = PackerFixture.Build(content, _fixture.Out("v1"));
        var config = Path.Combine(content, "content.json");
        File.WriteAllText(config, File.ReadAllText(config).Replace("\"version\": 1", "\"version\": 2"));
        var t = new Texture2D(64, 16);
        t.SetPixel(3, 3, new Kovel.Color32(1, 2, 3, 255));
        File.WriteAllBytes(Path.Combine(content, "Assets/Textures/Common/Gradient.png"), t.EncodeToPng());
        var v2 = PackerFixture.Build(content, _fixture.Out("v2"));

        var m1 = Manifest(v1, 1);
        var m2 = Manifest(v2, 2);
        Assert.Equal("1,True", m1[0]);
        Assert.Equal("2,True", m2[0]);
        Assert.Equal(m1.Length, m2.Length);
        var changed = HotFixNaming.Md5Name("textures/common", "", false);
        for (int i = 1; i < m1.Length; i++)
        {
            if (m1[i].StartsWith(changed, StringComparison.Ordinal))
            {
                Assert.NotEqual(m1[i].Split(',')[1], m2[i].Split(',')[1]);
                Assert.Equal(m1[i].Split(',')[0], m2[i].Split(',')[0]);
            }
            else Assert.Equal(m1[i], m2[i]);
        }
        var server1 = PackerFixture.Tree(v1.ServerFolder).Keys.Where(k => !k.StartsWith(HotFixNaming.VersionFileName(""))).ToHashSet();
        var server2 = PackerFixture.Tree(v2.ServerFolder).Keys.Where(k => !k.StartsWith(HotFixNaming.VersionFileName(""))).ToHashSet();
        Assert.Single(server2.Except(server1));
        Assert.StartsWith(changed + "_", server2.Except(server1).Single());
    }

    private static string[] Manifest(global::Packer.PackBuilder.Result r, int version) =>
        File.ReadAllText(Path.Combine(r.ServerFolder, HotFixNaming.VersionFileName("") + "_" + version), Encoding.UTF8).TrimEnd('\n').Split('\n');

    [Theory]
    [InlineData("\"folder\": \"Assets/Textures/Common\"", "\"folder\": \"../outside\"", "leaves the content folder")]
    [InlineData("\"folder\": \"Assets/Textures/Common\"", "\"folder\": \"/etc\"", "must be relative")]
    [InlineData("\"folder\": \"Assets/Textures/Common\"", "\"pattern\": \"../**/*.png\"", "must stay inside")]
    [InlineData("\"Launch/AppConfig\"", "\"../../AppConfig\"", "leaves the content folder")]
    [InlineData("\"name\": \"textures/common\"", "\"name\": \"Textures/Common\"", "lower-case relative path")]
    [InlineData("\"name\": \"data/notes\"", "\"name\": \"textures/common\"", "declared twice")]
    [InlineData("\"version\": 1,", "\"version\": 1, \"surprise\": 2,", "surprise")]
    public void Bad_content_is_refused_with_its_cause(string find, string replace, string cause)
    {
        var content = _fixture.CopyOfSample();
        var config = Path.Combine(content, "content.json");
        var text = File.ReadAllText(config);
        Assert.Contains(find, text);
        File.WriteAllText(config, text.Replace(find, replace));
        var e = Assert.Throws<global::Packer.PackException>(() => PackerFixture.Build(content, _fixture.Out("bad")));
        Assert.Contains(cause, e.Message);
    }

    [Fact]
    public void A_link_out_of_the_content_folder_is_refused()
    {
        var content = _fixture.CopyOfSample();
        var outside = Directory.CreateDirectory(Path.Combine(_fixture.Folder, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(content, "Assets", "Text", "secret.txt"), Path.Combine(outside, "secret.txt"));
        var e = Assert.Throws<global::Packer.PackException>(() => PackerFixture.Build(content, _fixture.Out("bad")));
        Assert.Contains("link that leaves", e.Message);
    }

    [Theory]
    [InlineData("Assets/Prefabs/Hero.prefab", "{ \"name\": ", "malformed JSON")]
    [InlineData("Assets/Textures/Common/Gradient.png", "not a png", "not a PNG or JPEG")]
    [InlineData("Assets/Textures/Common/Gradient.png.meta", "{ nope", "malformed JSON")]
    [InlineData("Assets/Text/Data.unknownkind", "x", "no known asset kind")]
    public void Broken_assets_are_refused(string file, string content, string cause)
    {
        var folder = _fixture.CopyOfSample();
        File.WriteAllText(Path.Combine(folder, file), content);
        var e = Assert.Throws<global::Packer.PackException>(() => PackerFixture.Build(folder, _fixture.Out("bad")));
        Assert.Contains(cause, e.Message);
    }

    [Theory]
    [InlineData("{\"resObscur\":\"\",\"bundleKey\":\"tooshort\"}", "33 lower-case")]
    [InlineData("{\"resObscur\":\"a/b\",\"bundleKey\":\"sampledevkey0000000000000000000aa\"}", "path separators")]
    [InlineData("{ broken", "malformed JSON")]
    public void Bad_settings_are_refused_without_showing_the_key(string settings, string cause)
    {
        var path = Path.Combine(_fixture.Folder, "settings.json");
        File.WriteAllText(path, settings);
        var e = Assert.Throws<global::Packer.PackException>(() => PackerFixture.Build(PackerFixture.SampleContent, _fixture.Out("bad"), path));
        Assert.Contains(cause, e.Message);
        Assert.DoesNotContain("tooshort", e.Message);
    }

    [Fact]
    public void The_obscuring_suffix_changes_every_stored_name_and_prefixes_launch_files()
    {
        var path = Path.Combine(_fixture.Folder, "salted.json");
        File.WriteAllText(path, "{\"resObscur\":\"salt\",\"bundleKey\":\"sampledevkey0000000000000000000aa\"}");
        var r = PackerFixture.Build(PackerFixture.SampleContent, _fixture.Out("salted"), path);
        Assert.True(File.Exists(Path.Combine(r.StreamingFolder, "saltAppConfig")));
        Assert.True(File.Exists(Path.Combine(r.StreamingFolder, HotFixNaming.Md5Name("textures/common", "salt", false))));
        Assert.True(File.Exists(Path.Combine(r.StreamingFolder, HotFixNaming.VersionFileName("salt"))));
    }

    [Fact]
    public void The_command_line_builds_and_reports_failures_by_exit_code()
    {
        Assert.Equal(0, PackerProgram.Main(["--content", PackerFixture.SampleContent, "--out", _fixture.Out("cli")]));
        Assert.True(Directory.Exists(Path.Combine(_fixture.Out("cli"), "server")));
        Assert.Equal(1, PackerProgram.Main(["--content", Path.Combine(_fixture.Folder, "nothing"), "--out", _fixture.Out("cli2")]));
        Assert.Equal(2, PackerProgram.Main(["--content"]));
        Assert.Equal(1, PackerProgram.Main(["--content", PackerFixture.SampleContent, "--out", Path.Combine(PackerFixture.SampleContent, "inside")]));
    }
}
