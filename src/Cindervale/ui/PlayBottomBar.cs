/*
 * Build creates the controls once and keeps references to them; the other methods only push state
 * into those references, so nothing here counts stock, stars or boosters. Buttons are made with
 * null actions, and callers attach the handlers through the public fields. The active flags of the
 * three effect objects, set by SetEffectsActive, decide whether ShowBoosters, PlayStarGained and
 * PlayBoosterGained start a particle effect.
 */
using System.Globalization;
using System.Numerics;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.ui;

/// <summary>
/// The play screen's bottom bar: the three items and the drop button on the left, the star
/// booster with its gauge, its badge and its glows on the right. Its buttons are given their
/// actions by the screen; the bar shows what the controller tells it.
/// </summary>
public sealed class PlayBottomBar
{
    public Button dropButton = null!, rotateButton = null!;
    /// <summary>The merge, bomb and sort item buttons, by item number; the armed one wears a ring.</summary>
    public Button[] itemButtons = Array.Empty<Button>();
    public Text[] itemTexts = Array.Empty<Text>();
    /// <summary>The star gauge: its fill amount (0 to 1) shows the stars collected toward the next booster.</summary>
    public Image starGauge = null!;
    /// <summary>Ready boosters; its parent object is the badge.</summary>
    public Text badgeText = null!;
    public SceneObject starIcon = null!;
    public ParticleEffect gainStarEffect = null!, boosterReadyEffect = null!, boosterActiveEffect = null!;

    /// <summary>
    /// The position here is the item number used throughout the bar, and the length sets how many
    /// buttons are built. KeyboardPlay binds keys 1, 2 and 3 to buttons 0, 1 and 2, so reordering
    /// changes the shortcuts and fewer than three entries would make its Build throw.
    /// </summary>
    static readonly string[] ItemPictures = { "item_merge", "item_bomb", "item_sort" };

    public static PlayBottomBar Build(UiBuilder bar, PlayStyle st)
    {
        // The arrays get their full size first because Item stores each button and text by index.
        var w = new PlayBottomBar { itemButtons = new Button[ItemPictures.Length], itemTexts = new Text[ItemPictures.Length] };
        bar.Row("Items", 10, r =>
        {
            for (int i = 0; i < ItemPictures.Length; i++) w.Item(r, st, i);
            w.dropButton = r.Button("DropButton", "DROP", null, st.drop);
        }, Place.Bottom(41, -135));

        var rotate = bar.Image("RotateButton", new Vector2(112, 112), PlayStyle.GaugeFace, ImageShape.Circle, 1f, Place.BottomRight(49, 29));
        w.rotateButton = bar.MakeButton(rotate, null);
        var r2 = bar.Into(rotate.sceneObject);
        w.starGauge = r2.Image("StarGauge", new Vector2(112, 112), st.mode.HighScoreColor, ImageShape.Circle);
        w.starGauge.fillMethod = FillMethod.Radial360;
        w.starGauge.fillOrigin = 1;
        w.starGauge.fillAmount = 0;
        // A 92-unit disc centred on the 112-unit gauge leaves a rim 10 units wide, which is all
        // the player sees of the radial fill.
        r2.Image("GaugeHole", new Vector2(92, 92), PlayStyle.GaugeHole, ImageShape.Circle);
        r2.Picture("DimStar", "star", new Vector2(64, 64)).color = PlayStyle.DimStar;
        w.starIcon = r2.Picture("StarIcon", "star", new Vector2(70, 70)).sceneObject;
        w.starIcon.SetActive(false);
        var badge = r2.Image("Badge", new Vector2(40, 40), st.badgeFace, ImageShape.Circle, 0.25f, Place.At(40, 40));
        w.badgeText = r2.Into(badge.sceneObject).Number("BadgeText", 0, st.badge, new Vector2(40, 40));
        badge.sceneObject.SetActive(false);

        w.gainStarEffect = PlayEffects.Burst(r2, "GainStarEffect", ParticleShape.Star, 14, PlayStyle.StarGained);
        w.boosterActiveEffect = PlayEffects.Burst(r2, "BoosterActiveEffect", ParticleShape.Star, 28, PlayStyle.BoosterEarned);
        w.boosterActiveEffect.startSpeedMax = 5f;
        var ready = w.boosterReadyEffect = PlayEffects.Burst(r2, "BoosterReadyEffect", ParticleShape.Star, 0, PlayStyle.BoosterReady);
        PlayEffects.Glow(ready, 10, 0.1f, 0.35f, 0.06f, 0.12f, 0.5f);
        return w;
    }

