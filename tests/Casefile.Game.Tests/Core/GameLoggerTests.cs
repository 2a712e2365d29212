using Casefile.Game.Core;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Core;

public class GameLoggerTests
{
    [Fact]
    public void OnlyTheNetworkOperationsWriteAndTheyMarkTheirLines()
    {
        var sink = new LogSink();
        var lines = new List<LogLine>();
        sink.Subscribe(lines.Add);
        using (GameLogger.Scope(sink))
        {
            GameLogger.Log("a");
            GameLogger.LogWarning("b");
            GameLogger.LogError("c");
            Assert.Empty(lines);

            GameLogger.NetLogMessage("request failed");
            GameLogger.NetLogException(new InvalidOperationException("boom"));
        }

        GameLogger.NetLogMessage("after the scope");
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
        Assert.Equal("~>request failed", lines[0].Message);
        Assert.StartsWith("~>System.InvalidOperationException: boom", lines[1].Message);
    }
}
