using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Timer = Cindervale.puzzle.Timer;

namespace Cindervale.scenes;

/// <summary>
/// The play screen built in code: the board in the middle of the canvas with its frame, the row
/// timer bar above it, the drop button below, the score and the developer labels at the top, and
/// the "20" panel. Blocks and links come from the pool.
/// </summary>
public static class PlayScene
{
    /// <summary>Canvas sorting: the screen, then the blocks above every tile, then the links, then effects.</summary>
    public const int ScreenOrder = 0, HighlightOrder = 1, BlockOrder = 2, LinkerOrder = 3, EffectOrder = 4, ComboOrder = 5, HighlightTextOrder = 6;

    public const float BoardY = -40f;

    /// <summary>Height of the bottom bar's centre (items, drop, star booster), layout units.</summary>
    public const float BottomY = -555f;

    /// <summary>How far behind the blocks' plane the tiles' and the board's ray-cast boxes sit, layout units.</summary>
    public const float TileDepth = 100f, BoardDepth = 200f;

    /// <summary>Everything the scene is made of, for hosts and tests.</summary>
    public sealed class Parts
    {
        public SceneObject canvas = null!;
        public Tessary tessary = null!;
        public Board board = null!;
        public Timer timer = null!;
        public Button dropButton = null!;
        public Button testButton = null!, testSetButton = null!;
        public Button rotateButton = null!;
        /// <summary>The merge, bomb and sort item buttons, by item number.</summary>
        public Button[] itemButtons = Array.Empty<Button>();
        public PlaySceneHandler handler = null!;
    }

