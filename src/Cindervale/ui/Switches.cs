using System.Numerics;
using Cindervale.Engine;
using Cindervale.screens;

namespace Cindervale.ui;

/// <summary>The animated switch of the settings and pause popups, in the layout vocabulary.</summary>
public static class Switches
{
    /// <summary>
    /// A <see cref="SliderToggle"/>: a dim track, the lit fill over it, and the knob's slider inset by
    /// half a knob at each end so the knob stays on the track. Not wired to anything: the caller
    /// listens to its <c>onValueChanged</c>.
    /// </summary>
    public static SliderToggle SliderToggle(this UiBuilder b, string name, bool isOn, Vector2? size = null, Place at = default)
    {
        var s = size ?? new Vector2(140, 68);
        var st = b.style;
        var track = b.Image(name, s, st.button.face, ImageShape.RoundedRect, 1f, at, raycastTarget: true);
        track.outlineColor = st.button.outlineColor;
        track.outlineWidth = st.button.outlineWidth;
        var inner = b.Into(track.sceneObject);
        var fill = inner.Image("Fill", s, st.primary.face, ImageShape.RoundedRect, 1f);

        var knobArea = inner.Image("Slider", new Vector2(s.X - s.Y, s.Y), Color.clear, raycastTarget: true);
        float d = s.Y - 12;
        var handle = b.Into(knobArea.sceneObject).Image("Handle", new Vector2(d, d), Color.white, ImageShape.Circle, 1f);
        handle.outlineColor = st.frame;
        handle.outlineWidth = 3;
        // the knob reaches past the slider's ends; a press anywhere on it is the knob's
        handle.raycastTarget = true;

        var knob = knobArea.sceneObject.AddComponent<SliderToggleSlider>();
        knob.targetGraphic = knobArea;
        knob.handle = handle.sceneObject;
        var tg = track.sceneObject.AddComponent<SliderToggle>();
        tg.targetGraphic = track;
        tg.fill = fill;
        tg.Attach(knob);
        tg.ShowState(isOn);
        return tg;
    }
}
