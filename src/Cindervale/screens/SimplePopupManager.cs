using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using CVUtil;
using Cindervale.services;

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
        public readonly ScreenStack<Action<object?>> core = new(nameof(SimplePopupManager), static m => Log.Error(m), float.NegativeInfinity);
        public SimplePopupManager? pm;
    }

    static State S => World.Current.Service<State>();
    static ScreenStack<Action<object?>> Core => S.core;

    public static List<SceneObject> popups => Core.roots;
    public static Dictionary<string, SceneObject> popupDict => Core.byName;
    public static SimplePopupManager? pm => S.pm;
    public static Stack<Pair<SceneObject, Action<object?>?>> popupStack => Core.stack;
    public static bool isAdEnd => Core.isAdEnd;
    public static float lastStableTime => Core.lastStableTime;
    /// <summary>False while a push or pop runs.</summary>
    public static bool isStable => Core.isStable;

    /// <summary>The popup on top, or null.</summary>
    public static SceneObject? top => Core.top;

    protected override void Awake() => Register();

    /// <summary>The manager's start-up: every popup is registered by its name and starts inactive.</summary>
    public void Register()
    {
        S.pm = this;
        Core.Register(_popups);
        KeyFocus.Ensure(world);
    }

    /// <summary>The popup root registered under <paramref name="name"/>; an unknown name is a programming error.</summary>
    public static SceneObject GetInstance(string name) => Core.GetInstance(name);

    /// <summary>
    /// Opens popup <paramref name="name"/> above everything open. Its handler's OnEnter gets
    /// <paramref name="param"/>; <paramref name="OnEnter"/> runs when it has faded in;
    /// <paramref name="OnClose"/> receives the value its closing <see cref="PopPopup"/> passes.
    /// </summary>
    public static void PushPopup(string name, object? param = null, Action? OnEnter = null, Action<object?>? OnClose = null)
    {
        var root = Core.BeginPush(name, "AnotherPopup is opening or closing", "Popup is already opened");
        if (root == null) return;
        var m = Manager();
        m.StartRoutine(m.CoPush(root, param, OnEnter, OnClose));
    }

    IEnumerator CoPush(SceneObject root, object? param, Action? onEnter, Action<object?>? onClose)
    {
        var s = Core;
        yield return null;
        s.PassGate(root.name, true, this);
        if (!s.isAdEnd) yield return new WaitUntil(s.adEnded);

        var below = s.stack.Count > 0 ? s.stack.Peek().a : null;
        var canvas = SimpleSceneManager.CanvasOf(root);
        if (canvas != null)
        {
            canvas.sortingLayer = PopupLayer;
            canvas.sortingOrder = below == null ? 0 : (SimpleSceneManager.CanvasOf(below)?.sortingOrder ?? 0) + 1;
        }
        (below != null ? SimpleSceneManager.HandlerOf(below) : CurrentScreenHandler())?.OnCovered();
        s.stack.Push(new Pair<SceneObject, Action<object?>?>(root, onClose));
        root.SetActive(true);
        var group = SimpleSceneManager.GroupOf(root);
        group.alpha = 0;
        SimpleSceneManager.HandlerOf(root)?.OnEnter(param);
        group.FadeTo(1f, FadeDuration).OnComplete(() =>
        {
            s.isStable = true;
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
        if (!Core.BeginPop("AnotherPopup is opening or closing", "Popup is not opened")) return;
        var m = Manager();
        m.StartRoutine(m.CoPop(param, OnClose));
    }

    static readonly Func<float, float> InBackSmall = static t => t * t * (1.2f * t - 0.2f);

    IEnumerator CoPop(object? param, Action? onClose)
    {
        var s = Core;
        yield return WaitForFixedUpdate.instance;
        var entry = s.stack.Pop();
        var root = entry.a;
        s.PassGate(root.name, false, this);
        if (!s.isAdEnd) yield return new WaitUntil(s.adEnded);

        SimpleSceneManager.HandlerOf(root)?.OnExit();
        if (Window(root) is { } w)
        {
            w.localScale = Vector3.One;
            w.PunchScale(Punch, FadeDuration, 10, 1f).SetEase(InBackSmall);
        }
        SimpleSceneManager.GroupOf(root).FadeTo(0f, FadeDuration).OnComplete(() =>
        {
            s.isStable = true;
            root.SetActive(false);
            var next = s.stack.Count > 0 ? s.stack.Peek().a : null;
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
        // a group held from the keyboard goes back first, as a drag let go of
        if (Cindervale.ui.KeyboardPlay.Back(World.Current)) return;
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
