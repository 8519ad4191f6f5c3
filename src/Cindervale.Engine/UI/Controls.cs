namespace Cindervale.Engine;

/// <summary>An on/off switch: a click flips <see cref="isOn"/>; <see cref="graphic"/> (the knob or check) shows the state.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    public Graphic? graphic;
    public readonly ListenerList<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            Show();
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (a screen showing a stored setting).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        Show();
    }

    void Show()
    {
        if (graphic != null) graphic.sceneObject.SetActive(_isOn);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        isOn = !isOn;
    }
}

/// <summary>
/// A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>: a press or drag on its
/// track sets the value from the pointer's x; <see cref="fill"/> and <see cref="handle"/> show it.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    public float minValue, maxValue = 1f;
    /// <summary>Values are rounded to whole numbers (a count of links, a face).</summary>
    public bool wholeNumbers;
    float _value;
    public Image? fill;
    public SceneObject? handle;
    public readonly ListenerList<float> onValueChanged = new();

    public float value
    {
        get => _value;
        set
        {
            float v = Clamp(value);
            if (v == _value) return;
            _value = v;
            Show();
            onValueChanged.Invoke(v);
        }
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    public void SetValueWithoutNotify(float v)
    {
        _value = Clamp(v);
        Show();
    }

    float Clamp(float v)
    {
        v = Math.Clamp(v, minValue, Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : v;
    }

    void Show()
    {
        var rt = sceneObject.GetComponent<RectTransform>();
        if (fill != null) fill.fillAmount = normalizedValue;
        if (handle != null && rt != null)
        {
            var r = rt.rect;
            var p = handle.localPosition;
            handle.localPosition = p with { X = r.xMin + r.width * normalizedValue };
        }
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e);
    }

    void SetFromPointer(PointerEventData e)
    {
        var rt = sceneObject.GetComponent<RectTransform>();
        if (rt == null) return;
        var local = sceneObject.InverseTransformPoint(world.camera.ScreenToWorldPoint(e.position));
        var r = rt.rect;
        float t = r.width > 0 ? Mathf.Clamp01((local.X - r.xMin) / r.width) : 0f;
        value = minValue + t * (maxValue - minValue);
    }
}

/// <summary>
/// A drop-down list: a header that shows the chosen option and, when pressed, the list of options
/// below it (as items of the same column, so what follows moves down); choosing one closes it.
/// </summary>
public sealed class Dropdown : Component
{
    public readonly List<string> options = new();
    public Text? captionText;
    /// <summary>The column of option buttons, shown while the list is open.</summary>
    public SceneObject? list;
    /// <summary>The option buttons, one per option, in order.</summary>
    public readonly List<Button> optionButtons = new();
    public readonly ListenerList<int> onValueChanged = new();
    int _value;
    public bool interactable = true;

    public int value
    {
        get => _value;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == _value) { Show(); return; }
            _value = v;
            Show();
            onValueChanged.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int v)
    {
        _value = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        Show();
    }

    public bool isOpen => list != null && list.activeSelf;

    public void Toggle()
    {
        if (list == null || !interactable) return;
        list.SetActive(!list.activeSelf);
    }

    public void Choose(int index)
    {
        list?.SetActive(false);
        value = index;
    }

    void Show()
    {
        if (captionText != null) captionText.text = (options.Count > 0 ? options[_value] : "") + "  v";
    }
}
