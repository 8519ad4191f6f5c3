namespace Quorvane;

public static partial class Encryptor
{
    static byte[] StoredKey => ControlCenter.settings?.key ?? throw new InvalidOperationException("no cipher text is configured");

    /// <summary>Encrypts with the configured cipher text as key and IV.</summary>
    public static string Encrypt(string text) => Encrypt(text, StoredKey, StoredKey);

    /// <summary>Decrypts with the configured cipher text as key and IV.</summary>
    public static string Decrypt(string text) => Decrypt(text, StoredKey, StoredKey);

    public static string Encrypt(string text, string key, string iv) =>
        Encrypt(text, KeyBytes(key, out var p) ?? throw new ArgumentException(p), KeyBytes(iv, out p) ?? throw new ArgumentException(p));

    public static string Decrypt(string text, string key, string iv) =>
        Decrypt(text, KeyBytes(key, out var p) ?? throw new ArgumentException(p), KeyBytes(iv, out p) ?? throw new ArgumentException(p));
}
