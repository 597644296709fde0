using System.Security.Cryptography;

namespace quelm.SaveDatas;

/// <summary>Key derivation and the AES-256-CBC cipher of the save files.</summary>
public static class Cipher
{
    // Every enciphered byte of a payload is XORed with this mask.
    internal const byte PayloadMask = 0x6B;

    public static int BlockBits => 128;
    public static int KeyBits => 256;
    public static int IterationCount => 12288;
    public static int BlockSize => BlockBits / 8;
    public static int IVSize => BlockBits / 8;
    public static int KeySize => KeyBits / 8;
    public static int SaltSize => Math.Max(32, 128);

    /// <summary><see cref="SaltSize"/> bytes from the cryptographic random generator.</summary>
    public static byte[] CreateSalt() => RandomNumberGenerator.GetBytes(SaltSize);

    /// <summary>SHA-256 of the value.</summary>
    public static byte[] Hash(byte[] value) => SHA256.HashData(value);

    /// <summary>The password: the SHA-256 of the key-derivation base, ten times in a row (320 bytes).</summary>
    public static byte[] CreatePassword(ReadOnlySpan<byte> keyBase)
    {
        var password = new byte[32 * 10];
        for (int i = 0; i < 10; i++) SHA256.HashData(keyBase, password.AsSpan(i * 32, 32));
        return password;
    }

    /// <summary>The first 32 bytes of PBKDF2-HMAC-SHA1 over the password and salt.</summary>
    public static byte[] CreateKey(byte[] password, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(password, salt, IterationCount, HashAlgorithmName.SHA1, KeySize);

    /// <summary>The first 16 bytes of the same derivation as <see cref="CreateKey"/>.</summary>
    public static byte[] CreateIV(byte[] password, byte[] salt)
        => Rfc2898DeriveBytes.Pbkdf2(password, salt, IterationCount, HashAlgorithmName.SHA1, IVSize);

    /// <summary>AES-256-CBC with PKCS#7 padding, then every output byte XORed with the payload mask.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.KeySize = KeyBits;
        aes.BlockSize = BlockBits;
        aes.Key = key;
        byte[] output = aes.EncryptCbc(data, iv, PaddingMode.PKCS7);
        for (int i = 0; i < output.Length; i++) output[i] ^= PayloadMask;
        return output;
    }

    /// <summary>Unmasks a copy of the data and deciphers it; the caller's array is left as it is.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key, byte[] iv)
    {
        var copy = new byte[data.Length];
        for (int i = 0; i < data.Length; i++) copy[i] = (byte)(data[i] ^ PayloadMask);
        using var aes = Aes.Create();
        aes.KeySize = KeyBits;
        aes.BlockSize = BlockBits;
        aes.Key = key;
        return aes.DecryptCbc(copy, iv, PaddingMode.PKCS7);
    }
}
