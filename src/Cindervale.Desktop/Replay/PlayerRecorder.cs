using System.Globalization;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.Sim.replay;

namespace Cindervale.Desktop.Replay;

/// <summary>
/// Records the window's run as the player plays it (see <see cref="PlayerRecording"/>) and keeps
/// the recent runs in "replays" in the data folder: written whole through a temporary file each
/// time a game ends and when the window closes, so a killed game keeps the games it finished; the
/// newest runs that hold the last <see cref="MaxGames"/> games, within <see cref="MaxFolderBytes"/>.
/// A frame that throws leaves a bug bundle with the run so far in the crash reporter's folder.
/// </summary>
public sealed class PlayerRecorder
{
    public const string FolderName = "replays";
    public const string Prefix = "run-";
    public const int MaxGames = 20;
    public const long MaxFolderBytes = 64L * 1024 * 1024;
    /// <summary>A recording larger than this (as written) stops growing: the games after it are not kept.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    readonly World world;
    readonly IWallClock clock;
    readonly PlayerRecording rec;
    readonly string folder;
    readonly string stamp;
    readonly string? bundleFolder;
    readonly Func<IEnumerable<string>> logTail;
    string? file;
    bool stopped;
    long estimatedBytes;
    Tessary? tessary;
    FinishedGame? lastSeen;
    int gameStart = -1, gameLevel = 5, bundles;
    bool stepping;
    readonly FrameChecks frameChecks = new();
    readonly WindowInvariants? invariants;

    /// <summary>The run's name in its file's ("run-&lt;stamp&gt;-g..."), which the statistics keep with its games.</summary>
    public string stampText => stamp;

    /// <summary>The run's file, once a game has ended; null before.</summary>
    public string? path => file;
    public PlayerRecording recording => rec;

    /// <param name="snapshot">Every stored value now, before the game has read any.</param>
    /// <param name="bundleFolder">Where a fault's bug bundle goes (the crash reporter's folder); null for nowhere.</param>
    public PlayerRecorder(World world, IReadOnlyList<KeyValuePair<string, object>> snapshot, string dataDir, int seed, Cli.DesktopOptions o,
        IWallClock clock, string? bundleFolder, Func<IEnumerable<string>> logTail)
    {
        this.world = world;
        this.clock = clock;
        this.bundleFolder = bundleFolder;
        this.logTail = logTail;
        folder = Path.Combine(dataDir, FolderName);
        var now = clock.UtcNow;
        stamp = now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        rec = new PlayerRecording
        {
            gameVersion = GameRoot.BundleVersion,
            seed = seed,
            startedAt = now.ToString("O", CultureInfo.InvariantCulture),
            offline = o.Offline,
            developer = o.Developer,
            skipTutorial = o.SkipTutorial,
        };
        foreach (var (key, value) in snapshot) rec.store[key] = PlayerRecording.Encode(value);
        estimatedBytes = 1024 + rec.store.Sum(kv => kv.Key.Length + kv.Value.Length + 8);
        // the developer's tools change boards and coins outside the rules
        if (!o.Developer) invariants = new WindowInvariants(world);
        world.input.handled = OnInput;
        world.ApplicationPause += paused => Add(PlayerRecording.Kind.Pause, paused ? 1 : 0, 0);
        world.UnhandledException += OnFault;
        world.ApplicationQuit += () => { if (rec.games.Count > 0) Save(); };
    }

    /// <summary>Facts the game learns from the machine once it has started (the locale, consent asked): kept for the replay.</summary>
    public void Facts(string locale, bool askConsent)
    {
        rec.locale = locale;
        rec.askConsent = askConsent;
    }

