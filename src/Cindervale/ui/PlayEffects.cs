using System.Numerics;
using Cindervale.Engine;
using Cindervale.services;
using Cindervale.puzzle;
using Cindervale.screens;
using static Cindervale.ui.PlayLayout;

namespace Cindervale.ui;

/// <summary>
/// What plays over the board: the combo banner, the board highlight with its message, the start
/// and new-best banners with the confetti and fireworks, the message strip.
/// </summary>
public sealed class PlayEffects
{
    public ComboTextTween ctt = null!;
    public HighlightCanvas hlc = null!;
    public LetsGoTween LetsGo = null!;
    /// <summary>The new-best banner, its confetti and fireworks.</summary>
    public SceneObject newBestCanvas = null!;
    public ParticleEffect EffClearPaper = null!, fireWork = null!;

    /// <summary>The parts under the covers (the highlight) and over the banners (<paramref name="covers"/>, built in between).</summary>
    public static PlayEffects Build(UiBuilder fx, PlayStyle st, Action<UiBuilder> covers)
    {
        var w = new PlayEffects();
        var combo = fx.Panel("ComboText", new Vector2(440, 120), Place.At(0, BoardY + 200));
        combo.node.SortAbove(ComboOrder);
        var ctt = w.ctt = combo.node.AddComponent<ComboTextTween>();
        ctt.comboImage = combo.Picture("ComboImage", "combo_1", new Vector2(440, 120));
        ctt.comboSprites = Enumerable.Range(1, 8).Select(i => "combo_" + i).ToArray();
        ctt.comboText = combo.Label("ComboCaption", "", st.overBoard, new Vector2(420, 100), Place.At(0, 4));
        combo.node.SetActive(false);

        w.hlc = Highlight(fx, st);

        var (banner, plate) = Banner(fx, st, "LetsGo", new Vector2(600, 160), BoardY + 60, new Vector2(520, 130), PlayStyle.BannerPlate, "LET'S GO!", st.banner);
        var (best, _) = Banner(fx, st, "NewBest", new Vector2(600, 200), BoardY + 120, new Vector2(560, 170), PlayStyle.BestPlate, "NEW BEST!", st.newBest);
        best.node.SortAbove(ComboOrder);
        best.node.SetActive(false);
        w.newBestCanvas = best.node;
        var paper = w.EffClearPaper = Confetti(fx, "EffClearPaper", st);
        paper.sceneObject.SetActive(false);
        var fire = w.fireWork = Burst(fx, "FireWork", ParticleShape.Star, 40, st.mode.HighScoreColor);
        fire.sceneObject.localPosition = new Vector3(0, BoardY + 200, 0);
        fire.startSpeedMax = 7f;
        MessageStrip(fx, st);
        covers(fx);
        w.LetsGo = banner.node.AddComponent<LetsGoTween>();
        w.LetsGo.letsGoImage = plate;
        w.LetsGo.group = banner.node.AddComponent<CanvasGroup>();
        w.LetsGo.group.blocksRaycasts = false;
        banner.node.SetActive(false);
        return w;
    }

    // a caption on a dark plate outlined in gold, over the board
    static (UiBuilder banner, Image plate) Banner(UiBuilder fx, PlayStyle st, string name, Vector2 size, float y, Vector2 plate, Color color, string text, TextStyle style)
    {
        var b = fx.Panel(name, size, Place.At(0, y));
        var back = b.Image("Back", plate, color, ImageShape.RoundedRect, 0.4f);
        back.outlineColor = st.mode.HighScoreColor;
        back.outlineWidth = 4;
        b.Label("Text", text, style, plate);
        return (b, back);
    }

    /// <summary>"HighlightCanvas": the screen dims behind the blocks; its pulsing message stands above the board.</summary>
    static HighlightCanvas Highlight(UiBuilder fx, PlayStyle st)
    {
        var hl = fx.Panel("HighlightCanvas", fx.rect.size);
        hl.node.SortAbove(HighlightOrder);
        var hlc = hl.node.AddComponent<HighlightCanvas>();
        // it dims but takes no presses: the blocks above it stay within reach
        hlc.backGround = hl.Image("BackGround", fx.rect.size, PlayStyle.HighlightDim);
        // between the row timer bar and the score, where it hides neither
        hlc.highlightText = hl.Label("Message", "", st.highlight, new Vector2(360, 44), Place.At(0, BoardY + 474));
        hlc.highlightText.sceneObject.SortAbove(HighlightTextOrder);
        hlc.EnsureTextTween();
        return hlc;
    }

    /// <summary>The message strip above the board: short hints that fade out by themselves.</summary>
    static void MessageStrip(UiBuilder fx, PlayStyle st)
    {
        var strip = fx.Panel("MessageStrip", new Vector2(640, 80), Place.At(0, BoardY + 470));
        strip.node.SortAbove(ComboOrder);
        var bg = strip.Image("bg", new Vector2(640, 80), PlayStyle.MessagePlate, ImageShape.RoundedRect, 0.5f);
        var message = strip.Label("message", "", st.message, new Vector2(620, 80));
        var m = strip.node.AddComponent<MessageHandler>();
        m.bg = bg;
        m.message = message;
        m.orgColor = bg.color;
        MessageHandler.Register(m);
        strip.node.SetActive(false);
    }

    /// <summary>The confetti of a celebration (a new best, the tutorial's end), just above the board's middle.</summary>
    public static ParticleEffect Confetti(UiBuilder ui, string name, PlayStyle st)
    {
        var paper = Burst(ui, name, ParticleShape.Square, 60, st.badgeFace);
        paper.sceneObject.localPosition = new Vector3(0, 5, 0);
        paper.startSpeedMax = 6f;
        return paper;
    }

    /// <summary>A particle burst of <paramref name="count"/> on its own sorting canvas, drawn above the blocks.</summary>
    public static ParticleEffect Burst(UiBuilder ui, string name, ParticleShape shape, int count, Color? color = null)
    {
        var fx = ui.Node(name, new Vector2(10, 10)).SortAbove(EffectOrder).AddComponent<ParticleEffect>();
        fx.shape = shape;
        fx.burstCount = count;
        fx.emitRadius = 0.25f;
        if (color is { } c) fx.startColor = c;
        return fx;
    }

    /// <summary>Makes <paramref name="fx"/> a steady weightless glow: <paramref name="rate"/> particles a second, of the given speeds and sizes (world units), within <paramref name="radius"/>.</summary>
    public static ParticleEffect Glow(ParticleEffect fx, float rate, float speedMin, float speedMax, float sizeMin, float sizeMax, float radius)
    {
        fx.looping = true;
        fx.emissionRate = rate;
        fx.burstCount = 0;
        fx.gravity = 0;
        fx.startSpeedMin = speedMin;
        fx.startSpeedMax = speedMax;
        fx.startSizeMin = sizeMin;
        fx.startSizeMax = sizeMax;
        fx.emitRadius = radius;
        return fx;
    }
}
