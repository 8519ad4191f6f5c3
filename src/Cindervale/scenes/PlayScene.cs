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
    public const int ScreenOrder = 0, BlockOrder = 2, LinkerOrder = 3, EffectOrder = 4;

    public const float BoardY = -40f;

    /// <summary>Everything the scene is made of, for hosts and tests.</summary>
    public sealed class Parts
    {
        public SceneObject canvas = null!;
        public Tessary tessary = null!;
        public Board board = null!;
        public Timer timer = null!;
        public Button dropButton = null!;
        public Button testButton = null!, testSetButton = null!;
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
        pool._objects = new[] { BlockTemplate(), LinkerTemplate() };
        pool.Register();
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
        board.boardContainer = boardObj;
        board.backGround = frame.rectTransform;
        board.bg = frame.rectTransform;
        board.tilePrefab = TileTemplate();
        var warning = UIFactory.Image(world, "Warning", screen, new Vector2(0, BoardY), new Vector2(636, 836), new Color(0.9f, 0.15f, 0.2f, 0.18f), ImageShape.RoundedRect, 0.06f);
        warning.sceneObject.SetActive(false);
        board.warning = warning.sceneObject;

        var trashCan = UIFactory.Node(world, "TrashCan", screen, Vector2.Zero, new Vector2(10, 10));

        // the drop button under the board
        var drop = UIFactory.Button(world, "DropButton", screen, new Vector2(0, BoardY - 500), new Vector2(300, 88), "DROP", mode.BlockColor[0], mode.BlockNumberColor[0], 40);
        drop.sceneObject.GetComponentInChildren<Text>()!.bold = true;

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
        var tessary = world.Instantiate(TessaryTemplate(board, trashCan, timer, psh, twentyGroup, twentyImage, twentyNumber, startBanner, warning.sceneObject, drop, services), Vector3.Zero, screen);
        var t = tessary.GetComponent<Tessary>()!;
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
            }
        }
        return new Parts { canvas = canvas, tessary = t, board = board, timer = timer, dropButton = drop, testButton = testButton, testSetButton = testSet, handler = psh };
    }

    // the controller wakes with its references in place, as an authored scene object would
    static Template TessaryTemplate(Board board, SceneObject trashCan, Timer timer, PlaySceneHandler psh, CanvasGroup twentyGroup,
        Image twentyImage, Text twentyNumber, StartBanner banner, SceneObject warning, Button drop, PlayServices? services) => new("Tessary", world =>
    {
        var o = world.CreateObject("Tessary");
        o.SetActive(false);
        var t = o.AddComponent<Tessary>();
        t.board = board;
        t.trashCan = trashCan;
        t.timer = timer;
        t.psh = psh;
        t.twentyCanvasGroup = twentyGroup;
        t.twentyImage = twentyImage;
        t.twentyNumber = twentyNumber;
        t.LetsGo = banner;
        t.warningEffect = warning;
        t.btns = new Selectable[] { drop };
        if (services != null) t.services = services;
        // its per-frame upkeep starts when the opening of a game is over
        t.enabled = false;
        o.SetActive(true);
        return o;
    });

    /// <summary>A board cell: its picture at 0.85 of the tile, its ray-cast box and its two removal bursts.</summary>
    static Template TileTemplate() => new("Tile", world =>
    {
        var mode = ThemeManager.CurrentMode;
        var o = world.CreateObject("Tile");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 100);
        var tile = o.AddComponent<BoardTile>();
        tile.rect = o.GetComponent<RectTransform>()!;
        o.AddComponent<BoxCollider>().size = new Vector3(100, 100, 1);
        tile.tileImage = UIFactory.Image(world, "TileImage", o, Vector2.Zero, new Vector2(85, 85), mode.TileColor, ImageShape.RoundedRect, 0.2f);
        tile.blockCrash = Burst(world, o, "BlockCrash", ParticleShape.Square, 18);
        tile.starCrash = Burst(world, o, "StarCrash", ParticleShape.Star, 24);
        return o;
    });

    static ParticleEffect Burst(World world, SceneObject parent, string name, ParticleShape shape, int count)
    {
        var n = world.CreateObject(name, parent);
        n.AddComponent<RectTransform>().sizeDelta = new Vector2(10, 10);
        var cv = n.AddComponent<Canvas>();
        cv.overrideSorting = true;
        cv.sortingOrder = EffectOrder;
        var fx = n.AddComponent<ParticleEffect>();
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
        var cv = o.AddComponent<Canvas>();
        cv.overrideSorting = true;
        cv.sortingOrder = BlockOrder;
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
        return o;
    });

    /// <summary>The pooled link: a chain mark drawn between its two blocks.</summary>
    public static Template LinkerTemplate() => new("Linker", world =>
    {
        var o = world.CreateObject("Linker");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(52, 52);
        var cv = o.AddComponent<Canvas>();
        cv.overrideSorting = true;
        cv.sortingOrder = LinkerOrder;
        var img = o.AddComponent<Image>();
        img.shape = ImageShape.Picture;
        img.picture = "linker";
        img.color = ThemeManager.CurrentMode.LinkerColor;
        img.raycastTarget = false;
        o.AddComponent<Linker>().bg = img;
        return o;
    });
}
