using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Cindervale.services;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.scenes;

/// <summary>
/// The main scene built in code: the application object with the pool, the sounds and the three
/// managers, the play screen "PlayScene" (top bar, board frame, bottom bar, effects over the
/// board) and the popups, all registered by name. Blocks and links come from the pool.
/// </summary>
public static class PlayScene
{
    /// <summary>Canvas sorting: the screen, then the blocks above every tile, then the links, then effects.</summary>
    public const int ScreenOrder = 0, HighlightOrder = 1, BlockOrder = 2, LinkerOrder = 3, EffectOrder = 4, ComboOrder = 5, HighlightTextOrder = 6,
        HandOrder = 7, CoverOrder = 9;

    public const float BoardY = -40f;

    /// <summary>Height of the bottom bar's centre (items, drop, star booster), layout units.</summary>
    public const float BottomY = -555f;

    /// <summary>How far behind the blocks' plane the tiles' and the board's ray-cast boxes sit, layout units.</summary>
    public const float TileDepth = 100f, BoardDepth = 200f;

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

        var system = world.CreateObject("System");
        var pool = system.AddComponent<SimplePool>();
        pool._objects = new[]
        {
            PlayTemplates.Block(), PlayTemplates.Linker(), PlayTemplates.FlyingStar(), PlayTemplates.PlayCoinGet(),
            PlayTemplates.BoosterArrow(), PlayTemplates.FlyingCoin(),
        };
        pool.Register();
        // what a busy board needs at once (a full board, a rising row, merge victims on their way,
        // bursts of pickups), built before play so that the first busy moment builds nothing
        SimplePool.Prewarm("Block", 60);
        // a link joins two blocks: a full board holds at most half as many
        SimplePool.Prewarm("Linker", Board.width * Board.height / 2);
        SimplePool.Prewarm("FlyingStar", 8);
        SimplePool.Prewarm("PlayCoinGet", 8);
        SimplePool.Prewarm("FlyingCoin", 8);
        SimplePool.Prewarm("BoosterArrow", 6);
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

        var psh = Screen(world, services ?? new PlayServices());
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
        d.DevObjects.Add(psh.devInfo!);
        // the pause popup's developer buttons show and hide with the play screen's
        if (world.FindIncludingInactive("PausePopup")?.FindDeep("DevTools") is { } pauseDev) d.DevObjects.Add(pauseDev);

        ThemeManager.RaiseChangedMode(ThemeManager.CurrentMode);
        return psh;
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

    /// <summary>The play screen: its widgets, its controller and their wiring.</summary>
    static PlaySceneHandler Screen(World world, PlayServices services)
    {
        var mode = ThemeManager.CurrentMode;
        var ui = UiBuilder.Canvas(world, "PlayScene", Cindervale.ui.UiStyle.From(mode), ScreenOrder);
        ui.node.AddComponent<CanvasGroup>();
        var psh = ui.node.AddComponent<PlaySceneHandler>();
        var canvasSize = new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight);
        psh.backGroundImage = ui.Picture("Background", "gradient_bg", canvasSize);
        psh.backGroundImage.color = mode.PlaySceneBGColor;

        var topBar = ui.Panel("TopBar", new Vector2(Camera.ReferenceWidth, 220), Place.Top());
        TopBar(topBar, psh, mode);
        // the scores step down below a notch (a desktop window has none)
        ui.node.AddComponent<SafeArea>().UIs.Add(topBar.node.GetComponent<RectTransform>()!);
        BoardFrame(ui.Panel("BoardArea", canvasSize), psh, mode);
        var trashCan = ui.Node("TrashCan", new Vector2(10, 10));
        BottomBar(ui.Panel("BottomBar", new Vector2(Camera.ReferenceWidth, 200), Place.Bottom()), psh, mode);
        Effects(ui.Panel("Effects", canvasSize), psh, mode);

        var timer = world.CreateObject("RowTimer", ui.node).AddComponent<Timer>();
        psh.timerBar = psh.progressBar!.sceneObject.parent;
        psh.timer = timer;
        var t = world.Instantiate(ControllerTemplate(psh, trashCan, services), Vector3.Zero, ui.node).GetComponent<Tessary>()!;
        psh.tessary = t;
        t.gameOverScreens = psh;
        t.tapToContinue = psh.tapToContinue;
        psh.hintHandTemplate = PlayTemplates.TutorialHand();
        psh.hintMarkerTemplate = PlayTemplates.TutorialRect();
        // what pooled objects come and go under, and the routines a busy moment runs at once
        trashCan.ReserveChildren(128);
        t.sceneObject.ReserveChildren(t.sceneObject.childCount + 8);
        t.PrewarmRoutines(rows: 16, mergeItems: 8, sorts: 4);
        world.routines.Prewarm(32);
        timer.tessary = t;
        Wire(psh, t, timer);
        Cindervale.ui.KeyboardPlay.Build(psh);

