using System.CommandLine;
using System.CommandLine.Invocation;
using System.Globalization;

namespace Cindervale.Sim;

/// <summary>
/// The rules for values on the command line, one per kind of value, with the message a wrong value
/// gets; every verb's options are made from them, and a recording is checked by the same rules as
/// the options it stands for. Also the one way a command line is run: help, usage errors (exit 2),
/// completion ("[suggest]") and the verbs' actions.
/// </summary>
public static class CliRules
{
    /// <summary>The command's name in help and messages.</summary>
    public const string Program = "cindervale";

    /// <summary>A root command named <see cref="Program"/>.</summary>
    public static RootCommand Root(string description) => new(description) { HelpName = Program };

    /// <summary>Exit code of a usage error, for every verb.</summary>
    public const int UsageError = 2;

    /// <summary>Reads <paramref name="text"/>; returns what is wrong with it, null when <paramref name="value"/> is good.</summary>
    public delegate string? Check<T>(string text, out T value);

    public const int MinLevel = 1, MaxLevel = 20, DefaultLevel = 5;
    public const double MaxGameMinutes = 24 * 60, DefaultGameMinutes = 60;

    /// <summary>An option read by <paramref name="check"/>; when it is not given the verb uses its own default.</summary>
    /// <param name="completions">The words the shell completes the value to; none for a free value.</param>
    public static Option<T> Option<T>(string name, string valueName, string description, Check<T> check, params string[] completions)
    {
        var option = new Option<T>(name) { Description = description, HelpName = valueName };
        // an enum would offer its own member names otherwise
        option.CompletionSources.Clear();
        if (completions.Length > 0) option.CompletionSources.Add(completions);
        option.CustomParser = r =>
        {
            var problem = check(r.Tokens.Count > 0 ? r.Tokens[^1].Value : "", out var value);
            if (problem != null) r.AddError(problem);
            return value;
        };
        return option;
    }

    /// <summary>Whether the option was given on the command line (not left to its default).</summary>
    public static bool Given(this ParseResult result, Option option) => result.GetResult(option) is { Implicit: false };

    /// <summary>
    /// The value of an option in a validator, which also runs when the option's own rule refused its
    /// value; false then (that error is already reported).
    /// </summary>
    public static bool TryValue<T>(this System.CommandLine.Parsing.CommandResult r, Option<T> option, out T value)
    {
        value = default!;
        if (r.GetResult(option) is not { Implicit: false } given) return false;
        try
        {
            value = given.GetValueOrDefault<T>()!;
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>The option's value when given, else <paramref name="otherwise"/>.</summary>
    public static T ValueOr<T>(this ParseResult result, Option<T> option, T otherwise) =>
        result.Given(option) ? result.GetValue(option)! : otherwise;

    public static Check<int> Whole(string name, int min, int max) => (string text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max
            ? null
            : WholeProblem(name, min, max, text);

    static string WholeProblem(string name, int min, int max, string text) => max == int.MaxValue && min > int.MinValue
        ? $"{name} needs a whole number of at least {min}, not '{text}'"
        : $"{name} needs a whole number from {min} to {max}, not '{text}'";

    /// <summary>A value already read (from a recording) against the same range as its option.</summary>
    public static string? WholeInRange(string name, int value, int min, int max) =>
        value >= min && value <= max ? null : WholeProblem(name, min, max, value.ToString(CultureInfo.InvariantCulture));

    public static readonly Check<int> Level = Whole("--level", MinLevel, MaxLevel);

    public static readonly Check<int> Seed = Whole("--seed", int.MinValue, int.MaxValue);

    public static readonly Check<double> GameMinutes = (string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && value <= MaxGameMinutes
            ? null
            : $"--max-minutes needs a number of minutes above 0 and at most {MaxGameMinutes}, not '{text}'";

    /// <summary>Frames of game time in <paramref name="minutes"/> at 60 frames a second (the cap of --max-minutes).</summary>
    public static int FramesFor(double minutes) => (int)Math.Min(int.MaxValue, Math.Ceiling(minutes * 60 * 60));

    /// <summary>A text that may not be empty (a folder or a file name).</summary>
    public static Check<string> NonEmpty(string name, string what) => (string text, out string value) =>
    {
        value = text;
        return text.Length > 0 ? null : $"{name} needs {what}";
    };

    /// <summary>One of a few words.</summary>
    public static Check<T> OneOf<T>(string name, IReadOnlyList<(string word, T value)> words, bool ignoreCase = false) => (string text, out T value) =>
    {
        foreach (var (word, v) in words)
            if (string.Equals(word, text, ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal)) { value = v; return null; }
        value = default!;
        var list = words.Select(w => w.word).ToArray();
        return $"{name} needs {string.Join(", ", list[..^1])} or {list[^1]}, not '{text}'";
    };

    /// <summary>
    /// Parses and runs <paramref name="args"/> against <paramref name="root"/>: a usage error prints
    /// each problem and a hint and returns <see cref="UsageError"/>; otherwise the verb's action (or
    /// help, or the completions asked for) runs and its exit code is returned.
    /// </summary>
    public static int Run(RootCommand root, IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        var result = Parse(root, args);
        if (result.Action is ParseErrorAction)
        {
            var command = result.CommandResult.Command;
            string verb = command == root ? Program : $"{Program} {command.Name}";
            foreach (var message in result.Errors.Select(e => e.Message).Distinct())
                errors.WriteLine($"{verb}: {message}");
            errors.WriteLine($"Try '{verb} --help'.");
            return UsageError;
        }
        return result.Invoke(new InvocationConfiguration { Output = output, Error = errors, EnableDefaultExceptionHandler = false });
    }

    /// <summary>Parses without running; response files are off, so an argument starting with '@' stays itself.</summary>
    public static ParseResult Parse(RootCommand root, IReadOnlyList<string> args) =>
        root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
}
