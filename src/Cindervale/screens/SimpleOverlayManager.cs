using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>Always-on-top strips ("CoinOverlay", "Loading") switched on and off by name; no stack, no transition.</summary>
public sealed class SimpleOverlayManager : Component
{
    public sealed class State
    {
        public readonly Dictionary<string, SceneObject> overlays = new();
    }

    public static Dictionary<string, SceneObject> overlays => World.Current.Service<State>().overlays;

    protected override void Awake() => Register();

    /// <summary>Every direct child is an overlay, by its name; each keeps the active state it was built with.</summary>
    public void Register()
    {
        foreach (var c in sceneObject.Children) overlays[c.name] = c;
    }

    public static SceneObject GetInstance(string name) =>
        overlays.TryGetValue(name, out var o) ? o : throw new KeyNotFoundException($"SimpleOverlayManager.GetInstance - no overlay named '{name}'");

    public static void ShowOverlay(string name) => GetInstance(name).SetActive(true);
    public static void HideOverlay(string name) => GetInstance(name).SetActive(false);
}
