using System.Numerics;
using Cindervale.automation;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.tutorial;
using Cindervale.screens;

namespace Cindervale.Sim.bots;

/// <summary>
/// A player going through the whole app: the title screen's level choice (paying for 10 or 15 when
/// it has the coins), the play screen with a game bot at the board, the continue offer (coins when
/// it has them, now and then a video, a refusal or the timer running out), the result (the double
/// offer, then retry or the title), the milestone popup, the store when a price is out of reach,
/// and now and then the pause popup (resume, restart, title). It finds buttons by their names as
/// the automation endpoint does and presses them with pointer events at their centres, through the
/// same routing as the mouse; it calls no handler. With the keyboard player it uses keys only:
/// Tab to the button and Enter, P to pause, and the tutorial played with the board's cursor.
/// </summary>
public sealed class SessionBot
{
    enum ContinuePlan { Free, Coins, Video, NoThanks, Timeout, CoinsShort }
    enum PausePlan { Resume, Restart, Title }

    readonly Random random;
    public readonly Bot player;
    /// <summary>Plays the tutorial's guided steps; its free phase is the game bot's.</summary>
    public readonly TutorialPlayer tutorial;

    // the tap under way: pressed, released after two frames, then a short look
    Vector2 tapAt;
    int releaseIn = -1, waitFrames;
    int lastGame, pauseAt = -1;
    PausePlan pausePlan;
    ContinuePlan continuePlan;
    bool continueSeen, resultSeen, resultDoubleTried;
    int resultGame = -1;
    bool titlePlanned;
    int titleLevel;
    bool titleTried;

    /// <summary>What the session's player did, as it chose it.</summary>
    public readonly SessionChoices choices = new();

    public readonly SessionPolicy policy;

    public SessionBot(string playerName, int seed, SessionPolicy? policy = null)
    {
        this.policy = policy ?? new SessionPolicy();
        random = new Random(unchecked(seed * 7919 + 11));
        player = Bot.Create(playerName, BotGame.BotSeed(seed));
        keyHand = (player as KeyboardBot)?.keys;
        tutorial = new TutorialPlayer(unchecked(seed * 31 + 5), this.policy.tutorialWrongMove);
    }

    /// <summary>A tap is under way: its release is still to come.</summary>
    public bool tapping => releaseIn >= 0 || focusTarget != null || keyUp != KeyCode.None;

    // the keyboard player's: the hand that types its gestures, the control it tabs to, the key to let up
    readonly KeyHand? keyHand;
    SceneObject? focusTarget;
    int focusTries;
    KeyCode keyUp;

    /// <summary>A key down now and up on the next frame.</summary>
    void Key(AppSession s, KeyCode k)
    {
        s.Key(k, true);
        keyUp = k;
    }

    /// <summary>The keyboard's tap under way: Tab until the target has the focus, then Enter. False when there is none.</summary>
    bool FocusStep(AppSession s)
    {
        if (keyUp != KeyCode.None)
        {
            s.Key(keyUp, false);
            keyUp = KeyCode.None;
            return true;
        }
        if (focusTarget == null) return false;
        if (KeyFocus.Of(s.world)?.focused == focusTarget)
        {
            focusTarget = null;
            Key(s, KeyCode.Return);
            return true;
        }
        // the target went away (or a round of Tab never reached it): look again
        if (!focusTarget.activeInHierarchy || ++focusTries > 64)
        {
            focusTarget = null;
            return false;
        }
        Key(s, KeyCode.Tab);
        return true;
    }

