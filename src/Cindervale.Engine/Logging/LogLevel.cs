/*
 * Severities in ascending order, which Log compares as numbers against its minimum level.
 */
namespace Cindervale.Engine;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}
