using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.scenes;

/// <summary>
/// The main scene built in code, its composition root: the application object with the pool,
/// the sounds and the three managers, the director, the screens and popups registered by name,
/// the overlays and the ad layer, and the play screen's controller and row timer put into it.
/// </summary>
public static class MainScene
{
    /// <summary>
    /// Builds the main scene in <paramref name="world"/>; <paramref name="startGame"/> opens "PlayScene"
    /// at once (its game starts in the same frame, as the screen does each time it opens). The
    /// director starts with the first frame but leaves the choice of screen to the caller.
    /// <paramref name="services"/> are what the puzzle asks of the rest of the game: the game passes
    /// <see cref="ScreenPlayServices"/>; with none (bots, benchmarks) the puzzle runs as with no popups.
    /// </summary>
    public static PlaySceneHandler Build(World world, PlayServices? services = null, bool startGame = true)
    {
        var psh = BuildScene(world, services, held: false, out _);
        if (startGame) SimpleSceneManager.ChangeTo("PlayScene");
        return psh;
    }

    /// <summary>
    /// The main scene as the game starts it: built with its director held back (its object
    /// inactive) until the loading screen lets it go; the director then opens the first screen.
    /// </summary>
    public static SceneObject BuildForDirector(World world, PlayServices services)
    {
        var psh = BuildScene(world, services, held: true, out var director);
        // the game as it ships keeps the player's best games (bots' lone games leave the store as it was)
        StatisticsBook.Attach(psh.tessary);
        return director;
    }

    static PlaySceneHandler BuildScene(World world, PlayServices? services, bool held, out SceneObject directorObject)
    {
        world.MakeCurrent();
        world.time.fixedDeltaTime = CVConst.fixedDeltaTime;
        world.camera.backgroundColor = Color.black;
        Cindervale.ui.TextScale.Apply(world);

        var system = world.CreateObject("System");
        Pool(system);
        PrewarmTweens(world.tweens);
        if (world.FindComponent<SimpleSound>(true) == null) SimpleSound.CreateWithDefaultClips(system);
        var scenes = system.AddComponent<SimpleSceneManager>();
        var popups = system.AddComponent<SimplePopupManager>();
        var overlays = world.CreateObject("Overlays", system).AddComponent<SimpleOverlayManager>();

        // the director hosts the scene changes; held back, it wakes and starts when the loading screen lets it
        directorObject = world.CreateObject("Director");
        if (held) directorObject.SetActive(false);
        var d = directorObject.AddComponent<Director>();
        d.opensFirstScreen = held;

        var psh = PlayScene.Build(world, h => Controller(h, services ?? new PlayServices()));
        var title = TitleScene.Build(world, psh.tessary);
        scenes._scenes.AddRange(new[] { title.sceneObject, psh.sceneObject });
        scenes.Register();
        popups._popups.AddRange(new[]
        {
            TutorialPopup.Build(world), RatePopup.Build(world), NativeAlertPopup.Build(world), StorePopup.Build(world), PurchaseSheetPopup.Build(world),
            SettingPopup.Build(world),
            PausePopup.Build(world), QuitPopupOnPlayLayout.Build(world), ContinuePopup.Build(world), ResultPopup.Build(world), DoublePopup.Build(world),
            CongratulationsPopupLayout.Build(world), QuitPopup.Build(world), RulesPopup.Build(world), StatisticsPopup.Build(world),
            DevelopPopup.Build(world),
        });
        popups.Register();
        CoinOverlayStrip.Build(world, overlays.sceneObject);
        CoinOverlayStrip.BuildLoading(world, overlays.sceneObject);
        // the ad layer (the banner's band, the sandbox's cards) only where there is an ad network
        var mobileAds = platform.PlatformServices.Current.mobileAds;
        if (mobileAds != null)
        {
            var adCards = SandboxAdLayer.Build(world, overlays.sceneObject);
            if (mobileAds is Cindervale.Packages.Ads.SandboxAds sandbox) sandbox.presenter = adCards;
        }
        overlays.Register();
        system.AddComponent<PurchaseSheetWatcher>();
        d.DevObjects.Add(psh.view.top.devInfo);
        // the pause popup's developer buttons show and hide with the play screen's
        if (world.FindIncludingInactive("PausePopup")?.FindDeep("DevTools") is { } pauseDev) d.DevObjects.Add(pauseDev);

        ThemeManager.RaiseChangedMode(ThemeManager.CurrentMode);
        return psh;
    }