    // told as the step handles the event: that step's length is already the last one noted, and a
    // replay hands the event to the same step; a pause comes between steps, before the next one
    void OnInput(int kind, System.Numerics.Vector2 at, KeyCode key, char ch)
    {
        int frame = Math.Max(0, rec.frames.Count - 1);
        switch (kind)
        {
            case 0 or 1 or 2: Add((PlayerRecording.Kind)kind, at.X, at.Y, frame); break;
            case 3: Add(PlayerRecording.Kind.KeyDown, (int)key, 0, frame); break;
            case 4: Add(PlayerRecording.Kind.KeyUp, (int)key, 0, frame); break;
            case 6: Add(PlayerRecording.Kind.Wheel, at.X, 0, frame); break;
            default: Add(PlayerRecording.Kind.Text, ch, 0, frame); break;
        }
    }

    void Add(PlayerRecording.Kind kind, float x, float y) => Add(kind, x, y, rec.frames.Count);

    void Add(PlayerRecording.Kind kind, float x, float y, int frame)
    {
        if (stopped) return;
        rec.events.Add([frame, (int)kind, x, y]);
        estimatedBytes += 28;
        if (rec.events.Count >= PlayerRecording.MaxEvents) Stop("input events");
    }

    /// <summary>The host's hook before each step: notes this frame's length, which it returns as the window must step by it.</summary>
    public float BeforeStep(float seconds)
    {
        if (stopped) return seconds;
        int micros = PlayerRecording.Micros(seconds);
        rec.frames.Add(micros);
        estimatedBytes += 7;
        stepping = true;
        return PlayerRecording.Seconds(micros);
    }

    /// <summary>
    /// The host's hook right after each step, where a replay takes its check: the frame's check, a
    /// game that began or ended, and the board's and the coins' invariants.
    /// </summary>
    public void AfterStep()
    {
        if (stopped || !stepping) return;
        stepping = false;
        int frame = rec.frames.Count;
        AfterFrame(frame);
        // the checks' runs grow the file too (a third more as base64)
        if (rec.frames.Count >= PlayerRecording.MaxFrames) Stop("frames");
        else if (estimatedBytes + frameChecks.byteCount * 4L / 3 > MaxFileBytes) Stop("bytes");
    }

    void Stop(string what)
    {
        stopped = true;
        rec.truncated = true;
        Log.Warning($"PlayerRecorder - this run is past what a recording keeps ({what}); the games after this are not recorded");
    }

    void AfterFrame(int frame)
    {
        // found before the check, as the replay finds it after its step
        if (tessary == null)
        {
            tessary = world.FindComponent<Tessary>(true);
            lastSeen = tessary?.lastFinishedGame;
        }
        int check = StateCheck.OfScreens(tessary);
        frameChecks.Add(check);
        if (StateCheck.IsCheckFrame(frame)) rec.checks.Add(check);
        if (tessary == null) return;
        bool playing = screens.SimpleSceneManager.current?.name == "PlayScene" && Tessary.isBoardSettingEnd && !Tessary.isGameOver;
        if (!Tessary.isBoardSettingEnd) gameStart = -1;
        else if (playing && gameStart < 0)
        {
            gameStart = frame;
            gameLevel = Tessary.currentSelectedLevel;
            // each game's own watch: its score and counters start again
            invariants?.NewGame(tessary);
        }
        if (tessary.lastFinishedGame is { } g && !ReferenceEquals(g, lastSeen))
        {
            lastSeen = g;
            rec.games.Add(new PlayerRecording.PlayedGame
            {
                start = gameStart >= 0 ? gameStart : frame,
                end = frame,
                level = gameLevel,
                score = g.score,
                highestFace = g.maxNumber + 1,
                rows = tessary.spawnCount,
                seconds = g.playSeconds,
                play = g.playCount,
                date = clock.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            });
            gameStart = -1;
            Save();
        }
        if (invariants?.Check(frame, playing && tessary.sceneObject.activeInHierarchy) is { } problem) Broken(frame, problem);
    }

    // a broken rule leaves a bundle and a line in the log; the player's game goes on as it is
    void Broken(int frame, string problem)
    {
        Log.Error($"PlayerRecorder - a rule of the game broke after frame {frame}: {problem.Split('\n')[0]}");
        WriteBundle(frame, problem, "a rule broke");
    }

