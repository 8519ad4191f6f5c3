namespace Cindervale.Engine;

/// <summary>A destination for log messages. <see cref="Log"/> may call Write from several threads at once.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}
