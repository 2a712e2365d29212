using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Dot = Casefile.Game.Core.TimeUtils.TimeCaptionTypes;

namespace Casefile.Game.Tests.Core;

public class TimeUtilsTests
{
    private const string S = "<size=100%>";

    [Theory]
    [InlineData(125.3f, Dot.Dot, 99, false, "02:06")]
    [InlineData(3725f, Dot.Dot, 99, false, "01:02:05")]
    [InlineData(90061f, Dot.Dot, 99, false, "01:01:01:01")]
    [InlineData(0f, Dot.Dot, 99, false, "00:00")]
    [InlineData(59.2f, Dot.Dot, 99, false, "01:00")]
    [InlineData(30.2f, Dot.Dot, 99, false, "00:31")]
    [InlineData(0f, Dot.Letter, 99, true, "")]
    [InlineData(0f, Dot.Letter, 99, false, "0" + S + "s" + S)]
    [InlineData(9000f, Dot.Letter, 2, true, "2<size=70%>h" + S + " 30<size=70%>m" + S)]
    [InlineData(90061f, Dot.Letter, 1, true, "1<size=70%>d" + S)]
    public void CaptionTable(float seconds, Dot type, int details, bool prune, string expected)
    {
        var size = expected.Contains("size=70%") ? 70 : 100;
        Assert.Equal(expected, TimeUtils.GetTimeCaption(seconds, type, details, prune, size, "en"));
    }

    [Theory]
    [InlineData(86400f, "01:00:00:00")]
    [InlineData(172799.5f, "02:00:00:00")]
    public void WholeDaysKeepTheirHoursField(float seconds, string expected)
        => Assert.Equal(expected, TimeUtils.GetTimeCaption(seconds, Dot.Dot, 99, false, 100, "en"));

    [Fact]
    public void WholeDaysWithLetterUnitsDoNotShiftTheUnits()
        => Assert.Equal("1" + S + "d" + S + " 0" + S + "h" + S + " 0" + S + "m" + S + " 0" + S + "s" + S,
            TimeUtils.GetTimeCaption(86400f, Dot.Letter, 99, false, 100, "en"));

    [Fact]
    public void RussianUnits()
        => Assert.Equal("2" + S + "ч" + S + " 30" + S + "м" + S, TimeUtils.GetTimeCaption(9000f, Dot.Letter, 2, true, 100, "ru"));

    [Theory]
    [InlineData("Russian", "ru", "2" + S + "ч" + S + " 30" + S + "м" + S)]
    [InlineData("German", "de", "2" + S + "h" + S + " 30" + S + "m" + S)]
    [InlineData("No Such Language", "en", "2" + S + "h" + S + " 30" + S + "m" + S)]
    public void TheCurrentLanguageCodeFollowsTheGamesLanguage(string language, string code, string caption)
    {
        var package = new LocalizationPackage { CurrentLanguage = language };
        Assert.Equal(code, package.CurrentLanguageCode ?? "en");
        Assert.Equal(caption, TimeUtils.GetTimeCaption(9000f, Dot.Letter, 2, true, 100, package.CurrentLanguageCode));
    }

    [Fact]
    public void UnknownTypeGivesEmptyText()
        => Assert.Equal(string.Empty, TimeUtils.GetTimeCaption(100f, (Dot)7, 99, false, 100, "en"));
}
