using System.Net;
using System.Security.Cryptography;
using System.Text;
using Quorvane.Diagnostics;

namespace Quorvane;

/// <summary>
/// The player service's HTTP GET. The request, its answer and the cipher all run on a worker; a
/// time-sliced routine of the platform object waits for them frame by frame and hands the text
/// to the callback on the main loop, so no frame ever waits on the network.
/// </summary>
public static class QuorvaneRequest
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(15);
    public static readonly TimeSpan ConnectTimeout = TimeSpan.FromSeconds(5);
    /// <summary>An answer body larger than this is refused as a transport error.</summary>
    public const int MaxAnswerBytes = 1 << 20;

    static HttpClient? client;
    static readonly object gate = new();

    // made on the worker that needs it first: its handler's set-up is no frame's cost
    static HttpClient Client
    {
        get
        {
            lock (gate)
            {
                return client ??= new HttpClient(new SocketsHttpHandler
                {
                    // a redirect could leave https or the configured host: the service never needs one
                    AllowAutoRedirect = false,
                    ConnectTimeout = ConnectTimeout,
                    PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                    AutomaticDecompression = DecompressionMethods.None,
                })
                { Timeout = Timeout };
            }
        }
    }

    /// <summary>What came back: the text (decrypted when asked), or why there is none.</summary>
    internal readonly record struct Answer(string? text, string? body, string? transportError, string? decryptError);

    /// <summary>GETs <paramref name="url"/>; the callback gets the decrypted answer, or "" on any failure.</summary>
    public static void GET(string url, Action<string>? callback) =>
        Start("QuorvaneRequest.Get " + ControlCenter.Redact(url), () => url, ControlCenter.settings?.key, callback);

    /// <summary>GETs <paramref name="url"/>; the callback gets the body as it came, or "" on any failure.</summary>
    public static void GET_Plain(string url, Action<string>? callback) =>
        Start("QuorvaneRequest.GET_Plain " + ControlCenter.Redact(url), () => url, null, callback, plain: true);

    /// <summary>
    /// Starts a GET whose address is made on the worker (the control center's parameter is
    /// encrypted there). <paramref name="key"/> null with <paramref name="plain"/> false is a decryption failure.
    /// </summary>
    internal static void Start(string logLine, Func<string> url, byte[]? key, Action<string>? callback, bool plain = false, bool waitForAnswer = false)
    {
        Debugger.Log(logLine);
        var task = Task.Run(() => Fetch(url, key, plain));
        if (callback == null) return;
        var platform = Context.QVPlatform;
        if (platform == null)
        {
            Debugger.LogWarning("QuorvaneRequest - no platform object to wait on; the answer is dropped");
            callback("");
            return;
        }
        platform.StartRoutine(CoWait(task, callback, plain, waitForAnswer));
    }

    static async Task<Answer> Fetch(Func<string> makeUrl, byte[]? key, bool plain)
    {
        string body;
        try
        {
            using var response = await Client.GetAsync(makeUrl(), HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return new Answer(null, null, "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase, null);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
                return new Answer(null, null, "the answer is over " + MaxAnswerBytes + " bytes", null);
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                if (buffer.Length > MaxAnswerBytes) return new Answer(null, null, "the answer is over " + MaxAnswerBytes + " bytes", null);
            }
            body = Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException
                                      or UriFormatException or CryptographicException or ArgumentException)
        {
            return new Answer(null, null, e is TaskCanceledException ? "no answer within " + Timeout.TotalSeconds + " s" : e.Message, null);
        }
        if (plain) return new Answer(body, body, null, null);
        if (key == null) return new Answer(null, body, null, "no cipher text is configured");
        try
        {
            return new Answer(Encryptor.Decrypt(body, key, key), body, null, null);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or DecoderFallbackException)
        {
            return new Answer(null, body, null, e.Message);
        }
    }

    static System.Collections.IEnumerator CoWait(Task<Answer> task, Action<string> callback, bool plain, bool waitForAnswer)
    {
        // the bot sessions take the answer on the next frame, so that a session runs the same every time
        if (waitForAnswer)
        {
            yield return null;
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne(Timeout + TimeSpan.FromSeconds(1));
        }
        while (!task.IsCompleted) yield return null;
        var a = task.IsCompletedSuccessfully ? task.Result : new Answer(null, null, task.Exception?.GetBaseException().Message ?? "the request was cancelled", null);
        if (a.transportError != null)
        {
            Debugger.LogWarning((plain ? "QuorvaneRequest.GET_Plain " : "QuorvaneRequest.Get ") + "error : " + a.transportError);
            callback("");
        }
        else if (plain)
        {
            callback(a.text ?? "");
        }
        else if (a.decryptError != null)
        {
            Debugger.LogError("QuorvaneRequest.decrypt Fail.. text : " + ControlCenter.Excerpt(a.body, 200) + " (" + a.decryptError + ")");
            callback("");
        }
        else
        {
            Debugger.Log("QuorvaneRequest.decrypted : " + ControlCenter.Excerpt(a.text, 4000));
            callback(a.text ?? "");
        }
    }
}

/// <summary>The request parameter of the player service.</summary>
public static class WWWQuorvane
{
    /// <summary>
    /// "key=value" pairs joined by "&amp;" in the map's order, each key and value URL-escaped first
    /// (so no value can add a pair), encrypted, then URL-escaped.
    /// </summary>
    public static string GetParametar(IEnumerable<KeyValuePair<string, string>> map) =>
        GetParametar(map, ControlCenter.settings?.key ?? throw new InvalidOperationException("no cipher text is configured"));

    public static string GetParametar(IEnumerable<KeyValuePair<string, string>> map, byte[] key) =>
        Uri.EscapeDataString(Encryptor.Encrypt(QueryText(map), key, key));

    /// <summary>The text that is encrypted: escaped pairs joined by "&amp;".</summary>
    public static string QueryText(IEnumerable<KeyValuePair<string, string>> map)
    {
        var b = new StringBuilder();
        foreach (var (k, v) in map)
        {
            if (b.Length > 0) b.Append('&');
            b.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(v ?? ""));
        }
        return b.ToString();
    }
}
