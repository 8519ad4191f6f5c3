using System.Collections;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using CVUtil;

namespace Cindervale.screens;

/// <summary>
/// The scene manager: the game's screens are named roots switched on and off with a fade, one at a
/// time. A change is a pop then a push; a request that arrives while one runs is refused and logged.
/// Its routines run on the application director (<see cref="Director"/>), which lives as long as the app.
/// </summary>
public sealed class SimpleSceneManager : Component
{
    /// <summary>The scenes that exist, set when the main scene is built.</summary>
    public List<SceneObject> _scenes = new();
    /// <summary>Fade-in and fade-out time of a scene, seconds.</summary>
    public float fadeDuration = 0.5f;

    public sealed class State
    {
        public readonly ScreenStack<Action> core = new(nameof(SimpleSceneManager), ErrorHandling, 0f);
        public SimpleSceneManager? ssm;
    }

    static State S => World.Current.Service<State>();
    static ScreenStack<Action> Core => S.core;

    public static List<SceneObject> scenes => Core.roots;
    public static Dictionary<string, SceneObject> sceneDict => Core.byName;
    public static SimpleSceneManager? ssm => S.ssm;
    public static Stack<Pair<SceneObject, Action?>> sceneStack => Core.stack;
    public static bool isAdEnd => Core.isAdEnd;
    public static float lastStableTime => Core.lastStableTime;
    /// <summary>False while a push or pop runs.</summary>
    public static bool isStable => Core.isStable;

    /// <summary>The scene on top, or null before the first one opened.</summary>
    public static SceneObject? current => Core.top;

    protected override void Awake() => Register();

    /// <summary>The manager's start-up: every scene is registered by its name and starts inactive.</summary>
    public void Register()
    {
        S.ssm = this;
        Core.Register(_scenes);
    }

    /// <summary>The scene root registered under <paramref name="name"/>; an unknown name is a programming error.</summary>
    public static SceneObject GetInstance(string name) => Core.GetInstance(name);

    /// <summary>Replaces the current scene by <paramref name="name"/>: the only call screens make.</summary>
    public static void ChangeTo(string name, object? param = null, Action? OnEnter = null)
    {
        Host().StartRoutine(Manager().CoChangeTo(name, param, OnEnter));
    }

    IEnumerator CoChangeTo(string name, object? param, Action? onEnter)
    {
        if (!isStable)
        {
            ErrorHandling("Another Scene is opening or closing");
            yield break;
        }
        PopScene();
        // with nothing to close the push follows in the same frame
        if (!isStable) yield return new WaitUntil(static () => isStable);
        PushScene(name, param, onEnter);
    }

    /// <summary>Opens scene <paramref name="name"/> above the stack; its handler's OnEnter gets <paramref name="param"/>, <paramref name="OnEnter"/> runs once it has faded in.</summary>
    public static void PushScene(string name, object? param = null, Action? OnEnter = null)
    {
        Log.Info("Push Scene: " + name);
        var host = Host();
        var root = Core.BeginPush(name, "AnotherScene is opening or closing", "Scene is already opened");
        if (root == null) return;
        host.StartRoutine(Manager().CoPush(root, param, OnEnter));
    }

    IEnumerator CoPush(SceneObject root, object? param, Action? onEnter)
    {
        var s = Core;
        s.PassGate(root.name, true, Host());
        if (!s.isAdEnd) yield return new WaitUntil(s.adEnded);

        var canvas = CanvasOf(root);
        if (canvas != null) canvas.sortingOrder = s.stack.Count == 0 ? -1 : (CanvasOf(s.stack.Peek().a)?.sortingOrder ?? -1) + 1;
        s.stack.Push(new Pair<SceneObject, Action?>(root, onEnter));
        root.SetActive(true);
        var group = GroupOf(root);
        group.alpha = 0;
        HandlerOf(root)?.OnEnter(param);
        group.FadeTo(1f, fadeDuration).OnComplete(() =>
        {
            s.isStable = true;
            onEnter?.Invoke();
        });
    }

    public static void PopScene()
    {
        var host = Host();
        if (!Core.BeginPop("Another Scene is opening or closing", "Scene is not opened")) return;
        host.StartRoutine(Manager().CoPop());
    }

    IEnumerator CoPop()
    {
        var s = Core;
        var entry = s.stack.Pop();
        var root = entry.a;
        s.PassGate(root.name, false, Host());
        if (!s.isAdEnd) yield return new WaitUntil(s.adEnded);
        HandlerOf(root)?.OnExit();
        GroupOf(root).FadeTo(0f, fadeDuration).OnComplete(() =>
        {
            s.isStable = true;
            root.SetActive(false);
            entry.b?.Invoke();
        });
    }

    /// <summary>Asks the ad manager for an interstitial when the configuration holds a zone for it.</summary>
    public static void ShowInterstitialWithSceneLock(string name, bool isIn, Action<bool> interstitialClose)
    {
        var g = InterstitialGate.Current;
        if (!g.HasZone(name, isIn))
        {
            interstitialClose(false);
            return;
        }
        g.ShowInterstitial(name, isIn, interstitialClose, Host());
    }

    public static void ErrorHandling(string msg) => Log.Info($"<color=red>{msg}</color>");

    static Director Host() =>
        Director.director ?? throw new InvalidOperationException("SimpleSceneManager - no director in the scene to run the change");

    static SimpleSceneManager Manager() =>
        S.ssm ?? throw new InvalidOperationException("SimpleSceneManager - the manager is not in the scene");

    internal static Canvas? CanvasOf(SceneObject root) => root.GetComponent<Canvas>() ?? root.GetComponentInChildren<Canvas>(true);

    internal static CanvasGroup GroupOf(SceneObject root) =>
        root.GetComponent<CanvasGroup>() ?? root.GetComponentInChildren<CanvasGroup>(true) ?? root.AddComponent<CanvasGroup>();

    internal static ScreenHandler? HandlerOf(SceneObject root) => root.GetComponent<ScreenHandler>() ?? root.GetComponentInChildren<ScreenHandler>(true);
}
