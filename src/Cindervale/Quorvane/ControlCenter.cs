using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Cindervale.Engine;
using Cindervale.platform;
using Quorvane.Diagnostics;
using Quorvane.Store;

namespace Quorvane;

/// <summary>A push message as the push-messaging service hands it over: its data map, or its notification part.</summary>
public sealed record PushMessage(IReadOnlyDictionary<string, string>? data, string? notificationTitle = null, string? notificationBody = null);

/// <summary>The push-messaging service as the control center listens to it.</summary>
public interface IPushMessages
{
    /// <summary>The service can be used on this device (checked once the platform's services are).</summary>
    bool usable { get; }
    /// <summary>Raised on the main loop for each message received.</summary>
    event Action<PushMessage> MessageReceived;
}

/// <summary>
/// The client of the player service: at start and on each return from the background it sends
/// the ciphered description of the player and the device; the answer sets the user level and
/// brings messages, shown once each in an alert, a gift credited when the player presses "OK".
/// One per world. Everything runs on the main loop; only the request itself runs on a worker.
/// </summary>
public static class ControlCenter
{
    public const string protocolVersion = "2.1";
    public const string ProfilePath = "/api/v1/profile?data=";
    /// <summary>A used message is marked under this prefix, so no message id can name a key of the game.</summary>
    public const string USED_KEY_PREFIX = "ControlCenter.used.";
    public const string GAME_MONEY = "gamemoney";
    public const string PACKAGE_SUFFIX = "_pkg";
    public const string PUSH_IDX = "fbmessage";
    /// <summary>The most one gift may credit of one item.</summary>
    public const int MaxGiftAmount = 100_000;
    public const int MaxIdLength = 64;
    public const int MaxTitleLength = 80;
    public const int MaxTextLength = 600;
    public const string OkButton = "OK";

    /// <summary>The last parsed answer.</summary>
    public sealed class Data
    {
        public string protocolVer = "";
        public int userLv;
        public List<Msg> message = new();
        /// <summary>Remote values the service sends beside the profile ("adconfig"); empty when it sends none.</summary>
        public Dictionary<string, string> config = new(StringComparer.Ordinal);
    }

    /// <summary>A message of the answer; all members are texts, empty when absent.</summary>
    public sealed record Msg
    {
        public string idx { get; init; } = "";
        public string title { get; init; } = "";
        public string desc { get; init; } = "";
        public string item { get; init; } = "";
        public string amount { get; init; } = "";
        public string needAck { get; init; } = "";
        public string url { get; init; } = "";
    }

    sealed class State
    {
        public bool firstUseDone;
        public PlayerServiceSettings? settings;
        public string? requestParam;
        public bool isDataDownLoading;
        public Data? data;
        public Action<Msg>? OnMessageArrived;
        public IPushMessages? push;
        public bool waitForAnswer;
        public int requestsStarted;
        public Action<Data?>? answered;
        public readonly Queue<Msg> alerts = new();
        public readonly HashSet<string> queued = new(StringComparer.Ordinal);
        public bool pumping;
    }

    static State S => World.Current.Service<State>();

    /// <summary>The server and cipher text of this world; null: no player service (nothing is asked).</summary>
    public static PlayerServiceSettings? settings
    {
        get => World.CurrentOrNull?.ServiceOrNull<State>()?.settings;
        set => S.settings = value;
    }

    public static string? requestParam => S.requestParam;
    public static bool isDataDownLoading => S.isDataDownLoading;
    public static Data? data => S.data;
    /// <summary>Requests started in this world (tests and the bot sessions count them).</summary>
    public static int requestsStarted => S.requestsStarted;

    /// <summary>When set, receives each message instead of the built-in alert.</summary>
    public static Action<Msg>? OnMessageArrived
    {
        get => S.OnMessageArrived;
        set => S.OnMessageArrived = value;
    }

    /// <summary>The push-messaging service whose messages take the same road; none: push messages are not listened to.</summary>
    public static IPushMessages? pushMessages
    {
        get => S.push;
        set => S.push = value;
    }

    /// <summary>Bot sessions: the answer is taken on the frame after the request, whatever the network's pace.</summary>
    public static bool waitForAnswer
    {
        get => S.waitForAnswer;
        set => S.waitForAnswer = value;
    }

    /// <summary>Each answer as it is parsed (null for a failed request), after the level and before the messages.</summary>
    public static event Action<Data?> Answered
    {
        add => S.answered += value;
        remove => S.answered -= value;
    }

