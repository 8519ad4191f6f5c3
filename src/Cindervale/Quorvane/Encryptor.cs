using System.Security.Cryptography;
using System.Text;

namespace Quorvane;

/// <summary>
/// The cipher the game and the player service share: AES-128 in CBC mode whose key and IV are both
/// the 16 bytes of one shared ASCII text, PKCS#7 padding over the UTF-8 bytes of the text, and the
/// ciphertext in standard Base64. This file has no other dependency, so the player service
/// compiles the very same code.
/// </summary>
public static partial class Encryptor
{
    public const int KeyLength = 16;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The key (and IV) bytes of a shared text; null when it is not 16 printable ASCII characters,
    /// <paramref name="problem"/> then says why without repeating the text.
    /// </summary>
    public static byte[]? KeyBytes(string? sharedText, out string? problem)
    {
        if (sharedText == null || sharedText.Length != KeyLength)
        {
            problem = "the cipher text must be " + KeyLength + " characters, not " + (sharedText?.Length ?? 0);
            return null;
        }
        foreach (char c in sharedText)
        {
            if (c < 0x21 || c > 0x7E)
            {
                problem = "the cipher text must be printable ASCII without spaces";
                return null;
            }
        }
        problem = null;
        return Encoding.ASCII.GetBytes(sharedText);
    }

    /// <summary>Base64 of the AES-128-CBC ciphertext of the UTF-8 bytes of <paramref name="text"/>, PKCS#7-padded (1 to 16 bytes are always added).</summary>
    public static string Encrypt(string text, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(StrictUtf8.GetBytes(text), iv, PaddingMode.PKCS7));
    }

    /// <summary>
    /// The text of a Base64 ciphertext. Throws <see cref="FormatException"/> for text that is not
    /// Base64, <see cref="CryptographicException"/> for a length that is no whole number of blocks
    /// or padding that does not check out (a wrong key ends here almost always), and
    /// <see cref="DecoderFallbackException"/> for bytes that are not UTF-8.
    /// </summary>
    public static string Decrypt(string text, byte[] key, byte[] iv)
    {
        var cipher = Convert.FromBase64String(text.Trim());
        if (cipher.Length == 0 || cipher.Length % 16 != 0) throw new CryptographicException("the ciphertext is " + cipher.Length + " bytes, not a whole number of blocks");
        using var aes = Aes.Create();
        aes.Key = key;
        return StrictUtf8.GetString(aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7));
    }
}
