/*
 * Turns the ciphered parameter of a profile request into a ProfileRequest, or throws
 * RefusedRequest with a kind and a reason. Read goes in order through length, decryption,
 * splitting into pairs, presence of the fields and then their values, and the first failure ends
 * it. The route in PlayerServiceApp catches that exception, logs both texts and answers with
 * status 400.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quorvane;

namespace Cindervale.PlayerService;

/// <summary>What a game sends: the description of the player and the device, every field checked.</summary>
public sealed record ProfileRequest(
    string protocolVer, string appId, string uuid, string aid, string installTime, string installVersion,
    string currentVersion, string country, string platform, string device);

/// <summary>Why a request was refused; the kind is what the log and the counters name.</summary>
public sealed class RefusedRequest(string kind, string reason) : Exception(reason)
{
    public string kind { get; } = kind;
}

/// <summary>Reads and checks the ciphered "data" parameter of a profile request.</summary>
public static class ProfileRequestReader
{
    /// <summary>
    /// Requests must match this exactly, and AnswerJson writes it into each answer, so a change
    /// here alters both directions.
    /// </summary>
    public const string ProtocolVersion = "2.1";
    /// <summary>The longest "data" parameter taken: a real one is some 400 characters.</summary>
    public const int MaxParameterLength = 4096;

    public const string Oversized = "oversized parameter", BadCipher = "bad cipher", MissingField = "missing field",
        WrongProtocol = "wrong protocol", BadField = "bad field";

    /// <summary>
    /// Serves as both the allowed and the required names, case-sensitive, so a name added here
    /// becomes mandatory for every sender.
    /// </summary>
    static readonly string[] Keys = ["protocolVer", "appId", "UUID", "aid", "it", "iv", "cv", "country", "platform", "device"];

    /// <summary>The request of a "data" parameter as it came in the query (still URL-escaped); throws <see cref="RefusedRequest"/>.</summary>
    public static ProfileRequest Read(string? escapedParameter, byte[] key)
    {
        if (string.IsNullOrEmpty(escapedParameter)) throw new RefusedRequest(MissingField, "no data parameter");
        // Measured on the escaped text before any decryption, so an overlong parameter costs no
        // cipher work; 4096 characters still pass.
        if (escapedParameter.Length > MaxParameterLength)
            throw new RefusedRequest(Oversized, "the data parameter is " + escapedParameter.Length + " characters, over " + MaxParameterLength);
        string plain;
        try
        {
            // UnescapeDataString leaves "+" as it is, where form decoding would make it a space
            // and spoil the cipher text.
            plain = Encryptor.Decrypt(Uri.UnescapeDataString(escapedParameter), key, key);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException or UriFormatException)
        {
            throw new RefusedRequest(BadCipher, "the data parameter does not decrypt: " + e.Message);
        }
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in plain.Split('&'))
        {
            int eq = pair.IndexOf('=');
            // Refuses both a missing "=" (-1) and an empty key (0), and so also an empty text or a
            // trailing "&". An empty value passes here and is left to the field checks.
            if (eq <= 0) throw new RefusedRequest(WrongProtocol, "a pair without a key or \"=\"");
            // Unescaped only after the split, so an escaped "&" or "=" inside a value doesn't
            // break the pair.
            string k = Uri.UnescapeDataString(pair[..eq]), v = Uri.UnescapeDataString(pair[(eq + 1)..]);
            if (Array.IndexOf(Keys, k) < 0) throw new RefusedRequest(WrongProtocol, "an unknown field \"" + Printable(k, 32) + "\"");
            if (!fields.TryAdd(k, v)) throw new RefusedRequest(WrongProtocol, "the field " + k + " comes twice");
        }
        // Past this loop every key is present, so the lookups below can't throw.
        foreach (var k in Keys)
            if (!fields.ContainsKey(k)) throw new RefusedRequest(MissingField, "the field " + k + " is missing");

        if (fields["protocolVer"] != ProtocolVersion)
            throw new RefusedRequest(WrongProtocol, "protocol " + Printable(fields["protocolVer"], 16) + ", not " + ProtocolVersion);
        Check(fields, "appId", 1, 128, c => IsIdChar(c) || c == '.');
        Check(fields, "UUID", 1, 64, IsIdChar);
        Check(fields, "aid", 1, 128, IsIdChar);
        Check(fields, "iv", 1, 32, IsVersionChar);
        Check(fields, "cv", 1, 32, IsVersionChar);
        Check(fields, "country", 0, 3, char.IsAsciiLetter);
        if (fields["platform"] is not ("ap" or "go" or "az" or "")) throw new RefusedRequest(BadField, "platform is not ap, go, az or empty");
        if (fields["device"] != "phone") throw new RefusedRequest(BadField, "device is not phone");
        // the install time as the game stores it: "yyyy-MM-dd HH:mm:ss GMT", URL-escaped
        var it = fields["it"];
        // The value is still URL-escaped after the pair was unescaped, so it is decoded once more
        // for the test alone; the parsed time is dropped and the escaped text is what the request
        // keeps.
        if (it.Length > 64 || !DateTime.TryParseExact(WebUtility.UrlDecode(it), "yyyy-MM-dd HH:mm:ss 'GMT'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out _))
            throw new RefusedRequest(BadField, "it is not an install time");
        return new ProfileRequest(fields["protocolVer"], fields["appId"], fields["UUID"], fields["aid"], it, fields["iv"], fields["cv"],
            fields["country"], fields["platform"], fields["device"]);
    }

    static void Check(Dictionary<string, string> fields, string key, int min, int max, Func<char, bool> allowed)
    {
        var v = fields[key];
        // All is true for an empty value, so min alone decides whether a field may be empty, as
        // country may.
        if (v.Length < min || v.Length > max || !v.All(allowed))
            throw new RefusedRequest(BadField, key + " is not " + min + " to " + max + " of the characters it may hold");
    }

    /// <summary>
    /// Shared by the id fields and IsMessageId, so widening it widens them all.
    /// </summary>
    public static bool IsIdChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '_' or '-';
    static bool IsVersionChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+' or '_';

    /// <summary>A message id: 1 to 64 of A-Z a-z 0-9 _ - (what the game accepts).</summary>
    public static bool IsMessageId(string? s) => !string.IsNullOrEmpty(s) && s.Length <= 64 && s.All(IsIdChar);

    /// <summary>
    /// Cuts first, then replaces control characters one for one, so a sender's line break can't
    /// split a log line: "a\nbcd" with max 3 gives "a?b".
    /// </summary>
    public static string Printable(string s, int max)
    {
        var b = new StringBuilder();
        foreach (char c in s.Length > max ? s[..max] : s) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }
}