    /// <summary>The settings key that marks message <paramref name="idx"/> used.</summary>
    public static string UsedKey(string idx) => USED_KEY_PREFIX + idx;

    public static bool IsUsed(string idx) => Settings.GetInt(UsedKey(idx), 0) == 1;

    /// <summary>1 to 64 of A-Z, a-z, 0-9, "_" and "-".</summary>
    public static bool IsValidId(string? idx)
    {
        if (string.IsNullOrEmpty(idx) || idx.Length > MaxIdLength) return false;
        foreach (char c in idx)
            if (!(c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '_' or '-')) return false;
        return true;
    }

    // ---- the request ---------------------------------------------------------------------------

    static void FirstUse(State s)
    {
        if (s.firstUseDone) return;
        s.firstUseDone = true;
        s.isDataDownLoading = false;
        if (Context.QVPlatform is { } platform) platform.StartRoutine(CoListenToPush());
    }

    static System.Collections.IEnumerator CoListenToPush()
    {
        while (!Platform.ServicesChecked) yield return null;
        var s = S;
        // the push-messaging service of the platform, when it also hands over messages
        var push = s.push ?? PlatformServices.Current.pushMessaging as IPushMessages;
        if (Platform.ServicesAvailable && push is { usable: true }) push.MessageReceived += OnPushMessageReceived;
        else Debugger.Log("ControlCenter - the push-messaging service cannot be used; push messages are not received");
    }

    /// <summary>The request's parameters, in the order they are sent.</summary>
    public static List<KeyValuePair<string, string>> RequestParameters()
    {
        var store = Context.QVPlatform?.storeType ?? IAPHelper.Instance.storeType;
        string platform = store switch
        {
            StoreType.AppleStore => "ap",
            StoreType.GoogleStore => "go",
            StoreType.AmazonStore => "az",
            _ => "",
        };
        if (platform.Length == 0) Debugger.Assert(false, "storeType unknown : " + store);
        return
        [
            new("protocolVer", protocolVersion),
            new("appId", AppId()),
            new("UUID", Profile.UUID),
            new("aid", Profile.ADID),
            new("it", Profile.InstallTimeStr),
            new("iv", Profile.InstallVersion),
            new("cv", NativeInterface.GetBundleVersion()),
            new("country", NativeInterface.GetCurrentLocaleID()),
            new("platform", platform),
            new("device", "phone"),
        ];
    }

    /// <summary>The app id the service knows this game by: the platform context's `appID` (a deployment setting), else the bundle identifier.</summary>
    public static Func<string> AppId = static () => Context.QVPlatform?.appID is { Length: > 0 } id ? id : NativeInterface.GetBundleIdentifier();

    /// <summary>Asks the player service for the player's level and messages (at start and on return from the background).</summary>
    public static void GetControlCenterInfo()
    {
        var s = S;
        FirstUse(s);
        if (!NativeInterface.IsNetworkReachable) return;
        if (s.isDataDownLoading)
        {
            Debugger.Log("ControlCenter.GetControlCenterInfo isDataDownLoading");
            return;
        }
        if (Platform.IsEU())
        {
            Profile.SetUserLv(Profile.DEFAULT_USER_LV);
            Debugger.Log("ControlCenter.GetControlCenterInfo set default profile for eu");
            return;
        }
        if (s.settings is not { } config)
        {
            Debugger.Log("ControlCenter.GetControlCenterInfo - no player service is configured");
            return;
        }
        s.isDataDownLoading = true;
        s.requestsStarted++;
        if (s.requestParam == null && Context.QVPlatform is { } platform)
        {
            // the first request waits for the first frame: reading the identifiers may write them
            // (a first start stores them), which is no business of the frame the player waits for
            platform.StartRoutine(CoFirstRequest(s, config));
            return;
        }
        Request(s, config, s.requestParam == null ? RequestParameters() : null);
    }

    static System.Collections.IEnumerator CoFirstRequest(State s, PlayerServiceSettings config)
    {
        yield return null;
        Request(s, config, RequestParameters());
    }