    /// <summary>Called once before each frame of <paramref name="s"/>.</summary>
    public void Act(AppSession s)
    {
        if (FocusStep(s)) return;
        if (releaseIn >= 0)
        {
            if (releaseIn-- == 0) s.Inject(PointerKind.Up, tapAt);
            return;
        }
        if (waitFrames > 0) { waitFrames--; return; }
        if (!s.loaded || !s.screensAtRest) return;

        if (s.gamesStarted != lastGame)
        {
            lastGame = s.gamesStarted;
            continueSeen = false;
            player.Reset();
            tutorial.Reset();
            // now and then a game is paused once, at some moment of its first minute and a half
            pauseAt = random.NextDouble() < policy.pause ? s.frame + random.Next(300, 5400) : -1;
        }

        var top = s.topPopup;
        if (top != null)
        {
            LetGo(s);
            Popup(s, top);
            return;
        }
        if (top == null) continueSeen = false;
        switch (s.scene)
        {
            case "TitleScene":
                LetGo(s);
                Title(s);
                return;
            case "PlayScene":
                titlePlanned = false;
                if (!s.gameRunning) return;
                if (Cover(s)) return;
                if (pauseAt >= 0 && s.frame >= pauseAt && !player.busy && !tutorial.busy)
                {
                    pauseAt = -1;
                    double r = random.NextDouble();
                    pausePlan = r < 0.5 ? PausePlan.Resume : r < 0.8 ? PausePlan.Restart : PausePlan.Title;
                    if (Tap(s, "PlayScene/TopBar/Corner/PauseButton")) choices.pauses++;
                    return;
                }
                if (keyHand != null)
                {
                    if (!keyHand.Idle(s))
                    {
                        keyHand.Play(s);
                        return;
                    }
                    if (tutorial.Act(keyHand.Through(s), s.tessary))
                    {
                        keyHand.Play(s);
                        return;
                    }
                }
                else if (tutorial.Act(s, s.tessary)) return;
                player.Act(s);
                return;
        }
    }

    /// <summary>A cover over the board (the tutorial's card and end, tap-to-continue) is answered with a tap, after a moment to read it.</summary>
    bool Cover(AppSession s)
    {
        string? path = CanYouMergeTo.isEnabled ? "PlayScene/Effects/CanYouMergeTo/Backdrop"
            : TutorialOverCanvas.isEnabled ? "PlayScene/Effects/TutorialOverCanvas/Card/Content/playOnButton"
            : TapToContinue.isEnabled ? "PlayScene/Effects/TapToContinue/Backdrop" : null;
        if (path == null) return false;
        if (player.busy || tutorial.busy)
        {
            // the keys' hold ends by itself when the board is covered
            if (player.holding && keyHand == null) s.Release(player.pointer);
            if (tutorial.holding && keyHand == null) s.Release(tutorial.pointer);
            player.Reset();
            tutorial.Reset();
            return true;
        }
        if (coverSeen != path)
        {
            coverSeen = path;
            waitFrames = random.Next(20, 90);
            return true;
        }
        if (Tap(s, path)) coverSeen = null;
        return true;
    }

    string? coverSeen;

    /// <summary>A gesture cut short by a popup lets go of the pointer first.</summary>
    void LetGo(AppSession s)
    {
        if (tutorial.busy)
        {
            if (tutorial.holding && keyHand == null) s.Release(tutorial.pointer);
            tutorial.Reset();
            keyHand?.Reset();
        }
        if (!player.busy) return;
        if (player.holding && keyHand == null) s.Release(player.pointer);
        player.Reset();
    }

    /// <summary>Presses the element at <paramref name="path"/> if a press would reach it now; false when it would not.</summary>
    bool Tap(AppSession s, string path, int lookFrames = 4)
    {
        var o = SceneElements.Find(s.world, path, out _);
        if (o == null || !SceneElements.Interactable(o)) return false;
        if (keyHand != null)
        {
            // on the open board the keys are the board's: the pause button has its shortcut
            if (o == s.parts.view.top.pauseButton.sceneObject) Key(s, KeyCode.P);
            else
            {
                focusTarget = o;
                focusTries = 0;
            }
            waitFrames = lookFrames;
            return true;
        }
        tapAt = SceneElements.Centre(o);
        s.Inject(PointerKind.Down, tapAt);
        releaseIn = 1;
        waitFrames = lookFrames;
        return true;
    }

    static bool Shown(AppSession s, string path) => SceneElements.Find(s.world, path, out _) is { activeInHierarchy: true };

    static int Coins => Quorvane.Wallet.exists ? economy.Store.coin : 0;

