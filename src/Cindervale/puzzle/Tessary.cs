using Cindervale.Engine;
using Cindervale.gamedata;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>
/// The game controller of the play screen: owns the board, the live blocks and the links, and runs
/// the rules. Its per-frame upkeep (stability, falls, the play clock) runs while it is enabled.
/// </summary>
public sealed partial class Tessary : Component
{
    [Flags]
    public enum State
    {
        STABLE = 0,
        DRAGGING = 1,
        FALLING = 2,
        MERGING = 4,
        MERGED = 8,
        DRAGEND = 16,
    }

    [Flags]
    public enum Dir { NONE = 0, LEFT = 1, RIGHT = 2, UP = 4, DOWN = 8 }

    public const string PLAY_TIME_KEY = "PLAY_TIME_SEC";
    public const int StarBlockIndex = 20;
    public const int nStep = 7;
    public const float helpTime = 5.0f;

    /// <summary>The controller's statics, kept per world so games stepped side by side never share them.</summary>
    public sealed class Statics
    {
        public int currentSelectedLevel = 5;
        public bool isBoardSettingEnd;
        public bool isAnimating;
        public readonly List<Linker> linkers = new(Board.width * Board.height / 2);
        public bool isGenerating;
        public bool isGameOver = true;
        public Tessary? tessary;
        public Board? board;
        public Ray ray;
        public int soundIndex;
        public bool boosterArrowsEnabled;
    }

    internal static Statics S => World.Current.Service<Statics>();

    public static int currentSelectedLevel { get => S.currentSelectedLevel; set => S.currentSelectedLevel = value; }
    /// <summary>The opening animation of the game has finished.</summary>
    public static bool isBoardSettingEnd { get => S.isBoardSettingEnd; set => S.isBoardSettingEnd = value; }
    /// <summary>A board-wide animation runs.</summary>
    public static bool isAnimating { get => S.isAnimating; set => S.isAnimating = value; }
    public static List<Linker> linkers => S.linkers;
    /// <summary>A new row is being made.</summary>
    public static bool isGenerating { get => S.isGenerating; set => S.isGenerating = value; }
    public static bool isGameOver { get => S.isGameOver; set => S.isGameOver = value; }
    public static Tessary? tessary { get => S.tessary; set => S.tessary = value; }
    public static Ray ray { get => S.ray; set => S.ray = value; }

    public Board board = null!;
    public SceneObject trashCan = null!;
    /// <summary>The screen the controller shows its state on; none by default.</summary>
    public IPlayView view = NoPlayView.instance;
    public readonly List<Block> blocks = new(64);
    public Timer timer = null!;
    public Block? selectedBlock;
    public float lastMoveTime;
    public bool isKeyBlockCreated;
    /// <summary>A forced difficulty; <see cref="CVConst.Difficulty.None"/> chooses it automatically.</summary>
    public CVConst.Difficulty super_difficulty = CVConst.Difficulty.None;
    public bool isUsedStarGauge;
    public int selectedItem;
    bool _isUsedItem;

    /// <summary>An item waits for a tapped block; the screen marks the armed item's button.</summary>
    public bool isUsedItem
    {
        get => _isUsedItem;
        set
        {
            _isUsedItem = value;
            view.ShowArmedItem(value ? selectedItem : -1);
        }
    }

    /// <summary>The services around the puzzle; each behaves as absent until its subsystem provides it.</summary>
    public PlayServices services = new();

    bool _isStable = true;
    int _combo;

    /// <summary>Every block has state 0. Setting it false records the time as <see cref="lastMoveTime"/>.</summary>
    public bool isStable
    {
        get => _isStable;
        set
        {
            _isStable = value;
            if (!value) lastMoveTime = Time.time;
        }
    }

    /// <summary>Combo of the most recent merge.</summary>
    public int combo
    {
        get => _combo;
        set
        {
            _combo = value;
            OnComboChanged(value);
        }
    }

    /// <summary>"isTutorialCleared": the first-play tutorial is behind the player; stored and saved at once when set.</summary>
    public bool isTutorialCleared
    {
        get => services.IsTutorialCleared(this);
        set => services.SetTutorialCleared(this, value);
    }

    protected override void Awake()
    {
        _starTutorialEntered = StarTutorialEntered;
        Time.fixedDeltaTime = CVConst.fixedDeltaTime;
        var s = S;
        s.tessary = this;
        s.board = board;
        ShowItemStocks();
    }

