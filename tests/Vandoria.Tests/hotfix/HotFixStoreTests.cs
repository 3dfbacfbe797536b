/*
 * Covers the storage helpers and the size formatter, neither of which needs the server or the
 * framework. The name check accepts only a bare stored name, and writing or deleting under a path
 * that climbs out of the folder throws. File tests work in a temporary folder of their own, and
 * size tests set the culture and restore it, because the formatter follows the current one.
 */
using System.Globalization;

namespace Vandoria.Tests.hotfix;

public sealed class HotFixStoreTests
{
    /// <summary>
    /// 32 lowercase hex digits, the length of an MD5 in hex.
    /// </summary>
    private const string Hex = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// A name needs the lowercase hex part, a dot and a non-empty extension, with no folder part. A
    /// single uppercase digit, a space or a second dot is enough to refuse it.
    /// </summary>
    [Theory]
    [InlineData(Hex + ".bytes", true)]
    [InlineData(Hex + ".png", true)]
    [InlineData(Hex + ".bytes_cache", true)]
    [InlineData("../" + Hex + ".bytes", false)]
    [InlineData("/etc/" + Hex + ".bytes", false)]
    [InlineData("sub/" + Hex + ".bytes", false)]
    [InlineData("sub\\" + Hex + ".bytes", false)]
    [InlineData("0123456789ABCDEF0123456789abcdef.bytes", false)]
    [InlineData(Hex, false)]
    [InlineData(Hex + ".", false)]
    [InlineData(Hex + "..", false)]
    [InlineData(Hex + ".by tes", false)]
    [InlineData("..", false)]
    [InlineData("", false)]
    [InlineData("preferences.json", false)]
    public void Only_plain_stored_names_pass(string name, bool plain) => Assert.Equal(plain, HotFixStore.IsPlainName(name));

    [Fact]
    public void Writes_replace_whole_files_and_leave_no_temporary_file()
    {
        var folder = Directory.CreateTempSubdirectory("hotfix-store-").FullName;
        try
        {
            var name = Hex + ".bytes";
            HotFixStore.Write(folder, name, [1, 2, 3]);
            // Shorter than the first content, so bytes left from an overwrite in place would show.
            HotFixStore.Write(folder, name, [4]);
            Assert.Equal([4], File.ReadAllBytes(Path.Combine(folder, name)));
            // The exact listing also proves that no temporary file remains.
            Assert.Equal([Path.Combine(folder, name)], Directory.GetFiles(folder));
            Assert.Throws<InvalidDataException>(() => HotFixStore.Write(folder, "../x.bytes", [1]));
            Assert.Throws<InvalidDataException>(() => HotFixStore.Delete(folder, "../" + name));
            // Neither may be deleted: this name is not a stored one, and the file below has a
            // stored name but sits in a subfolder.
            File.WriteAllText(Path.Combine(folder, "keep.txt"), "k");
            Directory.CreateDirectory(Path.Combine(folder, "sub"));
            File.WriteAllText(Path.Combine(folder, "sub", name), "k");
            HotFixStore.DeleteStoredFiles(folder);
            Assert.Equal([Path.Combine(folder, "keep.txt")], Directory.GetFiles(folder));
            Assert.True(File.Exists(Path.Combine(folder, "sub", name)));
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// The unit is chosen before rounding, so 1048575 reads 1024KB and not 1MB. KB and MB drop
    /// trailing zeros, GB keeps two decimals, and negative sizes read as zero.
    /// </summary>
    [Theory]
    [InlineData(0, "0B")]
    [InlineData(-3, "0B")]
    [InlineData(1, "1B")]
    [InlineData(1023, "1023B")]
    [InlineData(1024, "1KB")]
    [InlineData(1536, "1.5KB")]
    [InlineData(2048, "2KB")]
    [InlineData(1048575, "1024KB")]
    [InlineData(1048576, "1MB")]
    [InlineData(13107200, "12.5MB")]
    [InlineData(1073741823, "1024MB")]
    [InlineData(1073741824, "1.00GB")]
    [InlineData(1610612736, "1.50GB")]
    public void Sizes_read_as_the_table_says(double size, string text)
    {
        var culture = CultureInfo.CurrentCulture;
        // The expected texts use a decimal point, which the machine's own culture might not.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            Assert.Equal(text, HotFixManager.GetSizeString(size));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Sizes_use_the_current_decimal_separator()
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("1,5KB", HotFixManager.GetSizeString(1536));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }
}
