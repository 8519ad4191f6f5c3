using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;

namespace Cindervale.puzzle;

/// <summary>The row timer of the play screen: counts down to the next row while the game is in play.</summary>
public sealed class Timer : Component
{
    /// <summary>Seconds after a popup transition during which the screen still holds the timer.</summary>
    public const float timerThreshold = 0.2f;

    public Tessary tessary = null!;
    /// <summary>Seconds left until the next row.</summary>
    public float timer = 15f;
    public float cur, bef, dt;

    /// <summary>The row timer is held: by the screens (<see cref="PlayServices.IsScreenHeld"/>) or by the game itself (<see cref="heldByRules"/>).</summary>
    public static bool paused
    {
        get
        {
            var t = Tessary.tessary;
            return t == null || t.services.IsScreenHeld || heldByRules;
        }
    }

    /// <summary>
    /// The game itself holds the row timer: a cover it put over the board, the board highlight,
    /// booster arrows in flight, the opening, a row being made, a board-wide animation, the
    /// tutorial, the end of the game.
    /// </summary>
    public static bool heldByRules
    {
        get
        {
            var t = Tessary.tessary;
            if (t == null) return true;
            if (t.isBoardCovered || t.isHighlighting || BoosterArrow.isEnabled) return true;
            return !(Tessary.isBoardSettingEnd && !Tessary.isAnimating && !Tessary.isGenerating && t.isTutorialCleared && !Tessary.isGameOver);
        }
    }

    /// <summary>Seconds between rows, by the game's maximum and, at 20, by the score.</summary>
    public float interval
    {
        get
        {
            var time = Tessary.gameData.timeData ?? throw new InvalidOperationException("Timer - the game data has no row timers");
            int m = tessary.maxNumber;
            if (m < 9) return time.lv0Timer;
            if (m <= 13) return time.lv10Timer;
            if (m <= 18) return time.lv15Timer;
            int score = tessary.currentScore;
            if (score <= 8000) return time.lv20Timer;
            if (score <= 9000) return 9;
            if (score <= 10000) return 8;
            return 6;
        }
    }

    protected override void Start() => bef = Time.time;

    protected override void Update()
    {
        if (tessary.services.IsTimerFrozen) return;
        cur = Time.time;
        dt = cur - bef;
        bef = cur;
        if (paused) return;
        if (timer > 0)
        {
            timer -= dt;
            tessary.view.ShowTimerProgress(timer / interval);
        }
        else if (tessary.isStable)
        {
            tessary.CreateBlockLine(0.3f, null);
        }
    }

    public const string NoRowsInTutorial = "Rows come once the tutorial is over";

    /// <summary>The drop button: a row now.</summary>
    public void OnClickDrop()
    {
        services.SimpleSound.Play("button", false, 0.5f);
        // the tutorial's board has room for no more rows: they begin once it is cleared
        if (!tessary.isTutorialCleared)
        {
            Log.Info("Timer.OnClickDrop - no rows before the tutorial is cleared");
            tessary.services.ShowMessage(NoRowsInTutorial, 1.5f);
            return;
        }
        // a finished game (or one whose stack is at the top, waiting for the continue) takes no more rows
        if (Tessary.isGameOver || tessary.isStackFull)
        {
            Log.Info("Timer.OnClickDrop - the game is over: no row");
            return;
        }
        timer = interval;
        tessary.CreateBlockLine(0.3f, null);
        if (Log.IsWritten(LogLevel.Info)) Log.Info($"Timer.OnClickDrop - row {tessary.spawnCount} of the game requested");
    }
}