    /// <summary>The pooled objects, and what a busy board needs of them at once, built before play.</summary>
    static void Pool(SceneObject system)
    {
        var pool = system.AddComponent<SimplePool>();
        pool._objects = new[]
        {
            PlayTemplates.Block(), PlayTemplates.Linker(), PlayTemplates.FlyingStar(), PlayTemplates.PlayCoinGet(),
            PlayTemplates.BoosterArrow(), PlayTemplates.FlyingCoin(),
        };
        pool.Register();
        // a full board, a rising row, merge victims on their way, bursts of pickups: the first busy moment builds nothing
        SimplePool.Prewarm("Block", 60);
        // a link joins two blocks: a full board holds at most half as many
        SimplePool.Prewarm("Linker", Board.width * Board.height / 2);
        SimplePool.Prewarm("FlyingStar", 8);
        SimplePool.Prewarm("PlayCoinGet", 8);
        SimplePool.Prewarm("FlyingCoin", 8);
        SimplePool.Prewarm("BoosterArrow", 6);
    }

    /// <summary>
    /// The pooled tweens a busy game has going at once (measured over thousands of bot games, with
    /// room to spare): the blocks' moves, bounces and score counters, the flying stars, and the
    /// grey-out of a full board at the end (two colour tweens a block).
    /// </summary>
    static void PrewarmTweens(Engine.Tweening.TweenManager tweens)
    {
        tweens.Prewarm(Engine.Tweening.TweenKind.Vector3, 96);
        tweens.Prewarm(Engine.Tweening.TweenKind.Punch, 32);
        tweens.Prewarm(Engine.Tweening.TweenKind.Int, 24);
        tweens.Prewarm(Engine.Tweening.TweenKind.Float, 16);
        tweens.Prewarm(Engine.Tweening.TweenKind.Sequence, 16, size: 4);
        tweens.Prewarm(Engine.Tweening.TweenKind.Path, 12, size: GainStarPathPoints);
        tweens.Prewarm(Engine.Tweening.TweenKind.Rotation, 12);
        tweens.Prewarm(Engine.Tweening.TweenKind.Jump, 4);
        tweens.Prewarm(Engine.Tweening.TweenKind.Color, 8 + 2 * Board.width * Board.height);
    }

    /// <summary>The points of a flying star's path (<see cref="GainStar.pathNumber"/>).</summary>
    const int GainStarPathPoints = 20;

    /// <summary>The play screen's row timer and controller, and the bars' buttons wired to them.</summary>
    static void Controller(PlaySceneHandler psh, PlayServices services)
    {
        var world = psh.world;
        var view = psh.view;
        var timer = psh.timer = world.CreateObject("RowTimer", psh.sceneObject).AddComponent<Timer>();
        var t = psh.tessary = world.Instantiate(ControllerTemplate(psh, services), Vector3.Zero, psh.sceneObject).GetComponent<Tessary>()!;
        // what pooled objects come and go under, and the routines a busy moment runs at once
        view.trashCan.ReserveChildren(128);
        t.sceneObject.ReserveChildren(t.sceneObject.childCount + 8);
        t.PrewarmRoutines(rows: 16, mergeItems: 8, sorts: 4);
        world.routines.Prewarm(32);
        timer.tessary = t;
        Wire(view, t, timer);
        Cindervale.ui.KeyboardPlay.Build(psh);
    }

    /// <summary>The buttons call the controller; each plays "button" first as every button handler does.</summary>
    static void Wire(PlayView view, Tessary t, Timer timer)
    {
        var bottom = view.bottom;
        bottom.rotateButton.onClick.AddListener(t.OnClickRotateButton);
        for (int i = 0; i < bottom.itemButtons.Length; i++)
        {
            int n = i;
            bottom.itemButtons[i].onClick.AddListener(() =>
            {
                SimpleSound.Play("button", false, 0.5f);
                t.OnClickItem(n);
            });
        }
        bottom.dropButton.onClick.AddListener(timer.OnClickDrop);
        var top = view.top;
        var setLabel = top.testSetButton.sceneObject.GetComponentInChildren<Text>()!;
        top.testSetButton.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.testSetIndex = (t.testSetIndex + 1) % Tessary.testBoardSet.GetLength(0);
            setLabel.text = $"SET {t.testSetIndex + 1}";
        });
        top.testButton.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.OnClickTest();
        });
    }

    // the controller wakes with its references in place, as an authored scene object would
    static Template ControllerTemplate(PlaySceneHandler psh, PlayServices services) => new("Tessary", world =>
    {
        var o = world.CreateObject("Tessary");
        o.SetActive(false);
        var t = o.AddComponent<Tessary>();
        t.board = psh.board;
        t.trashCan = psh.view.trashCan;
        t.timer = psh.timer;
        t.view = psh.view;
        t.services = services;
        // its per-frame upkeep starts when the opening of a game is over
        t.enabled = false;
        o.SetActive(true);
        return o;
    });
}
