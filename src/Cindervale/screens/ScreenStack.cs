using Cindervale.Engine;
using CVUtil;

namespace Cindervale.screens;

/// <summary>
/// What the scene and the popup manager have in common: the roots found by their object names, the
/// stack of what is open with each entry's close callback, whether a change runs, and the ad gate's
/// answer for the change that runs. The managers differ only in how they fade, sort and log.
/// </summary>
public sealed class ScreenStack<TClose> where TClose : class
{
    readonly string owner;
    readonly Action<string> refuse;
    readonly Action adEnd;
    /// <summary>The gate's answer as a routine waits for it.</summary>
    public readonly Func<bool> adEnded;

    public List<SceneObject> roots = new();
    public readonly Dictionary<string, SceneObject> byName = new();
    public readonly Stack<Pair<SceneObject, TClose?>> stack = new();
    bool stable = true;
    /// <summary>Game time of the last change of <see cref="isStable"/>, seconds.</summary>
    public float lastStableTime;
    /// <summary>The interstitial gate has let the running change go on.</summary>
    public bool isAdEnd;

    /// <param name="owner">the manager's name, for the programming errors</param>
    /// <param name="refuse">how a refused change is logged</param>
    /// <param name="lastStableTime">its value before the first change</param>
    public ScreenStack(string owner, Action<string> refuse, float lastStableTime)
    {
        this.owner = owner;
        this.refuse = refuse;
        this.lastStableTime = lastStableTime;
        adEnd = () => isAdEnd = true;
        adEnded = () => isAdEnd;
    }

    /// <summary>False while a push or pop runs; every write records the game time.</summary>
    public bool isStable
    {
        get => stable;
        set
        {
            lastStableTime = Time.time;
            stable = value;
        }
    }

    /// <summary>The root on top, or null.</summary>
    public SceneObject? top => stack.Count > 0 ? stack.Peek().a : null;

    /// <summary>Every root is registered by its name and starts inactive.</summary>
    public void Register(List<SceneObject> list)
    {
        roots = new List<SceneObject>(list);
        foreach (var root in roots)
        {
            byName[root.name] = root;
            root.SetActive(false);
        }
    }

    /// <summary>The root registered under <paramref name="name"/>; an unknown name is a programming error.</summary>
    public SceneObject GetInstance(string name) =>
        byName.TryGetValue(name, out var root) ? root : throw new KeyNotFoundException($"{owner}.GetInstance - no {Kind} named '{name}'");

    string Kind => owner == nameof(SimpleSceneManager) ? "scene" : "popup";

    /// <summary>
    /// The checks before a push: no change running, <paramref name="name"/> not open yet. Returns its
    /// root and marks the stack changing, or logs the refusal with the given text and returns null.
    /// </summary>
    public SceneObject? BeginPush(string name, string busy, string alreadyOpen)
    {
        if (!isStable)
        {
            refuse(busy);
            return null;
        }
        var root = GetInstance(name);
        foreach (var e in stack)
        {
            if (e.a != root) continue;
            refuse(alreadyOpen);
            return null;
        }
        isStable = false;
        return root;
    }

    /// <summary>The checks before a pop: no change running, something open. False (logged) when refused.</summary>
    public bool BeginPop(string busy, string empty)
    {
        if (!isStable)
        {
            refuse(busy);
            return false;
        }
        if (stack.Count == 0)
        {
            refuse(empty);
            return false;
        }
        isStable = false;
        return true;
    }

    /// <summary>Asks the interstitial gate about <paramref name="zone"/>; <see cref="isAdEnd"/> turns true when the change may go on.</summary>
    public void PassGate(string zone, bool isIn, Component host)
    {
        isAdEnd = false;
        InterstitialGate.Pass(zone, isIn, adEnd, host, SimpleSceneManager.ShowInterstitialWithSceneLock);
    }
}