    void Popup(AppSession s, string top)
    {
        switch (top)
        {
            case "ContinuePopup": Continue(s); return;
            case "ResultPopup": Result(s); return;
            case "DoublePopup": Tap(s, "DoublePopup/Window/Content/getButton"); return;
            case "CongratulationsPopup":
                waitFrames = random.Next(10, 60);
                Tap(s, "CongratulationsPopup/Window/Content/playOnButton");
                return;
            case "Store":
                if (Tap(s, "Store/Window/Content/Buttons/closeButton")) choices.storeVisits++;
                return;
            case "RatePopup": Tap(s, random.Next(2) == 0 ? "RatePopup/Window/Content/Buttons/button1" : "RatePopup/Window/Content/Buttons/button2"); return;
            case "PausePopup":
                Tap(s, pausePlan switch
                {
                    PausePlan.Resume => "PausePopup/Window/Content/resumeButton",
                    PausePlan.Restart => "PausePopup/Window/Content/restartButton",
                    _ => "PausePopup/Window/Content/titleButton",
                });
                return;
            case "QuitPopupOnPlay": Confirm(s); return;
            case "SettingPopup": Tap(s, "SettingPopup/Window/Content/closeButton"); return;
            case "TutorialPopup": Tap(s, "TutorialPopup/Window/Content/closeButton"); return;
            case "QuitPopup": Tap(s, "QuitPopup/Window/Content/Buttons/StayButton"); return;
            case "PurchaseSheet": Tap(s, "PurchaseSheet/Window/Content/Buttons/cancelButton"); return;
            // an alert of two buttons: the first (the refusal); of one (a message of the player service): that one, "OK"
            case "NativeAlertPopup":
                Tap(s, Shown(s, "NativeAlertPopup/Window/Content/Buttons/button1") ? "NativeAlertPopup/Window/Content/Buttons/button1" : "NativeAlertPopup/Window/Content/Buttons/button3");
                return;
        }
    }

    void Continue(AppSession s)
    {
        const string free = "ContinuePopup/Window/Content/Choices/playOnFree", coin = "ContinuePopup/Window/Content/Choices/playOnCoin",
            video = "ContinuePopup/Window/Content/Choices/playOnAd", no = "ContinuePopup/Window/Content/noThanks";
        if (!continueSeen)
        {
            continueSeen = true;
            double r = random.NextDouble();
            bool freeShown = Shown(s, free);
            bool rich = Coins >= CVConst.continueCost;
            var p = policy;
            continuePlan = freeShown ? (r < p.freeContinue ? ContinuePlan.Free : r < p.freeContinue + p.freeRefused ? ContinuePlan.NoThanks : ContinuePlan.Timeout)
                : rich ? (r < p.coinContinue ? ContinuePlan.Coins : r < p.coinContinue + p.richVideo ? ContinuePlan.Video
                    : r < p.coinContinue + p.richVideo + p.richRefused ? ContinuePlan.NoThanks : ContinuePlan.Timeout)
                : (r < p.poorVideo ? ContinuePlan.Video : r < p.poorVideo + p.poorCoinPress ? ContinuePlan.CoinsShort
                    : r < p.poorVideo + p.poorCoinPress + p.poorRefused ? ContinuePlan.NoThanks : ContinuePlan.Timeout);
            // a moment to read the offer
            waitFrames = random.Next(20, 120);
            return;
        }
        var t = s.tessary;
        int lifeBefore = t.life;
        switch (continuePlan)
        {
            case ContinuePlan.Free:
                if (Tap(s, free)) choices.continueFree++;
                return;
            case ContinuePlan.Coins:
                if (Tap(s, coin))
                {
                    choices.continueCoins++;
                    s.checks.Expect($"a continue for {CVConst.continueCost} coins to let the game go on", () =>
                        !SessionInvariants.OnStack("ContinuePopup") && SimplePopupManager.isStable && t.life == lifeBefore - 1 && !Tessary.isGameOver, 3f);
                }
                return;
            case ContinuePlan.Video:
                if (Tap(s, video)) choices.continueVideo++;
                return;
            case ContinuePlan.CoinsShort:
                // too few coins: the store opens above; once it has closed the bot says no
                if (Tap(s, coin)) choices.continueCoinsShort++;
                continuePlan = ContinuePlan.NoThanks;
                return;
            case ContinuePlan.NoThanks:
                if (Tap(s, no)) choices.continueRefused++;
                return;
            default:
                return;
        }
    }

