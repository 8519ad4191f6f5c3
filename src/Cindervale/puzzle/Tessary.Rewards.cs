using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.screens;
using Cindervale.services;

namespace Cindervale.puzzle;

// What merges and removals pay: score, removal sounds, coins, stars into the gauge, and the star
// booster that a full gauge pays out.
public sealed partial class Tessary
{
    static readonly string[] RemovalSounds = { "combo00", "combo01", "combo02", "combo03", "combo04" };

    /// <summary>A removed block scores its face value, a star block 20.</summary>
    internal void AddRemovalScore(Block b) => SetScore(currentScore + RemovalScore(b));

    static int RemovalScore(Block b) => Math.Min(b.number + 1, 20);

    /// <summary>Calm merges cycle through the five removal sounds; a chain climbs them by its combo.</summary>
    public void PlayRemovalSound(Block b)
    {
        int digit;
        if (combo < 2)
        {
            digit = Block.soundIndex % 5;
            Block.soundIndex += 1;
        }
        else
        {
            digit = Math.Clamp(combo - 2, 0, 4);
            Block.soundIndex = 0;
        }
        SimpleSound.Play(RemovalSounds[digit], false, 0.02f);
    }

    internal void GainRemovalItem(Block b)
    {
        if (b.coin.activeSelf) CollectCoin(b);
        if (b.number >= 20)
        {
            var to = view.StarGaugePosition() ?? b.sceneObject.position;
            GainStar.Create(b.sceneObject.position, to);
        }
    }

    /// <summary>The block's coin is picked up.</summary>
    internal void CollectCoin(Block b)
    {
        SetGainCoin(gainCoin + 1);
        b.coin.SetActive(false);
        PlayCoinGet.Create(b.coinStartPos != null ? b.coinStartPos.position : b.sceneObject.position);
    }

    void OnComboChanged(int value)
    {
        if (value > 1) view.ShowCombo(value - 1);
    }

    /// <summary>The score label counts to the new score; passing the best score is noted once a game.</summary>
    void ScoreChanged()
    {
        int score = currentScore;
        view.ShowScore(score);
        if (score > bestScore && !didAchieveHighscore)
        {
            didAchieveHighscore = true;
            achieveHighScoreCount += 1;
        }
    }

    void GaugeCountChanging(int value)
    {
        // a reset only ever lowers the count, so it counts and plays nothing
        if (value > gaugeCount)
        {
            totalGainedStarCount += 1;
            view.PlayStarGained();
            SimpleSound.Play("se_hintin");
        }
    }

    void GaugeCountChanged(int value)
    {
        float goal = value / (float)CVConst.rotateChargeCount;
        view.FillStarGauge(goal, value < CVConst.rotateChargeCount ? 0.5f : 0.1f, GaugeFilled, this);
    }

    static readonly Action<object> GaugeFilled = static o =>
    {
        var t = (Tessary)o;
        // a star that arrives while the full gauge pays out is lost: the payout empties it whatever the count
        if (t.gaugeCount >= CVConst.rotateChargeCount)
        {
            SimpleSound.Play("combo_hit_bonus");
            t.SetGaugeCount(0);
            t.SetGainedStarCount(t.gainedStarCount + 1);
        }
    };

    void GainedStarCountChanging(int value)
    {
        if (value > gainedStarCount)
        {
            view.PlayBoosterGained();
            totalGainedBoosterCount += 1;
        }
    }

    void GainedStarCountChanged(int value)
    {
        view.ShowBoosters(value, isStarTutorialCleared);
    }

    /// <summary>A fresh game: the gauge and the boosters start empty without effects or counted gains.</summary>
    void InitParticles()
    {
        view.SetEffectsActive(false);
        SetGainedStarCount(0);
        SetGaugeCount(0);
        view.SetEffectsActive(true);
    }

    /// <summary>The star-booster button: arms a ready booster; the very first time it explains the booster instead.</summary>
    // made on waking, so that the first press of the booster allocates nothing
    Action? _starTutorialEntered;

    void StarTutorialEntered()
    {
        isStarTutorialCleared = true;
        view.ShowBoosterCount(gainedStarCount);
    }

