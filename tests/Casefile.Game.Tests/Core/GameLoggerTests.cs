/*
 * Checks that the static log calls write nothing to a sink, while the instance network calls write
 * error lines with a "~>" prefix to the sink their own logger was given.
 */
using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Core;

public class GameLoggerTests
{
    [Fact]
    public void OnlyTheNetworkOperationsWriteAndTheyMarkTheirLinesInTheirOwnRunsLog()
    {
        var (sink, other) = (new LogSink(), new LogSink());
        var (lines, otherLines) = (new List<LogLine>(), new List<LogLine>());
        sink.Subscribe(lines.Add);
        other.Subscribe(otherLines.Add);
        var logger = new GameLogger(sink);
        // Built after the first logger, so a sink kept in shared static state would send the lines
        // here and leave otherLines non-empty.
        _ = new GameLogger(other);

        GameLogger.Log("a");
        GameLogger.LogWarning("b");
        GameLogger.LogError("c");
        Assert.Empty(lines);

        logger.NetLogMessage("request failed");
        logger.NetLogException(new InvalidOperationException("boom"));

        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("~>request failed", lines[0].Message);
        Assert.StartsWith("~>System.InvalidOperationException: boom", lines[1].Message);
        Assert.Empty(otherLines);
    }
}
