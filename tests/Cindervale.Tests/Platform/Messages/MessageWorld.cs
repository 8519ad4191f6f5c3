using System.Diagnostics;
using System.Net;
using System.Text;
using Cindervale.Engine;
using Cindervale.Tests.Economy;
using Quorvane;

namespace Cindervale.Tests.Platform.Messages;

/// <summary>
/// A world with the platform object, the desktop extension of fakes (alerts wait to be pressed),
/// the economy with the game's catalogue and, when given, the player service's settings.
/// </summary>
public sealed class MessageWorld
{
    public const string Cipher = "Cindervale-Test1";
    public static readonly byte[] Key = Encoding.ASCII.GetBytes(Cipher);

    public readonly PlatformWorld platform;
    public readonly RecordingServices services = new();
    public World world => platform.world;
    public ISettingsStore store => platform.store;

    public MessageWorld(string? server = null, string lang = "en_US.UTF-8", ISettingsStore? store = null)
    {
        platform = new PlatformWorld(store, environment: new Dictionary<string, string> { ["LANG"] = lang });
        Cindervale.economy.Economy.Install(world, null, services);
        if (server != null)
            ControlCenter.settings = PlayerServiceSettings.Create(server, Cipher, out var problem) ?? throw new InvalidOperationException(problem);
    }

    public int coins
    {
        get
        {
            world.MakeCurrent();
            return Wallet.GetItemCount("coin");
        }
    }

    public IReadOnlyList<Quorvane.Native.AlertRequest> alerts => platform.alerts.Shown;

    /// <summary>Steps frames (with real time passing between them) until the condition holds; false after 10 s of real time.</summary>
    public bool FramesUntil(Func<bool> condition, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            world.MakeCurrent();
            if (condition()) return true;
            platform.host.Frame();
            Thread.Sleep(1);
        }
        world.MakeCurrent();
        return condition();
    }

    /// <summary>The answer as a parsed text would come from the service, handed to the client as if it had arrived.</summary>
    public static string Answer(int userLv, params ControlCenter.Msg[] messages)
    {
        var b = new StringBuilder("{\"protocolVer\":\"2.1\",\"userLv\":").Append(userLv).Append(",\"message\":[");
        for (int i = 0; i < messages.Length; i++)
        {
            var m = messages[i];
            if (i > 0) b.Append(',');
            b.Append(System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
            {
                ["idx"] = m.idx,
                ["title"] = m.title,
                ["desc"] = m.desc,
                ["item"] = m.item,
                ["amount"] = m.amount,
                ["needAck"] = m.needAck,
                ["url"] = m.url,
            }));
        }
        return b.Append("]}").ToString();
    }
}

/// <summary>
/// A loopback HTTP server that answers each request with what the test chooses, and can hold a
/// request unanswered until released.
/// </summary>
public sealed class CannedServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly Thread thread;
    public readonly List<string> paths = new();
    public Func<string, (int status, string body)> answer = _ => (200, "");
    public readonly ManualResetEventSlim release = new(true);
    public string url { get; }

    public CannedServer()
    {
        // a free port: bind, note, release, listen (a race with another process is unlikely on loopback)
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = "http://127.0.0.1:" + port;
        listener.Prefixes.Add(url + "/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true };
        thread.Start();
    }

    public int requests
    {
        get
        {
            lock (paths) return paths.Count;
        }
    }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = listener.GetContext();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            var path = ctx.Request.RawUrl ?? "";
            lock (paths) paths.Add(path);
            release.Wait(TimeSpan.FromSeconds(30));
            var (status, body) = answer(path);
            var bytes = Encoding.UTF8.GetBytes(body);
            try
            {
                ctx.Response.StatusCode = status;
                ctx.Response.ContentLength64 = bytes.Length;
                ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
        }
    }

    public void Dispose()
    {
        release.Set();
        listener.Close();
    }
}
