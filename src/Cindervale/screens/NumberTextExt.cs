using System.Globalization;
using Cindervale.Engine;
using Cindervale.Engine.Tweening;

namespace Cindervale.screens;

/// <summary>Number labels that count to a new value instead of jumping to it.</summary>
public static class NumberTextExt
{
    /// <summary>
    /// Counts <paramref name="label"/> from the number it shows to <paramref name="goal"/> over
    /// <paramref name="duration"/> seconds, replacing any count still running on it. A label that
    /// shows no number counts from 0 (and says so in the log).
    /// </summary>
    public static Tweener<int> IncreaseNumberWithAnimation(Text label, int goal, float duration, Ease ease)
    {
        var id = label.sceneObject;
        Tweens.KillById(id);
        if (!TryTrimToNumber(label.text, out int start))
        {
            Log.Warning("Error : TrimToNumber");
            start = 0;
        }
        // the label is rewritten on the first step and then only when the count moves on
        int shown = 0;
        bool written = false;
        return Tweens.To(() => start, v =>
        {
            if (written && v == shown) return;
            written = true;
            shown = v;
            label.text = v.ToString(CultureInfo.InvariantCulture);
        }, goal, duration).SetEase(ease).SetId(id);
    }

    /// <summary>The digits of <paramref name="text"/> (every other character dropped) as an integer.</summary>
    public static bool TryTrimToNumber(string text, out int value)
    {
        Span<char> digits = stackalloc char[Math.Min(text.Length, 32)];
        int n = 0;
        foreach (char c in text)
            if (c >= '0' && c <= '9' && n < digits.Length) digits[n++] = c;
        return int.TryParse(digits[..n], NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }
}
