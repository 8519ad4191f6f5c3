using System.Net.Sockets;
using Cindervale.Engine;
using Cindervale.platform;

namespace Cindervale.automation;

/// <summary>
/// The automation endpoint of a world, off until something starts it: the command line's
/// --automation-port, or the profile's ad-test switch once <see cref="StartWhenProfileAsks"/> has
/// wired it. The
/// host registers its view (<see cref="view"/>) at start-up, which costs nothing while it is off.
/// </summary>
public sealed class Automation
{
    /// <summary>The port used when the profile's switch starts the endpoint.</summary>
    public const int DefaultPort = 17610;

    public static Automation Of(World world) => world.Service<Automation>();

    IAutomationView? _view;
    IProfileSource? _profile;

    /// <summary>The host's window and screenshots; headless worlds leave it null. Takes effect at once when the endpoint runs.</summary>
    public IAutomationView? view
    {
        get => _view;
        set
        {
            _view = value;
            if (endpoint != null) endpoint.view = value ?? new CanvasView();
        }
    }

    /// <summary>Answers GET /profile; null keeps the player's profile and record. Takes effect at once when the endpoint runs.</summary>
    public IProfileSource? profile
    {
        get => _profile;
        set
        {
            _profile = value;
            if (endpoint != null) endpoint.profile = value ?? new PlayerProfileSource();
        }
    }

    public AutomationEndpoint? endpoint { get; private set; }

    /// <summary>
    /// Starts the endpoint on 127.0.0.1:<paramref name="port"/> (0: a free port) unless it runs;
    /// logs "automation: listening on http://127.0.0.1:PORT". Null, with the reason logged, when the
    /// port cannot be had; the game goes on without it.
    /// </summary>
    public static AutomationEndpoint? Start(World world, int port)
    {
        var a = Of(world);
        if (a.endpoint != null) return a.endpoint;
        var e = new AutomationEndpoint(world, a.view, a.profile);
        try
        {
            e.Listen(port);
        }
        catch (SocketException ex)
        {
            e.Dispose();
            Log.Error($"automation: cannot listen on 127.0.0.1:{port}: {ex.Message}");
            return null;
        }
        a.endpoint = e;
        Log.Info($"automation: listening on http://127.0.0.1:{e.Port} (GET /routes lists the routes)");
        return e;
    }

    /// <summary>
    /// Lets the profile's ad-test switch start the endpoint on <paramref name="port"/>: the switch
    /// calls the platform's automation seam when the user level word sets it, stored or from the server.
    /// </summary>
    public static void StartWhenProfileAsks(World world, int port = DefaultPort) =>
        world.Service<PlatformServices>().startAutomationServer = () => Start(world, port);

    /// <summary>Stops the endpoint (answering what waits with "the game is closing"); nothing when it does not run.</summary>
    public static void Stop(World world)
    {
        var a = Of(world);
        a.endpoint?.Dispose();
        a.endpoint = null;
    }
}
