/*
 * Pins down the text form of the resource manifest and the naming of resource files. A manifest
 * has a header with version and full flag, then one line per file with name, digest and size,
 * optionally followed by the local flag and the level.
 */
using System.Text;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixManifestTextTests
{
    private static HotFixVersion Read(string text) => HotFixManifestText.Read(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Empty_manifest_is_version_0_not_full_no_entries()
    {
        var v = HotFixManifestText.Read([]);
        Assert.Equal((0, false, 0), (v.ResVersion, v.IsResFull, v.ResFileByName.Count));
    }

    /// <summary>
    /// Missing fields read as false and 0. The case of the header flag, CRLF line ends and a
    /// missing final line end make no difference.
    /// </summary>
    [Theory]
    [InlineData("7,True\na.bytes,m,10,True,3\n", true, 3)]
    [InlineData("7,true\r\na.bytes,m,10\r\n", false, 0)]
    [InlineData("7,FALSE\na.bytes,m,10,False", false, 0)]
    public void Entries_read_with_optional_fields(string text, bool local, int level)
    {
        var v = Read(text);
        Assert.Equal(7, v.ResVersion);
        var f = Assert.Single(v.ResFileByName).Value;
        Assert.Equal(("a.bytes", "m", 10, local, level), (f.Name, f.MD5, f.Size, f.Local, f.Level));
    }

    /// <summary>
    /// Each row breaks one rule: no comma in the header, a version that is no number, a flag that
    /// is neither true nor false, a repeated name, an entry without a size.
    /// </summary>
    [Theory]
    [InlineData("7 True\n")]
    [InlineData("x,True\n")]
    [InlineData("7,Yes\n")]
    [InlineData("7,True\na,m,10\na,m,11\n")]
    [InlineData("7,True\na,m\n")]
    public void Malformed_manifests_fail(string text) => Assert.ThrowsAny<Exception>(() => Read(text));

    [Fact]
    public void Written_lines_read_back_in_order()
    {
        var files = new[]
        {
            new HotFixFile { Name = "b.bytes", MD5 = "0123456789abcdef0123456789abcdef", Size = 5, Local = true, Level = 0 },
            new HotFixFile { Name = "a.bytes", MD5 = "fedcba9876543210fedcba9876543210", Size = 12, Local = false, Level = 2 },
        };
        var bytes = HotFixManifestText.Write(3, true, files);
        Assert.Equal("3,True\nb.bytes,0123456789abcdef0123456789abcdef,5,True,0\na.bytes,fedcba9876543210fedcba9876543210,12,False,2\n", Encoding.UTF8.GetString(bytes));
        var back = HotFixManifestText.Read(bytes);
        // The names are out of alphabetical order on purpose: reading must keep the order of the
        // lines.
        Assert.Equal(["b.bytes", "a.bytes"], back.ResFileByName.Keys);
        // A device line stops after the size, so it reads back as not local and level 0.
        Assert.Equal("a.bytes,fedcba9876543210fedcba9876543210,12\n", HotFixManifestText.DeviceEntryLine(files[1]));
    }

    [Fact]
    public void Names_are_md5_of_the_name_and_suffix_in_lower_case_hex()
    {
        // With true, case is folded before hashing; with false, it changes the name.
        Assert.Equal(HotFixNaming.Md5Name("Version", "", true), HotFixNaming.Md5Name("version", "", true));
        Assert.NotEqual(HotFixNaming.Md5Name("Version", "", false), HotFixNaming.Md5Name("version", "", false));
        // md5("script/lua.bytes") is the fixed debug bundle name the script loader asks for.
        Assert.Equal("a2fc31484c7b8a7ee13062cc36ae3847.bytes", HotFixNaming.Md5Name("script/lua.bytes", "", false));
        Assert.Matches("^[0-9a-f]{32}\\.bytes$", HotFixNaming.Md5Name("Anything", "salt", false));
        Assert.NotEqual(HotFixNaming.Md5Name("a", "", false), HotFixNaming.Md5Name("a", "salt", false));
        Assert.EndsWith(".png", HotFixNaming.Md5NameKeepExtension("UI/Logo.PNG", ""));
        Assert.Equal(HotFixNaming.VersionFileName("") + "_12", HotFixNaming.ServerVersionFileName("", 12));
    }
}
