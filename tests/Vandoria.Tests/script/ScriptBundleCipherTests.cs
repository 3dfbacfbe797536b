/*
 * Pins the format that ScriptBundleCipher reads and writes: eight leading bytes kept as they are,
 * then the bundle XORed with a repeating key of 33 characters.
 */
namespace Vandoria.Tests.script;

public sealed class ScriptBundleCipherTests
{
    private const string Key = "abcdefghijklmnopqrstuvwxyz0123456";

    [Fact]
    public void Each_byte_from_offset_8_is_xored_with_the_key_byte_of_its_file_position()
    {
        // A bundle of zeros makes each XOR result the key byte itself. With the eight leading
        // bytes the file has 78 bytes, so the key wraps at positions 33 and 66.
        var bundle = new byte[70];
        var file = ScriptBundleCipher.Scramble(bundle, Key, "12345678"u8);
        Assert.Equal("12345678"u8.ToArray(), file[..8]);
        for (int i = 8; i < file.Length; i++) Assert.Equal((byte)Key[i % 33], file[i]);
        Assert.Equal(bundle, ScriptBundleCipher.Unscramble(file, Key));
    }

    [Fact]
    public void Eight_bytes_give_an_empty_bundle_and_fewer_fail()
    {
        Assert.Empty(ScriptBundleCipher.Unscramble(new byte[8], Key));
        Assert.Throws<ArgumentException>(() => ScriptBundleCipher.Unscramble(new byte[7], Key));
    }

    /// <summary>
    /// Each row breaks one rule: the length, the letter case, and the allowed characters in the
    /// last place.
    /// </summary>
    [Theory]
    [InlineData("short")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456")]
    [InlineData("abcdefghijklmnopqrstuvwxyz012345-")]
    public void Keys_must_be_33_lower_case_letters_or_digits(string key)
    {
        Assert.False(ScriptBundleCipher.IsValidKey(key));
        Assert.Throws<ArgumentException>(() => ScriptBundleCipher.Unscramble(new byte[10], key));
    }
}
