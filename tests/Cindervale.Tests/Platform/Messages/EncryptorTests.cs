/*
 * Checks the message cipher and the settings that carry its key. Encryptor.Encrypt and Decrypt run
 * against ciphertexts made with openssl, against text outside ASCII and against inputs that must
 * throw, while KeyBytes is tested as the gate between the shared text and the key bytes. The
 * second class drives PlayerServiceSettings through Create, which judges a server address, and
 * Load, which lets command line values override a file in the data folder. MessageWorld supplies
 * the common key, and the cipher tests pass the same value as key and as initialisation vector.
 */
using System.Security.Cryptography;
using System.Text;
using Quorvane;

namespace Cindervale.Tests.Platform.Messages;

public sealed class EncryptorTests
{
    /// <summary>
    /// 202 characters are 12 full blocks of 16 and 10 over, so the last block is part filled and
    /// the ciphertext takes 208 bytes. The openssl test asserts this length first, so an edit here
    /// that changes it fails there before the ciphertexts are compared.
    /// </summary>
    const string Text202 = "protocolVer=2.1&appId=cindervale&UUID=1b4e28ba-2fa1-11d2-883f-0016d3cca427_GUID&aid=1b4e28ba-2fa1-11d2-883f-0016d3cca427_GUID"
                           + "&it=2024-05-06%2B12%253A00%253A00%2BGMT&iv=1.0&cv=1.0&country=US&platform=go&";

    // printf '%s' TEXT | openssl enc -aes-128-cbc -K 43696e64657276616c652d5465737431 -iv 43696e64657276616c652d5465737431 -base64 -A
    public static TheoryData<string, string> OpenSsl => new()
    {
        { "", "G/kVu4my9EW4wEZzHMS2Yg==" },
        { "abcdefghijklmno", "wXWNML5uP6E7XP6SMY60SQ==" },
        { "abcdefghijklmnop", "TCRyiYf4LL1iP9SWD8um5pDVwRcggNhP6SZ4GmBYy2Q=" },
        { Text202, "UWNdN0x9DpAR/7vG33uSZs6jAPDBvEkPUTChvfElXQnE0oqmF0t4iR+iRGfIlN5chHuvAB34xcORCGk0T2k0CdIOsBaWPU1rjKVil1sKLElhDb5yCGT9i9X+alBzvsBDqOEPwTPLeTRI5GFKAHP3UbPngLVFhjtQ6ZHnu1GOWeFRWdTHwEqGwPm444mPf+1+gKnxO9DNgKGrWmZ7ZHCywJ7wmqeNFeaSAWqt9BhfhaT3sW50ZrKHcOfHaOA8WCk1sgOitpX4jPljsTE8cfBLMg==" },
    };