    // the description of the device as it was at the first request of the run; it is encrypted on
    // the worker (the cipher's first use costs a frame's worth of time)
    static void Request(State s, PlayerServiceSettings config, List<KeyValuePair<string, string>>? map)
    {
        var key = config.key;
        QuorvaneRequest.Start("QuorvaneRequest.Get " + Redact(config.server + ProfilePath),
            () => config.server + ProfilePath + (s.requestParam ??= WWWQuorvane.GetParametar(map!, key)),
            key, text => OnAnswer(s, text), waitForAnswer: s.waitForAnswer);
    }

    /// <summary>What the client does with a decrypted answer text ("" after a failed request): the level, then each message.</summary>
    public static void OnAnswer(string text) => OnAnswer(S, text);

    static void OnAnswer(State s, string text)
    {
        try
        {
            Data? parsed = null;
            if (!string.IsNullOrEmpty(text))
            {
                parsed = ParseControlCenterInfo(text);
                if (parsed != null)
                {
                    s.data = parsed;
                    Profile.SetUserLv(parsed.userLv);
                }
            }
            s.answered?.Invoke(parsed);
            if (parsed != null)
                foreach (var m in parsed.message) InvokeMessageCallback(m);
        }
        finally
        {
            s.isDataDownLoading = false;
        }
    }

    /// <summary>The address as the log shows it: the server and the parameter are deployment data, never logged.</summary>
    public static string Redact(string url)
    {
        int q = url.IndexOf("/api/", StringComparison.Ordinal);
        var path = q >= 0 ? url[q..] : "";
        int d = path.IndexOf("?data=", StringComparison.Ordinal);
        if (d >= 0) path = path[..(d + 6)] + "...";
        return "{server}" + path;
    }

    /// <summary>At most <paramref name="max"/> characters of a text for a log line, control characters escaped.</summary>
    public static string Excerpt(string? text, int max)
    {
        if (text == null) return "";
        var cut = text.Length > max ? text[..max] : text;
        var b = new StringBuilder(cut.Length + 16);
        foreach (char c in cut)
            if (char.IsControl(c) && c != '\n') b.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else b.Append(c);
        if (text.Length > max) b.Append("... (").Append(text.Length).Append(" characters)");
        return b.ToString();
    }

    // ---- the answer ----------------------------------------------------------------------------

    /// <summary>The answer of a decrypted text with its usable messages; null when the text is no answer.</summary>
    public static Data? ParseControlCenterInfo(string? json)
    {
        Debugger.Assert(!string.IsNullOrEmpty(json), "ControlCenter.ParseControlCenterInfo - json is NullOrEmpty");
        if (string.IsNullOrEmpty(json)) return null;
        Data? result;
        try
        {
            result = Read(json);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            Debugger.LogError("ControlCenter.ParseControlCenterInfo - JsonDeserializationException - " + e.Message);
            return null;
        }
        Debugger.Assert(result != null, "ControlCenter.ParseControlCenterInfo json parse fail : " + Excerpt(json, 200));
        if (result == null) return null;
        ValidateMessage(result);
        return result;
    }

    // by hand, as the answer's members are few: a wrong type is a refused answer, not a guess
    static Data? Read(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        var root = doc.RootElement;
        if (root.ValueKind == JsonValueKind.Null) return null;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the answer is a " + root.ValueKind + ", not an object");
        var data = new Data();
        if (root.TryGetProperty("protocolVer", out var pv)) data.protocolVer = Text(pv, "protocolVer");
        if (!root.TryGetProperty("userLv", out var lv) || lv.ValueKind != JsonValueKind.Number || !lv.TryGetInt32(out data.userLv))
            throw new JsonException("userLv is missing or not a 32-bit integer");
        if (root.TryGetProperty("message", out var list) && list.ValueKind != JsonValueKind.Null)
        {
            if (list.ValueKind != JsonValueKind.Array) throw new JsonException("message is a " + list.ValueKind + ", not an array");
            int i = 0;
            foreach (var m in list.EnumerateArray())
            {
                string at = "message[" + i++ + "].";
                if (m.ValueKind != JsonValueKind.Object) throw new JsonException(at[..^1] + " is a " + m.ValueKind + ", not an object");
                data.message.Add(new Msg
                {
                    idx = Member(m, "idx", at),
                    title = Member(m, "title", at),
                    desc = Member(m, "desc", at),
                    item = Member(m, "item", at),
                    amount = Member(m, "amount", at),
                    needAck = Member(m, "needAck", at),
                    url = Member(m, "url", at),
                });
            }
        }
        if (root.TryGetProperty("config", out var config) && config.ValueKind == JsonValueKind.Object)
            foreach (var p in config.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) data.config[p.Name] = p.Value.GetString()!;
        return data;
    }

