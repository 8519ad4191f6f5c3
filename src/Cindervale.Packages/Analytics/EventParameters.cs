using System.Globalization;
using System.Runtime.CompilerServices;

namespace Cindervale.Packages.Analytics;

/// <summary>
/// The values of one event as texts, written into one reusable buffer: integers in decimal, floats
/// in their shortest form ("12.5"), booleans "True" and "False", text as it is, an absent value
/// empty; all invariant. Filling and reading it allocates nothing once the buffer has grown to the
/// longest event, so numbers and booleans reach the analytics package without a string each.
/// </summary>
public sealed class EventParameters
{
    char[] chars = new char[256];
    int[] starts = new int[8];
    int[] lengths = new int[8];
    int length;

    public int Count { get; private set; }

    public void Clear()
    {
        Count = 0;
        length = 0;
    }

    /// <summary>The name of the value at <paramref name="index"/> (from 0): "v1", "v2", ...</summary>
    public static string NameOf(int index) =>
        index < Names.Length ? Names[index] : "v" + (index + 1).ToString(CultureInfo.InvariantCulture);

    static readonly string[] Names = MakeNames(16);

    static string[] MakeNames(int n)
    {
        var names = new string[n];
        for (int i = 0; i < n; i++) names[i] = "v" + (i + 1).ToString(CultureInfo.InvariantCulture);
        return names;
    }

    public ReadOnlySpan<char> this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return chars.AsSpan(starts[index], lengths[index]);
        }
    }

    public void Add(string? value) => Add(value.AsSpan());

    public void Add(ReadOnlySpan<char> value)
    {
        Ensure(value.Length);
        value.CopyTo(chars.AsSpan(length));
        Close(value.Length);
    }

    public void Add(bool value) => Add(value ? "True" : "False");

    public void Add(int value) => AddFormatted(value);
    public void Add(long value) => AddFormatted(value);
    public void Add(float value) => AddFormatted(value);
    public void Add(double value) => AddFormatted(value);

    /// <summary>Any value: the typed forms above without boxing, anything else by its invariant text.</summary>
    public void Add<T>(T value)
    {
        // reinterpreted, not unboxed: no box even where the code is not optimised
        if (typeof(T) == typeof(int)) Add(Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(float)) Add(Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) Add(Unsafe.As<T, bool>(ref value));
        else if (typeof(T) == typeof(long)) Add(Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(double)) Add(Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(string)) Add(Unsafe.As<T, string?>(ref value));
        else AddObject(value);
    }

    public void AddObject(object? value)
    {
        switch (value)
        {
            case null: Add(ReadOnlySpan<char>.Empty); break;
            case string s: Add(s); break;
            case bool b: Add(b); break;
            case int i: Add(i); break;
            case float f: Add(f); break;
            case long l: Add(l); break;
            case double d: Add(d); break;
            case IFormattable f: Add(f.ToString(null, CultureInfo.InvariantCulture)); break;
            default: Add(value.ToString()); break;
        }
    }

    void AddFormatted<T>(T value) where T : ISpanFormattable
    {
        int written;
        while (!value.TryFormat(chars.AsSpan(length), out written, default, CultureInfo.InvariantCulture))
            Array.Resize(ref chars, chars.Length * 2);
        Ensure(written);
        Close(written);
    }

    void Ensure(int more)
    {
        while (length + more > chars.Length) Array.Resize(ref chars, chars.Length * 2);
        if (Count == starts.Length)
        {
            Array.Resize(ref starts, starts.Length * 2);
            Array.Resize(ref lengths, lengths.Length * 2);
        }
    }

    void Close(int written)
    {
        starts[Count] = length;
        lengths[Count] = written;
        length += written;
        Count++;
    }

    /// <summary>The values as name and text pairs (allocates: for packages that take strings).</summary>
    public KeyValuePair<string, string>[] ToPairs()
    {
        var pairs = new KeyValuePair<string, string>[Count];
        for (int i = 0; i < Count; i++) pairs[i] = new(NameOf(i), this[i].ToString());
        return pairs;
    }
}