    void OnFault(Exception e) => WriteBundle(Math.Max(0, rec.frames.Count - 1), "an exception escaped the frame: " + e, "the frame threw");

    void WriteBundle(int faultFrame, string problem, string what)
    {
        if (bundleFolder == null || ++bundles > BugBundle.MaxPerRun) return;
        try
        {
            NoteDataSet();
            rec.frameChecks = frameChecks.Encode();
            var bundle = BugBundle.Of(faultFrame, problem, logTail(), player: rec);
            var written = bundle.Write(bundleFolder, "window-seed" + rec.seed.ToString(CultureInfo.InvariantCulture), clock.UtcNow);
            Log.Error($"PlayerRecorder - {what}; bug bundle {written} (watch it: cindervale replay {written})");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerRecorder - cannot write a bug bundle into '{bundleFolder}': {failure.Message}");
        }
    }

    // the game chooses its data set as it starts, after the recorder
    void NoteDataSet()
    {
        if (rec.dataHash.Length > 0 || Cindervale.gamedata.DataContainer<Data.Root>.Data == null) return;
        rec.Stamp(Sim.report.DataSet.Current());
    }

    /// <summary>Writes the run as it is now, replacing its earlier file, and keeps the folder within its bounds.</summary>
    public void Save()
    {
        NoteDataSet();
        try
        {
            Directory.CreateDirectory(folder);
            var name = Path.Combine(folder, $"{Prefix}{stamp}-g{rec.games.Count.ToString(CultureInfo.InvariantCulture)}.json");
            var temp = name + ".tmp";
            rec.frameChecks = frameChecks.Encode();
            File.WriteAllText(temp, rec.ToJson());
            File.Move(temp, name, overwrite: true);
            if (file != null && file != name) File.Delete(file);
            file = name;
            Prune(folder, name, PinnedRuns());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"PlayerRecorder - cannot keep this run's recording in '{folder}': {e.Message}");
        }
    }

    // the runs of the best games in the statistics, whose replays the popup opens
    HashSet<string> PinnedRuns()
    {
        try
        {
            world.MakeCurrent();
            return [.. screens.StatisticsBook.Read(world.settings).Values.SelectMany(l => l).Select(g => g.run).Where(r => r.Length > 0)];
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            return [];
        }
    }

    /// <summary>Games a run file holds, from its name ("run-&lt;time&gt;-g&lt;games&gt;.json"); 0 for a name of another form.</summary>
    public static int GamesIn(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        int g = name.LastIndexOf("-g", StringComparison.Ordinal);
        return g > 0 && int.TryParse(name.AsSpan(g + 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;
    }

    /// <summary>The run files, newest first.</summary>
    public static string[] Runs(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, Prefix + "*.json").OrderByDescending(f => Path.GetFileName(f), StringComparer.Ordinal)] : [];

    /// <summary>
    /// Keeps the newest runs until they hold <see cref="MaxGames"/> games, and the runs of the best
    /// games (<paramref name="pinned"/>, by their stamp) besides, all within <see cref="MaxFolderBytes"/>;
    /// <paramref name="keep"/> always stays.
    /// </summary>
    public static void Prune(string folder, string? keep = null, IReadOnlySet<string>? pinned = null)
    {
        int games = 0;
        long bytes = 0;
        foreach (var run in Runs(folder))
        {
            var name = Path.GetFileName(run);
            bool isPinned = pinned != null && name.Length > Prefix.Length + 19 && pinned.Contains(name.Substring(Prefix.Length, 19));
            bool over = (games >= MaxGames && !isPinned) || bytes >= MaxFolderBytes;
            long size = new FileInfo(run).Length;
            if (over && run != keep)
            {
                try
                {
                    File.Delete(run);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // the next save tries again
                }
                continue;
            }
            games += GamesIn(run);
            bytes += size;
        }
        foreach (var stale in Directory.GetFiles(folder, Prefix + "*.json.tmp")) if (stale != keep + ".tmp") File.Delete(stale);
    }
}
