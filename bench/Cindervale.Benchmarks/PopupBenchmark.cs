using BenchmarkDotNet.Attributes;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;

namespace Cindervale.Benchmarks;

/// <summary>
/// A popup opened and closed over the real play screen on a resting board: the push (a frame, the
/// gate, the 0.2 s fade with the window punch) and the pop (a fixed step, the gate, the fade),
/// stepped frame by frame at 60 frames a second until the manager rests again. The player is past
/// the tutorial, so the board under the popup holds still.
/// </summary>
[MemoryDiagnoser]
public class PopupBenchmark
{
    World world = null!;
    HeadlessHost host = null!;

    sealed class FrozenTimer : ScreenPlayServices
    {
        public override bool IsTimerFrozen => true;
    }

    [GlobalSetup]
    public void Setup()
    {
        GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        var store = new MemorySettingsStore();
        // a player past the tutorial: its hand would otherwise move over the board under the popup
        store.SetInt(Director.TUTORIAL_CLEARED_KEY, 1);
        world = new World(42, store);
        // the store popup lists the catalogue of the wallet's context
        Cindervale.economy.Economy.Install(world, null);
        scenes.MainScene.Build(world, new FrozenTimer());
        host = new HeadlessHost(world);
        host.RunUntil(() => Tessary.isBoardSettingEnd && SimpleSceneManager.isStable, 10f);
        host.RunSeconds(2f);
        // the first opening builds what every later one reuses
        OpenAndClose();
    }

    [Params("TutorialPopup", "RatePopup", "Store")]
    public string popup = "TutorialPopup";

    /// <summary>One opening and closing, with every frame it takes (about 28 frames).</summary>
    [Benchmark]
    public int OpenAndClose()
    {
        int frames = 0;
        SimplePopupManager.PushPopup(popup, 0);
        while (!SimplePopupManager.isStable || SimplePopupManager.popupStack.Count == 0) { host.Frame(); frames++; }
        SimplePopupManager.PopPopup();
        while (!SimplePopupManager.isStable) { host.Frame(); frames++; }
        return frames;
    }

    /// <summary>A frame with the popup resting open over the board.</summary>
    [Benchmark]
    public void FrameUnderOpenPopup()
    {
        if (SimplePopupManager.popupStack.Count == 0)
        {
            SimplePopupManager.PushPopup(popup, 0);
            while (!SimplePopupManager.isStable) host.Frame();
        }
        host.Frame();
    }
}
