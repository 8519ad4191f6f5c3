using System.Runtime.CompilerServices;

namespace Cindervale.Engine;

/// <summary>The game's leveled log. Thread-safe; messages below <see cref="MinimumLevel"/> are dropped before reaching any sink.</summary>
public static class Log
{
    static readonly object _gate = new();
    // Copy-on-write so writers never take the lock and a sink list change never races an iteration.
    static ILogSink[] _sinks = [];
    static int _minimumLevel = (int)LogLevel.Info;

    public static LogLevel MinimumLevel
    {
        get => (LogLevel)Volatile.Read(ref _minimumLevel);
        set => Volatile.Write(ref _minimumLevel, (int)value);
    }

    public static bool IsEnabled(LogLevel level) => level >= MinimumLevel;

    /// <summary>A message at <paramref name="level"/> would reach a sink: callers can skip building one that would not.</summary>
    public static bool IsWritten(LogLevel level) => IsEnabled(level) && Volatile.Read(ref _sinks).Length > 0;

    /// <summary>Adds a sink; adding the same sink twice keeps one copy.</summary>
    public static void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            if (Array.IndexOf(_sinks, sink) >= 0)
                return;
            Volatile.Write(ref _sinks, [.. _sinks, sink]);
        }
    }

    public static bool RemoveSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (_gate)
        {
            var index = Array.IndexOf(_sinks, sink);
            if (index < 0)
                return false;
            var next = new ILogSink[_sinks.Length - 1];
            Array.Copy(_sinks, 0, next, 0, index);
            Array.Copy(_sinks, index + 1, next, index, next.Length - index);
            Volatile.Write(ref _sinks, next);
            return true;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    // An interpolated message is put together only when it will be written: a line below the
    // level, or with no sink, costs neither the text nor the values in its holes.
    public static void Debug(ref LogMessage<DebugLevel> message) => Write(LogLevel.Debug, ref message);
    public static void Info(ref LogMessage<InfoLevel> message) => Write(LogLevel.Info, ref message);
    public static void Warning(ref LogMessage<WarningLevel> message) => Write(LogLevel.Warning, ref message);
    public static void Error(ref LogMessage<ErrorLevel> message) => Write(LogLevel.Error, ref message);

    static void Write<TLevel>(LogLevel level, ref LogMessage<TLevel> message) where TLevel : ILogLevel
    {
        if (message.written) Write(level, message.ToStringAndClear());
    }

    public static void Write(LogLevel level, string message)
    {
        if (!IsEnabled(level))
            return;
        message ??= "";
        foreach (var sink in Volatile.Read(ref _sinks))
        {
            try
            {
                sink.Write(level, message);
            }
            catch (Exception)
            {
                // A broken sink must not take logging (or the caller) down with it, and there is
                // nowhere trustworthy left to report its failure, so it is dropped for this message.
            }
        }
    }
}

/// <summary>The level a <see cref="LogMessage{TLevel}"/> is written at.</summary>
public interface ILogLevel
{
    static abstract LogLevel Level { get; }
}

public readonly struct DebugLevel : ILogLevel { public static LogLevel Level => LogLevel.Debug; }
public readonly struct InfoLevel : ILogLevel { public static LogLevel Level => LogLevel.Info; }
public readonly struct WarningLevel : ILogLevel { public static LogLevel Level => LogLevel.Warning; }
public readonly struct ErrorLevel : ILogLevel { public static LogLevel Level => LogLevel.Error; }

/// <summary>An interpolated log line, formatted (as <c>$"..."</c> would, in the current culture) only when it will be written.</summary>
[InterpolatedStringHandler]
public ref struct LogMessage<TLevel> where TLevel : ILogLevel
{
    DefaultInterpolatedStringHandler text;
    internal readonly bool written;

    public LogMessage(int literalLength, int formattedCount, out bool isWritten)
    {
        written = isWritten = Log.IsWritten(TLevel.Level);
        text = isWritten ? new DefaultInterpolatedStringHandler(literalLength, formattedCount) : default;
    }

    public void AppendLiteral(string value) => text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => text.AppendFormatted(value);
    public void AppendFormatted(string? value) => text.AppendFormatted(value);
    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => text.AppendFormatted(value, alignment, format);

    internal string ToStringAndClear() => text.ToStringAndClear();
}
