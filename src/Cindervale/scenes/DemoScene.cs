using System.Collections;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;

namespace Cindervale.scenes;

/// <summary>
/// A block face as the board shows it: a darker tail under a rounded face, the digits, and a star
/// for the star block. Coloured from the current palette by its 0-based number.
/// </summary>
public sealed class DemoBlockView : Component
{
    public Image tail = null!;
    public Image bg = null!;
    public Text numberText = null!;
    public Image star = null!;
    public int number;

    static readonly int[] FontSizes = BuildFontSizes();

    static int[] BuildFontSizes()
    {
        var sizes = new int[20];
        for (int i = 0; i < 20; i++) sizes[i] = i <= 8 ? 70 : 65;
        return sizes;
    }

    public void SetNumber(int n)
    {
        number = n;
        var mode = ThemeManager.CurrentMode;
        if (n >= 20)
        {
            tail.color = mode.BlockTailColor[20];
            bg.color = mode.BlockColor[20];
            star.sceneObject.SetActive(true);
            numberText.sceneObject.SetActive(false);
            return;
        }
        star.sceneObject.SetActive(false);
        numberText.sceneObject.SetActive(true);
        tail.color = mode.BlockTailColor[n % mode.BlockTailColor.Length];
        bg.color = mode.BlockColor[n % mode.BlockColor.Length];
        numberText.color = mode.BlockNumberColor[n % mode.BlockColor.Length];
        numberText.text = (n + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        numberText.fontSize = FontSizes[n];
    }

    /// <summary>The pooled template of a block, 85 layout units square on a 100-unit tile.</summary>
    public static Template CreateTemplate() => new("Block", world =>
    {
        var o = world.CreateObject("Block");
        o.AddComponent<RectTransform>().sizeDelta = new Vector2(85, 85);
        var v = o.AddComponent<DemoBlockView>();
        v.tail = UIFactory.Image(world, "tail", o, new Vector2(0, -5), new Vector2(85, 85), Color.grey, ImageShape.RoundedRect, 0.3f);
        v.bg = UIFactory.Image(world, "bg", o, new Vector2(0, 3), new Vector2(85, 80), Color.white, ImageShape.RoundedRect, 0.3f);
        v.numberText = UIFactory.Text(world, "numberText", o, new Vector2(0, 3), new Vector2(85, 80), "1", 70, Color.black);
        v.numberText.bold = true;
        v.star = UIFactory.Image(world, "star", o, new Vector2(0, 3), new Vector2(62, 62), new Color(1f, 0.86f, 0.3f), ImageShape.Star);
        return o;
    });
}

/// <summary>
/// The first screen until the real play screen exists: the board in the palette's colours, the
/// 21 block faces taken from the pool, a few tweens running, and a button with the click sound.
/// </summary>
public sealed class DemoScene : Component
{
    public SceneObject board = null!;
    public SceneObject tileImages = null!;
    public readonly List<DemoBlockView> blocks = new();
    public Text caption = null!;
    public SceneObject coin = null!;
    public Button soundButton = null!;
    public ParticleEffect clickBurst = null!;
    public int clicks;

    public const float TileSize = 100f;

    public static DemoScene Build(World world)
    {
        world.MakeCurrent();
        world.time.fixedDeltaTime = 0.005f;

        var system = world.CreateObject("System");
        var pool = system.AddComponent<SimplePool>();
        pool._objects = new[] { DemoBlockView.CreateTemplate() };
        pool.Register();
        SimpleSound.CreateWithDefaultClips(system);

        var mode = ThemeManager.CurrentMode;
        var canvas = UIFactory.Canvas(world, "Canvas", 0);
        var demo = canvas.AddComponent<DemoScene>();
        UIFactory.Picture(world, "Background", canvas, Vector2.Zero, new Vector2(Camera.ReferenceWidth, Camera.ReferenceHeight), "gradient_bg");

        var title = UIFactory.Text(world, "Title", canvas, new Vector2(0, 560), new Vector2(680, 90), "Cindervale", 64, mode.FontColor);
        title.bold = true;
        demo.caption = UIFactory.Text(world, "Caption", canvas, new Vector2(0, 480), new Vector2(680, 50), "merge equal numbers", 30, mode.HighScoreColor);

        var frame = UIFactory.Picture(world, "BoardFrame", canvas, new Vector2(0, -20), new Vector2(636, 836), "board_frame");
        frame.color = mode.BoardColor;
        // tile pictures sit on their own layer under the tiles, so a block moving across the
        // board is never hidden by the picture of a tile that comes later in the hierarchy
        var tileImages = UIFactory.Node(world, "TileImages", canvas, new Vector2(0, -20), new Vector2(600, 800));
        var board = UIFactory.Node(world, "Board", canvas, new Vector2(0, -20), new Vector2(600, 800));
        demo.board = board;
        demo.tileImages = tileImages;
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 6; x++)
            {
                UIFactory.Node(world, $"Tile({x},{y})", board, TileCentre(x, y), new Vector2(TileSize, TileSize));
                UIFactory.Image(world, $"TileImage({x},{y})", tileImages, TileCentre(x, y), new Vector2(TileSize * 0.85f, TileSize * 0.85f), mode.TileColor, ImageShape.RoundedRect, 0.2f);
            }