    protected override void OnDestroy()
    {
        var s = S;
        if (s.tessary == this) { s.tessary = null; s.board = null; }
    }

    /// <summary>The tuning record; a missing or unreadable data file is a configuration error the rules cannot run without.</summary>
    public static Data.Root gameData => DataContainer<Data.Root>.Data
        ?? throw new InvalidOperationException("Tessary - the game data 'Data.Root' could not be loaded; see the log for the reason");

    /// <summary>The difficulty the tables are read with, chosen afresh on every read.</summary>
    public CVConst.Difficulty difficulty => ChooseDifficulty();

    static readonly string[] DifficultyLabels = Enum.GetNames<CVConst.Difficulty>().Select(n => ui.Texts.DifficultyPrefix + n).ToArray();

    CVConst.Difficulty ChooseDifficulty()
    {
        if (super_difficulty != CVConst.Difficulty.None) return super_difficulty;
        int best = bestScore, current = currentScore, plays = playCount;
        if (best >= 5501 && best * 0.9f < current) return CVConst.Difficulty.Hard;
        if (plays >= 1 && plays % 15 == 0 && best * 0.9f > current) return CVConst.Difficulty.Special;
        if (plays == 0 && current >= 5501) return CVConst.Difficulty.Hard;
        if (maxNumber + 1 > 9) return difficulty_by_fillrate;
        int last = lastScore;
        if (last == 0) return CVConst.Difficulty.First;
        if (last < 3000) return CVConst.Difficulty.Easy;
        if (last < 8000) return CVConst.Difficulty.Normal;
        return CVConst.Difficulty.Hard;
    }

    public CVConst.Difficulty difficulty_by_fillrate
    {
        get
        {
            int n = blocks.Count;
            if (n <= 14) return CVConst.Difficulty.Hard;
            if (n <= 33) return CVConst.Difficulty.Normal;
            return CVConst.Difficulty.Easy;
        }
    }

    Data.DiffData CurrentDiff => gameData.diffData[(int)difficulty];
    int TableIndex => Math.Clamp(maxNumber, 0, 19);

    public int min_link_num => CurrentDiff.minLinkData[TableIndex];
    public int max_link_num => CurrentDiff.maxLinkData[TableIndex];
    public int min_block_num => CurrentDiff.minNumberData[TableIndex];
    public int max_block_num => CurrentDiff.maxNumberData[TableIndex];

    public float starProbability => maxNumber < 19 ? 0.1f : 0.05f;

    public float moveSpeed => CVConst.moveSpeed;

    public void LockButtons(bool isLock)
    {
        view.LockButtons(isLock);
    }

    public void LockBlocks(bool locked)
    {
        foreach (var b in blocks) b.isLocked = locked;
    }

    /// <summary>
    /// The player leaves the game under way (quit to the title, restart): it counts as over, the
    /// saved game is cleared and saved at once so that nothing resumes it or saves it back, the
    /// controller stops and the board empties.
    /// </summary>
    public void AbandonGame()
    {
        isGameOver = true;
        hasInstanceData = false;
        World.Current.settings.Save();
        enabled = false;
        AbandonAll();
    }

    /// <summary>The player leaves the game under way for good (quit, restart): it is abandoned and the event log closes its stage.</summary>
    public void LeaveGame()
    {
        AbandonGame();
        services.LogStageEnd(true, -1, 0);
    }

    /// <summary>Returns every link and then every block to the pool.</summary>
    public void AbandonAll()
    {
        var links = linkers.ToArray();
        foreach (var l in links) SimplePool.Abandon(l.sceneObject);
        linkers.Clear();
        var all = blocks.ToArray();
        foreach (var b in all) b.GoPool(false, false, false, false, false);
        blocks.Clear();
    }

    /// <summary>Per-frame upkeep: the play clock, the stability of the board and the fall check.</summary>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        int m = maxNumber;
        if (m <= 13) lv10Time += dt;
        else if (m <= 18) lv15Time += dt;
        else lv20Time += dt;

        view.ShowPlayTime((int)playTime);

        bool stable = true;
        for (int i = 0; i < blocks.Count; i++)
            if (blocks[i].state != State.STABLE) { stable = false; break; }
        isStable = stable;

        CheckBelow();
        SaveIfDue();
    }
}
