using System.Numerics;
using Cindervale.Engine;
using Cindervale.ui;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.tutorial;

/// <summary>
/// The covers over the board, laid out as the popups are: the popups' blocker ("Backdrop", dimmed
/// to the cover's own depth) and their framed window ("Card"). They are no popups: they belong to
/// the play screen's effects layer, under every popup, and the controller waits on their dismissal.
/// </summary>
public static class CoverLayout
{
    /// <summary>"TapToContinue": a resumed game waits under a dim cover until the player taps anywhere.</summary>
    public static TapToContinue TapToContinue(UiBuilder fx, PlayStyle st)
    {
        // the whole cover takes the press, so the board under it cannot be touched
        var (ui, c) = Cover<TapToContinue>(fx, "TapToContinue", CoverOrder, 0.72f, static c => c.OnClick);
        c.msg = ui.Label("msg", "Tap To Continue", st.overBoard with { color = st.mode.HighScoreColor }, new Vector2(600, 90), Place.At(0, BoardY)).sceneObject;
        ui.node.SetActive(false);
        return c;
    }

    /// <summary>"TutorialOverCanvas": the tutorial is done; a trophy, confetti and the way into the real game.</summary>
    public static TutorialOverCanvas TutorialOver(UiBuilder fx, PlayStyle play)
    {
        var st = fx.style;
        var (ui, c) = Cover<TutorialOverCanvas>(fx, "TutorialOverCanvas", CoverOrder, 0.78f);
        ui.Window(new Vector2(600, 640), null, Place.At(0, BoardY + 20), "Card").Column("Content", 26, col =>
        {
            c.msg = col.Label("msg", "WELL DONE!", st.title with { fontSize = 64 }, new Vector2(540, 90)).sceneObject;
            col.Picture("Trophy", "star", new Vector2(170, 170));
            col.Label("bodyText", "You know how to merge.\nNow rows rise from below:\nkeep the stack off the top!", st.body, new Vector2(540, 140));
            col.Button("playOnButton", "Let's Play", c.OnClick, st.primary, new Vector2(320, 90));
        });
        c.paperEffect = PlayEffects.Confetti(ui, "PaperEffect", play);
        c.paperEffect.sceneObject.SetActive(false);
        ui.node.SetActive(false);
        return c;
    }

    /// <summary>"CanYouMergeTo": the card that sends the player into the free phase, with the "20" panel drawn above it.</summary>
    public static CanYouMergeTo CanYouMergeTo(UiBuilder fx, PlayStyle play)
    {
        var st = fx.style;
        var (ui, c) = Cover<CanYouMergeTo>(fx, "CanYouMergeTo", Cindervale.tutorial.CanYouMergeTo.CardOrder, 0.6f, static c => c.OnClick);
        var card = ui.Window(new Vector2(600, 520), null, Place.At(0, BoardY + 80), "Card");
        // a tap on the card is a tap on the cover
        card.node.GetComponent<Image>()!.raycastTarget = false;
        card.Column("Content", 22, col =>
        {
            col.Label("titleText", "Can you merge to", st.title with { fontSize = 50 }, new Vector2(540, 70));
            var panel = col.Panel("TwentyPanel", new Vector2(200, 200));
            c.twentyCanvas = panel.node.AddComponent<Canvas>();
            BlockFace.Twenty(panel, "TwentyImage", 180, 96, mode: play.mode);
            c.msg = col.Label("msg", "Tap To Continue", st.body with { bold = true }, new Vector2(540, 60)).sceneObject;
        });
        ui.node.SetActive(false);
        return c;
    }

    /// <summary>The cover's root named <paramref name="name"/> above <paramref name="order"/>, its component and the blocker of <paramref name="dim"/> opacity; <paramref name="onTap"/> makes the blocker a button.</summary>
    static (UiBuilder ui, T cover) Cover<T>(UiBuilder fx, string name, int order, float dim, Func<T, Action>? onTap = null) where T : Component, new()
    {
        var ui = fx.Panel(name, fx.rect.size);
        ui.node.SortAbove(order);
        var c = ui.node.AddComponent<T>();
        var back = ui.Blocker("Backdrop").sceneObject.GetComponent<Image>()!;
        var blocker = back.color;
        back.color = new Color(blocker.r, blocker.g, blocker.b, dim);
        if (onTap != null) ui.MakeButton(back, onTap(c));
        return (ui, c);
    }
}
