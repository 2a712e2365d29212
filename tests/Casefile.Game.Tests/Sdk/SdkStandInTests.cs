/*
 * Checks the settings file that makes chosen SDK calls fail and the log that records each call as
 * a JSON line. Each test works in a temporary folder of its own, and both subjects keep their
 * files in its sdk subfolder. The constructor subscribes to the log sink before any subject runs,
 * so warnings can be counted afterwards. WriteSettings has to come before Load, which reads the
 * file from that folder.
 */
using Casefile.Game.Sdk;
using Casefile.Platform.Core;

namespace Casefile.Game.Tests.Sdk;

public sealed class SdkStandInTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogSink _log = new();
    private readonly List<LogLine> _lines = new();

    public SdkStandInTests() => _log.Subscribe(_lines.Add);

    public void Dispose() => _folder.Dispose();

    private void WriteSettings(string json)
    {
        Directory.CreateDirectory(Path.Combine(_folder.Path, "sdk"));
        File.WriteAllText(Path.Combine(_folder.Path, "sdk", SdkStandInSettings.FileName), json);
    }

    [Fact]
    public void TheSettingsFileSwitchesTheFailurePaths()
    {
        WriteSettings("{\"mobileAnalyticsStatus\":\"UnavailableOther\",\"failingCalls\":[\"social.Init\"],\"installReferrer\":\"{}\"}");

        var settings = SdkStandInSettings.Load(_folder.Path, _log);

        Assert.Equal("UnavailableOther", settings.MobileAnalyticsStatus);
        Assert.Equal("{}", settings.InstallReferrer);
        Assert.Throws<SdkStandInException>(() => settings.ThrowIfFailing("social", "Init"));
        // A failing call is named by service and method joined with a dot, so social.Init leaves
        // ActivateApp of the same service working. A throw here would fail the test.
        settings.ThrowIfFailing("social", "ActivateApp");
    }

    /// <summary>
    /// The first text cannot be parsed at all. The second parses but sets the list to null, and
    /// must still give an empty list rather than a null one.
    /// </summary>
    [Theory]
    [InlineData("{broken")]
    [InlineData("{\"failingCalls\":null}")]
    public void ADamagedOrPartialSettingsFileGivesTheDefaults(string json)
    {
        WriteSettings(json);

        var settings = SdkStandInSettings.Load(_folder.Path, _log);

        Assert.Equal(LocalMobileAnalytics.Available, settings.MobileAnalyticsStatus);
        Assert.Empty(settings.FailingCalls);
    }

    [Fact]
    public void EachCallIsOneJsonLineWithTimeCallAndArguments()
    {
        var clock = new ManualWallClock(DateTimeOffset.Parse("2026-05-01T08:30:00Z").ToUnixTimeMilliseconds());
        var log = new SdkCallLog(SdkCallLog.PathFor(_folder.Path, "product_analytics"), clock, _log);

        log.Append("LogEvent", new { eventType = "SPLASH_SCREEN", properties = (object?)null });
        log.Append("StartSdk");

        var lines = File.ReadAllLines(Path.Combine(_folder.Path, "sdk", "product_analytics.jsonl"));
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"time\":\"2026-05-01T08:30:00.000Z\",\"call\":\"LogEvent\",\"args\":{\"eventType\":\"SPLASH_SCREEN\",\"properties\":null}}", lines[0]);
        Assert.Equal("{\"time\":\"2026-05-01T08:30:00.000Z\",\"call\":\"StartSdk\",\"args\":{}}", lines[1]);
    }

    [Fact]
    public void AnUnwritableLogIsReportedOnceAndNeverFailsTheCaller()
    {
        // With a plain file holding the name sdk, the folder cannot be created, so both appends
        // below have nowhere to write.
        File.WriteAllText(Path.Combine(_folder.Path, "sdk"), "a file where the folder should be");
        var log = new SdkCallLog(SdkCallLog.PathFor(_folder.Path, "push"), new ManualWallClock(), _log);

        log.Append("Initialize");
        log.Append("Initialize");

        Assert.Single(_lines, l => l.Level == LogLevel.Warning);
    }
}
