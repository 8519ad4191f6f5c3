using System.Net;
using System.Text.Json;
using Cindervale.Engine;

namespace Quorvane;

/// <summary>
/// Where the player service is and the text its cipher shares with the game: deployment settings,
/// read from <see cref="FileName"/> in the data folder and overridden by the command line. Neither
/// value is ever written to a log; a problem names the setting, not its value.
/// </summary>
public sealed class PlayerServiceSettings
{
    public const string FileName = "player-service.json";
    /// <summary>A settings file or cipher file larger than this is refused, not read.</summary>
    public const int MaxFileBytes = 16 * 1024;

    /// <summary>The service's base address (scheme, host, port, optional path), without a trailing "/".</summary>
    public string server { get; }
    public byte[] key { get; }

    PlayerServiceSettings(string server, byte[] key)
    {
        this.server = server;
        this.key = key;
    }

    /// <summary>
    /// The settings of a server address and cipher text; null with the reason when either is
    /// unusable: not an absolute http(s) address, an address with a user, query or fragment, plain
    /// http to a host that is not this machine, or a cipher text that is not 16 printable ASCII characters.
    /// </summary>
    public static PlayerServiceSettings? Create(string? server, string? cipherText, out string? problem)
    {
        if (string.IsNullOrWhiteSpace(server))
        {
            problem = "no server address is set";
            return null;
        }
        if (!Uri.TryCreate(server.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = "the server address is not an absolute http or https address";
            return null;
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = "the server address may not carry a user, a query or a fragment";
            return null;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
        {
            problem = "the server address must use https unless the server runs on this machine";
            return null;
        }
        var key = Encryptor.KeyBytes(cipherText, out problem);
        if (key == null) return null;
        return new PlayerServiceSettings(uri.GetLeftPart(UriPartial.Path).TrimEnd('/'), key);
    }

    /// <summary>localhost, 127.0.0.0/8 or ::1.</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>
    /// The settings of a data folder's file, with the command line's server address and cipher
    /// file (each null when not given) taking the place of the file's values. Null with no
    /// problem when nothing is configured anywhere; null with a problem when what is configured is unusable.
    /// </summary>
    public static PlayerServiceSettings? Load(string? dataFolder, string? serverOption, string? cipherFileOption, out string? problem)
    {
        string? server = serverOption, cipher = null;
        problem = null;
        if (cipherFileOption != null)
        {
            cipher = ReadSmall(cipherFileOption, "the cipher file", out problem)?.Trim();
            if (cipher == null) return null;
        }
        var file = dataFolder == null ? null : Path.Combine(dataFolder, FileName);
        if (file != null && File.Exists(file))
        {
            var text = ReadSmall(file, FileName, out problem);
            if (text == null) return null;
            try
            {
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = FileName + " is not a JSON object";
                    return null;
                }
                server ??= StringMember(doc.RootElement, "server", ref problem);
                cipher ??= StringMember(doc.RootElement, "cipherText", ref problem);
                if (problem != null) return null;
            }
            catch (JsonException e)
            {
                problem = FileName + " is not JSON: " + e.Message;
                return null;
            }
        }
        if (server == null && cipher == null) return null;
        var settings = Create(server, cipher, out problem);
        return settings;
    }

    static string? StringMember(JsonElement o, string name, ref string? problem)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind == JsonValueKind.String) return v.GetString();
        problem ??= FileName + ": \"" + name + "\" is not a string";
        return null;
    }

    static string? ReadSmall(string path, string what, out string? problem)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                problem = what + " does not exist";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                problem = what + " is over " + MaxFileBytes + " bytes";
                return null;
            }
            problem = null;
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = what + " cannot be read: " + e.Message;
            return null;
        }
    }
}

/// <summary>Settings the player-service client reads at start; the host installs them per world.</summary>
public static class PlayerServiceSetup
{
    /// <summary>Logs what is wrong with the configured settings (never their values) and gives them to the world's control center.</summary>
    public static void Install(World world, PlayerServiceSettings? settings, string? problem)
    {
        world.MakeCurrent();
        if (problem != null) Log.Error("PlayerService - the player service is not used: " + problem);
        ControlCenter.settings = settings;
    }
}
