using System.Numerics;
using Cindervale.Engine;
using Cindervale.puzzle;
using Cindervale.services;

namespace Cindervale.tutorial;

/// <summary>
/// A full-screen cover over the play screen whose message pulses: it swells to 1.1 and shrinks
/// back to 1 by a fifth of the frame time per frame. While it shows the row timer is paused.
/// </summary>
public abstract class PulsingCover : Component
{
    /// <summary>The pulsing message.</summary>
    public SceneObject msg = null!;
    /// <summary>Growing (true) or shrinking.</summary>
    public bool state = true;

    protected abstract bool shown { get; set; }

    protected override void Update()
    {
        if (msg == null) return;
        float d = Time.deltaTime / 5f;
        var s = msg.localScale + new Vector3(state ? d : -d);
        msg.localScale = s;
        if (s.X > 1.1f) state = false;
        else if (s.X < 1.0f) state = true;
    }

    Action? _dismissed;

    /// <summary>Shows the cover; <paramref name="dismissed"/> runs when it is hidden (the player's tap, or the game leaving it).</summary>
    public void Show(Action? dismissed = null)
    {
        _dismissed = dismissed;
        state = true;
        if (msg != null) msg.localScale = Vector3.One;
        sceneObject.SetActive(true);
        shown = true;
        OnShown();
    }

    public void Hide()
    {
        bool was = shown;
        shown = false;
        sceneObject.SetActive(false);
        if (was) OnHidden();
        var d = _dismissed;
        _dismissed = null;
        d?.Invoke();
    }

    protected virtual void OnShown() { }
    protected virtual void OnHidden() { }
}

/// <summary>"Tap To Continue": a resumed game waits under it until the player taps anywhere.</summary>
public sealed class TapToContinue : PulsingCover
{
    public static bool isEnabled { get => CoversShown.Of.tapToContinue; set => CoversShown.Of.tapToContinue = value; }
    protected override bool shown { get => isEnabled; set => isEnabled = value; }

    protected override void Awake() => isEnabled = false;

    /// <summary>Any press on the cover.</summary>
    public void OnClick()
    {
        services.SimpleSound.Play("button", false, 0.5f);
        Hide();
    }
}

/// <summary>The end of the tutorial: a trophy, confetti, and a button to play on.</summary>
public sealed class TutorialOverCanvas : PulsingCover
{
    /// <summary>The confetti, shown with the cover.</summary>
    public ParticleEffect? paperEffect;

    public static bool isEnabled { get => CoversShown.Of.tutorialOver; set => CoversShown.Of.tutorialOver = value; }
    protected override bool shown { get => isEnabled; set => isEnabled = value; }

    protected override void Awake() => isEnabled = false;

    protected override void OnShown()
    {
        Tessary.PlayTrophySound();
        if (paperEffect != null)
        {
            paperEffect.sceneObject.SetActive(true);
            paperEffect.Play();
        }
    }

    /// <summary>Its button: the confetti and the cover go.</summary>
    public void OnClick()
    {
        services.SimpleSound.Play("button", false, 0.5f);
        paperEffect?.sceneObject.SetActive(false);
        Hide();
    }
}

/// <summary>The card that invites the player to merge up to 20; the "20" panel is drawn above it.</summary>
public sealed class CanYouMergeTo : PulsingCover
{
    /// <summary>The canvas of the "20" panel.</summary>
    public Canvas? twentyCanvas;

    /// <summary>Where the card draws, and the "20" panel above it while the card shows.</summary>
    public const int CardOrder = 11, LiftedOrder = 12;

    public static bool isEnabled { get => CoversShown.Of.canYouMergeTo; set => CoversShown.Of.canYouMergeTo = value; }
    protected override bool shown { get => isEnabled; set => isEnabled = value; }

    protected override void Awake() => isEnabled = false;

    protected override void OnShown() => Lift(true);

    protected override void OnHidden() => Lift(false);

    void Lift(bool up)
    {
        if (twentyCanvas == null) return;
        twentyCanvas.overrideSorting = true;
        twentyCanvas.sortingOrder = up ? LiftedOrder : CardOrder;
    }

    /// <summary>Any press on the card.</summary>
    public void OnClick()
    {
        services.SimpleSound.Play("button", false, 0.5f);
        Hide();
    }
}

/// <summary>Which covers show, in this world (what the bots and tests look at; the controller keeps its own account).</summary>
sealed class CoversShown
{
    public bool tapToContinue, tutorialOver, canYouMergeTo;
    public static CoversShown Of => World.Current.Service<CoversShown>();
}
