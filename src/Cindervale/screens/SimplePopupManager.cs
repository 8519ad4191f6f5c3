using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using CVUtil;

namespace Cindervale.screens;

/// <summary>
/// The popup manager: dialogs open above everything on a stack, each fading in over 0.2 s with its
/// "Window" frame punched; a popup's result reaches the close callback it was opened with. The
/// back key goes to the top popup first. A request that arrives while one runs is refused and logged.
/// </summary>
public sealed class SimplePopupManager : Component
{
    /// <summary>The popups that exist, set when the main scene is built.</summary>
    public List<SceneObject> _popups = new();

    /// <summary>Popups draw on this sorting layer, above every screen and its board.</summary>
    public const int PopupLayer = 1;
    public const float FadeDuration = 0.2f;
    static readonly Vector3 Punch = new(0.1f, 0.1f, 0.1f);

    public sealed class State
    {
        public List<SceneObject> popups = new();
        public readonly Dictionary<string, SceneObject> popupDict = new();
        public SimplePopupManager? pm;
        public bool isStable = true;
        public float lastStableTime = float.NegativeInfinity;
        public object? popupParam;
        public readonly Stack<Pair<SceneObject, Action<object?>?>> popupStack = new();
        public bool isAdEnd;
    }

    static State S => World.Current.Service<State>();

    public static List<SceneObject> popups => S.popups;
    public static Dictionary<string, SceneObject> popupDict => S.popupDict;
    public static SimplePopupManager? pm => S.pm;
    /// <summary>The last non-empty parameter given to a push; the opening popup reads it.</summary>
    public static object? popupParam => S.popupParam;
    public static Stack<Pair<SceneObject, Action<object?>?>> popupStack => S.popupStack;
    public static bool isAdEnd => S.isAdEnd;
    public static float lastStableTime => S.lastStableTime;

    /// <summary>False while a push or pop runs; every write records the game time.</summary>
    public static bool isStable
    {
        get => S.isStable;
        private set
        {
            var s = S;
            s.lastStableTime = Time.time;
            s.isStable = value;
        }
    }

    /// <summary>The popup on top, or null.</summary>
    public static SceneObject? top => S.popupStack.Count > 0 ? S.popupStack.Peek().a : null;

    protected override void Awake() => Register();

    /// <summary>The manager's start-up: every popup is registered by its name and starts inactive.</summary>
    public void Register()
    {
        var s = S;
        s.popups = new List<SceneObject>(_popups);
        s.pm = this;
        foreach (var root in s.popups)
        {
            s.popupDict[root.name] = root;
            root.SetActive(false);
        }
    }

    /// <summary>The popup root registered under <paramref name="name"/>; an unknown name is a programming error.</summary>
    public static SceneObject GetInstance(string name) =>
        S.popupDict.TryGetValue(name, out var root) ? root : throw new KeyNotFoundException($"SimplePopupManager.GetInstance - no popup named '{name}'");

    /// <summary>
    /// Opens popup <paramref name="name"/> above everything open. <paramref name="param"/> goes to
    /// <see cref="popupParam"/>; <paramref name="OnEnter"/> runs when it has faded in;
    /// <paramref name="OnClose"/> receives the value its closing <see cref="PopPopup"/> passes.
    /// </summary>
    public static void PushPopup(string name, object? param = null, Action? OnEnter = null, Action<object?>? OnClose = null)
    {
        if (!isStable)
        {
            Log.Error("AnotherPopup is opening or closing");
            return;
        }
        var root = GetInstance(name);
        foreach (var e in S.popupStack)
        {
            if (e.a != root) continue;
            Log.Error("Popup is already opened");
            return;
        }
        isStable = false;
        if (param != null) S.popupParam = param;
        var m = Manager();
        m.StartRoutine(m.CoPush(root, OnEnter, OnClose));
    }

    IEnumerator CoPush(SceneObject root, Action? onEnter, Action<object?>? onClose)
    {
        var s = S;
        yield return null;
        ShowInterstitialGate(root.name, true);
        if (!s.isAdEnd) yield return new WaitUntil(static () => isAdEnd);

        var below = s.popupStack.Count > 0 ? s.popupStack.Peek().a : null;
        var canvas = SimpleSceneManager.CanvasOf(root);
        if (canvas != null)
        {
            canvas.sortingLayer = PopupLayer;
            canvas.sortingOrder = below == null ? 0 : (SimpleSceneManager.CanvasOf(below)?.sortingOrder ?? 0) + 1;
        }
        (below != null ? SimpleSceneManager.HandlerOf(below) : CurrentScreenHandler())?.OnCovered();
        s.popupStack.Push(new Pair<SceneObject, Action<object?>?>(root, onClose));
        root.SetActive(true);
        var group = SimpleSceneManager.GroupOf(root);
        group.alpha = 0;
        SimpleSceneManager.HandlerOf(root)?.OnEnter();
        group.FadeTo(1f, FadeDuration).OnComplete(() =>
        {
            isStable = true;
            onEnter?.Invoke();
        });
        if (Window(root) is { } w)
        {
            w.localScale = Vector3.One;
            w.PunchScale(Punch, FadeDuration, 10, 1f);
        }
    }