    /// <summary>
    /// With key and initialisation vector fixed, AES-CBC gives the same bytes on each run, so whole
    /// Base64 strings can be compared. Each direction is held against the outside value, since a
    /// round trip alone would also pass if both methods shared a mistake. Text lengths 0, 15, 16
    /// and 202 must give 16, 16, 32 and 208 bytes.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenSsl))]
    public void Agrees_with_openssl_both_ways(string text, string cipher)
    {
        Assert.Equal(202, Text202.Length);
        Assert.Equal(cipher, Encryptor.Encrypt(text, MessageWorld.Cipher, MessageWorld.Cipher));
        Assert.Equal(text, Encryptor.Decrypt(cipher, MessageWorld.Cipher, MessageWorld.Cipher));
        // a whole block of padding is always added
        Assert.Equal((text.Length / 16 + 1) * 16, Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void Text_beyond_ascii_goes_through_as_utf8()
    {
        // The characters here take from one to four bytes in UTF-8, so the byte count differs from
        // text.Length and padding has to be worked out from the bytes.
        const string text = "Geschenk für dich · 선물 🎁";
        var cipher = Encryptor.Encrypt(text, MessageWorld.Key, MessageWorld.Key);
        Assert.Equal(0, Convert.FromBase64String(cipher).Length % 16);
        Assert.Equal(text, Encryptor.Decrypt(cipher, MessageWorld.Key, MessageWorld.Key));
    }

    /// <summary>
    /// Text that is not Base64 fails while decoding, hence FormatException; the empty string is
    /// valid Base64 for no bytes, so its refusal comes later. A new wrong-key row needs a trial
    /// run, because a wrong key can by chance decrypt to well-formed padding.
    /// </summary>
    public static TheoryData<string, Type> Refused => new()
    {
        // the right text under another key: its padding does not check out
        { Encryptor.Encrypt("{\"userLv\":1024}", Encoding.ASCII.GetBytes("another-key-1234"), Encoding.ASCII.GetBytes("another-key-1234")), typeof(CryptographicException) },
        { "not base64 at all!", typeof(FormatException) },
        { "", typeof(CryptographicException) },
        // 15 bytes: no whole block
        { Convert.ToBase64String(new byte[15]), typeof(CryptographicException) },
        // a valid block whose last byte was changed
        { Tamper("TCRyiYf4LL1iP9SWD8um5pDVwRcggNhP6SZ4GmBYy2Q="), typeof(CryptographicException) },
    };

    static string Tamper(string b64)
    {
        var bytes = Convert.FromBase64String(b64);
        // The changed byte lies in the last block, and AES scrambles a whole block for any changed
        // bit, so the padding at its end is garbled too.
        bytes[^1] ^= 0x5A;
        return Convert.ToBase64String(bytes);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_ciphertext_that_does_not_check_out_throws(string cipher, Type expected)
    {
        // Recording the exception and then using IsAssignableFrom also accepts derived types,
        // which Assert.Throws would reject.
        var e = Record.Exception(() => Encryptor.Decrypt(cipher, MessageWorld.Key, MessageWorld.Key));
        Assert.NotNull(e);
        Assert.IsAssignableFrom(expected, e);
    }

    /// <summary>
    /// KeyBytes reports a bad text by returning null and a reason, not by throwing. The rows with 5
    /// and 17 characters fail on length; those with a space or an accented letter have exactly 16
    /// and fail on content, so a space does not count as printable here.
    /// </summary>
    [Theory]
    [InlineData("Cindervale-Test1", null)]
    [InlineData("short", "16 characters")]
    [InlineData("Cindervale-Test12", "16 characters")]
    [InlineData("Cindervale Test1", "printable ASCII")]
    [InlineData("Cindervale-Testé", "printable ASCII")]
    public void The_shared_text_is_sixteen_printable_ascii_characters(string text, string? problem)
    {
        var key = Encryptor.KeyBytes(text, out var why);
        if (problem == null) Assert.Equal(16, key!.Length);
        else
        {
            Assert.Null(key);
            Assert.Contains(problem, why);
            // The text is a secret, so the reason must not repeat it.
            Assert.DoesNotContain(text, why);
        }
    }
}

public sealed class PlayerServiceSettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:5080", null, "http://127.0.0.1:5080")]
    [InlineData("http://localhost:5080/", null, "http://localhost:5080")]
    [InlineData("http://[::1]:5080/base/", null, "http://[::1]:5080/base")]
    [InlineData("http://127.8.9.10", null, "http://127.8.9.10")]
    [InlineData("https://players.example.com", null, "https://players.example.com")]
    [InlineData("http://players.example.com", "https unless", null)]
    [InlineData("http://10.0.0.5:5080", "https unless", null)]
    [InlineData("ftp://127.0.0.1", "http or https", null)]
    [InlineData("127.0.0.1:5080", "http or https", null)]
    [InlineData("https://user:pw@players.example.com", "user", null)]
    [InlineData("https://players.example.com/?x=1", "query", null)]
    [InlineData("", "no server", null)]
    public void Plain_http_only_reaches_this_machine(string server, string? problem, string? kept)
    {
        var s = PlayerServiceSettings.Create(server, MessageWorld.Cipher, out var why);
        if (problem == null) Assert.Equal(kept, s!.server);
        else
        {
            Assert.Null(s);
            Assert.Contains(problem, why);
        }
    }

    [Fact]
    public void The_command_line_wins_over_the_data_folder_file_and_problems_name_no_secret()
    {
        using var folder = new Cindervale.Tests.Engine.Settings.TempFolder();
        File.WriteAllText(folder.File(PlayerServiceSettings.FileName), "{\"server\": \"http://127.0.0.1:1111\", \"cipherText\": \"Cindervale-Test1\"}");
        // The line break at the end must be dropped by Load: the text before it has 16 characters,
        // and a 17th would make it an invalid key.
        File.WriteAllText(folder.File("cipher"), "Another-Secret-1\n");
        var fromFile = PlayerServiceSettings.Load(folder.Path, null, null, out var p1);
        Assert.Null(p1);
        Assert.Equal("http://127.0.0.1:1111", fromFile!.server);
        Assert.Equal(MessageWorld.Key, fromFile.key);

        var overridden = PlayerServiceSettings.Load(folder.Path, "http://127.0.0.1:2222", folder.File("cipher"), out var p2);
        Assert.Null(p2);
        Assert.Equal("http://127.0.0.1:2222", overridden!.server);
        Assert.Equal("Another-Secret-1"u8.ToArray(), overridden.key);

        // The address is now one that Create refuses, and the problem must say so without quoting
        // it.
        File.WriteAllText(folder.File(PlayerServiceSettings.FileName), "{\"server\": \"http://players.example.com\", \"cipherText\": \"Cindervale-Test1\"}");
        Assert.Null(PlayerServiceSettings.Load(folder.Path, null, null, out var p3));
        Assert.DoesNotContain("players.example.com", p3);
        Assert.Null(PlayerServiceSettings.Load(folder.Path, "https://x.example", folder.File("missing"), out var p4));
        Assert.Contains("does not exist", p4);

        using var empty = new Cindervale.Tests.Engine.Settings.TempFolder();
        // Null without a problem means that nothing is configured, which callers must tell apart
        // from the null with a problem above.
        Assert.Null(PlayerServiceSettings.Load(empty.Path, null, null, out var p5));
        Assert.Null(p5);
    }
}
