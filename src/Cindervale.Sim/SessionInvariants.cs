using System.Globalization;
using Cindervale.economy;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.screens;
using Quorvane;

namespace Cindervale.Sim;

/// <summary>A coin change as the wallet applied it, with the screen it happened on.</summary>
public readonly record struct CoinChange(int frame, int amount, string reason, string on)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{amount:+0;-0} {reason} on {on} (frame {frame})");
}

/// <summary>
/// What must hold of a whole session, frame by frame: every game is paid for exactly once at its
/// level's price before it starts; a continue takes exactly one way of paying (180 coins once, a
/// watched video or the free one) and clears the four lowest rows; the end of a game pays exactly
/// what the controller computed, and the double offer exactly that again when its video was
/// watched; what the bot was told a button does happens; and no screen holds the session for
/// <see cref="StuckSeconds"/> of game time with nothing moving.
/// </summary>
public sealed class SessionInvariants
{
    /// <summary>Game time with nothing on the screens changing after which a session counts as stuck.</summary>
    public const float StuckSeconds = 30f;
    /// <summary>Game time within which a continue's shake must have cleared and settled.</summary>
    public const float ContinueSeconds = 6f;

    readonly AppSession session;
    /// <summary>Every coin change of the session, in order.</summary>
    public readonly List<CoinChange> ledger = new(256);
    readonly List<(string what, Func<bool> met, int deadline)> expectations = new();

    string? problem;
    int gameLedgerStart, startLedgerFrom;
    bool anyGame;
    readonly bool firstGameFree;

    // the continue popup
    bool continueOpen;
    int continueLedger, lifeBefore, coinContinuesBefore, videoContinuesBefore;
    bool freeUsedBefore;
    // after a continue: the shake must clear the four lowest rows
    bool shaking, shakeStarted;
    int shakeDeadline, blocksAbove, fewestBlocks;

    // the end of a game and its result popup
    FinishedGame? finished;
    bool resultOpen, doubleSeen;
    int resultLedger;

    // every result payment is owed by a game's end or its double
    long resultsPaid, resultsOwed;

    // liveness
    int signature;
    int sameSince;

    /// <summary>Counts of what the session's continues and results came to, as the game recorded them.</summary>
    public int continuesByCoins, continuesByVideo, continuesFree, continuesRefused, doubled;
    /// <summary>Result popups that have closed.</summary>
    public int resultsAnswered;

    /// <summary>Game time within which a tutorial begun must be cleared (or left) by a player who plays it.</summary>
    public const float TutorialSeconds = 240f;
    // the tutorial of the current game: when it began (-1: none), the coin changes before it
    int tutorialFrom = -1, tutorialLedger;
    /// <summary>Tutorials cleared, and tutorials left unfinished (a restart, the title), in this session.</summary>
    public int tutorialsCleared, tutorialsLeft;

    /// <param name="firstGameFree">The session's first game needs no payment: the director's game from 5 for a profile that has not cleared the tutorial, or a saved game resumed.</param>
    public SessionInvariants(AppSession session, bool firstGameFree)
    {
        this.session = session;
        this.firstGameFree = firstGameFree;
        session.world.MakeCurrent();
        Wallet.itemChangeRecorded += OnChange;
    }

    void OnChange(InventoryItem item, int applied, string? where)
    {
        if (item.id != Store.CoinId || applied == 0) return;
        string on = SimplePopupManager.top?.name ?? SimpleSceneManager.current?.name ?? "loading";
        ledger.Add(new CoinChange(session.frame, applied, where ?? "", on));
        if (where == "RESULT") resultsPaid += applied;
    }

    /// <summary>The bot tapped something that must lead to <paramref name="what"/> within <paramref name="seconds"/> of game time.</summary>
    public void Expect(string what, Func<bool> met, float seconds) =>
        expectations.Add((what, met, session.frame + (int)(seconds / AppSession.FrameDelta)));

    /// <summary>A game is starting (inside its NewGame): what it was paid with must match its level.</summary>
    public void OnGameStarting()
    {
        int level = Tessary.currentSelectedLevel;
        // the first game of a fresh profile stands for the tutorial: from 5, free
        int price = !anyGame && firstGameFree ? 0 : Price(level);
        var paid = new List<CoinChange>();
        for (int i = startLedgerFrom; i < ledger.Count; i++)
            if (ledger[i].reason.StartsWith("START", StringComparison.Ordinal)) paid.Add(ledger[i]);
        string list = string.Join(", ", paid);
        if (price == 0 && paid.Count > 0)
            problem ??= $"game {session.gamesStarted} starts from {level}, which is free, but coins were taken for it: {list}";
        else if (price > 0 && (paid.Count != 1 || paid[0].amount != -price || paid[0].reason != "START" + level.ToString(CultureInfo.InvariantCulture)))
            problem ??= $"game {session.gamesStarted} starts from {level}, which costs {price} coins paid once as \"START{level}\", but the payments since the last game were: {(paid.Count == 0 ? "none" : list)}";
        anyGame = true;
        if (tutorialFrom >= 0) tutorialsLeft++;
        tutorialFrom = -1;
        startLedgerFrom = gameLedgerStart = ledger.Count;
        // the game before this one stays the last finished until this one ends
        finished = session.tessary.lastFinishedGame;
        shaking = false;
    }

