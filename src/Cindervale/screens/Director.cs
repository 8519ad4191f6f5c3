using Cindervale.Engine;
using Cindervale.platform;
using Cindervale.puzzle;
using Quorvane;
using Quorvane.Promotion;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The application director of the main scene: it wakes first, chooses the first screen when it
/// starts, shows the developer objects only to developers, and hosts the scene manager's routines.
/// </summary>
public sealed class Director : Component, IApplicationHandler
{
    public const string TUTORIAL_CLEARED_KEY = "isTutorialCleared";
    public const string HAS_INSTANCE_DATA_KEY = "hasInstanceData";
    public const string LAST_PLAYED_KEY = Quorvane.PlatformContext.LAST_PLAYED_KEY;
    public const string SHOULD_SEND_AF_LOG_KEY = "shouldSendAFLog";

    sealed class State
    {
        public Director? director;
    }

    /// <summary>The running director, or null before the main scene has one.</summary>
    public static Director? director => World.Current.Service<State>().director;

    /// <summary>The app had never been played on this machine (no "lastPlayed" yet).</summary>
    public bool isFirstRun;

    /// <summary>Developer-only objects: shown with the profile's cheat switch or the developer option.</summary>
    public List<SceneObject> DevObjects = new();

    /// <summary>
    /// The director runs the game's start sequence (the first screen, the coin refresh, the theme)
    /// when it starts; tests and bots that open a screen themselves leave it off and get only the developer objects.
    /// </summary>
    public bool opensFirstScreen;

    protected override void Awake()
    {
        World.Current.Service<State>().director = this;
        Wallet.itemChangedCallback += OnItemChanged;
        // the game's start selects the shipped data set; tests and bots bring their own
        if (opensFirstScreen) GameRoot.SelectGameData(GameRoot.DefaultDataSet);
        // the platform object's answer, taken before the consent screen: a trip to the background
        // while the player read it stored "lastPlayed" already, and this is still the first run
        isFirstRun = Context.QVPlatform?.isFirstRun ?? !Settings.HasKey(LAST_PLAYED_KEY);
    }

    protected override void OnDestroy()
    {
        var s = World.Current.Service<State>();
        if (s.director == this) s.director = null;
        Wallet.itemChangedCallback -= OnItemChanged;
    }

    // ad removal bought (or restored): no more interstitials or banners
    void OnItemChanged(InventoryItem item, int change)
    {
        if (item.id == "adfree" && change > 0 && Context.AdManager is { } ads) ads.Stop();
    }

    /// <summary>A payer's ads are stopped; anyone else's run with videos and interstitials, none in the first 180 s of a first run.</summary>
    public static void StartAds()
    {
        if (Context.AdManager is not { } ads) return;
        if (Quorvane.Store.Pursewell.IsRich)
        {
            ads.Stop();
            return;
        }
        ads.Run(AdManagerMode.Video | AdManagerMode.Interstitial);
        if (Context.QVPlatform is { isFirstRun: true }) ads.SkipInterstitial(180f);
    }

    protected override void Start()
    {
        ApplyDevObjects();
        if (!opensFirstScreen) return;
        Log.Info("Director.Start() ADID: " + Profile.ADID);
        StartAds();
        Alarm.Init();
        if (isFirstRun) VantorLight.logEvent("APPINIT", "Director.Start1", Time.realtimeSinceStartup);
        OpenFirstScreen();
        CoinPurse.Current.Refresh();
        ThemeManager.RaiseChangedMode(ThemeManager.CurrentMode);
        if (Settings.GetInt(SHOULD_SEND_AF_LOG_KEY, 0) == 1)
        {
            Settings.SetInt(SHOULD_SEND_AF_LOG_KEY, 0);
            CheckPlayCountAttribution();
        }
    }

    /// <summary>
    /// During the app's first run, with three or more finished games, reports the play count to
    /// the attribution package. No once-only guard: each trip to the background sends it again.
    /// </summary>
    void CheckPlayCountAttribution()
    {
        if (!(Context.QVPlatform?.isFirstRun ?? isFirstRun)) return;
        int playCount = Settings.GetInt("playCount", 0);
        if (playCount < 3) return;
        AttributionManager.LogEvent("af_play_3times_over", new KeyValuePair<string, string>("af_play_count", playCount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Log.Debug("Director - af_play_3times_over " + playCount);
    }

    public void OnApplicationPause(bool paused)
    {
        if (!opensFirstScreen) return;
        if (paused)
        {
            TYAlarm.RegisterAlarm();
            CheckPlayCountAttribution();
        }
        else TYAlarm.AllUnRegister();
    }

    /// <summary>Whoever may see the developer objects: the profile's cheat switch or the developer option.</summary>
    // a world that is no running game (tests, bots) has no player whose profile could ask for them
    public static bool IsDeveloper => PlatformServices.Current.developer || (PlatformServices.Current.isRunning && Profile.IsEnableCheat);

    public void ApplyDevObjects()
    {
        bool on = IsDeveloper;
        foreach (var o in DevObjects) o.SetActive(on);
    }

    public static bool isTutorialCleared => Settings.GetInt(TUTORIAL_CLEARED_KEY, 0) == 1;

    /// <summary>
    /// The first screen: a game from 5 while the tutorial is not cleared, the saved game at the
    /// stored level when there is one, otherwise the title screen. Null level: the title.
    /// </summary>
    public static (string scene, int? level) FirstScreen(bool tutorialCleared, bool hasInstanceData, int selectedLevel) =>
        !tutorialCleared ? ("PlayScene", 5)
        : hasInstanceData ? ("PlayScene", selectedLevel)
        : ("TitleScene", null);

    void OpenFirstScreen()
    {
        var (scene, level) = FirstScreen(isTutorialCleared, Settings.GetInt(HAS_INSTANCE_DATA_KEY, 0) == 1, ThemeManager.SelectedLevel);
        Log.Info($"Director - first screen {scene}" + (level is int l ? $" from {l}" : ""));
        if (!isTutorialCleared) PlayTutorial();
        else SimpleSceneManager.ChangeTo(scene, level);
    }

    /// <summary>
    /// The tutorial game: "SelectedLevel" := 5 and the play screen from 5. While the tutorial is not
    /// cleared that game builds the tutorial's board; the flag is set at the tutorial's end.
    /// </summary>
    public void PlayTutorial()
    {
        ThemeManager.SelectedLevel = 5;
        SimpleSceneManager.ChangeTo("PlayScene", 5);
    }

    public void OnApplicationQuit()
    {
        if (opensFirstScreen) TYAlarm.RegisterAlarm();
        Settings.SetInt(SHOULD_SEND_AF_LOG_KEY, 1);
    }
}
