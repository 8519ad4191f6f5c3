/*
 * Builds one line of log text from a time, level and message, with the same digits and separators
 * in every culture.
 */
using System.Globalization;

namespace Cindervale.Engine;

/// <summary>The shared text form of a log line: "HH:mm:ss.fff [LEVEL] message".</summary>
public static class LogLine
{
    public static string Format(DateTime time, LogLevel level, string message) =>
        string.Concat(time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture), " [", LevelName(level), "] ", message);

    /// <summary>
    /// A value outside the enum gives its number, so (LogLevel)7 becomes "7" rather than throwing.
    /// </summary>
    public static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO",
        LogLevel.Warning => "WARNING",
        LogLevel.Error => "ERROR",
        _ => ((int)level).ToString(CultureInfo.InvariantCulture),
    };
}
