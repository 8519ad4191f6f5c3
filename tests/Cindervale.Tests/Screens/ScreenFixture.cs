using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.scenes;
using Cindervale.screens;

namespace Cindervale.Tests.Screens;

/// <summary>The real main scene in a headless world, with its popups on the popup manager's stack.</summary>
public sealed class ScreenFixture
{
    public readonly World world;
    public readonly HeadlessHost host;
    public readonly PlaySceneHandler play;
    public readonly RecordingAudioOutput audio = new();
    public readonly List<Exception> errors = new();
    public readonly MemorySettingsStore store = new();

    public ScreenFixture(int seed = 1, Action<MemorySettingsStore>? settings = null, InterstitialGate? gate = null)
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        world = new World(seed, store, audio);
        world.UnhandledException += errors.Add;
        settings?.Invoke(store);
        world.MakeCurrent();
        if (gate != null) InterstitialGate.Current = gate;
        play = PlayScene.Build(world, new ScreenPlayServices());
        host = new HeadlessHost(world);
    }

    public Tessary tessary => play.tessary;

    /// <summary>Runs until the opening is over and the scene has faded in.</summary>
    public ScreenFixture Opened()
    {
        Assert.True(host.RunUntil(() => Tessary.isBoardSettingEnd && SimpleSceneManager.isStable, 10f), "the play screen did not open");
        return this;
    }

    /// <summary>Steps until the popup manager rests (a push or pop has finished).</summary>
    public void Settle() => Assert.True(host.RunUntil(() => SimplePopupManager.isStable, 5f), "the popup manager did not come to rest");

    public void Open(string popup, object? param = null, Action<object?>? onClose = null)
    {
        SimplePopupManager.PushPopup(popup, param, null, onClose);
        Settle();
    }

    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var o = world.Roots.FirstOrDefault(r => r.name == parts[0]) ?? throw new Xunit.Sdk.XunitException($"no root '{parts[0]}'");
        foreach (var p in parts.Skip(1))
            o = o.Children.FirstOrDefault(c => c.name == p) ?? throw new Xunit.Sdk.XunitException($"no '{p}' under '{o.name}' in {path}");
        return o;
    }

    /// <summary>Taps the button at <paramref name="path"/> and lets the popup manager come to rest.</summary>
    public void Press(string path)
    {
        host.Tap(Find(path));
        Settle();
    }

    public string[] Stack() => SimplePopupManager.popupStack.Select(e => e.a.name).ToArray();

    /// <summary>The block in the lowest row that a press at the board would take, for tests that press it.</summary>
    public Vector3 SomeBlock() => tessary.blocks.First(b => b.y == 0).sceneObject.position;
}

/// <summary>A gate that records every question and can hold an advert on screen until the test lets it close.</summary>
public sealed class RecordingGate : InterstitialGate
{
    public readonly List<(string zone, bool isIn)> asked = new();
    public readonly List<(string zone, bool isIn)> shown = new();
    public bool rich, showAds;
    public Action<bool>? pending;

    public override bool IsRich => rich;

    public override bool IsPossibleToShowInterstitial(string zone, bool isIn)
    {
        asked.Add((zone, isIn));
        return showAds;
    }

    public override bool HasZone(string zone, bool isIn) => showAds;

    public override void ShowInterstitial(string zone, bool isIn, Action<bool> done, Component host)
    {
        shown.Add((zone, isIn));
        pending = done;
    }

    public void CloseAd()
    {
        var p = pending;
        pending = null;
        p?.Invoke(true);
    }
}
