using System.Text;

namespace TovrinPlugin;

/// <summary>
/// The cipher of saved records: the UTF-8 bytes XORed with a repeating key, carried as standard Base64
/// text. The keystream starts again at the key's first byte for every value, and the same operation
/// deciphers.
/// </summary>
public static class XOREncryption
{
    /// <summary>Base64 of the enciphered UTF-8 bytes of <paramref name="value"/>; empty without a key.</summary>
    public static string Encrypt(string value, string key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        byte[] bytes = Encode(Encoding.UTF8.GetBytes(value ?? string.Empty), Encoding.UTF8.GetBytes(key));
        return Convert.ToBase64String(bytes);
    }

    /// <summary>
    /// The UTF-8 text of the deciphered Base64 bytes of <paramref name="value"/>; empty without a key.
    /// Throws <see cref="FormatException"/> when the value is not Base64.
    /// </summary>
    public static string Decrypt(string value, string key)
    {
        if (string.IsNullOrEmpty(key)) return string.Empty;
        byte[] bytes = Encode(Convert.FromBase64String(value ?? string.Empty), Encoding.UTF8.GetBytes(key));
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>XORs <paramref name="bytes"/> with <paramref name="key"/> in place and returns the same array.</summary>
    public static byte[] Encode(byte[] bytes, byte[] key)
    {
        if (bytes == null || key == null || key.Length == 0) return bytes!;
        int j = 0;
        for (int i = 0; i < bytes.Length; i++)
        {
            bytes[i] ^= key[j];
            if (++j == key.Length) j = 0;
        }
        return bytes;
    }
}