    void Result(AppSession s)
    {
        const string again = "ResultPopup/Window/playButton", home = "ResultPopup/Window/Small/homeButton", twice = "ResultPopup/Window/doubleButton";
        if (resultGame != s.gamesStarted || !resultSeen)
        {
            resultGame = s.gamesStarted;
            resultSeen = true;
            resultDoubleTried = false;
            return;
        }
        var retry = SceneElements.Find(s.world, again, out _);
        if (retry == null || !SceneElements.Interactable(retry)) return;
        if (!resultDoubleTried && Shown(s, twice))
        {
            resultDoubleTried = true;
            if (random.NextDouble() < policy.takeDouble && Tap(s, twice))
            {
                choices.doubleTried++;
                return;
            }
        }
        resultSeen = false;
        int level = Tessary.currentSelectedLevel;
        int price = SessionInvariants.Price(level);
        int games = s.gamesStarted;
        bool toTitle = random.NextDouble() < policy.toTitle || (Coins < price && random.NextDouble() < 0.7);
        if (toTitle)
        {
            if (Tap(s, home))
            {
                choices.resultsToTitle++;
                s.checks.Expect("the result's Title button to show the title screen", () => s.scene == "TitleScene" && SimpleSceneManager.isStable, 5f);
            }
            return;
        }
        bool affordable = Coins >= price;
        if (!Tap(s, again)) return;
        if (!affordable)
        {
            // the store opens above the result; the next look decides again
            choices.retriesShort++;
            return;
        }
        choices.resultsRetried++;
        choices.Chose(level, price > 0);
        s.checks.Expect($"the result's Retry button to start a new game from {level}", () => s.gamesStarted > games, 5f);
    }

    void Confirm(AppSession s)
    {
        const string up = "QuitPopupOnPlay/Window/Content/upBtn", down = "QuitPopupOnPlay/Window/Content/downBtn";
        var upButton = SceneElements.Find(s.world, up, out _);
        bool restartAsked = upButton != null && SceneElements.TextOf(upButton) == "Restart";
        int games = s.gamesStarted;
        if (restartAsked)
        {
            if (pausePlan != PausePlan.Restart) { Tap(s, down); return; }
            int level = Tessary.currentSelectedLevel, price = SessionInvariants.Price(level);
            bool affordable = Coins >= price;
            if (!Tap(s, up)) return;
            pausePlan = PausePlan.Resume;
            if (!affordable) { choices.restartsShort++; return; }
            choices.restarts++;
            choices.Chose(level, price > 0);
            s.checks.Expect($"the pause popup's restart to start a new game from {level}", () => s.gamesStarted > games, 5f);
            return;
        }
        if (pausePlan == PausePlan.Title)
        {
            if (Tap(s, down))
            {
                choices.quits++;
                pausePlan = PausePlan.Resume;
                s.checks.Expect("quitting the game to show the title screen", () => s.scene == "TitleScene" && SimpleSceneManager.isStable, 5f);
            }
            return;
        }
        Tap(s, up);
    }