        // without its tuning data no row can be made; the screen says so when it opens
        psh.dataError = ui.Label("DataError", "The game data could not be loaded.\nSee cindervale.log in the data folder.",
            new TextStyle(34, mode.FontColor, bold: true), new Vector2(560, 300), Place.At(0, BoardY)).sceneObject;
        psh.dataError.SetActive(false);
        return psh;
    }

    /// <summary>Score and best score in the middle, the developer lines on the left, the "20" panel and the coins on the right.</summary>
    static void TopBar(UiBuilder bar, PlaySceneHandler psh, Mode mode)
    {
        psh.currentScoreLabel = bar.Number("CurrentScore", 0, new TextStyle(76, mode.MainScoreColor, bold: true), new Vector2(400, 90), Place.Top(90));
        var best = bar.Panel("Best", new Vector2(400, 44), Place.Top(43));
        best.Label("BestCaption", "BEST", new TextStyle(28, mode.HighScoreColor, alignment: TextAnchor.MiddleRight), new Vector2(140, 44), Place.At(-78, 0));
        // the caption ends 8 units left of the middle and the number starts 8 units right of it
        psh.highscoreLabel = best.Number("HighScore", 0, new TextStyle(30, mode.HighScoreColor, bold: true, TextAnchor.MiddleLeft), new Vector2(200, 44), Place.At(108, 0));

        // developer information, small, in the top-left corner, with the test-board controls below it
        var dim = new Color(mode.FontGrayColor.r, mode.FontGrayColor.g, mode.FontGrayColor.b, 0.55f);
        var info = bar.Panel("Info", new Vector2(240, 150), Place.TopLeft(10, 5));
        psh.devInfo = info.node;
        var line = new TextStyle(18, dim, alignment: TextAnchor.MiddleLeft);
        var lines = new Text[6];
        info.Column("Lines", 1, c =>
        {
            string[] names = { "playTime", "difficulty", "level", "linkNum", "fillrate", "waveCount" };
            for (int i = 0; i < names.Length; i++) lines[i] = c.Label(names[i], "", line, new Vector2(240, 24));
        }, Place.Top(1));
        psh.infoLines = info.node.FindDeep("Lines");
        (psh.info.playTime, psh.info.difficulty, psh.info.level, psh.info.linkNum, psh.info.fillrate, psh.info.waveCount) =
            (lines[0], lines[1], lines[2], lines[3], lines[4], lines[5]);
        var devButton = new ButtonStyle(new Vector2(110, 36), new Color(1, 1, 1, 0.14f), new TextStyle(18, dim));
        info.Row("DevControls", 10, r =>
        {
            psh.testSetButton = r.Button("TestSet", "SET 1", null, devButton);
            psh.testButton = r.Button("TestButton", "TEST", null, devButton);
        }, Place.At(-2, -100));
        var devSmall = devButton with { size = new Vector2(72, 30) };
        info.Row("DevTools", 6, r =>
        {
            r.Button("InfoToggleButton", "INFO", psh.OnClickInfo, devSmall);
            r.Button("StarButton", "STAR+1", psh.OnClickAddStar, devSmall);
            r.Button("DevelopButton", "DEV", psh.OnClickDevelop, devSmall);
        }, Place.At(-2, -138));

        // back and pause in the top-right corner
        var round = new ButtonStyle(new Vector2(64, 64), new Color(1, 1, 1, 0.12f), new TextStyle(34, mode.FontColor, bold: true))
        {
            shape = ImageShape.Circle,
        };
        bar.Row("Corner", 14, r =>
        {
            psh.backButton = r.Button("BackButton", "<", psh.OnClickBack, round);
            psh.pauseButton = r.Button("PauseButton", "II", psh.OnClickPause, round);
        }, Place.TopRight(20, 14));

        // the "20" panel: hidden until the first 20 of a game
        var twenty = bar.Panel("TwentyPanel", new Vector2(150, 66), Place.TopRight(30, 84));
        psh.twentyCanvasGroup = twenty.node.AddComponent<CanvasGroup>();
        psh.twentyCanvasGroup.alpha = 0;
        psh.twentyImage = twenty.Image("TwentyImage", new Vector2(64, 64), mode.BlockColor[19], ImageShape.RoundedRect, 0.3f, Place.Left(13));
        twenty.Into(psh.twentyImage.sceneObject).Label("Face", "20", new TextStyle(34, mode.BlockNumberColor[19], bold: true), new Vector2(64, 64));
        twenty.Label("Times", "×", new TextStyle(28, mode.FontColor), new Vector2(30, 40), Place.Left(74));
        psh.twentyNumber = twenty.Number("TwentyNumber", 0, new TextStyle(36, mode.FontColor, bold: true, TextAnchor.MiddleLeft), new Vector2(60, 50), Place.Left(95));

        // coins picked up in this game, under the "20" panel
        var coins = bar.Panel("GainCoin", new Vector2(150, 44), Place.TopRight(20, 156));
        coins.Picture("CoinIcon", "coin", new Vector2(36, 36), Place.At(-35, 0));
        psh.gainCoinText = coins.Number("GainCoinText", 0, new TextStyle(30, mode.FontColor, bold: true, TextAnchor.MiddleLeft), new Vector2(90, 44), Place.At(30, 0));
    }

    /// <summary>The row timer bar above the board, the board in its frame, and the warning cover over it.</summary>
    static void BoardFrame(UiBuilder area, PlaySceneHandler psh, Mode mode)
    {
        var bar = area.Image("TimerBar", new Vector2(600, 14), new Color(1, 1, 1, 0.12f), ImageShape.RoundedRect, 1f, Place.At(0, BoardY + 440));
        // its own canvas and group: the tutorial's end brings it in over the board, fading up
        bar.sceneObject.AddComponent<Canvas>();
        bar.sceneObject.AddComponent<CanvasGroup>();
        // the palette leaves the timer colour unset; the bar takes the warm score colour instead
        var progress = area.Into(bar.sceneObject).Image("Progress", new Vector2(600, 14), mode.HighScoreColor, ImageShape.RoundedRect, 1f);
        psh.progressBar = progress.rectTransform.PivotAt(new Vector2(0, 0.5f));

        var frame = area.Picture("BoardFrame", "board_frame", new Vector2(636, 836), Place.At(0, BoardY));
        frame.color = mode.BoardColor;
        psh.boardImage = frame;
        var boardObj = area.Node("Board", new Vector2(600, 800), Place.At(0, BoardY));
        // blocks rising into the bottom row, bouncing or falling stay inside the board's frame
        boardObj.AddComponent<RectClip>();
        var board = boardObj.AddComponent<Board>();
        board.myCollider = boardObj.AddComponent<BoxCollider>();
        // depth order for ray casts from the camera: blocks in front, then tiles, then the board
        board.myCollider.center = new Vector3(0, 0, BoardDepth);
        board.boardContainer = boardObj;
        board.backGround = frame.rectTransform;
        board.bg = frame.rectTransform;
        board.tilePrefab = PlayTemplates.Tile();
        psh.board = board;
        var warning = area.Image("Warning", new Vector2(636, 836), new Color(0.9f, 0.15f, 0.2f, 0.18f), ImageShape.RoundedRect, 0.06f, Place.At(0, BoardY));
        warning.sceneObject.SetActive(false);
        board.warning = warning.sceneObject;
        psh.warningEffect = warning.sceneObject;
    }

    /// <summary>The three items and the drop button on the left, the star booster with its gauge on the right.</summary>
    static void BottomBar(UiBuilder bar, PlaySceneHandler psh, Mode mode)
    {
        string[] pictures = { "item_merge", "item_bomb", "item_sort" };
        var items = new Button[3];
        var counts = new Text[3];
        bar.Row("Items", 10, r =>
        {
            for (int i = 0; i < 3; i++)
            {
                var face = r.Image("Item" + i, new Vector2(80, 80), new Color(1, 1, 1, 0.13f), ImageShape.Circle, 1f);
                face.outlineColor = mode.HighScoreColor;
                items[i] = r.MakeButton(face, null);
                var inner = r.Into(face.sceneObject);
                inner.Picture("Icon", pictures[i], new Vector2(56, 56));
                var count = inner.Image("Count", new Vector2(34, 34), mode.BlockColor[4], ImageShape.Circle, 0.25f, Place.At(28, 28));
                counts[i] = inner.Into(count.sceneObject).Number("Text", 10, new TextStyle(20, Color.white, bold: true), new Vector2(34, 34));
            }
            psh.dropButton = r.Button("DropButton", "DROP", null,
                new ButtonStyle(new Vector2(140, 88), mode.BlockColor[0], new TextStyle(36, mode.BlockNumberColor[0], bold: true)));
        }, Place.Bottom(41, -135));
        psh.itemButtons = items;
        psh.itemTexts = counts;

        var rotate = bar.Image("RotateButton", new Vector2(112, 112), new Color(1, 1, 1, 0.1f), ImageShape.Circle, 1f, Place.BottomRight(49, 29));
        psh.rotateButton = bar.MakeButton(rotate, null);
        var r2 = bar.Into(rotate.sceneObject);
        psh.starGauge = r2.Image("StarGauge", new Vector2(112, 112), mode.HighScoreColor, ImageShape.Circle);
        psh.starGauge.fillMethod = FillMethod.Radial360;
        psh.starGauge.fillOrigin = 1;
        psh.starGauge.fillAmount = 0;
        r2.Image("GaugeHole", new Vector2(92, 92), new Color(0.09f, 0.07f, 0.2f, 1f), ImageShape.Circle);
        r2.Picture("DimStar", "star", new Vector2(64, 64)).color = new Color(1, 1, 1, 0.18f);
        psh.starIcon = r2.Picture("StarIcon", "star", new Vector2(70, 70)).sceneObject;
        psh.starIcon.SetActive(false);
        var badge = r2.Image("Badge", new Vector2(40, 40), mode.BlockColor[4], ImageShape.Circle, 0.25f, Place.At(40, 40));
        psh.badgeText = r2.Into(badge.sceneObject).Number("BadgeText", 0, new TextStyle(24, Color.white, bold: true), new Vector2(40, 40));
        badge.sceneObject.SetActive(false);

        psh.gainStarEffect = PlayTemplates.Effect(r2, "GainStarEffect", ParticleShape.Star, 14, new Color(1f, 0.85f, 0.3f));
        psh.boosterActiveEffect = PlayTemplates.Effect(r2, "BoosterActiveEffect", ParticleShape.Star, 28, new Color(1f, 0.95f, 0.6f));
        psh.boosterActiveEffect.startSpeedMax = 5f;
        var ready = psh.boosterReadyEffect = PlayTemplates.Effect(r2, "BoosterReadyEffect", ParticleShape.Star, 0, new Color(1f, 0.9f, 0.5f));
        ready.looping = true;
        ready.emissionRate = 10;
        ready.gravity = 0;
        ready.startSpeedMin = 0.1f;
        ready.startSpeedMax = 0.35f;
        ready.emitRadius = 0.5f;
        ready.startSizeMin = 0.06f;
        ready.startSizeMax = 0.12f;
    }

    /// <summary>What plays over the board: the combo banner, the board highlight with its message, the start banner.</summary>
    static void Effects(UiBuilder fx, PlaySceneHandler psh, Mode mode)
    {
        var combo = fx.Panel("ComboText", new Vector2(440, 120), Place.At(0, BoardY + 200));
        combo.node.SortAbove(ComboOrder);
        var ctt = psh.ctt = combo.node.AddComponent<ComboTextTween>();
        ctt.comboImage = combo.Picture("ComboImage", "combo_1", new Vector2(440, 120));
        ctt.comboSprites = Enumerable.Range(1, 8).Select(i => "combo_" + i).ToArray();
        ctt.comboText = combo.Label("ComboCaption", "", new TextStyle(56, Color.white, bold: true)
        {
            outlineColor = new Color(0.1f, 0.05f, 0.2f, 0.85f),
            outlineWidth = 3,
        }, new Vector2(420, 100), Place.At(0, 4));
        combo.node.SetActive(false);

        psh.hlc = HighlightCover.Build(fx);

        var banner = fx.Panel("LetsGo", new Vector2(600, 160), Place.At(0, BoardY + 60));
        var back = banner.Image("Back", new Vector2(520, 130), new Color(0.08f, 0.06f, 0.2f, 0.85f), ImageShape.RoundedRect, 0.4f);
        back.outlineColor = mode.HighScoreColor;
        back.outlineWidth = 4;
        banner.Label("Text", "LET'S GO!", new TextStyle(72, mode.HighScoreColor, bold: true), new Vector2(520, 130));
        NewBest(fx, psh, mode);
        MessageStrip(fx);
        psh.canYouMergeTo = CanYouMergeToCover.Build(fx, mode);
        psh.tutorialOverCanvas = TutorialOverCover.Build(fx, mode);
        psh.tapToContinue = TapToContinueCover.Build(fx, mode);
        psh.LetsGo = banner.node.AddComponent<LetsGoTween>();
        psh.LetsGo.letsGoImage = back;
        psh.LetsGo.group = banner.node.AddComponent<CanvasGroup>();
        psh.LetsGo.group.blocksRaycasts = false;
        banner.node.SetActive(false);
    }

    /// <summary>The new-best banner over the greyed board, with its confetti and fireworks.</summary>
    static void NewBest(UiBuilder fx, PlaySceneHandler psh, Mode mode)
    {
        var best = fx.Panel("NewBest", new Vector2(600, 200), Place.At(0, BoardY + 120));
        best.node.SortAbove(ComboOrder);
        var back = best.Image("Back", new Vector2(560, 170), new Color(0.08f, 0.06f, 0.2f, 0.9f), ImageShape.RoundedRect, 0.4f);
        back.outlineColor = mode.HighScoreColor;
        back.outlineWidth = 4;
        best.Label("Text", "NEW BEST!", new TextStyle(80, mode.HighScoreColor, bold: true), new Vector2(560, 170));
        best.node.SetActive(false);
        psh.newBestCanvas = best.node;
        var paper = psh.EffClearPaper = PlayTemplates.Effect(fx, "EffClearPaper", ParticleShape.Square, 60, mode.BlockColor[4]);
        paper.sceneObject.localPosition = new Vector3(0, 5, 0);
        paper.startSpeedMax = 6f;
        paper.sceneObject.SetActive(false);
        var fire = psh.fireWork = PlayTemplates.Effect(fx, "FireWork", ParticleShape.Star, 40, mode.HighScoreColor);
        fire.sceneObject.localPosition = new Vector3(0, BoardY + 200, 0);
        fire.startSpeedMax = 7f;
    }

    /// <summary>The message strip above the board: short hints that fade out by themselves.</summary>
    static void MessageStrip(UiBuilder fx)
    {
        var strip = fx.Panel("MessageStrip", new Vector2(640, 80), Place.At(0, BoardY + 470));
        strip.node.SortAbove(ComboOrder);
        var bg = strip.Image("bg", new Vector2(640, 80), new Color(0.05f, 0.04f, 0.14f, 0.85f), ImageShape.RoundedRect, 0.5f);
        var message = strip.Label("message", "", new TextStyle(32, Color.white, bold: true), new Vector2(620, 80));
        var m = strip.node.AddComponent<MessageHandler>();
        m.bg = bg;
        m.message = message;
        m.orgColor = bg.color;
        MessageHandler.Register(m);
        strip.node.SetActive(false);
    }

    /// <summary>The buttons call the controller; each plays "button" first as every button handler does.</summary>
    static void Wire(PlaySceneHandler psh, Tessary t, Timer timer)
    {
        psh.rotateButton.onClick.AddListener(t.OnClickRotateButton);
        for (int i = 0; i < psh.itemButtons.Length; i++)
        {
            int n = i;
            psh.itemButtons[i].onClick.AddListener(() =>
            {
                SimpleSound.Play("button", false, 0.5f);
                t.OnClickItem(n);
            });
        }
        psh.dropButton.onClick.AddListener(timer.OnClickDrop);
        var setLabel = psh.testSetButton.sceneObject.GetComponentInChildren<Text>()!;
        psh.testSetButton.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.testSetIndex = (t.testSetIndex + 1) % Tessary.testBoardSet.GetLength(0);
            setLabel.text = $"SET {t.testSetIndex + 1}";
        });
        psh.testButton.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.OnClickTest();
        });
    }

    // the controller wakes with its references in place, as an authored scene object would
    static Template ControllerTemplate(PlaySceneHandler psh, SceneObject trashCan, PlayServices services) => new("Tessary", world =>
    {
        var o = world.CreateObject("Tessary");
        o.SetActive(false);
        var t = o.AddComponent<Tessary>();
        t.board = psh.board;
        t.trashCan = trashCan;
        t.timer = psh.timer;
        t.view = psh;
        t.services = services;
        // its per-frame upkeep starts when the opening of a game is over
        t.enabled = false;
        o.SetActive(true);
        return o;
    });
}
