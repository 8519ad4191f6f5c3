using System.Globalization;
using System.Text;

namespace Quorvane;

/// <summary>How an event's values travel: each as its own text, whatever the machine's culture.</summary>
public static class EventText
{
    /// <summary>
    /// Integers in decimal, floats in their shortest form ("12.5"), booleans "True" and "False",
    /// text as it is; an absent value is empty text.
    /// </summary>
    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>The debug form: <paramref name="prefix"/>, the name, then " v1:..." for each value.</summary>
    public static string DebugLine(string prefix, string name, object?[]? values)
    {
        var b = new StringBuilder(prefix.Length + name.Length + 16 * (values?.Length ?? 0));
        b.Append(prefix).Append(name);
        if (values != null)
            for (int i = 0; i < values.Length; i++)
                b.Append(" v").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(':').Append(Of(values[i]));
        return b.ToString();
    }

    /// <summary>The debug form of values already written as texts.</summary>
    public static string DebugLine(string prefix, string name, Cindervale.Packages.Analytics.EventParameters values)
    {
        var b = new StringBuilder(prefix.Length + name.Length + 16 * values.Count);
        b.Append(prefix).Append(name);
        for (int i = 0; i < values.Count; i++)
            b.Append(" v").Append((i + 1).ToString(CultureInfo.InvariantCulture)).Append(':').Append(values[i]);
        return b.ToString();
    }
}