    void Title(AppSession s)
    {
        const string lv5 = "TitleScene/StartLevel/Levels/lv5", lv10 = "TitleScene/StartLevel/Levels/lv10", lv15 = "TitleScene/StartLevel/Levels/lv15";
        const string play = "TitleScene/PlayButton";
        bool locked10 = Shown(s, lv10 + "/Lock"), locked15 = Shown(s, lv15 + "/Lock");
        int coins = Coins;
        if (!titlePlanned)
        {
            titlePlanned = true;
            titleTried = false;
            double r = random.NextDouble();
            var choicesNow = new List<int> { 5 };
            if (!locked10 && coins >= CVConst.lv10Cost) choicesNow.Add(10);
            if (!locked15 && coins >= CVConst.lv15Cost) choicesNow.Add(15);
            // mostly the highest level it can pay for, sometimes any of them
            titleLevel = r < policy.highestLevel ? choicesNow[^1] : choicesNow[random.Next(choicesNow.Count)];
            // now and then a locked level is tried (it says how to unlock it), or a paid one it cannot pay for
            double odd = random.NextDouble();
            if (odd < policy.lockedLevel && (locked10 || locked15)) { Tap(s, locked15 ? lv15 : lv10); choices.lockedTried++; return; }
            if (odd >= policy.lockedLevel && odd < policy.lockedLevel + policy.unaffordableLevel)
            {
                int unaffordable = !locked15 && coins < CVConst.lv15Cost ? 15 : !locked10 && coins < CVConst.lv10Cost ? 10 : 0;
                if (unaffordable > 0) titleLevel = unaffordable;
            }
            waitFrames = random.Next(10, 60);
            return;
        }
        var sl = s.world.FindComponent<TitleSceneHandler>(true)!.startLevel;
        if (sl.SelectedLevel != titleLevel)
        {
            Tap(s, titleLevel == 5 ? lv5 : titleLevel == 10 ? lv10 : lv15);
            return;
        }
        if (titleTried) return;
        int price = SessionInvariants.Price(titleLevel);
        bool affordable = coins >= price;
        int games = s.gamesStarted;
        if (!Tap(s, play)) return;
        if (!affordable)
        {
            // the store opens; after it the bot plans again
            choices.titleShort++;
            titlePlanned = false;
            return;
        }
        titleTried = true;
        choices.Chose(titleLevel, price > 0);
        s.checks.Expect($"the title's Play button to start a game from {titleLevel}", () => s.gamesStarted > games && s.scene == "PlayScene", 5f);
    }
}

/// <summary>How often the session player picks each way; the defaults mix them all, tests pin one.</summary>
public sealed record SessionPolicy
{
    /// <summary>Chance that a game is paused once.</summary>
    public double pause = 0.12;
    /// <summary>Chance that a move in the tutorial's guided steps is a wrong one.</summary>
    public double tutorialWrongMove = 0.15;
    /// <summary>Chance of taking the result's double offer when it shows.</summary>
    public double takeDouble = 0.5;
    /// <summary>Chance of going to the title from the result (instead of retrying).</summary>
    public double toTitle = 0.35;
    /// <summary>Chance that the title's choice is the highest level it can pay for (else any it can).</summary>
    public double highestLevel = 0.6;
    /// <summary>Chance of trying a locked level, and of choosing a paid level it cannot pay for, on the title.</summary>
    public double lockedLevel = 0.07, unaffordableLevel = 0.05;
    /// <summary>With the free continue offered: free, no thanks, else the timer runs out.</summary>
    public double freeContinue = 0.85, freeRefused = 0.1;
    /// <summary>With 180 coins: coins, video, no thanks, else the timer runs out.</summary>
    public double coinContinue = 0.7, richVideo = 0.15, richRefused = 0.1;
    /// <summary>With too few coins: video, the coin button anyway (the store), no thanks, else the timer runs out.</summary>
    public double poorVideo = 0.5, poorCoinPress = 0.15, poorRefused = 0.25;
}

/// <summary>The session player's choices, counted as it made them.</summary>
public sealed class SessionChoices
{
    public int levels5, levels10Paid, levels15Paid, levelsFree10or15;
    public int continueFree, continueCoins, continueVideo, continueCoinsShort, continueRefused;
    public int doubleTried, resultsRetried, resultsToTitle, retriesShort, titleShort, lockedTried;
    public int pauses, restarts, restartsShort, quits, storeVisits;
    /// <summary>Tutorials cleared and left unfinished (as the game counted them), moves made in them and how many were wrong.</summary>
    public int tutorialsCleared, tutorialsLeft, tutorialMoves, tutorialWrongMoves;

    public void Chose(int level, bool paid)
    {
        if (level == 5) levels5++;
        else if (!paid) levelsFree10or15++;
        else if (level == 10) levels10Paid++;
        else levels15Paid++;
    }
}