    /// <summary>Closes the top popup; after its fade-out its close callback gets <paramref name="param"/>, then <paramref name="OnClose"/> runs.</summary>
    public static void PopPopup(object? param = null, Action? OnClose = null)
    {
        if (!isStable)
        {
            Log.Error("AnotherPopup is opening or closing");
            return;
        }
        if (S.popupStack.Count == 0)
        {
            Log.Error("Popup is not opened");
            return;
        }
        isStable = false;
        var m = Manager();
        m.StartRoutine(m.CoPop(param, OnClose));
    }

    static readonly Func<float, float> InBackSmall = static t => t * t * (1.2f * t - 0.2f);

    IEnumerator CoPop(object? param, Action? onClose)
    {
        var s = S;
        yield return WaitForFixedUpdate.instance;
        var entry = s.popupStack.Pop();
        var root = entry.a;
        ShowInterstitialGate(root.name, false);
        if (!s.isAdEnd) yield return new WaitUntil(static () => isAdEnd);

        SimpleSceneManager.HandlerOf(root)?.OnExit();
        if (Window(root) is { } w)
        {
            w.localScale = Vector3.One;
            w.PunchScale(Punch, FadeDuration, 10, 1f).SetEase(InBackSmall);
        }
        SimpleSceneManager.GroupOf(root).FadeTo(0f, FadeDuration).OnComplete(() =>
        {
            isStable = true;
            root.SetActive(false);
            var next = s.popupStack.Count > 0 ? s.popupStack.Peek().a : null;
            (next != null ? SimpleSceneManager.HandlerOf(next) : CurrentScreenHandler())?.OnUncovered();
            entry.b?.Invoke(param);
            onClose?.Invoke();
        });
    }

    /// <summary>Button handler: plays "button", then closes the top popup.</summary>
    public void OnClickClose()
    {
        SimpleSound.Play("button", false, 0.5f);
        PopPopup();
    }

    /// <summary>Button handler: plays "button", then opens <paramref name="name"/>.</summary>
    public void OnClickOpen(string name)
    {
        SimpleSound.Play("button", false, 0.5f);
        PushPopup(name);
    }

    /// <summary>
    /// The back key, in one place for every screen: the top popup's handler gets it first;
    /// with no popup open the current screen's does.
    /// </summary>
    protected override void Update()
    {
        if (!world.input.GetKeyDown(KeyCode.Escape)) return;
        Back();
    }

    public static void Back()
    {
        // a full-screen ad is above everything: the back key is its own
        if (SandboxAdCards.Back()) return;
        var t = top;
        if (t != null)
        {
            var h = SimpleSceneManager.HandlerOf(t);
            if (h != null) h.OnBack();
            else PopPopup();
            return;
        }
        CurrentScreenHandler()?.OnBack();
    }

    void ShowInterstitialGate(string zone, bool isIn)
    {
        S.isAdEnd = false;
        InterstitialGate.Pass(zone, isIn, static () => S.isAdEnd = true, this, SimpleSceneManager.ShowInterstitialWithSceneLock);
    }

    static ScreenHandler? CurrentScreenHandler() =>
        SimpleSceneManager.current is { } scene ? SimpleSceneManager.HandlerOf(scene) : null;

    static SceneObject? Window(SceneObject root)
    {
        foreach (var c in root.Children)
            if (c.name == "Window") return c;
        return null;
    }

    static SimplePopupManager Manager() =>
        S.pm ?? throw new InvalidOperationException("SimplePopupManager - the manager is not in the scene");
}

/// <summary>Base of a popup's handler: the back key closes it, like its close button.</summary>
public abstract class PopupHandler : ScreenHandler
{
    public override void OnBack() => SimplePopupManager.PopPopup();

    /// <summary>Plays "button" (at most every 0.5 s), as every button handler does first.</summary>
    protected static void ButtonSound() => SimpleSound.Play("button", false, 0.5f);
}
