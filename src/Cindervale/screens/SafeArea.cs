using System.Numerics;
using Cindervale.Engine;

namespace Cindervale.screens;

/// <summary>
/// Keeps screen elements clear of a notch: once, when created, every element of <see cref="UIs"/>
/// moves down and every element of <see cref="Expands"/> grows by 0.7 of the inset at the top
/// of the screen. A desktop window has no notch, so there the inset is 0 and nothing moves.
/// </summary>
public sealed class SafeArea : Component
{
    public const float Share = 0.7f;

    public readonly List<RectTransform> UIs = new();
    public readonly List<RectTransform> Expands = new();

    /// <summary>The screen as the host reports it, pixels; a world told nothing has no notch.</summary>
    public sealed class Display
    {
        public float height;
        /// <summary>Top of the area free of notches, pixels from the bottom; at or above <see cref="height"/> there is none.</summary>
        public float safeAreaTop = float.PositiveInfinity;
    }

    public static Display display => World.Current.Service<Display>();

    /// <summary>Screen height minus the top of the safe area, pixels; never below 0.</summary>
    public static float inset
    {
        get
        {
            var d = display;
            return Math.Max(0f, d.height - d.safeAreaTop);
        }
    }

    protected override void Start()
    {
        float shift = Share * inset;
        if (shift <= 0) return;
        foreach (var ui in UIs)
            ui.sceneObject.localPosition -= new Vector3(0, shift, 0);
        foreach (var e in Expands)
            e.sizeDelta += new Vector2(0, shift);
    }
}
