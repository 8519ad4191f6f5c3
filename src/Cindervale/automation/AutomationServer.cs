/*
 * Runs a small HTTP server in which one accept thread passes connections to the thread pool. A
 * served connection holds a slot while Serve runs Receive, Write and LingerClose. Receive collects
 * the head, has HttpHead.Parse check it, finds the route, reads the body and submits the request
 * to the endpoint. Refusals travel as ordinary AutomationResponse values, so errors and results
 * leave through the same Write. The threads share the slots and the stopping flag: Dispose sets
 * the flag, stops the listener, then watches the slots until the served connections have ended or
 * time runs out.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Cindervale.Engine;

namespace Cindervale.automation;

/// <summary>
/// The endpoint's transport: a minimal HTTP/1.1 server on 127.0.0.1, one request per connection.
/// Everything it refuses (a host or origin that is not loopback, a malformed or oversized request,
/// an unknown route or method, a body that is not a JSON object) is answered here, on its own
/// threads, before the game hears of it; what passes is handed to the endpoint, which serves it on
/// the main loop, and the connection waits for that answer.
/// </summary>
public sealed class AutomationServer : IDisposable
{
    public const int MaxHeadBytes = 16 * 1024;
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxTargetLength = 2048;
    /// <summary>Connections served at once; more are answered 503 at once.</summary>
    public const int MaxConnections = 8;
    /// <summary>
    /// Bounds a single blocking read or write, since it becomes the socket's receive and send
    /// timeout; a read that runs out is answered 408.
    /// </summary>
    static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    readonly AutomationEndpoint endpoint;
    readonly TcpListener listener;
    readonly Thread acceptThread;
    /// <summary>
    /// One slot is taken per served connection and given back when it ends, so CurrentCount equal
    /// to MaxConnections means none is being served; Dispose relies on that.
    /// </summary>
    readonly SemaphoreSlim slots = new(MaxConnections, MaxConnections);
    /// <summary>
    /// Written by the disposing thread and read by the accept thread, hence volatile.
    /// </summary>
    volatile bool stopping;

    /// <summary>The port it listens on (the one chosen by the system when 0 was asked for).</summary>
    public int Port { get; }

    /// <summary>Binds 127.0.0.1:<paramref name="port"/> (0: any free port); throws SocketException when it cannot.</summary>
    public AutomationServer(AutomationEndpoint endpoint, int port)
    {
        this.endpoint = endpoint;
        listener = new TcpListener(IPAddress.Loopback, port);
        // The option only matters at bind time, so it has to be set before Start.
        listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, false);
        listener.Start(16);
        // Read after Start, because a requested port of 0 becomes a real one only when the socket
        // is bound. It must also be known before the accept thread starts, since the Host and
        // Origin checks compare against it.
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // A background thread, so a server that was not disposed does not keep the process alive.
        acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "automation-accept" };
        acceptThread.Start();
    }

    void AcceptLoop()
    {
        while (!stopping)
        {
            TcpClient client;
            try
            {
                client = listener.AcceptTcpClient();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
            {
                // Stopping the listener makes the blocked accept throw; with the flag already set,
                // that is the normal way out and is not logged.
                if (stopping) return;
                Log.Warning($"automation: accepting a connection failed: {e.Message}");
                continue;
            }
            // Wait(0) takes a slot or fails at once, so the accept thread does not block here.
            // Taking it before queueing makes connections still waiting for a pool thread count
            // towards the limit.
            if (!slots.Wait(0))
            {
                // The refusal is written on a pool thread, so a slow client cannot hold up
                // accepting; it takes no slot and therefore must not release one.
                ThreadPool.QueueUserWorkItem(static c => Refuse((TcpClient)c!, AutomationResponse.Error(503, "too many connections at once; try again")), client);
                continue;
            }
            ThreadPool.QueueUserWorkItem(c =>
            {
                try
                {
                    Serve((TcpClient)c!);
                }
                finally
                {
                    // Released in a finally, because a slot lost on an exception would lower the
                    // number of connections served for the rest of the server's life.
                    slots.Release();
                }
            }, client);
        }
    }

    static void Refuse(TcpClient client, AutomationResponse response)
    {
        using (client)
        {
            try
            {
                Write(client.GetStream(), response);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
            }
        }
    }

    void Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                client.ReceiveTimeout = (int)ReadTimeout.TotalMilliseconds;
                client.SendTimeout = (int)ReadTimeout.TotalMilliseconds;
                var stream = client.GetStream();
                var (response, line) = Receive(stream);
                // Null means the client closed without sending a byte, so there is nobody to
                // answer and nothing to log.
                if (response == null) return;
                // A 403 comes from the Host and Origin checks among others and is logged as a
                // warning; other failures are informational, and successes appear only at debug
                // level.
                if (response.status >= 400) Log.Write(response.status == 403 ? LogLevel.Warning : LogLevel.Info, $"automation: {line} answered {response.status}: {ReasonOf(response)}");
                else if (Log.IsEnabled(LogLevel.Debug)) Log.Debug($"automation: {line} -> {response.status}");
                Write(stream, response);
                LingerClose(client.Client);
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
            {
                // the client went away; nothing to answer
            }
        }
    }

    /// <summary>
    /// Closes after the client has read the answer: closing with unread request bytes (a refused
    /// oversized request) would reset the connection and lose the answer on the client's side.
    /// </summary>
    static void LingerClose(Socket socket)
    {
        // Ending the sending side first tells the client that the answer is complete while this
        // side can still read.
        socket.Shutdown(SocketShutdown.Send);
        var sink = new byte[4096];
        long drained = 0;
        socket.ReceiveTimeout = 1000;
        try
        {
            // Reads and discards until the client closes (Receive returns 0), a read waits longer
            // than the one-second timeout, or 1,048,576 bytes (1 << 20) have gone by, so an
            // endless sender cannot hold the slot through this loop.
            int n;
            while (drained < 1 << 20 && (n = socket.Receive(sink)) > 0) drained += n;
        }
        catch (SocketException)
        {
        }
    }

    /// <summary>
    /// Takes the log text back out of the answer's own JSON body, from its "error" property; a body
    /// without one, or one that is not JSON, gives an empty string.
    /// </summary>
    static string ReasonOf(AutomationResponse r)
    {
        try
        {
            using var doc = JsonDocument.Parse(r.body);
            return doc.RootElement.TryGetProperty("error", out var e) ? e.GetString() ?? "" : "";
        }
        catch (JsonException)
        {
            return "";
        }
    }

    /// <summary>Reads and checks one request; the answer (null when the client vanished) and the request line for the log.</summary>
    (AutomationResponse? response, string line) Receive(NetworkStream stream)
    {
        // One byte more than the limit. The buffer also receives whatever part of the body arrives
        // along with the head, which is picked up again further down.
        var buffer = new byte[MaxHeadBytes + 1];
        int filled = 0, headEnd = -1;
        try
        {
            while (headEnd < 0)
            {
                // A full buffer without a blank line means the head is too long. Checking before
                // the read also keeps Read from being asked for zero bytes, whose result of 0
                // would look like a closed connection.
                if (filled == buffer.Length)
                    return (AutomationResponse.Error(431, $"the request line and headers exceed {MaxHeadBytes} bytes"), "?");
                int n = stream.Read(buffer, filled, buffer.Length - filled);
                if (n == 0) return (filled == 0 ? null : AutomationResponse.Error(400, "the request ended before its headers did"), "?");
                // Steps back three bytes because the four-byte terminator may be split between
                // reads: if 100 bytes ended in "\r\n\r", the search resumes at 97 and still finds
                // it when the last "\n" arrives.
                int from = Math.Max(0, filled - 3);
                filled += n;
                headEnd = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
                // The search result counts from the start of the searched span; adding the offset
                // makes it an index into the buffer, which the slices below need.
                if (headEnd >= 0) headEnd += from;
                if (headEnd > MaxHeadBytes) return (AutomationResponse.Error(431, $"the request line and headers exceed {MaxHeadBytes} bytes"), "?");
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return (AutomationResponse.Error(408, "the request did not arrive in time"), "?");
        }

        // Taken from the raw bytes before parsing, so that a head that fails to parse still has
        // something to show in the log.
        string line = RequestLine(buffer.AsSpan(0, headEnd));
        var head = HttpHead.Parse(buffer.AsSpan(0, headEnd), Port, out var refusal);
        if (head == null) return (refusal, line);
        // From here on the log names the parsed method and path, without the query string.
        line = $"{head.method} {head.path}";

        // The route is looked up before the body is read, so an unknown path or method is refused
        // without waiting for the body.
        var route = endpoint.FindRoute(head.method, head.path, out refusal);
        if (route == null) return (refusal, line);

        int length = head.contentLength;
        var body = new byte[length];
        // Body bytes that came in with the head are used first. With headEnd 200, filled 260 and a
        // length of 100, 260 - 204 = 56 bytes are copied and 44 are still to be read. Min leaves
        // out bytes beyond the announced length.
        int have = Math.Min(length, filled - (headEnd + 4));
        Array.Copy(buffer, headEnd + 4, body, 0, have);
        try
        {
            while (have < length)
            {
                int n = stream.Read(body, have, length - have);
                if (n == 0) return (AutomationResponse.Error(400, $"the body ended after {have} of its {length} bytes"), line);
                have += n;
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut })
        {
            return (AutomationResponse.Error(408, $"the body did not arrive in time ({have} of {length} bytes)"), line);
        }

        JsonElement json;
        if (length == 0)
        {
            // A request without a body counts as an empty object, so handlers get an object either
            // way, and no Content-Type is asked for.
            json = EmptyObject;
        }
        else
        {
            if (!head.IsJsonContent)
                return (AutomationResponse.Error(415, "a request body must be JSON, sent with Content-Type: application/json"), line);
            try
            {
                // Nesting deeper than 16 levels raises a JsonException as well and is answered 400
                // like any other invalid JSON.
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = 16 });
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    return (AutomationResponse.Error(400, $"the body must be a JSON object, not {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}"), line);
                // The document is disposed at the end of this block and its elements become
                // unusable with it; the clone stays valid for the handler.
                json = doc.RootElement.Clone();
            }
            catch (JsonException e)
            {
                return (AutomationResponse.Error(400, $"the body is not valid JSON: {e.Message}"), line);
            }
        }

        var request = new AutomationRequest(head.method, head.path, head.query, json);
        // Submit gives back the finished answer, so this thread and its slot stay occupied until
        // the main loop has served the request.
        return (endpoint.Submit(route, request), line);
    }

    /// <summary>The request line as far as it is printable, for the log.</summary>
    static string RequestLine(ReadOnlySpan<byte> head)
    {
        int end = head.IndexOf("\r\n"u8);
        var first = end < 0 ? head : head[..end];
        var sb = new StringBuilder();
        // At most 120 bytes are shown, and anything outside printable ASCII becomes '?', so
        // control characters in a request cannot break up the log.
        foreach (var b in first[..Math.Min(first.Length, 120)]) sb.Append(b is >= 0x20 and < 0x7F ? (char)b : '?');
        // the version says nothing worth a log line
        var text = sb.ToString();
        // "GET /board HTTP/1.1" becomes "GET /board"; a line whose version was cut off by the
        // length limit is kept as it stands.
        int sp = text.LastIndexOf(" HTTP/", StringComparison.Ordinal);
        return sp > 0 ? text[..sp] : text;
    }

    /// <summary>
    /// Cloned so that it does not depend on the document it was parsed from; an element cannot be
    /// changed, so one instance serves all requests.
    /// </summary>
    static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    /// <summary>
    /// Content-Length is the body's size in bytes, and "Connection: close" announces the one
    /// request per connection that Serve keeps to. The head is encoded as ASCII, so a header value
    /// outside ASCII would arrive as '?'.
    /// </summary>
    static void Write(Stream stream, AutomationResponse r)
    {
        var sb = new StringBuilder(256);
        sb.Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {r.status} {AutomationResponse.Reason(r.status)}\r\n");
        sb.Append(CultureInfo.InvariantCulture, $"Content-Type: {r.contentType}\r\nContent-Length: {r.body.Length}\r\n");
        sb.Append("Cache-Control: no-store\r\nConnection: close\r\n");
        foreach (var (name, value) in r.headers) sb.Append(CultureInfo.InvariantCulture, $"{name}: {value}\r\n");
        sb.Append("\r\n");
        var headBytes = Encoding.ASCII.GetBytes(sb.ToString());
        stream.Write(headBytes);
        stream.Write(r.body);
        stream.Flush();
    }

    /// <summary>Stops listening and gives connections still writing their answers a moment to finish.</summary>
    public void Dispose()
    {
        if (stopping) return;
        // Must be set before the listener stops, or the accept loop would take the resulting
        // exception for a real failure, log it and go on.
        stopping = true;
        listener.Stop();
        acceptThread.Join(TimeSpan.FromSeconds(2));
        // Up to two seconds for the connections, after up to two for the accept thread, so
        // disposing waits about four seconds at worst.
        var until = Environment.TickCount64 + 2000;
        while (slots.CurrentCount < MaxConnections && Environment.TickCount64 < until) Thread.Sleep(5);
    }
}

/// <summary>The request line and the headers the endpoint cares about, checked.</summary>
public sealed class HttpHead
{
    public string method = "";
    /// <summary>
    /// The target up to the '?', kept as sent: percent escapes are decoded in the query only.
    /// </summary>
    public string path = "";
    public Dictionary<string, string> query = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays 0 when no Content-Length is sent; otherwise between 0 and MaxBodyBytes.
    /// </summary>
    public int contentLength;
    public string? contentType;

    /// <summary>
    /// Parameters after the first ';' are ignored, so "application/json; charset=utf-8" counts as
    /// JSON.
    /// </summary>
    public bool IsJsonContent =>
        contentType != null && contentType.Split(';')[0].Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Parses the head (request line and headers, without the blank line). Null with the refusal when
    /// it is malformed, names a host or origin that is not this machine's loopback, or announces a
    /// body that is too large or not measured by Content-Length.
    /// </summary>
    public static HttpHead? Parse(ReadOnlySpan<byte> bytes, int port, out AutomationResponse? refusal)
    {
        refusal = null;
        // Once this has passed, every byte is ASCII, so the decoding below replaces nothing.
        foreach (var b in bytes)
            if (b >= 0x80 || (b < 0x20 && b != '\r' && b != '\n' && b != '\t'))
                return Fail(400, "the request head holds bytes that are not printable ASCII", out refusal);
        var text = Encoding.ASCII.GetString(bytes);
        var lines = text.Split("\r\n");
        // Splitting at single spaces demands exactly one between the parts: a doubled space yields
        // a fourth, empty part and is refused.
        var parts = lines[0].Split(' ');
        if (parts.Length != 3 || parts[0].Length == 0 || parts[1].Length == 0)
            return Fail(400, $"malformed request line '{Clip(lines[0])}'; expected 'METHOD /path HTTP/1.1'", out refusal);
        if (parts[2] is not ("HTTP/1.1" or "HTTP/1.0"))
            return Fail(505, $"'{Clip(parts[2])}' is not HTTP/1.0 or HTTP/1.1", out refusal);
        foreach (var c in parts[0])
            if (c is < 'A' or > 'Z') return Fail(400, $"malformed method '{Clip(parts[0])}'", out refusal);
        string target = parts[1];
        if (target.Length > MaxTarget) return Fail(414, $"the request target is longer than {MaxTarget} characters", out refusal);
        if (target[0] != '/') return Fail(400, "the request target must be a path beginning with '/'", out refusal);

        var head = new HttpHead { method = parts[0] };
        int q = target.IndexOf('?');
        head.path = q < 0 ? target : target[..q];
        if (q >= 0 && !ParseQuery(target[(q + 1)..], head.query))
            return Fail(400, "malformed query string", out refusal);

        var hosts = new List<string>();
        string? origin = null, length = null;
        bool chunked = false;
        for (int i = 1; i < lines.Length; i++)
        {
            var l = lines[i];
            int colon = l.IndexOf(':');
            // A colon at 0 means an empty name and -1 none at all. Refusing blanks in the name
            // also refuses continuation lines, which begin with a space or tab.
            if (colon <= 0 || l[..colon].Contains(' ') || l[..colon].Contains('\t'))
                return Fail(400, $"malformed header line '{Clip(l)}'", out refusal);
            var name = l[..colon];
            var value = l[(colon + 1)..].Trim(' ', '\t');
            if (name.Equals("Host", StringComparison.OrdinalIgnoreCase)) hosts.Add(value);
            else if (name.Equals("Origin", StringComparison.OrdinalIgnoreCase)) origin = value;
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase)) chunked = true;
            else if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) head.contentType = value;
            else if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                // Repeated headers pass only if their text is identical: "5" and "5" agree, "5"
                // and "05" conflict.
                if (length != null && length != value) return Fail(400, "conflicting Content-Length headers", out refusal);
                length = value;
            }
        }

        // a page in a browser may reach a loopback port under another name (DNS rebinding) or
        // from its own origin; neither is a test driver on this machine
        if (hosts.Count != 1) return Fail(403, hosts.Count == 0 ? "no Host header; only 127.0.0.1, localhost or [::1] is served" : "more than one Host header", out refusal);
        if (!IsLoopbackHost(hosts[0], port)) return Fail(403, $"Host '{Clip(hosts[0])}' is not this machine's loopback (127.0.0.1, localhost or [::1], port {port})", out refusal);
        if (origin != null && !IsLoopbackOrigin(origin, port)) return Fail(403, $"requests from the origin '{Clip(origin)}' are not served", out refusal);

        if (chunked) return Fail(411, "send the body with a Content-Length, not a Transfer-Encoding", out refusal);
        if (length != null)
        {
            // NumberStyles.None accepts digits only, so "+5" and "-1" are malformed. Parsing as
            // long lets 3000000000 be reported as too large (413) rather than malformed, and the
            // limit check makes the cast to int lossless.
            if (!long.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out long n))
                return Fail(400, $"malformed Content-Length '{Clip(length)}'", out refusal);
            if (n > AutomationServer.MaxBodyBytes) return Fail(413, $"the body is {n} bytes; at most {AutomationServer.MaxBodyBytes} are accepted", out refusal);
            head.contentLength = (int)n;
        }
        return head;
    }

    const int MaxTarget = AutomationServer.MaxTargetLength;

    /// <summary>
    /// Sets the refusal and returns null in one step, so a check in Parse can end with a single
    /// return.
    /// </summary>
    static HttpHead? Fail(int status, string reason, out AutomationResponse refusal)
    {
        refusal = AutomationResponse.Error(status, reason);
        return null;
    }

    static string Clip(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>127.0.0.1, localhost or [::1], each alone or with this server's port.</summary>
    public static bool IsLoopbackHost(string host, int port)
    {
        string name = host;
        string? portText = null;
        if (host.StartsWith('['))
        {
            int close = host.IndexOf(']');
            if (close < 0) return false;
            name = host[..(close + 1)];
            var rest = host[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return false;
                portText = rest[1..];
            }
        }
        else
        {
            int colon = host.IndexOf(':');
            if (colon >= 0)
            {
                name = host[..colon];
                portText = host[(colon + 1)..];
            }
        }
        // Compared as text: for port 8080, "localhost:8080" passes, while "localhost:08080" and
        // "localhost:" do not. An IPv6 address needs its brackets, since a bare "::1" is cut at
        // its first colon and leaves an empty name.
        if (portText != null && portText != port.ToString(CultureInfo.InvariantCulture)) return false;
        return name.Equals("127.0.0.1", StringComparison.Ordinal)
            || name.Equals("localhost", StringComparison.OrdinalIgnoreCase)
            || name.Equals("[::1]", StringComparison.Ordinal);
    }

    /// <summary>
    /// Only http origins can match; the "null" that browsers send for opaque origins is refused.
    /// </summary>
    static bool IsLoopbackOrigin(string origin, int port) =>
        origin.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && IsLoopbackHost(origin["http://".Length..], port);

    static bool ParseQuery(string query, Dictionary<string, string> into)
    {
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string name = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : pair[(eq + 1)..];
            try
            {
                // Decoding comes after splitting, so an escaped '&' or '=' stays inside its value,
                // and '+' turns into a space before unescaping, so "a%2Bb+c" gives "a+b c". A
                // repeated name keeps its last value.
                into[Uri.UnescapeDataString(name.Replace('+', ' '))] = Uri.UnescapeDataString(value.Replace('+', ' '));
            }
            catch (UriFormatException)
            {
                return false;
            }
        }
        return true;
    }
}