    /// <summary>
    /// What a game from <paramref name="level"/> costs, written out apart from the game's own rule
    /// (economy.Prices) so that a wrong rule there still fails the sessions.
    /// </summary>
    public static int Price(int level) => level switch { 5 => 0, 10 => 2, _ => 4 };

    /// <summary>Null when the session is in order, else what is wrong.</summary>
    public string? Check()
    {
        if (problem != null) return problem;
        if (!session.loaded)
            return session.frame * AppSession.FrameDelta > StuckSeconds ? $"the loading screen has not given way to a first screen after {StuckSeconds:0} s of game time" : null;
        var t = session.tessary;
        var f = session.frame;

        WatchContinue(t);
        WatchEnd(t);
        WatchTutorial(t);
        if (problem != null) return problem;
        // the double's payment is judged when its popup closes
        if (!resultOpen && resultsPaid != resultsOwed)
            return $"the wallet paid {resultsPaid} coins for results, but the games that ended and their doubles came to {resultsOwed}: {string.Join(", ", ledger.Where(c => c.reason == "RESULT").TakeLast(4))}";

        for (int i = expectations.Count - 1; i >= 0; i--)
        {
            var (what, met, deadline) = expectations[i];
            if (met()) expectations.RemoveAt(i);
            else if (f > deadline) return $"the bot was promised {what}, and it did not happen";
        }

        // liveness: something on the screens moves
        var hash = new HashCode();
        hash.Add(SimpleSceneManager.current);
        hash.Add(SimpleSceneManager.isStable);
        foreach (var e in SimplePopupManager.popupStack) hash.Add(e.a);
        hash.Add(SimplePopupManager.isStable);
        hash.Add(session.gamesStarted);
        hash.Add(Tessary.isGameOver);
        hash.Add(t.currentScore);
        hash.Add(t.spawnCount);
        hash.Add(t.mergeCount);
        hash.Add(t.blocks.Count);
        hash.Add(t.life);
        int now = hash.ToHashCode();
        if (now != signature)
        {
            signature = now;
            sameSince = f;
        }
        else if ((f - sameSince) * AppSession.FrameDelta > StuckSeconds)
            return $"the session is stuck: nothing on the screens has changed for {StuckSeconds:0} s of game time (on {session.topPopup ?? session.scene})";
        return null;
    }

    void WatchContinue(Tessary t)
    {
        bool onStack = OnStack("ContinuePopup");
        if (onStack && !continueOpen)
        {
            continueOpen = true;
            continueLedger = ledger.Count;
            lifeBefore = t.life;
            coinContinuesBefore = t.continueByCoinCount;
            videoContinuesBefore = t.continueByAdCount;
            freeUsedBefore = session.store.HasKey(Tessary.USED_FREE_CONTINUE_KEY);
            return;
        }
        if (continueOpen && !onStack && SimplePopupManager.isStable)
        {
            continueOpen = false;
            var payments = ledger.Skip(continueLedger).Where(c => c.reason == "CONTINUE").ToList();
            int byCoins = t.continueByCoinCount - coinContinuesBefore, byVideo = t.continueByAdCount - videoContinuesBefore;
            int free = !freeUsedBefore && session.store.HasKey(Tessary.USED_FREE_CONTINUE_KEY) ? 1 : 0;
            int continued = lifeBefore - t.life;
            if (payments.Count != byCoins || payments.Any(p => p.amount != -CVConst.continueCost))
                problem ??= $"a continue by coins must take {CVConst.continueCost} coins once; the game counted {byCoins} coin continues and the wallet took: {(payments.Count == 0 ? "nothing" : string.Join(", ", payments))}";
            else if (continued is < 0 or > 1 || byCoins + byVideo + free != continued)
                problem ??= $"the continue popup closed with {continued} continues (life {lifeBefore} -> {t.life}) but {byCoins} paid by coins, {byVideo} by video and {free} free";
            if (continued == 1)
            {
                continuesByCoins += byCoins;
                continuesByVideo += byVideo;
                continuesFree += free;
                shaking = true;
                shakeStarted = false;
                shakeDeadline = session.frame + (int)(ContinueSeconds / AppSession.FrameDelta);
                blocksAbove = t.blocks.Count(b => b.y >= 4);
                fewestBlocks = int.MaxValue;
            }
            else continuesRefused++;
        }
        if (!shaking) return;
        // the four lowest rows go in one frame, before anything above can fall into them or a row can rise
        fewestBlocks = Math.Min(fewestBlocks, t.blocks.Count);
        shakeStarted |= Tessary.isAnimating;
        if (shakeStarted && !Tessary.isAnimating)
        {
            shaking = false;
            if (fewestBlocks > blocksAbove)
                problem ??= $"the continue's shake left blocks in the four lowest rows: {blocksAbove} blocks stood above them, and the board never held fewer than {fewestBlocks}";
        }
        else if (session.frame > shakeDeadline)
        {
            shaking = false;
            problem ??= $"the continue's shake had not cleared and settled {ContinueSeconds:0} s after the popup closed";
        }
    }