    static string Member(JsonElement o, string name, string at) =>
        o.TryGetProperty(name, out var v) ? Text(v, at + name) : "";

    static string Text(JsonElement v, string name) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new JsonException(name + " is a " + v.ValueKind + ", not a string"),
    };

    /// <summary>Keeps, in order, the messages with a gift or a text, a usable id, not used before and not twice in the answer.</summary>
    public static void ValidateMessage(Data data)
    {
        var kept = new List<Msg>(data.message.Count);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in data.message)
        {
            if (m.item.Length == 0 && m.desc.Length == 0)
            {
                Debugger.Assert(false, "ControlCenter.ValidateMessage item or desc is null");
                continue;
            }
            if (!IsValidId(m.idx))
            {
                Debugger.LogWarning("ControlCenter.ValidateMessage refused message id - \"" + Excerpt(m.idx, 80) + "\" (1 to " + MaxIdLength + " of A-Z a-z 0-9 _ -)");
                continue;
            }
            if (IsUsed(m.idx))
            {
                Debugger.Log("ControlCenter.ValidateMessage already use message - " + m.idx);
                continue;
            }
            if (!seen.Add(m.idx))
            {
                Debugger.LogWarning("ControlCenter.ValidateMessage message " + m.idx + " comes twice in one answer; the second is dropped");
                continue;
            }
            kept.Add(m);
        }
        data.message = kept;
    }

    public static void InvokeMessageCallback(Msg msg)
    {
        if (S.OnMessageArrived is { } cb) cb(msg);
        else ShowAlert(msg);
    }

    // ---- the alert and the gift ----------------------------------------------------------------

    /// <summary>What a gift credits: the item and count, or a catalogue entry's rewards times the count.</summary>
    public readonly record struct Gift(string itemId, int count, ShopItem? package);

    /// <summary>
    /// The gift of a message, checked: the amount a whole number from 1 to <see cref="MaxGiftAmount"/>
    /// (each reward of a package too), the item known ("gamemoney" is the coin, "ID_pkg" the
    /// catalogue entry ID). Null after logging why, with the texts of <paramref name="op"/>.
    /// </summary>
    static Gift? CheckGift(Msg msg, string op)
    {
        int count = int.Parse(msg.amount, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture);
        if (count <= 0)
        {
            Debugger.Assert(false, "ControlCenter." + op + " amount is Zero");
            return null;
        }
        if (count > MaxGiftAmount)
        {
            Debugger.LogError("ControlCenter." + op + " amount " + count + " is over the most one gift may credit (" + MaxGiftAmount + ")");
            return null;
        }
        string id = msg.item == GAME_MONEY ? Cindervale.economy.Store.CoinId : msg.item;
        var context = Context.Pursewell;
        var package = PackageEntry(id);
        if (package != null)
        {
            foreach (var r in package.rewards)
            {
                if ((long)r.count * count > MaxGiftAmount || r.count <= 0 || r.count == int.MaxValue)
                {
                    Debugger.LogError("ControlCenter." + op + " package " + package.id + " x " + count + " would credit " + r.itemId + " beyond 1.." + MaxGiftAmount);
                    return null;
                }
            }
            return new Gift(id, count, package);
        }
        if (context?.GetInventoryItemByID(id) == null)
        {
            Debugger.Assert(false, "ControlCenter.Showmessage inventory item not found " + Excerpt(msg.item, 80));
            return null;
        }
        return new Gift(id, count, null);
    }

    /// <summary>The catalogue entry a package item "ID_pkg" stands for; null for any other item.</summary>
    static ShopItem? PackageEntry(string itemId) =>
        itemId.Length > PACKAGE_SUFFIX.Length && itemId.EndsWith(PACKAGE_SUFFIX, StringComparison.Ordinal)
            ? Context.Pursewell?.GetShopItemByID(itemId[..^PACKAGE_SUFFIX.Length])
            : null;

    /// <summary>
    /// Shows the message in an alert with one "OK" once the screens can draw it; pressing it uses
    /// the message. A gift that does not check out then shows nothing.
    /// </summary>
    public static void ShowAlert(Msg msg)
    {
        if (msg.item.Length == 0 && msg.desc.Length == 0)
        {
            Debugger.Assert(false, "ControlCenter.ShowMessage item and desc is null");
            return;
        }
        Enqueue(msg);
    }

    /// <summary>The alert's title and text of a message; false (after logging why) when its gift does not check out.</summary>
    static bool AlertOf(Msg msg, out string title, out string text)
    {
        Debugger.Log("ControlCenter.ShowMessage - " + msg.idx);
        title = Plain(Unescape(msg.title), MaxTitleLength);
        text = Unescape(msg.desc);
        if (msg.item.Length > 0)
        {
            Gift? gift;
            try
            {
                gift = CheckGift(msg, "ShowMessage");
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Debugger.LogError("ControlCenter.ShowMessage " + e.Message);
                return false;
            }
            if (gift is not { } g) return false;
            string name = g.package is { } p ? (string.IsNullOrEmpty(p.name) ? p.id : p.name)
                : msg.item == GAME_MONEY ? Cindervale.economy.Store.CoinId
                : Context.Pursewell!.GetInventoryItemByID(g.itemId) is { } def && !string.IsNullOrEmpty(def.name) ? def.name : g.itemId;
            text = text + (msg.desc.Length > 0 ? "\n" : "") + name + " x " + g.count;
        }
        text = Plain(text, MaxTextLength);
        return true;
    }

    static string Unescape(string text)
    {
        try
        {
            return WebUtility.UrlDecode(text) ?? "";
        }
        catch (ArgumentException)
        {
            return text;
        }
    }

    /// <summary>The text as the alert draws it: no control characters but line breaks, at most <paramref name="max"/> characters.</summary>
    public static string Plain(string text, int max)
    {
        var b = new StringBuilder(Math.Min(text.Length, max + 1));
        foreach (char c in text)
        {
            if (b.Length >= max) break;
            if (c == '\n') b.Append('\n');
            else if (c == '\t') b.Append(' ');
            else if (!char.IsControl(c) && !char.IsSurrogate(c) && c is not ('\u200e' or '\u200f' or >= '\u202a' and <= '\u202e' or >= '\u2066' and <= '\u2069')) b.Append(c);
        }
        if (text.Length > max && b.Length >= max) b.Length = max - 1;
        if (text.Length > max) b.Append('…');
        return b.ToString();
    }

    static void Enqueue(Msg msg)
    {
        var s = S;
        // an answer after a return from the background may bring again a message still waiting
        if (!s.queued.Add(msg.idx) && msg.item.Length > 0)
        {
            Debugger.Log("ControlCenter.ShowMessage - " + msg.idx + " is already waiting to be shown");
            return;
        }
        s.alerts.Enqueue(msg);
        if (s.pumping) return;
        if (Context.QVPlatform is not { } platform)
        {
            Debugger.LogWarning("ControlCenter.ShowMessage - no platform object to show the alert on");
            s.alerts.Clear();
            s.queued.Clear();
            return;
        }
        s.pumping = true;
        platform.StartRoutine(CoShowAlerts(s));
    }

    /// <summary>
    /// The alert can be drawn now: in a running game, once the wallet and the main scene are up, no
    /// screen or popup change runs, no popup is open and the first-play tutorial (which moves no
    /// coins) has been cleared.
    /// </summary>
    public static Func<bool> AlertsReady = DefaultAlertsReady;

    static bool DefaultAlertsReady()
    {
        if (!PlatformServices.Current.isRunning) return true;
        return Context.Pursewell != null && Cindervale.screens.SimplePopupManager.popupDict.ContainsKey("NativeAlertPopup")
               && Cindervale.screens.SimplePopupManager.isStable && Cindervale.screens.SimpleSceneManager.isStable
               && Cindervale.screens.SimplePopupManager.popupStack.Count == 0
               // a new player's tutorial moves no coins: its messages wait until it has been cleared
               && (Cindervale.screens.Director.isTutorialCleared || PlatformServices.Current.skipTutorial)
               && Cindervale.puzzle.Tessary.tessary is not { isTutorialRunning: true };
    }

    // one alert at a time, each when the screens can draw it
    static System.Collections.IEnumerator CoShowAlerts(State s)
    {
        try
        {
            while (s.alerts.Count > 0)
            {
                while (!AlertsReady()) yield return null;
                var msg = s.alerts.Dequeue();
                if (!AlertOf(msg, out var title, out var text))
                {
                    s.queued.Remove(msg.idx);
                    continue;
                }
                bool open = true;
                NativeInterface.ShowAlert(title, text, OkButton, ok =>
                {
                    open = false;
                    if (ok) UseMessage(msg);
                });
                while (open) yield return null;
                s.queued.Remove(msg.idx);
            }
        }
        finally
        {
            s.pumping = false;
        }
    }

    /// <summary>
    /// Credits the message's gift and marks it used, both in one save of the settings store, so a
    /// crash at any moment leaves either neither or both. A message already marked is never credited again.
    /// </summary>
    public static void UseMessage(Msg msg)
    {
        Debugger.Log("ControlCenter.UseMessage - " + msg.idx);
        if (msg.item.Length == 0 && msg.desc.Length == 0)
        {
            Debugger.Assert(false, "ControlCenter.UseMessage item or desc is null");
            return;
        }
        if (!IsValidId(msg.idx))
        {
            Debugger.LogError("ControlCenter.UseMessage refused message id - \"" + Excerpt(msg.idx, 80) + "\"");
            return;
        }
        if (IsUsed(msg.idx))
        {
            Debugger.LogWarning("ControlCenter.UseMessage already use message - " + msg.idx + "; nothing is credited again");
            return;
        }
        if (msg.item.Length > 0)
        {
            try
            {
                if (CheckGift(msg, "UseMessage") is not { } g) return;
                if (!HandlePackageItem(g.itemId, g.count, msg)) Wallet.Gain(g.itemId, g.count, "ControlCenter_" + msg.idx, 0);
            }
            catch (Exception e) when (e is FormatException or OverflowException or InvalidOperationException)
            {
                Debugger.LogError("ControlCenter.UseMessage " + e.Message);
            }
        }
        Settings.SetInt(UsedKey(msg.idx), 1);
        // the wallet's save writes the credit and the mark in one transaction
        if (!(Wallet.exists && Wallet.Save())) Settings.Save();
        // the coin strip shows what the wallet holds now (a gain of the wallet alone leaves its text be)
        if (Wallet.exists) Cindervale.economy.Economy.services.SetCoinText(Cindervale.economy.Store.coin);
    }

    /// <summary>A package gift "ID_pkg": credits every reward of catalogue entry ID times <paramref name="count"/>; false for any other item.</summary>
    public static bool HandlePackageItem(string item, int count, Msg msg)
    {
        if (count <= 0 || !item.EndsWith(PACKAGE_SUFFIX, StringComparison.Ordinal) || item.Length <= PACKAGE_SUFFIX.Length) return false;
        var id = item[..^PACKAGE_SUFFIX.Length];
        Debugger.Log("shopItem: " + id);
        var entry = Context.Pursewell?.GetShopItemByID(id);
        if (entry == null) return false;
        foreach (var r in entry.rewards) Wallet.Gain(r.itemId, checked(count * r.count), "ControlCenter_" + msg.idx, 0);
        return true;
    }

    // ---- push messages -------------------------------------------------------------------------

    /// <summary>A push message takes the alert's road; a gift in it is credited only if its id was never used.</summary>
    public static void OnPushMessageReceived(PushMessage push)
    {
        Msg msg;
        if (push.data is { Count: > 0 } d)
        {
            if (!d.TryGetValue("title", out var title) || !d.TryGetValue("desc", out var desc))
            {
                Debugger.Log("ControlCenter.OnMessageReceived - a push message without title or desc is ignored");
                return;
            }
            msg = new Msg
            {
                idx = d.TryGetValue("idx", out var idx) ? idx : PUSH_IDX,
                title = title,
                desc = desc,
                item = d.GetValueOrDefault("item") ?? "",
                amount = d.GetValueOrDefault("amount") ?? "",
                url = d.GetValueOrDefault("url") ?? "",
            };
        }
        else if (push.notificationTitle != null || push.notificationBody != null)
        {
            msg = new Msg { idx = PUSH_IDX, title = push.notificationTitle ?? "", desc = push.notificationBody ?? "" };
        }
        else
        {
            return;
        }
        if (msg.item.Length > 0 && (!IsValidId(msg.idx) || IsUsed(msg.idx)))
        {
            Debugger.LogWarning("ControlCenter.OnMessageReceived - the gift of push message \"" + Excerpt(msg.idx, 80) + "\" was used before or has no usable id; not shown");
            return;
        }
        InvokeMessageCallback(msg);
    }
}
