/// <summary>
/// The scrambling of the two script bundle files: 8 leading bytes that readers skip, then the bundle with each
/// byte i (counted from the file start) XOR-ed with key byte i mod 33. The key is a 33-character build setting
/// of lower-case letters and digits.
/// </summary>
public static class ScriptBundleCipher
{
    public const int KeyLength = 33;
    public const int PrefixLength = 8;

    /// <summary>Logical name of the code-script bundle.</summary>
    public const string CodeBundleName = "script/lua.bytes";

    /// <summary>Logical name of the configuration-script bundle.</summary>
    public const string ConfigBundleName = "script/config.bytes";

    /// <summary>True when the key has exactly 33 lower-case ASCII letters or digits.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key == null || key.Length != KeyLength) return false;
        foreach (char c in key)
            if (!(c is >= 'a' and <= 'z' or >= '0' and <= '9')) return false;
        return true;
    }

    /// <summary>Recovers the bundle bytes from a stored file.</summary>
    public static byte[] Unscramble(byte[] file, string key)
    {
        ArgumentNullException.ThrowIfNull(file);
        var k = KeyBytes(key);
        if (file.Length < PrefixLength)
            throw new ArgumentException($"ScriptBundleCipher.Unscramble: {file.Length} bytes is shorter than the {PrefixLength}-byte prefix.", nameof(file));
        var result = new byte[file.Length - PrefixLength];
        for (int i = PrefixLength; i < file.Length; i++) result[i - PrefixLength] = (byte)(file[i] ^ k[i % KeyLength]);
        return result;
    }

    /// <summary>Makes the stored file of a bundle: the prefix, then the scrambled bundle bytes.</summary>
    public static byte[] Scramble(ReadOnlySpan<byte> bundle, string key, ReadOnlySpan<byte> prefix)
    {
        var k = KeyBytes(key);
        if (prefix.Length != PrefixLength) throw new ArgumentException($"ScriptBundleCipher.Scramble: the prefix must be {PrefixLength} bytes.", nameof(prefix));
        var file = new byte[PrefixLength + bundle.Length];
        prefix.CopyTo(file);
        for (int i = PrefixLength; i < file.Length; i++) file[i] = (byte)(bundle[i - PrefixLength] ^ k[i % KeyLength]);
        return file;
    }

    private static byte[] KeyBytes(string key)
    {
        if (!IsValidKey(key)) throw new ArgumentException("ScriptBundleCipher: the bundle key must be 33 lower-case letters or digits.", nameof(key));
        return System.Text.Encoding.ASCII.GetBytes(key);
    }
}