    public const string NoBoosterMessage = "Six stars earn a booster";

    public void OnClickRotateButton()
    {
        SimpleSound.Play("button", false, 0.5f);
        if (isUsedStarGauge) return;
        if (gainedStarCount <= 0)
        {
            // nothing to fire yet: say what earns one rather than take the press for nothing
            services.ShowMessage(NoBoosterMessage, 1.5f);
            return;
        }
        if (!isStarTutorialCleared)
        {
            services.OpenPopup("TutorialPopup", null, _starTutorialEntered ?? StarTutorialEntered, static _ => { });
            return;
        }
        SimpleSound.Play("rotate");
        view.PlayBoosterFired();
        HighlightBoard(true, "Tap The Block!");
        isUsedStarGauge = true;
        SetGainedStarCount(gainedStarCount - 1);
    }

    readonly Vector3[] _boardCorners = new Vector3[4];

    /// <summary>Fires the armed booster at <paramref name="b"/>: arrows along its row and column to the board's edges.</summary>
    public void HandleStarMode(Block b)
    {
        totalUsedBoosterCount += 1;
        isUsedStarGauge = false;
        enabled = false;
        BoosterArrow.isEnabled = true;

        var rect = board.sceneObject.GetComponent<RectTransform>()!;
        rect.GetWorldCorners(_boardCorners);
        float left = _boardCorners[0].X, top = _boardCorners[1].Y, right = _boardCorners[2].X, bottom = _boardCorners[0].Y;
        var p = b.sceneObject.position;
        if (b.x > 0) BoosterArrow.Create(p, new Vector3(left, p.Y, p.Z), trashCan, false);
        if (b.x < Board.width - 1) BoosterArrow.Create(p, new Vector3(right, p.Y, p.Z), trashCan, false);
        if (b.y < Board.height - 1) BoosterArrow.Create(p, new Vector3(p.X, top, p.Z), trashCan, true);
        if (b.y > 0) BoosterArrow.Create(p, new Vector3(p.X, bottom, p.Z), trashCan, true);
    }

    /// <summary>An arrow touched <paramref name="b"/>: it bounces and is removed; later arrows only bounce it.</summary>
    internal void OnArrowHit(Block b) => RemoveAfterBounce(b, true);

    /// <summary>
    /// Bounces <paramref name="b"/> and then removes it with every payout. Removed once however many
    /// hits it takes (the tapped block meets every arrow it launches); a block that has meanwhile
    /// become a merge's victim is left to that merge, which removes and pays for it.
    /// </summary>
    void RemoveAfterBounce(Block b, bool byStarCrash)
    {
        // every bounce of one life sees the same life: the block's tweens die with it
        b.bounceLife = b.life;
        b.Bounce().OnComplete(byStarCrash ? CrashedByStar : Crashed, b);
    }

    static readonly Action<object> Crashed = static o => RemoveBounced((Block)o, false);
    static readonly Action<object> CrashedByStar = static o => RemoveBounced((Block)o, true);

    static void RemoveBounced(Block b, bool byStarCrash)
    {
        if (b.life != b.bounceLife || !Block.tessary.blocks.Contains(b) || (b.state & State.MERGING) != 0) return;
        b.GoPool(true, true, true, true, byStarCrash);
    }

    /// <summary>The last arrow of a firing has faded: play resumes.</summary>
    internal void OnBoosterFinished()
    {
        // up to two arrows carry the finish; the first one ends the firing, so a row is raised once
        if (!BoosterArrow.isEnabled) return;
        HighlightBoard(false, "Tap To Continue");
        GainedStarCountChanged(gainedStarCount);
        enabled = true;
        BoosterArrow.isEnabled = false;
        CheckCanMerge();
    }

    /// <summary>The board highlight shows (an item or the booster waits for a block, the tutorial guides): the row timer holds.</summary>
    public bool isHighlighting { get; private set; }

    /// <summary>Shows the board highlight with <paramref name="msg"/>, or hides it.</summary>
    public void HighlightBoard(bool isActive, string msg)
    {
        isHighlighting = isActive;
        view.ShowHighlight(isActive, msg);
    }
}
