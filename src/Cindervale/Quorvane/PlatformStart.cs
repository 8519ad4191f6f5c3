using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;

namespace Quorvane;

// the start's native extension and the push-messaging token
public static partial class Platform
{
    sealed class PushState
    {
        public string pushDeviceToken = "";
        public Cindervale.Packages.Notifications.IPushMessaging? subscribed;
        public Action<string>? handler;
        // tokens may come on any thread; the main loop takes them
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> arrived = new();
    }

    /// <summary>The last push-messaging token; empty until one came (and always on the desktop, which has no push messaging).</summary>
    public static string PushDeviceToken
    {
        get => World.Current.Service<PushState>().pushDeviceToken;
        private set => World.Current.Service<PushState>().pushDeviceToken = value;
    }

    /// <summary>Starts the maker's extension; one that cannot start is reported once as "TS_AsycTaskNotExist".</summary>
    public static void InitNativeExtension()
    {
        bool started;
        try
        {
            started = PlatformServices.Current.ext.Init();
        }
        catch (Exception e)
        {
            Debugger.LogError("Platform.InitNativeExtension - the extension's init failed: " + e.Message);
            started = false;
        }
        if (!started) VantorHelper.logEvent("TS_AsycTaskNotExist", "", "");
    }

    /// <summary>Listens for push tokens once the analytics services are usable; a world without push messaging has none.</summary>
    static void SubscribePushToken(Component host)
    {
        var push = PlatformServices.Current.pushMessaging;
        if (push == null) return;
        var s = World.Current.Service<PushState>();
        if (s.subscribed != null) return;
        s.handler = token => s.arrived.Enqueue(token);
        push.TokenReceived += s.handler;
        s.subscribed = push;
        host.StartRoutine(CoTakeTokens(s));
    }

    static System.Collections.IEnumerator CoTakeTokens(PushState s)
    {
        while (s.subscribed != null)
        {
            while (s.arrived.TryDequeue(out var token)) OnPushTokenReceived(token);
            yield return null;
        }
    }

    /// <summary>Stops listening for push tokens (the app quits).</summary>
    public static void UnsubscribePushToken()
    {
        var s = World.Current.Service<PushState>();
        if (s.subscribed is { } push && s.handler != null) push.TokenReceived -= s.handler;
        s.subscribed = null;
        s.handler = null;
    }

    /// <summary>
    /// A new push token: reported in 64-character pieces (length / 64 + 1 of them, the last holding
    /// what is left, which may be nothing), given to the attribution package for its uninstall
    /// measurement, and kept as <see cref="PushDeviceToken"/>.
    /// </summary>
    public static void OnPushTokenReceived(string token)
    {
        Debugger.Log("devicetoken:" + token);
        VantorLight.logEvent("devicetoken", TokenPieces(token));
        PlatformServices.Current.attribution?.SetUninstallToken(token);
        PushDeviceToken = token;
    }

    public static object?[] TokenPieces(string token)
    {
        const int Piece = 64;
        var pieces = new object?[token.Length / Piece + 1];
        for (int i = 0; i < pieces.Length; i++)
        {
            int start = i * Piece;
            pieces[i] = token.Substring(start, Math.Min(Piece, token.Length - start));
        }
        return pieces;
    }
}