        // 21 faces, 1 to 20 and the star, on the lowest cells, left to right from the bottom row
        for (int n = 0; n <= 20; n++)
        {
            var tile = board.GetChild(n);
            var b = SimplePool.GetItem<DemoBlockView>("Block", tile.position, tile);
            // the pool keeps the world size of a new copy; a block sits at the tile's own scale
            b.sceneObject.localScale = Vector3.One;
            b.SetNumber(n);
            demo.blocks.Add(b);
        }

        demo.coin = UIFactory.Picture(world, "Coin", canvas, new Vector2(-300, 420), new Vector2(56, 56), "coin").sceneObject;
        demo.soundButton = UIFactory.Button(world, "SoundButton", canvas, new Vector2(0, -520), new Vector2(320, 96), "Click me", mode.BlockColor[1], mode.BlockNumberColor[1], 40);
        demo.soundButton.onClick.AddListener(demo.OnClickSound);
        var burst = UIFactory.Node(world, "ClickBurst", canvas, new Vector2(0, -520), new Vector2(10, 10));
        demo.clickBurst = burst.AddComponent<ParticleEffect>();
        demo.clickBurst.startColor = Color.white; // the button face is yellow: white sparks show on it and around it
        demo.clickBurst.shape = ParticleShape.Star;
        demo.clickBurst.emitRadius = 0.8f;
        demo.clickBurst.burstCount = 24;

        ThemeManager.RaiseChangedMode(mode);
        return demo;
    }

    /// <summary>Local centre of tile (x, y) on a 600 x 800 board, rows from the bottom edge.</summary>
    public static Vector2 TileCentre(int x, int y) => new(TileSize * (x + 0.5f) - 300f, TileSize * (y + 0.5f) - 400f);

    public void OnClickSound()
    {
        SimpleSound.Play("button", false, 0.5f);
        clicks++;
        caption.text = clicks == 1 ? "clicked once" : $"clicked {clicks} times";
        Log.Info($"DemoScene.OnClickSound - click {clicks}");
        soundButton.sceneObject.localScale = Vector3.One;
        clickBurst.Play();
        soundButton.sceneObject.PunchScale(new Vector3(0.15f, 0.15f, 0), 0.3f, 8, 0.6f);
    }

    protected override void Start()
    {
        StartRoutine(PunchRandomBlocks());
        StartRoutine(JumpTheStar());
        caption.FadeTo(0.25f, 1.2f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        var path = new[]
        {
            new Vector3(3.0f, 4.2f, 0), new Vector3(3.0f, -4.6f, 0), new Vector3(-3.0f, -4.6f, 0), new Vector3(-3.0f, 4.2f, 0),
        };
        coin.PathTo(path, 8f, PathType.Linear).SetLoops(-1, LoopType.Restart).SetEase(Ease.Linear);
    }

    protected override void Update()
    {
        // the back key on the first screen leaves the game (saving first)
        if (world.input.GetKeyDown(KeyCode.Escape))
        {
            Log.Info("DemoScene - back key: quitting");
            world.Quit();
        }
    }

    IEnumerator PunchRandomBlocks()
    {
        var wait = new WaitForSeconds(0.6f);
        while (true)
        {
            yield return wait;
            var b = blocks[world.cosmeticRandom.Next(blocks.Count - 1)];
            var o = b.sceneObject;
            world.tweens.Complete(o);
            o.PunchScale(new Vector3(0.4f, 0.4f, 0.4f), 0.17f, 10, 1f);
        }
    }

    IEnumerator JumpTheStar()
    {
        var wait = new WaitForSeconds(2.5f);
        var star = blocks[20].sceneObject;
        while (true)
        {
            yield return wait;
            var home = star.position;
            var target = board.GetChild(40 + world.cosmeticRandom.Next(6)).position;
            star.JumpTo(target, 0.8f, 1, 0.6f);
            yield return new WaitForSeconds(1.2f);
            star.JumpTo(home, 0.8f, 1, 0.6f);
        }
    }
}
