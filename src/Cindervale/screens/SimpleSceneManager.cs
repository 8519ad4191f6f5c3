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
        public List<SceneObject> scenes = new();
        public readonly Dictionary<string, SceneObject> sceneDict = new();
        public SimpleSceneManager? ssm;
        public bool isStable = true;
        public float lastStableTime;
        public object? sceneParam;
        public readonly Stack<Pair<SceneObject, Action?>> sceneStack = new();
        public bool isAdEnd;
    }

    static State S => World.Current.Service<State>();

    public static List<SceneObject> scenes => S.scenes;
    public static Dictionary<string, SceneObject> sceneDict => S.sceneDict;
    public static SimpleSceneManager? ssm => S.ssm;
    public static object? sceneParam => S.sceneParam;
    public static Stack<Pair<SceneObject, Action?>> sceneStack => S.sceneStack;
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

    /// <summary>The scene on top, or null before the first one opened.</summary>
    public static SceneObject? current => S.sceneStack.Count > 0 ? S.sceneStack.Peek().a : null;

    protected override void Awake() => Register();

    /// <summary>The manager's start-up: every scene is registered by its name and starts inactive.</summary>
    public void Register()
    {
        var s = S;
        s.scenes = new List<SceneObject>(_scenes);
        s.ssm = this;
        foreach (var root in s.scenes)
        {
            s.sceneDict[root.name] = root;
            root.SetActive(false);
        }
    }

    /// <summary>The scene root registered under <paramref name="name"/>; an unknown name is a programming error.</summary>
    public static SceneObject GetInstance(string name) =>
        S.sceneDict.TryGetValue(name, out var root) ? root : throw new KeyNotFoundException($"SimpleSceneManager.GetInstance - no scene named '{name}'");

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

    public static void PushScene(string name, object? param = null, Action? OnEnter = null)
    {
        Log.Info("Push Scene: " + name);
        if (!isStable)
        {
            ErrorHandling("AnotherScene is opening or closing");
            return;
        }
        var root = GetInstance(name);
        foreach (var e in S.sceneStack)
        {
            if (e.a != root) continue;
            ErrorHandling("Scene is already opened");
            return;
        }
        var host = Host();
        isStable = false;
        if (param != null) S.sceneParam = param;
        host.StartRoutine(Manager().CoPush(root, OnEnter));
    }

    IEnumerator CoPush(SceneObject root, Action? onEnter)
    {
        var s = S;
        ShowInterstitialGate(root.name, true);
        if (!s.isAdEnd) yield return new WaitUntil(static () => isAdEnd);

        var canvas = CanvasOf(root);
        if (canvas != null) canvas.sortingOrder = s.sceneStack.Count == 0 ? -1 : (CanvasOf(s.sceneStack.Peek().a)?.sortingOrder ?? -1) + 1;
        s.sceneStack.Push(new Pair<SceneObject, Action?>(root, onEnter));
        root.SetActive(true);
        var group = GroupOf(root);
        group.alpha = 0;
        HandlerOf(root)?.OnEnter();
        group.FadeTo(1f, fadeDuration).OnComplete(() =>
        {
            isStable = true;
            onEnter?.Invoke();
        });
    }

    public static void PopScene()
    {
        if (!isStable)
        {
            ErrorHandling("Another Scene is opening or closing");
            return;
        }
        if (S.sceneStack.Count == 0)
        {
            ErrorHandling("Scene is not opened");
            return;
        }
        var host = Host();
        isStable = false;
        host.StartRoutine(Manager().CoPop());
    }

    IEnumerator CoPop()
    {
        var s = S;
        var entry = s.sceneStack.Pop();
        var root = entry.a;
        ShowInterstitialGate(root.name, false);
        if (!s.isAdEnd) yield return new WaitUntil(static () => isAdEnd);
        HandlerOf(root)?.OnExit();
        GroupOf(root).FadeTo(0f, fadeDuration).OnComplete(() =>
        {
            isStable = true;
            root.SetActive(false);
            entry.b?.Invoke();
        });
    }

    void ShowInterstitialGate(string zone, bool isIn)
    {
        S.isAdEnd = false;
        InterstitialGate.Pass(zone, isIn, static () => S.isAdEnd = true, Host(), ShowInterstitialWithSceneLock);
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
