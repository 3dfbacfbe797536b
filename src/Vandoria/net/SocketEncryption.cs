using System.Security.Cryptography;

/// <summary>
/// Payload transforms the scripts apply around the game-server connection: a one-byte XOR with a code
/// of the table shared with the server, and AES-CFB128 with PKCS#7 padding.
/// </summary>
public static class SocketEncryption
{
    public const int CodeCount = 255;

    // The table is a build setting ("xorCodes"), shared with the game server.
    private static byte[]? _codes;

    /// <summary>Installs the XOR code table (255 bytes) from the build settings.</summary>
    public static void SetCodes(byte[] codes)
    {
        ArgumentNullException.ThrowIfNull(codes);
        if (codes.Length != CodeCount) throw new ArgumentException($"SocketEncryption.SetCodes: the table has {CodeCount} codes, not {codes.Length}.");
        _codes = (byte[])codes.Clone();
    }

    public static bool HasCodes => _codes != null;

    /// <summary>XORs every byte in place with code <paramref name="keyIndex"/> and returns the same array; its own inverse.</summary>
    public static byte[] DecryptXor(byte[] bytes, int keyIndex)
    {
        if (bytes == null || bytes.Length == 0) return bytes!;
        var codes = _codes ?? throw new InvalidOperationException("SocketEncryption.DecryptXor: the XOR code table is not configured (build setting xorCodes).");
        byte c = codes[keyIndex];
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= c;
        return bytes;
    }

    /// <summary>AES (128-bit blocks) in CFB mode with 128-bit feedback and PKCS#7 padding.</summary>
    public static byte[] Encrypt(byte[] bytes, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCfb(bytes, iv, PaddingMode.PKCS7, feedbackSizeInBits: 128);
    }
}
