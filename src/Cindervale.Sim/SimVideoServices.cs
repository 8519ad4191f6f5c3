using Cindervale.screens;

namespace Cindervale.Sim;

/// <summary>
/// The screens' services with a stand-in for the ad network's rewarded videos, for bot sessions
/// only: a video is always on offer, and whether the player watches one to the end is drawn from
/// the session's own seeded random, so a replay gets the same answers in the same order. The game
/// itself ships with no video (its services report none).
/// </summary>
public sealed class SimVideoServices : ScreenPlayServices
{
    readonly Random random;

    /// <summary>Whether the seam reports a video; false gives the game's own behaviour (no continue offered).</summary>
    public bool available = true;
    /// <summary>The chance that a video shown is watched to the end (its reward earned).</summary>
    public double watchChance = 0.75;

    public int shown, watched;

    /// <summary>Raised as each game starts (fresh or resumed), before its opening.</summary>
    public event Action? gameStarting;

    public SimVideoServices(int seed) => random = new Random(seed);

    /// <summary>The videos come from the game's ad manager (over the sim's ad network) instead of this stand-in.</summary>
    public bool throughAdManager;

    public override bool IsPossibleToShowVideo() => throughAdManager ? base.IsPossibleToShowVideo() : available;

    /// <summary>The stand-in is an ad network: without its video ("--video off") no continue is offered.</summary>
    public override bool ContinueWithoutVideo => throughAdManager && base.ContinueWithoutVideo;

    public override void ShowRewardedVideo(string zone, Action<bool> done)
    {
        if (throughAdManager)
        {
            if (base.IsPossibleToShowVideo()) shown++;
            base.ShowRewardedVideo(zone, ok =>
            {
                if (ok) watched++;
                done(ok);
            });
            return;
        }
        // with none on offer, as the game's own default: nothing to watch, no reward
        if (!available)
        {
            done(false);
            return;
        }
        shown++;
        bool ok = random.NextDouble() < watchChance;
        if (ok) watched++;
        done(ok);
    }

    public override void LogStageStart(string difficultyName)
    {
        base.LogStageStart(difficultyName);
        gameStarting?.Invoke();
    }
}
