using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quorvane;

namespace Cindervale.PlayerService;

/// <summary>How one instance of the service runs.</summary>
public sealed class ServiceOptions
{
    /// <summary>Where it listens; loopback unless told otherwise.</summary>
    public string urls = DefaultUrls;
    public const string DefaultUrls = "http://127.0.0.1:5080";
    public required byte[] key;
    public required PlayerStore store;
    /// <summary>Milliseconds since 1970 (UTC); a test may fix it.</summary>
    public Func<long> now = () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
}

/// <summary>The web application: one route, GET /api/v1/profile?data=..., ciphered both ways.</summary>
public static class PlayerServiceApp
{
    public const string ProfileRoute = "/api/v1/profile";

    public static WebApplication Build(ServiceOptions options, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        builder.WebHost.UseUrls(options.urls);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestLineSize = 64 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
        });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ ";
            o.UseUtcTimestamp = true;
        });
        // the hosting log would print every request's address, and so its ciphered parameter
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        // a request line too long even for the parameter check is refused by the server itself: logged too
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Debug);
        logging?.Invoke(builder.Logging);
        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("PlayerService");

        app.MapGet(ProfileRoute, (HttpContext http) =>
        {
            var query = http.Request.Query;
            var from = http.Connection.RemoteIpAddress?.ToString() ?? "?";
            try
            {
                if (query.TryGetValue("data", out var values) && values.Count > 1)
                    throw new RefusedRequest(ProfileRequestReader.WrongProtocol, "the data parameter comes " + values.Count + " times");
                // the raw query keeps the game's escaping; the framework's reading of it would turn "+" into spaces
                var request = ProfileRequestReader.Read(RawData(http.Request.QueryString.Value), options.key);
                var answer = options.store.Serve(request, options.now());
                return Results.Text(Encryptor.Encrypt(AnswerJson(answer), options.key, options.key), "text/plain", Encoding.ASCII);
            }
            catch (RefusedRequest refused)
            {
                log.LogWarning("refused a request from {From}: {Kind}: {Reason}", from, refused.kind, refused.Message);
                // as the game takes a failed request: no body, an error status
                return Results.StatusCode(StatusCodes.Status400BadRequest);
            }
        });
        app.MapFallback((HttpContext http) =>
        {
            log.LogWarning("refused a request from {From}: wrong protocol: {Method} of an unknown path", http.Connection.RemoteIpAddress, http.Request.Method);
            return Results.StatusCode(StatusCodes.Status404NotFound);
        });
        return app;
    }

    /// <summary>The "data" value of a raw query, still escaped; null when absent.</summary>
    public static string? RawData(string? query)
    {
        if (string.IsNullOrEmpty(query)) return null;
        foreach (var part in query.TrimStart('?').Split('&'))
            if (part.StartsWith("data=", StringComparison.Ordinal)) return part[5..];
        return null;
    }

    /// <summary>The answer's JSON: title and desc URL-escaped, every member of a message a string.</summary>
    public static string AnswerJson(ProfileAnswer a)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("protocolVer", ProfileRequestReader.ProtocolVersion);
            w.WriteNumber("userLv", a.userLv);
            w.WriteStartArray("message");
            foreach (var m in a.messages)
            {
                w.WriteStartObject();
                w.WriteString("idx", m.idx);
                w.WriteString("title", Uri.EscapeDataString(m.title));
                w.WriteString("desc", Uri.EscapeDataString(m.desc));
                w.WriteString("item", m.item);
                w.WriteString("amount", m.item.Length > 0 ? m.amount.ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                w.WriteString("needAck", "0");
                w.WriteString("url", m.url);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            if (a.config.Count > 0)
            {
                w.WriteStartObject("config");
                foreach (var (k, v) in a.config) w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The addresses the started application listens on (with the ports chosen for port 0).</summary>
    public static IReadOnlyList<string> Addresses(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>Whether every address of a --urls value is on this machine.</summary>
    public static bool IsLoopbackOnly(string urls)
    {
        foreach (var u in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Uri.TryCreate(u.Replace("://*", "://0.0.0.0").Replace("://+", "://0.0.0.0"), UriKind.Absolute, out var uri)) return false;
            if (!(uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip)))) return false;
        }
        return true;
    }
}
