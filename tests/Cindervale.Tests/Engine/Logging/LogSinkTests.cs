/*
 * Tests the console and file log sinks: line format, choice of stream, appending, opening
 * failures, rotation and a full disk. Fixed clocks make the time at the head of each line
 * predictable, so whole lines can be compared. The constructor makes a uniquely named temp folder
 * and Dispose deletes it; xUnit builds a new instance for each case, so cases do not see each
 * other's files.
 */
using System.Text;
using Cindervale.Engine;

namespace Cindervale.Tests.Engine.Logging;

public sealed class LogSinkTests : IDisposable
{
    /// <summary>
    /// 11:05:09.007 UTC plus the two-hour offset gives the expected 13:05:09.007, so a sink that
    /// printed UTC would fail.
    /// </summary>
    static readonly FixedWallClock Clock = new(new DateTime(2024, 3, 9, 11, 5, 9, 7, DateTimeKind.Utc), TimeSpan.FromHours(2));

    readonly string _folder = Path.Combine(Path.GetTempPath(), "cindervale-log-" + Guid.NewGuid().ToString("N"));

    public LogSinkTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(LogLevel.Debug, false, "13:05:09.007 [DEBUG] hello")]
    [InlineData(LogLevel.Info, false, "13:05:09.007 [INFO] hello")]
    [InlineData(LogLevel.Warning, true, "13:05:09.007 [WARNING] hello")]
    [InlineData(LogLevel.Error, true, "13:05:09.007 [ERROR] hello")]
    public void ConsoleSendsWarningsAndErrorsToStandardError(LogLevel level, bool toError, string expectedLine)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var sink = new ConsoleLogSink(Clock, output, error);

        sink.Write(level, "hello");

        Assert.Equal(expectedLine + Environment.NewLine, (toError ? error : output).ToString());
        // The other stream must stay empty, which catches a sink that writes to both.
        Assert.Empty((toError ? output : error).ToString());
    }

    [Fact]
    public void FileSinkAppendsFormattedLinesVisibleBeforeDispose()
    {
        var path = Path.Combine(_folder, "game.log");
        File.WriteAllText(path, "earlier run\n");
        var clock = new FixedWallClock(new DateTime(2024, 3, 9, 23, 59, 59, 999, DateTimeKind.Utc));

        using var sink = new FileLogSink(path, clock);
        sink.Write(LogLevel.Info, "started");
        // One millisecond takes 23:59:59.999 past midnight to 00:00:00.000. The second line shows
        // it only if the sink asks the clock at each write.
        clock.Advance(TimeSpan.FromMilliseconds(1));
        sink.Write(LogLevel.Error, "level 3 failed to load: ünïcode");

        // Read while the sink is still open: each line must already be on disk.
        Assert.Equal(
            ["earlier run", "23:59:59.999 [INFO] started", "00:00:00.000 [ERROR] level 3 failed to load: ünïcode"],
            ReadShared(path));
    }

    [Fact]
    public void FileSinkCreatesMissingFolderAndIgnoresWritesAfterDispose()
    {
        var path = Path.Combine(_folder, "logs", "nested", "game.log");
        var sink = new FileLogSink(path, Clock);
        sink.Write(LogLevel.Info, "kept");
        sink.Dispose();

        sink.Write(LogLevel.Info, "dropped");

        Assert.Equal(["13:05:09.007 [INFO] kept"], ReadShared(path));
    }

    [Theory]
    [InlineData("is-a-folder")]
    [InlineData("plain-file/game.log")]
    public void FileSinkThatCannotOpenThrowsIOExceptionNamingThePath(string relative)
    {
        // Both obstacles are made for either row: one path is itself a folder, the other needs a
        // folder where a plain file stands. .NET reports opening a folder as
        // UnauthorizedAccessException, which is not an IOException, so the sink has to translate
        // it.
        Directory.CreateDirectory(Path.Combine(_folder, "is-a-folder"));
        File.WriteAllText(Path.Combine(_folder, "plain-file"), "");
        var path = Path.Combine(_folder, relative);

        var ex = Assert.ThrowsAny<IOException>(() => new FileLogSink(path, Clock));

        Assert.Contains(path, ex.Message);
    }

    /// <summary>
    /// The sink may still hold the file open for writing, so the reader must share write access; on
    /// Windows the open would otherwise be refused.
    /// </summary>
    static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var lines = new List<string>();
        while (reader.ReadLine() is { } line)
            lines.Add(line);
        return [.. lines];
    }

    /// <summary>
    /// The limit itself is allowed: 5 bytes against 5 stay put, while 10 move and replace the older
    /// ".1" copy.
    /// </summary>
    [Theory]
    [InlineData(10, 5, true)]
    [InlineData(5, 5, false)]
    [InlineData(0, 5, false)]
    public void A_log_over_its_limit_moves_aside_before_the_next_run(int bytes, long limit, bool moves)
    {
        Directory.CreateDirectory(_folder);
        var path = Path.Combine(_folder, "game.log");
        File.WriteAllText(path + ".1", "older");
        if (bytes > 0) File.WriteAllText(path, new string('x', bytes));

        Assert.Equal(moves, FileLogSink.RotateIfLarger(path, limit));
        Assert.Equal(moves ? new string('x', bytes) : "older", File.ReadAllText(path + ".1"));
        // In the zero-byte row game.log was never written, and it must still be absent afterwards,
        // so a missing file is not created by the check.
        Assert.Equal(!moves && bytes > 0, File.Exists(path));
    }

    [Fact]
    public void AFullDiskStopsTheFileSinkQuietlyAndClosingItDoesNotThrow()
    {
        // /dev/full answers every write with "no space left on device"
        if (!File.Exists("/dev/full")) return;
        var sink = new FileLogSink("/dev/full", Clock);
        // Neither write may throw, nor may Dispose. Failed is read only after closing, so the test
        // leaves open at which of these steps the sink notices the error.
        sink.Write(LogLevel.Info, "a line the disk has no room for");
        sink.Write(LogLevel.Error, "and another");
        sink.Dispose();
        Assert.True(sink.Failed);
    }
}