    /// <summary>Builds the play screen in <paramref name="world"/>; <paramref name="startGame"/> opens a game at once, as the screen does when shown.</summary>
    public static Parts Build(World world, PlayServices? services = null, bool startGame = true)
    {
        world.MakeCurrent();
        world.time.fixedDeltaTime = CVConst.fixedDeltaTime;
        var mode = ThemeManager.CurrentMode;
        world.camera.backgroundColor = Color.black;

        var system = world.CreateObject("System");
        var pool = system.AddComponent<SimplePool>();
        pool._objects = new[] { BlockTemplate(), LinkerTemplate(), FlyingStarTemplate(), PlayCoinGetTemplate(), BoosterArrowTemplate(), FlyingCoinTemplate() };
        pool.Register();
        // what a busy board needs at once (a full board, a rising row, merge victims on their way,
        // bursts of pickups), built before play so that the first busy moment builds nothing
        SimplePool.Prewarm("Block", 60);
        SimplePool.Prewarm("FlyingStar", 6);
        SimplePool.Prewarm("PlayCoinGet", 8);
        SimplePool.Prewarm("FlyingCoin", 8);
        SimplePool.Prewarm("BoosterArrow", 4);
        if (world.FindComponent<SimpleSound>(true) == null) SimpleSound.CreateWithDefaultClips(system);

        var canvas = UIFactory.Canvas(world, "Canvas", ScreenOrder);
        var screen = UIFactory.Node(world, "PlayScene", canvas, Vector2.Zero, new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight));
        var psh = screen.AddComponent<PlaySceneHandler>();
        var bgImage = UIFactory.Picture(world, "Background", screen, Vector2.Zero, new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight), "gradient_bg");
        bgImage.color = mode.PlaySceneBGColor;
        psh.backGroundImage = bgImage;

        // score and best score
        psh.currentScoreLabel = UIFactory.Text(world, "CurrentScore", screen, new Vector2(0, 505), new Vector2(400, 90), "0", 76, mode.MainScoreColor);
        psh.currentScoreLabel.bold = true;
        var bestBox = UIFactory.Node(world, "Best", screen, new Vector2(0, 575), new Vector2(400, 44));
        UIFactory.Text(world, "BestCaption", bestBox, new Vector2(-60, 0), new Vector2(140, 44), "BEST", 28, mode.HighScoreColor, TextAnchor.MiddleRight);
        psh.highscoreLabel = UIFactory.Text(world, "HighScore", bestBox, new Vector2(60, 0), new Vector2(200, 44), "0", 30, mode.HighScoreColor, TextAnchor.MiddleLeft);
        psh.highscoreLabel.bold = true;

        // developer information, small, in the top-left corner
        var info = UIFactory.Node(world, "Info", screen, new Vector2(-230, 560), new Vector2(240, 150));
        var dim = new Color(mode.FontGrayColor.r, mode.FontGrayColor.g, mode.FontGrayColor.b, 0.55f);
        Text InfoLine(string name, int row) => UIFactory.Text(world, name, info, new Vector2(0, 62 - row * 25), new Vector2(240, 24), "", 18, dim, TextAnchor.MiddleLeft);
        psh.info.playTime = InfoLine("playTime", 0);
        psh.info.difficulty = InfoLine("difficulty", 1);
        psh.info.level = InfoLine("level", 2);
        psh.info.linkNum = InfoLine("linkNum", 3);
        psh.info.fillrate = InfoLine("fillrate", 4);
        psh.info.waveCount = InfoLine("waveCount", 5);

        // the "20" panel: hidden until the first 20 of a game
        var twenty = UIFactory.Node(world, "TwentyPanel", screen, new Vector2(255, 545), new Vector2(150, 110));
        var twentyGroup = twenty.AddComponent<CanvasGroup>();
        twentyGroup.alpha = 0;
        var twentyImage = UIFactory.Image(world, "TwentyImage", twenty, new Vector2(-30, 0), new Vector2(64, 64), mode.BlockColor[19], ImageShape.RoundedRect, 0.3f);
        var twentyFace = UIFactory.Text(world, "Face", twentyImage.sceneObject, Vector2.Zero, new Vector2(64, 64), "20", 34, mode.BlockNumberColor[19]);
        twentyFace.bold = true;
        UIFactory.Text(world, "Times", twenty, new Vector2(14, 0), new Vector2(30, 40), "×", 28, mode.FontColor);
        var twentyNumber = UIFactory.Text(world, "TwentyNumber", twenty, new Vector2(50, 0), new Vector2(60, 50), "0", 36, mode.FontColor, TextAnchor.MiddleLeft);
        twentyNumber.bold = true;

        // the row timer bar, just above the board
        var barBack = UIFactory.Image(world, "TimerBar", screen, new Vector2(0, BoardY + 440), new Vector2(600, 14), new Color(1, 1, 1, 0.12f), ImageShape.RoundedRect, 1f);
        // the palette leaves the timer colour unset; the bar takes the warm score colour instead
        var progress = UIFactory.Image(world, "Progress", barBack.sceneObject, new Vector2(-300, 0), new Vector2(600, 14), mode.HighScoreColor, ImageShape.RoundedRect, 1f);
        progress.rectTransform.pivot = new Vector2(0, 0.5f);
        psh.progressBar = progress.rectTransform;

        // the board: frame, tiles, warning cover
        var frame = UIFactory.Picture(world, "BoardFrame", screen, new Vector2(0, BoardY), new Vector2(636, 836), "board_frame");
        frame.color = mode.BoardColor;
        psh.boardImage = frame;
        var boardObj = UIFactory.Node(world, "Board", screen, new Vector2(0, BoardY), new Vector2(600, 800));
        var board = boardObj.AddComponent<Board>();
        board.myCollider = boardObj.AddComponent<BoxCollider>();
        // depth order for ray casts from the camera: blocks in front, then tiles, then the board
        board.myCollider.center = new Vector3(0, 0, BoardDepth);
        board.boardContainer = boardObj;
        board.backGround = frame.rectTransform;
        board.bg = frame.rectTransform;
        board.tilePrefab = TileTemplate();
        var warning = UIFactory.Image(world, "Warning", screen, new Vector2(0, BoardY), new Vector2(636, 836), new Color(0.9f, 0.15f, 0.2f, 0.18f), ImageShape.RoundedRect, 0.06f);
        warning.sceneObject.SetActive(false);
        board.warning = warning.sceneObject;

        var trashCan = UIFactory.Node(world, "TrashCan", screen, Vector2.Zero, new Vector2(10, 10));

        // the bottom bar: the three items, the drop button, the star booster with its gauge
        var drop = UIFactory.Button(world, "DropButton", screen, new Vector2(0, BottomY), new Vector2(140, 88), "DROP", mode.BlockColor[0], mode.BlockNumberColor[0], 36);
        drop.sceneObject.GetComponentInChildren<Text>()!.bold = true;
        var items = new Button[3];
        var itemTexts = new Text[3];
        string[] itemPictures = { "item_merge", "item_bomb", "item_sort" };
        for (int i = 0; i < 3; i++)
        {
            var face = UIFactory.Image(world, "Item" + i, screen, new Vector2(-300 + 90 * i, BottomY), new Vector2(80, 80), new Color(1, 1, 1, 0.13f), ImageShape.Circle, 1f, raycastTarget: true);
            face.outlineColor = mode.HighScoreColor;
            var button = face.sceneObject.AddComponent<Button>();
            button.targetGraphic = face;
            var icon = UIFactory.Picture(world, "Icon", face.sceneObject, Vector2.Zero, new Vector2(56, 56), itemPictures[i]);
            icon.raycastTarget = false;
            var countBack = UIFactory.Image(world, "Count", face.sceneObject, new Vector2(28, 28), new Vector2(34, 34), mode.BlockColor[4], ImageShape.Circle);
            itemTexts[i] = UIFactory.Text(world, "Text", countBack.sceneObject, Vector2.Zero, new Vector2(34, 34), "10", 20, Color.white);
            itemTexts[i].bold = true;
            items[i] = button;
        }

        var rotate = UIFactory.Image(world, "RotateButton", screen, new Vector2(255, BottomY), new Vector2(112, 112), new Color(1, 1, 1, 0.1f), ImageShape.Circle, 1f, raycastTarget: true);
        var rotateButton = rotate.sceneObject.AddComponent<Button>();
        rotateButton.targetGraphic = rotate;
        var gauge = UIFactory.Image(world, "StarGauge", rotate.sceneObject, Vector2.Zero, new Vector2(112, 112), mode.HighScoreColor, ImageShape.Circle);
        gauge.fillMethod = FillMethod.Radial360;
        gauge.fillOrigin = 1;
        gauge.fillAmount = 0;
        UIFactory.Image(world, "GaugeHole", rotate.sceneObject, Vector2.Zero, new Vector2(92, 92), new Color(0.09f, 0.07f, 0.2f, 1f), ImageShape.Circle);
        var dimStar = UIFactory.Picture(world, "DimStar", rotate.sceneObject, Vector2.Zero, new Vector2(64, 64), "star");
        dimStar.color = new Color(1, 1, 1, 0.18f);
        var starIcon = UIFactory.Picture(world, "StarIcon", rotate.sceneObject, Vector2.Zero, new Vector2(70, 70), "star").sceneObject;
        starIcon.SetActive(false);
        var badge = UIFactory.Image(world, "Badge", rotate.sceneObject, new Vector2(40, 40), new Vector2(40, 40), mode.BlockColor[4], ImageShape.Circle);
        var badgeText = UIFactory.Text(world, "BadgeText", badge.sceneObject, Vector2.Zero, new Vector2(40, 40), "0", 24, Color.white);
        badgeText.bold = true;
        badge.sceneObject.SetActive(false);
        var gainStarEffect = Effect(world, rotate.sceneObject, "GainStarEffect", ParticleShape.Star, 14, new Color(1f, 0.85f, 0.3f));
        var boosterActiveEffect = Effect(world, rotate.sceneObject, "BoosterActiveEffect", ParticleShape.Star, 28, new Color(1f, 0.95f, 0.6f));
        boosterActiveEffect.startSpeedMax = 5f;
        var boosterReadyEffect = Effect(world, rotate.sceneObject, "BoosterReadyEffect", ParticleShape.Star, 0, new Color(1f, 0.9f, 0.5f));
        boosterReadyEffect.looping = true;
        boosterReadyEffect.emissionRate = 10;
        boosterReadyEffect.gravity = 0;
        boosterReadyEffect.startSpeedMin = 0.1f;
        boosterReadyEffect.startSpeedMax = 0.35f;
        boosterReadyEffect.emitRadius = 0.5f;
        boosterReadyEffect.startSizeMin = 0.06f;
        boosterReadyEffect.startSizeMax = 0.12f;

        // coins picked up in this game, under the "20" panel
        var coinBox = UIFactory.Node(world, "GainCoin", screen, new Vector2(265, 470), new Vector2(150, 44));
        UIFactory.Picture(world, "CoinIcon", coinBox, new Vector2(-35, 0), new Vector2(36, 36), "coin");
        var gainCoinText = UIFactory.Text(world, "GainCoinText", coinBox, new Vector2(30, 0), new Vector2(90, 44), "0", 30, mode.FontColor, TextAnchor.MiddleLeft);
        gainCoinText.bold = true;

        // the combo banner, above everything on the board
        var comboObj = UIFactory.Node(world, "ComboText", screen, new Vector2(0, BoardY + 200), new Vector2(440, 120));
        SortAbove(comboObj, ComboOrder);
        var ctt = comboObj.AddComponent<ComboTextTween>();
        ctt.comboImage = UIFactory.Picture(world, "ComboImage", comboObj, Vector2.Zero, new Vector2(440, 120), "combo_1");
        ctt.comboSprites = Enumerable.Range(1, 8).Select(i => "combo_" + i).ToArray();
        ctt.comboText = UIFactory.Text(world, "ComboCaption", comboObj, new Vector2(0, 4), new Vector2(420, 100), "", 56, Color.white);
        ctt.comboText.bold = true;
        ctt.comboText.outlineColor = new Color(0.1f, 0.05f, 0.2f, 0.85f);
        ctt.comboText.outlineWidth = 3;
        comboObj.SetActive(false);

        // the board highlight: the screen dims behind the blocks, the message stands above the board
        var hlObj = UIFactory.Node(world, "HighlightCanvas", screen, Vector2.Zero, new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight));
        SortAbove(hlObj, HighlightOrder);
        var hlBack = UIFactory.Image(world, "BackGround", hlObj, Vector2.Zero, new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight), new Color(0.03f, 0.02f, 0.09f, 0f));
        var hlTextObj = UIFactory.Node(world, "Message", hlObj, new Vector2(0, BoardY + 435), new Vector2(640, 70));
        SortAbove(hlTextObj, HighlightTextOrder);
        var hlText = hlTextObj.AddComponent<Text>();
        hlText.fontSize = 48;
        hlText.bold = true;
        hlText.color = Color.clear;
        hlText.raycastTarget = false;
        var hlc = hlObj.AddComponent<HighlightCanvas>();
        hlc.backGround = hlBack;
        hlc.highlightText = hlText;

        // developer controls beside the information lines: pick a test board and build it
        var devFace = new Color(1, 1, 1, 0.14f);
        var testSet = UIFactory.Button(world, "TestSet", info, new Vector2(-62, -100), new Vector2(110, 36), "SET 1", devFace, dim, 18);
        var testButton = UIFactory.Button(world, "TestButton", info, new Vector2(58, -100), new Vector2(110, 36), "TEST", devFace, dim, 18);

        var banner = UIFactory.Node(world, "LetsGo", screen, new Vector2(0, BoardY + 60), new Vector2(600, 160));
        var bannerBack = UIFactory.Image(world, "Back", banner, Vector2.Zero, new Vector2(520, 130), new Color(0.08f, 0.06f, 0.2f, 0.85f), ImageShape.RoundedRect, 0.4f);
        bannerBack.outlineColor = mode.HighScoreColor;
        bannerBack.outlineWidth = 4;
        var bannerText = UIFactory.Text(world, "Text", banner, Vector2.Zero, new Vector2(520, 130), "LET'S GO!", 72, mode.HighScoreColor);
        bannerText.bold = true;
        var startBanner = banner.AddComponent<StartBanner>();
        startBanner.group = banner.AddComponent<CanvasGroup>();
        startBanner.group.blocksRaycasts = false;
        banner.SetActive(false);

        var tessaryObj = world.CreateObject("RowTimer", screen);
        var timer = tessaryObj.AddComponent<Timer>();
        timer.progress = progress.rectTransform;
        var refs = new SceneRefs
        {
            board = board, trashCan = trashCan, timer = timer, psh = psh, twentyGroup = twentyGroup, twentyImage = twentyImage,
            twentyNumber = twentyNumber, banner = startBanner, warning = warning.sceneObject, services = services,
            buttons = new Selectable[] { drop, rotateButton, items[0], items[1], items[2] },
            starGauge = gauge, badgeText = badgeText, starIcon = starIcon, gainStarEffect = gainStarEffect,
            boosterReadyEffect = boosterReadyEffect, boosterActiveEffect = boosterActiveEffect, gainCoinText = gainCoinText,
            ctt = ctt, hlc = hlc, itemTexts = itemTexts,
        };
        var tessary = world.Instantiate(TessaryTemplate(refs), Vector3.Zero, screen);
        var t = tessary.GetComponent<Tessary>()!;
        rotateButton.onClick.AddListener(t.OnClickRotateButton);
        for (int i = 0; i < items.Length; i++)
        {
            int n = i;
            items[i].onClick.AddListener(() =>
            {
                SimpleSound.Play("button", false, 0.5f);
                t.OnClickItem(n);
            });
        }
        psh.itemButtons = items;
        timer.tessary = t;
        psh.tessary = t;
        drop.onClick.AddListener(timer.OnClickDrop);
        var setLabel = testSet.sceneObject.GetComponentInChildren<Text>()!;
        testSet.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.testSetIndex = (t.testSetIndex + 1) % Tessary.testBoardSet.GetLength(0);
            setLabel.text = $"SET {t.testSetIndex + 1}";
        });
        testButton.onClick.AddListener(() =>
        {
            SimpleSound.Play("button", false, 0.5f);
            t.OnClickTest();
        });

        ThemeManager.RaiseChangedMode(mode);
        if (startGame)
        {
            if (gamedata.DataContainer<Data.Root>.Data != null)
            {
                t.NewGame(6, 8);
            }
            else
            {
                // without its tuning data no row can be made: say so where the player looks
                Log.Error("PlayScene - the game data could not be loaded, so no game can start; see the errors above");
                var note = UIFactory.Text(world, "DataError", screen, new Vector2(0, BoardY), new Vector2(560, 300),
                    "The game data could not be loaded.\nSee cindervale.log in the data folder.", 34, mode.FontColor);
                note.bold = true;
                // no game runs, so no button may spend the stocks or build a board
                t.LockButtons(true);
                testButton.interactable = false;
                testSet.interactable = false;
            }
        }
        return new Parts
        {
            canvas = canvas, tessary = t, board = board, timer = timer, dropButton = drop, testButton = testButton, testSetButton = testSet,
            handler = psh, rotateButton = rotateButton, itemButtons = items,
        };
    }

    /// <summary>What the controller is wired to, as an editor would have set it.</summary>
    sealed class SceneRefs
    {
        public Board board = null!;
        public SceneObject trashCan = null!, warning = null!, starIcon = null!;
        public Timer timer = null!;
        public PlaySceneHandler psh = null!;
        public CanvasGroup twentyGroup = null!;
        public Image twentyImage = null!, starGauge = null!;
        public Text twentyNumber = null!, badgeText = null!, gainCoinText = null!;
        public StartBanner banner = null!;
        public PlayServices? services;
        public Selectable[] buttons = Array.Empty<Selectable>();
        public ParticleEffect gainStarEffect = null!, boosterReadyEffect = null!, boosterActiveEffect = null!;
        public ComboTextTween ctt = null!;
        public HighlightCanvas hlc = null!;
        public Text[] itemTexts = Array.Empty<Text>();
    }

    // the controller wakes with its references in place, as an authored scene object would
    static Template TessaryTemplate(SceneRefs r) => new("Tessary", world =>
    {
        var o = world.CreateObject("Tessary");
        o.SetActive(false);
        var t = o.AddComponent<Tessary>();
        t.board = r.board;
        t.trashCan = r.trashCan;
        t.timer = r.timer;
        t.psh = r.psh;
        t.twentyCanvasGroup = r.twentyGroup;
        t.twentyImage = r.twentyImage;
        t.twentyNumber = r.twentyNumber;
        t.LetsGo = r.banner;
        t.warningEffect = r.warning;
        t.btns = r.buttons;
        t.starGauge = r.starGauge;
        t.badgeText = r.badgeText;
        t.starIcon = r.starIcon;
        t.gainStarEffect = r.gainStarEffect;
        t.boosterReadyEffect = r.boosterReadyEffect;
        t.boosterActiveEffect = r.boosterActiveEffect;
        t.gainCoinText = r.gainCoinText;
        t.ctt = r.ctt;
        t.hlc = r.hlc;
        t.nItemMergeText = r.itemTexts[0];
        t.nItemBombText = r.itemTexts[1];
        t.nItemSortText = r.itemTexts[2];
        if (r.services != null) t.services = r.services;
        // its per-frame upkeep starts when the opening of a game is over
        t.enabled = false;
        o.SetActive(true);
        return o;
    });

    /// <summary>A particle burst on its own sorting canvas, drawn above the blocks.</summary>
    static ParticleEffect Effect(World world, SceneObject parent, string name, ParticleShape shape, int count, Color color)
    {
        var fx = Burst(world, parent, name, shape, count);
        fx.startColor = color;
        return fx;
    }

    /// <summary>A board cell: its picture at 0.85 of the tile, its ray-cast box and its two removal bursts.</summary>
    static Template TileTemplate() => new("Tile", world =>
    {
        var mode = ThemeManager.CurrentMode;
        var o = world.CreateObject("Tile");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        var tile = o.AddComponent<BoardTile>();
        tile.rect = o.GetComponent<RectTransform>()!;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(100, 100, 1);
        // behind the blocks, so a press hits the block and a ray from a block's centre finds its tile
        box.center = new Vector3(0, 0, TileDepth);
        tile.tileImage = UIFactory.Image(world, "TileImage", o, Vector2.Zero, new Vector2(85, 85), mode.TileColor, ImageShape.RoundedRect, 0.2f);
        tile.blockCrash = Burst(world, o, "BlockCrash", ParticleShape.Square, 18);
        tile.starCrash = Burst(world, o, "StarCrash", ParticleShape.Star, 24);
        return o;
    });

    static ParticleEffect Burst(World world, SceneObject parent, string name, ParticleShape shape, int count)
    {
        var fx = EffectNode(world, name, new Vector2(10, 10), parent).AddComponent<ParticleEffect>();
        fx.shape = shape;
        fx.burstCount = count;
        fx.emitRadius = 0.25f;
        return fx;
    }

    /// <summary>The pooled block: a darker tail under a rounded face, the digits, the star mark, the coin.</summary>
    public static Template BlockTemplate() => new("Block", world =>
    {
        var o = world.CreateObject("Block");
        var rect = o.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(85, 85);
        // every block draws above every tile, whatever their order in the hierarchy
        SortAbove(o, BlockOrder);
        var b = o.AddComponent<Block>();
        b.rect = rect;
        b.myCollider = o.AddComponent<BoxCollider>();
        b.myCollider.size = new Vector3(100, 100, 1);
        b.bgCollider = o.AddComponent<BoxCollider2D>();
        b.bgCollider.size = new Vector2(85, 85);
        b.tail = UIFactory.Image(world, "tail", o, new Vector2(0, -5), new Vector2(85, 80), Color.grey, ImageShape.RoundedRect, 0.32f);
        b.bg = UIFactory.Image(world, "bg", o, new Vector2(0, 3), new Vector2(85, 79), Color.white, ImageShape.RoundedRect, 0.32f);
        b.numberText = UIFactory.Text(world, "numberText", o, new Vector2(0, 3), new Vector2(85, 79), "1", 70, Color.black);
        b.numberText.bold = true;
        b.star = UIFactory.Picture(world, "star", o, new Vector2(0, 4), new Vector2(64, 64), "star");
        var sparkle = world.CreateObject("starEffect", o);
        sparkle.AddComponent<RectTransform>().sizeDelta = new Vector2(10, 10);
        b.starEffect = sparkle.AddComponent<ParticleEffect>();
        b.starEffect.shape = ParticleShape.Star;
        b.starEffect.startColor = new Color(1f, 0.95f, 0.6f);
        b.starEffect.looping = true;
        b.starEffect.emissionRate = 4;
        b.starEffect.burstCount = 0;
        b.starEffect.gravity = 0;
        b.starEffect.startSpeedMin = 0.05f;
        b.starEffect.startSpeedMax = 0.25f;
        b.starEffect.startSizeMin = 0.05f;
        b.starEffect.startSizeMax = 0.1f;
        b.starEffect.emitRadius = 0.35f;
        b.coin = UIFactory.Picture(world, "coin", o, new Vector2(27, 27), new Vector2(30, 30), "coin").sceneObject;
        b.coin.SetActive(false);
        b.coinStartPos = b.coin;
        return o;
    });

    static SceneObject EffectNode(World world, string name, Vector2 size, SceneObject? parent = null)
    {
        var o = world.CreateObject(name, parent);
        o.AddComponent<RectTransform>().sizeDelta = size;
        SortAbove(o, EffectOrder);
        return o;
    }

    /// <summary>Gives <paramref name="o"/> its own canvas drawn at <paramref name="order"/>, whatever its place in the hierarchy.</summary>
    static void SortAbove(SceneObject o, int order)
    {
        var cv = o.AddComponent<Canvas>();
        cv.overrideSorting = true;
        cv.sortingOrder = order;
    }

    /// <summary>The star flying to the gauge.</summary>
    public static Template FlyingStarTemplate() => new("FlyingStar", world =>
    {
        var o = EffectNode(world, "FlyingStar", new Vector2(64, 64));
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = "star";
        img.raycastTarget = false;
        o.AddComponent<GainStar>().scale = 1f;
        return o;
    });

    /// <summary>The golden burst of a coin picked up.</summary>
    public static Template PlayCoinGetTemplate() => new("PlayCoinGet", world =>
    {
        var o = EffectNode(world, "PlayCoinGet", new Vector2(10, 10));
        var fx = o.AddComponent<ParticleEffect>();
        fx.shape = ParticleShape.Circle;
        fx.startColor = new Color(1f, 0.8f, 0.2f);
        fx.burstCount = 14;
        fx.duration = 0.8f;
        fx.lifetimeMax = 0.7f;
        fx.emitRadius = 0.15f;
        o.AddComponent<PlayCoinGet>().effect = fx;
        return o;
    });

    /// <summary>A star-booster arrow: the glowing head with its trail, and the trigger that removes what it touches.</summary>
    public static Template BoosterArrowTemplate() => new("BoosterArrow", world =>
    {
        var o = EffectNode(world, "BoosterArrow", new Vector2(10, 10));
        o.AddComponent<Rigidbody2D>();
        var col = o.AddComponent<CircleCollider2D>();
        col.radius = 30;
        col.isTrigger = true;
        var trail = o.AddComponent<ParticleEffect>();
        trail.shape = ParticleShape.Star;
        trail.startColor = new Color(1f, 0.9f, 0.45f);
        trail.burstCount = 0;
        trail.looping = true;
        trail.emissionRate = 60;
        trail.gravity = 0;
        trail.startSpeedMin = 0.05f;
        trail.startSpeedMax = 0.4f;
        trail.emitRadius = 0.15f;
        trail.playOnEnable = true;
        var star = world.CreateObject("star", o);
        star.AddComponent<RectTransform>().sizeDelta = new Vector2(0.9f, 0.6f);
        var head = star.AddComponent<Image>();
        head.shape = ImageShape.Picture;
        head.picture = "booster_arrow";
        head.raycastTarget = false;
        var a = o.AddComponent<BoosterArrow>();
        a.star = star;
        a.mCollider = col;
        return o;
    });

    /// <summary>A coin flying to the coin counter.</summary>
    public static Template FlyingCoinTemplate() => new("FlyingCoin", world =>
    {
        var o = EffectNode(world, "FlyingCoin", new Vector2(60, 60));
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = "coin";
        img.raycastTarget = false;
        o.AddComponent<GainCoin>().sprite = img;
        return o;
    });

    /// <summary>The pooled link: a chain mark drawn between its two blocks.</summary>
    public static Template LinkerTemplate() => new("Linker", world =>
    {
        var o = world.CreateObject("Linker");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(52, 52);
        SortAbove(o, LinkerOrder);
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = "linker";
        img.color = ThemeManager.CurrentMode.LinkerColor;
        img.raycastTarget = false;
        o.AddComponent<Linker>().bg = img;
        return o;
    });
}