    void WatchEnd(Tessary t)
    {
        var g = t.lastFinishedGame;
        if (g != null && g != finished && Tessary.isGameOver)
        {
            finished = g;
            int expected = t.gainCoin + t.twentyCount * Tessary.coinPerTwenty;
            var paid = ledger.Skip(gameLedgerStart).Where(c => c.reason == "RESULT").ToList();
            resultsOwed += expected;
            if (g.resultGainCoin != expected)
                problem ??= $"the game ended with {t.gainCoin} coins picked up and {t.twentyCount} twenties, {expected} coins, but recorded {g.resultGainCoin}";
            else if (paid.Sum(p => p.amount) != expected || paid.Count != (expected > 0 ? 1 : 0))
                problem ??= $"the end of the game must pay {expected} coins once; the wallet recorded: {(paid.Count == 0 ? "nothing" : string.Join(", ", paid))}";
            startLedgerFrom = ledger.Count;
        }

        bool onStack = OnStack("ResultPopup");
        if (onStack && !resultOpen)
        {
            resultOpen = true;
            doubleSeen = false;
            resultLedger = ledger.Count;
        }
        if (resultOpen) doubleSeen |= OnStack("DoublePopup");
        if (resultOpen && !onStack && SimplePopupManager.isStable)
        {
            resultOpen = false;
            var bonus = ledger.Skip(resultLedger).Where(c => c.reason == "RESULT").ToList();
            int owed = doubleSeen ? finished?.resultGainCoin ?? 0 : 0;
            if (bonus.Sum(b => b.amount) != owed || bonus.Count > 1)
                problem ??= $"the result popup must pay {(doubleSeen ? "the doubled " + owed : "no further")} coins; the wallet recorded: {(bonus.Count == 0 ? "nothing" : string.Join(", ", bonus))}";
            if (doubleSeen) doubled++;
            resultsOwed += owed;
            resultsAnswered++;
        }
    }

    /// <summary>
    /// While a tutorial runs on the play screen: no coins come or go and no block carries one, no row
    /// rises but its one prepared row, the row timer is paused and out of sight, only the step's
    /// block can be taken in a guided step, and it is over within <see cref="TutorialSeconds"/>.
    /// Once cleared, the flag is in the store.
    /// </summary>
    void WatchTutorial(Tessary t)
    {
        if (session.scene != "PlayScene" || !t.sceneObject.activeInHierarchy) return;
        if (t.isTutorialRunning && !t.isTutorialCleared)
        {
            if (tutorialFrom < 0)
            {
                tutorialFrom = session.frame;
                tutorialLedger = ledger.Count;
            }
            if (ledger.Count > tutorialLedger)
                problem ??= $"coins changed during the tutorial: {string.Join(", ", ledger.Skip(tutorialLedger))}";
            int unlocked = 0;
            foreach (var b in t.blocks)
            {
                if (b.coin.activeSelf) problem ??= $"the block on ({b.x},{b.y}) carries a coin during the tutorial";
                if (!b.isLocked) unlocked++;
            }
            if (t.spawnCount > 1) problem ??= $"{t.spawnCount} rows were made during the tutorial, which raises only its one prepared row";
            if (t.tutorialProcess < 6 && unlocked > 1) problem ??= $"{unlocked} blocks can be taken in the tutorial's guided step {t.tutorialProcess}, which frees only its own";
            if (!Cindervale.puzzle.Timer.paused) problem ??= "the row timer runs during the tutorial";
            if (t.tutorialProcess < Tessary.nStep && t.view is Cindervale.screens.PlayView { frame.timerBar: { } bar } && bar.localScale != System.Numerics.Vector3.Zero)
                problem ??= "the row timer shows before the tutorial's end";
            if ((session.frame - tutorialFrom) * AppSession.FrameDelta > TutorialSeconds)
                problem ??= $"the tutorial has not ended {TutorialSeconds:0} s of game time after it began (step {t.tutorialProcess})";
            return;
        }
        if (tutorialFrom < 0) return;
        tutorialFrom = -1;
        if (!t.isTutorialCleared || session.store.GetInt(Director.TUTORIAL_CLEARED_KEY, 0) != 1)
            problem ??= "the tutorial ended without \"isTutorialCleared\" = 1 in the store";
        tutorialsCleared++;
    }

    /// <summary>The popup is open (on the stack, covered or not).</summary>
    public static bool OnStack(string name)
    {
        foreach (var e in SimplePopupManager.popupStack)
            if (e.a.name == name) return true;
        return false;
    }
}
