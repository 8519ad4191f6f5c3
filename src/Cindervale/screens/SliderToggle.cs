using Cindervale.Engine;
using Cindervale.Engine.Tweening;
using Cindervale.services;

namespace Cindervale.screens;

/// <summary>
/// The animated on/off switch of the settings and pause popups: a knob (<see cref="SliderToggleSlider"/>,
/// a child) slides to the right when on, and <see cref="fill"/> fades in with it. A tap on the knob
/// flips the switch; a drag leaves it where the knob was let go.
/// </summary>
public class SliderToggle : Toggle
{
    /// <summary>Seconds the knob takes to slide to either end.</summary>
    public const float SlideDuration = 0.2f;

    public SliderToggleSlider? slider;
    /// <summary>Drawn over the track; its alpha follows the knob (0 at the left end, 1 at the right).</summary>
    public Graphic? fill;
    /// <summary>
    /// Told first when the switch turns, before the click and the slide: the keeper of the setting
    /// (so a sound switch turned on already clicks, and one turned off does not).
    /// </summary>
    public Action<bool>? keep;

    bool listening;

    protected override void Awake()
    {
        Listen();
        if (slider != null) Attach(slider);
    }

    void Listen()
    {
        if (listening) return;
        listening = true;
        onValueChanged.AddListener(Changed);
    }

    void Changed(bool on)
    {
        keep?.Invoke(on);
        OnToggleChanged(on);
    }

    /// <summary>Sets the knob that belongs to this switch and starts listening (the builder calls it; safe to repeat).</summary>
    public void Attach(SliderToggleSlider knob)
    {
        Listen();
        slider = knob;
        knob.parentToggle = this;
        knob.onValueChanged.RemoveListener(ShowFill);
        knob.onValueChanged.AddListener(ShowFill);
        ShowFill(knob.value);
    }

    void ShowFill(float v)
    {
        if (fill != null) fill.color = fill.color.WithAlpha(v);
    }

    /// <summary>Plays the click and slides the knob from where it is to the end that <paramref name="on"/> names.</summary>
    public void OnToggleChanged(bool on)
    {
        SimpleSound.Play("button", false, 0.5f);
        if (slider == null) return;
        var s = slider;
        world.tweens.Kill(s);
        world.tweens.To(() => s.value, v => s.value = v, on ? 1f : 0f, SlideDuration).SetTarget(s);
    }

    /// <summary>Turns the switch to <paramref name="on"/>; when it already is, the knob is slid (and the click played) again.</summary>
    public void SetToggle(bool on)
    {
        if (isOn != on) isOn = on;
        else OnToggleChanged(on);
    }

    /// <summary>Shows a stored state at once: no sound, no slide, no listener told.</summary>
    public void ShowState(bool on)
    {
        SetIsOnWithoutNotify(on);
        if (slider == null) return;
        world.tweens.Kill(slider);
        slider.SetValueWithoutNotify(on ? 1f : 0f);
        ShowFill(slider.value);
    }

    // presses on the knob are the knob's to judge (tap or drag); only a press on the bare track flips here
    public override void OnPointerClick(PointerEventData e)
    {
        if (slider != null && e.pointerPress == slider.sceneObject) return;
        base.OnPointerClick(e);
    }
}

/// <summary>The knob of a <see cref="SliderToggle"/>: a press shorter than <see cref="TapSeconds"/> is a tap that flips the switch.</summary>
public class SliderToggleSlider : Slider
{
    public const float TapSeconds = 0.2f;

    /// <summary>Game time of the last press, seconds.</summary>
    public float lastDown = float.NegativeInfinity;
    public SliderToggle? parentToggle;

    // a switch that takes no presses keeps its knob where it is
    bool Held => parentToggle != null && !parentToggle.IsInteractable();

    public override void OnPointerDown(PointerEventData e)
    {
        if (Held) return;
        if (parentToggle != null) world.tweens.Kill(this);
        base.OnPointerDown(e);
        lastDown = Time.time;
    }

    public override void OnDrag(PointerEventData e)
    {
        if (!Held) base.OnDrag(e);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        if (parentToggle == null || Held) return;
        if (Time.time - lastDown < TapSeconds) parentToggle.SetToggle(!parentToggle.isOn);
        else parentToggle.SetToggle(value > 0.5f);
    }
}

/// <summary>Shows <see cref="spriteON"/> or <see cref="spriteOFF"/> on its toggle's target image as the toggle turns.</summary>
public sealed class ToggleSpriteSwap : Component
{
    public string? spriteON, spriteOFF;
    Toggle? toggle;

    protected override void Awake()
    {
        toggle = sceneObject.GetComponent<Toggle>();
        toggle?.onValueChanged.AddListener(Show);
    }

    protected override void Start()
    {
        if (toggle != null) Show(toggle.isOn);
    }

    void Show(bool on)
    {
        // a toggle drawn by something other than an image keeps its look
        if (toggle?.targetGraphic is Image image) image.picture = on ? spriteON : spriteOFF;
    }
}

/// <summary>Spins its object about its local axes, degrees per second of game time.</summary>
public sealed class ShineRotate : Component
{
    public float xSpeed, ySpeed, zSpeed;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        sceneObject.localEulerAngles += new System.Numerics.Vector3(xSpeed, ySpeed, zSpeed) * dt;
    }
}
