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
    public static TweenHandle<Tweener<int>> IncreaseNumberWithAnimation(Text label, int goal, float duration, Ease ease)
    {
        var id = label.sceneObject;
        var tweens = id.world.tweens;
        tweens.KillById(id);
        if (!label.TryGetNumber(out int start) && !TryTrimToNumber(label.text, out start))
        {
            Log.Warning("Error : TrimToNumber");
            start = 0;
        }
        var counts = id.world.Service<Counts>();
        if (!counts.TryGetValue(label, out var count)) counts.Add(label, count = new Count(label));
        count.start = start;
        count.written = false;
        return tweens.ToPooled(count, Start, Show, goal, duration).SetEase(ease).SetId(id);
    }

    /// <summary>A label's count in progress; one per label, reused by every count on it.</summary>
    sealed class Count
    {
        public readonly Text label;
        public int start, shown;
        public bool written;
        public Count(Text label) => this.label = label;
    }

    // per world: a process-wide weak table grows and compacts on whichever thread adds to it,
    // so one world's first count could pay for every other world's labels
    sealed class Counts : Dictionary<Text, Count>;

    static readonly Func<object, int> Start = static o => ((Count)o).start;

    // the label is rewritten on the first step and then only when the count moves on
    static readonly Action<object, int> Show = static (o, v) =>
    {
        var c = (Count)o;
        if (c.written && v == c.shown) return;
        c.written = true;
        c.shown = v;
        c.label.SetNumber(v);
    };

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