    // a round button with the item's picture and its stock on a small badge
    void Item(UiBuilder r, PlayStyle st, int i)
    {
        var face = r.Image("Item" + i, new Vector2(80, 80), PlayStyle.ItemFace, ImageShape.Circle, 1f);
        face.outlineColor = st.mode.HighScoreColor;
        itemButtons[i] = r.MakeButton(face, null);
        var inner = r.Into(face.sceneObject);
        inner.Picture("Icon", ItemPictures[i], new Vector2(56, 56));
        var count = inner.Image("Count", new Vector2(34, 34), st.badgeFace, ImageShape.Circle, 0.25f, Place.At(28, 28));
        // Shows 10 until ShowItemStock supplies the real count.
        itemTexts[i] = inner.Into(count.sceneObject).Number("Text", 10, st.itemCount, new Vector2(34, 34));
    }

    public void ShowItemStock(int item, int count)
    {
        // The unsigned comparison rejects both ends at once: -1 turns into 4294967295, which is
        // beyond the length, so an unknown item is ignored.
        if ((uint)item < (uint)itemTexts.Length) itemTexts[item].SetNumber(count);
    }

    /// <summary>
    /// Rewrites the outline of each button, so arming one disarms the rest; a number that matches
    /// no item, such as -1, clears them all.
    /// </summary>
    public void ShowArmedItem(int item)
    {
        for (int i = 0; i < itemButtons.Length; i++)
            if (itemButtons[i].targetGraphic is Image face) face.outlineWidth = i == item ? 5 : 0;
    }

    /// <summary>
    /// Unlocking enables all the buttons whatever the stock or booster count.
    /// </summary>
    public void LockButtons(bool locked)
    {
        dropButton.interactable = !locked;
        rotateButton.interactable = !locked;
        foreach (var b in itemButtons) b.interactable = !locked;
    }

    /// <summary>
    /// The state object is passed along to the callback, so a caller can use a delegate that
    /// captures nothing.
    /// </summary>
    public void FillStarGauge(float fill, float duration, Action<object> done, object state) =>
        starGauge.FillToPooled(fill, duration).OnComplete(done, state);

    public void ShowBoosters(int count, bool explained)
    {
        badgeText.SetNumber(count);
        bool ready = count > 0;
        if (ready)
        {
            // Must follow SetNumber, which would otherwise overwrite the question mark with the
            // count.
            if (!explained) badgeText.text = "?";
            if (boosterReadyEffect.sceneObject.activeSelf) boosterReadyEffect.Play();
        }
        else if (boosterReadyEffect.sceneObject.activeSelf)
        {
            boosterReadyEffect.Stop();
        }
        starIcon.SetActive(ready);
        // Toggles the parent because the text alone would leave an empty badge disc on screen.
        badgeText.sceneObject.parent?.SetActive(ready);
    }

    /// <summary>
    /// Changes only the digits, replacing a question mark too; badge, star and glow stay as
    /// ShowBoosters left them.
    /// </summary>
    public void ShowBoosterCount(int count) => badgeText.text = count.ToString(CultureInfo.InvariantCulture);

    public void PlayStarGained()
    {
        if (gainStarEffect.sceneObject.activeSelf) gainStarEffect.Play();
    }

    public void PlayBoosterGained()
    {
        if (boosterActiveEffect.sceneObject.activeSelf) boosterActiveEffect.Play();
    }

    public void PlayBoosterFired()
    {
        gainStarEffect.Play();
        boosterActiveEffect.Play();
        if (boosterReadyEffect.isPlaying) boosterReadyEffect.Stop();
    }

    /// <summary>
    /// Effects skipped while inactive are not replayed on activation; a ready glow needs another
    /// ShowBoosters call.
    /// </summary>
    public void SetEffectsActive(bool active)
    {
        gainStarEffect.sceneObject.SetActive(active);
        boosterActiveEffect.sceneObject.SetActive(active);
        boosterReadyEffect.sceneObject.SetActive(active);
    }
}
