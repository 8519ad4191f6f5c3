namespace Quorvane.Native;

/// <summary>A POSIX locale name split into its parts: language[_TERRITORY][.codeset][@modifier].</summary>
public readonly record struct DesktopLocale(string Language, string Country)
{
    /// <summary>The variables that name the locale of messages, strongest first; an empty one is as if unset.</summary>
    public static readonly string[] Variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>The locale the environment sets, or null when it names none with a country ("C", "POSIX", unset, malformed).</summary>
    public static DesktopLocale? FromEnvironment(Func<string, string?> getEnvironmentVariable)
    {
        foreach (var name in Variables)
        {
            var value = getEnvironmentVariable(name);
            if (string.IsNullOrEmpty(value)) continue;
            // the first variable that is set decides, even when it carries no country
            return Parse(value);
        }
        return null;
    }

    /// <summary>The locale a name gives, or null when it has no two-letter country.</summary>
    public static DesktopLocale? Parse(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        int cut = name.IndexOfAny(new[] { '.', '@' });
        var core = cut >= 0 ? name[..cut] : name;
        int sep = core.IndexOfAny(new[] { '_', '-' });
        if (sep <= 0) return null;
        var language = core[..sep];
        var country = core[(sep + 1)..];
        if (!IsLetters(language, 2, 3) || !IsLetters(country, 2, 2)) return null;
        return new DesktopLocale(language.ToLowerInvariant(), country.ToUpperInvariant());
    }

    static bool IsLetters(string s, int min, int max)
    {
        if (s.Length < min || s.Length > max) return false;
        foreach (char c in s)
            if (!char.IsAsciiLetter(c)) return false;
        return true;
    }
}
