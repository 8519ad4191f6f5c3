/*
 * Sends bad and good requests to an automation endpoint that drives a headless game, and checks
 * both the answer and the state of the game. Transport cases go as raw HTTP text through Send,
 * which writes to a loopback socket and steps frames until the answer is in; route cases skip the
 * socket and go through the fixture's Call. The refusal theories take a Snapshot, make the
 * request, check status and reason, step 30 more frames and compare a second Snapshot with the
 * first. The fixture and its listening port belong to the test class instance, which xUnit creates
 * anew for each case.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Cindervale.automation;

namespace Cindervale.Tests.Automation;

/// <summary>
/// Bad requests, over a real loopback socket and at the routes: each is refused with a 4xx and a
/// JSON reason, and the game is as it was (board, score, pointer, keys, no quit).
/// </summary>
public sealed class AutomationRefusalTests : IDisposable
{
    /// <summary>
    /// The one row of the board puts the 5s in columns 0 and 2, which the drag bodies address as
    /// Tile(0,0) and Tile(2,0).
    /// </summary>
    readonly AutomationFixture f = new("5 . 5 . 2 2");

    /// <summary>
    /// Port 0 asks the system for a free port, so tests running side by side don't collide; the
    /// number is known only once this has run, which is why the tests ask the endpoint for it.
    /// </summary>
    public AutomationRefusalTests() => f.endpoint.Listen(0);

    public void Dispose() => f.Dispose();

    int Port => f.endpoint.Port;

    /// <summary>
    /// Plain ASCII, so its Length equals its byte count; the case without a Host header relies on
    /// that for its Content-Length, while Drag counts UTF-8 bytes.
    /// </summary>
    const string DragBody = """{"from": "Tile(0,0)", "to": "Tile(2,0)"}""";

    /// <summary>A request that, served, would merge the two 5s: every refusal of it must leave them apart.</summary>
    static string Drag(string host, string extraHeaders = "", string body = DragBody, string contentType = "application/json") =>
        $"POST /drag HTTP/1.1\r\nHost: {host}\r\nContent-Type: {contentType}\r\n{extraHeaders}Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n\r\n{body}";

    /// <summary>
    /// Each row holds a label, the raw request, the expected status and a piece of the reason. The
    /// data is static and exists before any endpoint listens, so {port} stands as literal text
    /// until the test fills it in. Two rows declare a length they don't send: the oversized body
    /// announces 100000 bytes and sends one, so it has to be refused on the announcement, and the
    /// body cut short announces 40 and sends 20 before the connection's sending side ends.
    /// </summary>
    public static TheoryData<string, string, int, string> TransportRefusals() => new()
    {
        { "a host that is not loopback", Drag("evil.example"), 403, "not this machine's loopback" },
        { "a loopback-looking name", Drag("127.0.0.1.evil.example:{port}"), 403, "not this machine's loopback" },
        { "another port on loopback", Drag("127.0.0.1:1"), 403, "not this machine's loopback" },
        { "no host at all", $"POST /drag HTTP/1.1\r\nContent-Type: application/json\r\nContent-Length: {DragBody.Length}\r\n\r\n{DragBody}", 403, "no Host header" },
        { "two hosts", Drag("localhost", "Host: evil.example\r\n"), 403, "more than one Host" },
        { "a web page's origin", Drag("127.0.0.1:{port}", "Origin: http://evil.example\r\n"), 403, "origin" },
        { "malformed JSON", Drag("127.0.0.1:{port}", body: """{"from": "Tile(0,0)", "to": """), 400, "not valid JSON" },
        { "a JSON list, not an object", Drag("localhost", body: """["Tile(0,0)", "Tile(2,0)"]"""), 400, "must be a JSON object" },
        { "a body that is not JSON", Drag("localhost", contentType: "text/plain"), 415, "Content-Type: application/json" },
        { "an oversized body", "POST /drag HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n{", 413, "at most 65536" },
        { "a chunked body", "POST /drag HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\n\r\n5\r\n{}\r\n0\r\n\r\n", 411, "Content-Length" },
        { "a wrong method", "GET /drag HTTP/1.1\r\nHost: localhost\r\n\r\n", 405, "takes POST" },
        { "an unknown route", "POST /dragg HTTP/1.1\r\nHost: localhost\r\nContent-Length: 2\r\n\r\n{}", 404, "no route /dragg" },
        { "a malformed request line", "POST /drag\r\nHost: localhost\r\n\r\n", 400, "malformed request line" },
        { "a malformed header", "POST /drag HTTP/1.1\r\nHost localhost\r\n\r\n", 400, "malformed header" },
        { "not HTTP/1.x", "POST /drag HTTP/2.0\r\nHost: localhost\r\n\r\n", 505, "HTTP/1.0 or HTTP/1.1" },
        { "a head too large", "POST /drag HTTP/1.1\r\nHost: localhost\r\nX-Pad: " + new string('a', 20000) + "\r\n\r\n", 431, "exceed" },
        { "a body cut short", "POST /drag HTTP/1.1\r\nHost: localhost\r\nContent-Type: application/json\r\nContent-Length: 40\r\n\r\n{\"from\": \"Tile(0,0)\"", 400, "ended after" },
    };

    [Theory]
    [MemberData(nameof(TransportRefusals))]
    public void TheServerRefusesAndNothingChanges(string _, string request, int status, string reason)
    {
        // Taken before the request so that the comparison at the end covers both the exchange and
        // the frames after it.
        var before = Snapshot();
        var (code, head, body) = Send(request.Replace("{port}", Port.ToString()));
        Assert.True(code == status, $"{code} instead of {status}: {head}\n{body}");
        var json = JsonDocument.Parse(body).RootElement;
        Assert.False(json.GetProperty("ok").GetBoolean());
        Assert.Contains(reason, json.GetProperty("error").GetString());
        // HTTP requires a 405 to name the methods that are accepted, so this case also checks the
        // header.
        if (status == 405) Assert.Contains("Allow: POST", head);
        // A drag plays out over several frames; stepping on gives one that was started despite the
        // refusal time to show up in the second snapshot.
        f.play.host.Frame(30);
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// The second column is appended to the host, either empty or a port placeholder. LOCALHOST
    /// checks that case is ignored, and [::1] is only a Host value here: Send connects over IPv4
    /// whatever the header says.
    /// </summary>
    public static TheoryData<string, string> LoopbackHosts() => new()
    {
        { "127.0.0.1", "" }, { "127.0.0.1", ":{port}" }, { "localhost", "" }, { "LOCALHOST", ":{port}" }, { "[::1]", "" }, { "[::1]", ":{port}" },
    };

    [Theory]
    [MemberData(nameof(LoopbackHosts))]
    public void LoopbackNamesWithOrWithoutThePortAreServed(string host, string port)
    {
        // The Origin is a localhost one with the endpoint's own port, in contrast to the foreign
        // origin among the refusals, so this also shows that an Origin header alone is no ground
        // for refusal.
        var (code, _, body) = Send($"GET /board HTTP/1.1\r\nHost: {host}{port.Replace("{port}", Port.ToString())}\r\nOrigin: http://localhost:{Port}\r\n\r\n");
        Assert.True(code == 200, body);
        // The last of the rows is the bottom one, where the fixture's single row of blocks lies.
        Assert.Equal("5 . 5 . 2 2", JsonDocument.Parse(body).RootElement.GetProperty("rows").EnumerateArray().Last().GetString());
    }

    [Fact]
    public void AnAcceptedDragOverTheSocketMergesTheBlocks()
    {
        // The same request that the refusal rows vary, this time with nothing wrong in it; without
        // this test the refusals could pass merely because the drag never works.
        var (code, _, body) = Send(Drag($"127.0.0.1:{Port}"));
        Assert.True(code == 200, body);
        f.play.Settle();
        // The 5 from column 0 lands on the 5 in column 2 and they become one 6 there: "5 . 5 . 2
        // 2" turns into ". . 6 . 2 2".
        Assert.Equal(". . 6 . 2 2", f.play.Rows()[^1]);
    }

    /// <summary>
    /// Each row holds a label, the path, the JSON body, the status and a piece of the reason.
    /// Several bodies are valid up to one bad part, such as the keys Return and then Hyper, so they
    /// also check that nothing is carried out before the whole body has been accepted.
    /// </summary>
    public static TheoryData<string, string, string, int, string> RouteRefusals() => new()
    {
        { "an unknown element", "/tap", """{"element": "NoSuchThing"}""", 404, "no element 'NoSuchThing'" },
        { "an unknown path", "/drag", """{"from": "Canvas/Board/Tile(9,9)", "to": "Tile(2,0)"}""", 404, "no element" },
        { "a name many objects share", "/tap", """{"element": "Block"}""", 409, "address one by its path" },
        { "an element not on screen", "/tap", """{"element": "Warning"}""", 409, "not active" },
        { "a point outside the canvas", "/tap", """{"x": 800, "y": 100}""", 400, "outside the 720 x 1280 canvas" },
        { "a point below the canvas", "/drag", """{"from": "Tile(0,0)", "to": {"x": 300, "y": -1}}""", 400, "outside" },
        { "a point that is not numbers", "/tap", """{"x": "left", "y": 100}""", 400, "needs numbers" },
        { "an element and a point", "/tap", """{"element": "DropButton", "x": 1, "y": 1}""", 400, "not both" },
        { "no target", "/tap", "{}", 400, "give an element" },
        { "a misspelt field", "/tap", """{"elemnt": "DropButton"}""", 400, "unknown field 'elemnt'" },
        { "a hold of no frames", "/tap", """{"element": "DropButton", "holdFrames": 0}""", 400, "holdFrames" },
        { "a drag with no end", "/drag", """{"from": "Tile(0,0)"}""", 400, "needs \"from\" and \"to\"" },
        { "waypoints that are not a list", "/drag", """{"from": "Tile(0,0)", "to": "Tile(2,0)", "via": "Tile(1,0)"}""", 400, "must be a list" },
        { "a bad waypoint", "/drag", """{"from": "Tile(0,0)", "to": "Tile(2,0)", "via": [{"x": 1, "z": 2}]}""", 400, "via[0]: unknown field 'z'" },
        { "a drag too slow to finish", "/drag", """{"from": "Tile(0,0)", "to": "Tile(5,7)", "step": 1}""", 400, "at most 600" },
        { "an unknown key", "/type", """{"keys": ["Return", "Hyper"]}""", 400, "unknown key 'Hyper'" },
        { "a key given by number", "/type", """{"keys": ["1"]}""", 400, "unknown key" },
        { "text that is not a string", "/type", """{"text": 5}""", 400, "must be a string" },
        { "control characters in text", "/type", """{"text": "a\nb"}""", 400, "control characters" },
        { "nothing to type", "/type", "{}", 400, "give \"text\"" },
        { "fields for the back key", "/back", """{"times": 2}""", 400, "takes no fields" },
        { "a popup that does not exist", "/popup", """{"name": "NoSuchPopup"}""", 404, "no popup named 'NoSuchPopup'" },
        { "a popup with no name", "/popup", """{"param": 3}""", 400, "must be a popup's name" },
        { "the result with no finished game", "/popup", """{"name": "ResultPopup"}""", 400, "only at the end of a game" },
        { "a parameter of another kind", "/popup", """{"name": "ContinuePopup", "param": "nine"}""", 400, "whole number or two captions" },
    };

    [Theory]
    [MemberData(nameof(RouteRefusals))]
    public void TheRoutesRefuseAndNothingChanges(string _, string path, string body, int status, string reason)
    {
        // Snapshot doesn't include keys or typed text, so a probe in the world listens for them.
        // It is added before the first snapshot, which keeps its creation out of the comparison.
        var probe = f.world.CreateObject("Probe").AddComponent<InputProbe>();
        var before = Snapshot();
        var r = f.Call("POST", path, body);
        Assert.True(r.status == status, $"{r.status} instead of {status}: {r.Text}");
        Assert.Contains(reason, f.Json(r).GetProperty("error").GetString());
        f.play.host.Frame(30);
        Assert.Equal(before, Snapshot());
        Assert.Empty(probe.keys);
        Assert.Empty(probe.texts);
    }

    [Fact]
    public void AQueryArgumentTheListingDoesNotKnowIsRefused()
    {
        Assert.Equal(400, f.Call("GET", "/elements?all=maybe").status);
        Assert.Equal(400, f.Call("GET", "/elements?under=Canvas").status);
    }

    /// <summary>The board, the score, the pointer, the sounds started and the quits: what a served request would change.</summary>
    string Snapshot() => string.Join("|", f.play.Dump(), f.play.tessary.currentScore, f.world.input.pointerHeld,
        f.play.audio.played.Count, f.quits, f.play.tessary.spawnCount);

    /// <summary>Sends raw bytes and reads the answer while this thread keeps stepping the game, as the main loop would.</summary>
    (int status, string head, string body) Send(string request)
    {
        // the request is written before the frames start, and the answer read on a thread of its
        // own: on a busy test run the pool can leave a continuation waiting past the server's
        // 5 s read timeout, which would turn any refusal into a 408
        var client = new TcpClient();
        // Connecting and writing happen on the test's thread, before any frame is stepped.
        client.Connect(IPAddress.Loopback, Port);
        var stream = client.GetStream();
        stream.Write(Encoding.UTF8.GetBytes(request));
        // Ends only the sending side: the server sees the end of the input, which the cut-short
        // body needs to be noticed, while the answer can still be read.
        client.Client.Shutdown(SocketShutdown.Send);
        var exchange = Task.Factory.StartNew(() =>
        {
            using (client)
            {
                using var reader = new MemoryStream();
                // Returns only when the server closes the connection, so the answer's end is found
                // without reading its Content-Length.
                stream.CopyTo(reader);
                return Encoding.UTF8.GetString(reader.ToArray());
            }
        }, TaskCreationOptions.LongRunning);
        // Requests are served as frames are stepped, so waiting without Frame would never yield an
        // answer from a route. The short sleep leaves time to the socket threads, and 2000 rounds
        // bound the wait.
        for (int i = 0; i < 2000 && !exchange.IsCompleted; i++)
        {
            f.play.host.Frame();
            Thread.Sleep(1);
        }
        // Also rethrows a failure of the reading thread, which would otherwise stay hidden in the
        // task.
        Assert.True(exchange.Wait(TimeSpan.FromSeconds(10)), "no answer");
        var text = exchange.Result;
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        Assert.True(split > 0, $"not an HTTP answer: {text}");
        var head = text[..split];
        // The status is the second word of the first line: "HTTP/1.1 403 ..." gives 403.
        var status = int.Parse(head.Split(' ')[1]);
        Assert.Contains("Content-Type: application/json", head);
        // The 4 skips the two line breaks that separate head and body.
        return (status, head, text[(split + 4)..]);
    }
}
