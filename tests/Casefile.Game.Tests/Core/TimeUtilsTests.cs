/*
 * Checks how TimeUtils turns seconds into a caption, either as clock fields or as numbers with
 * unit letters in rich text size tags. Seconds are rounded up before they are split into fields,
 * which the fractional rows show. The second test takes the language code from a localization
 * package, so it covers the path from language name to unit letters.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Dot = Casefile.Game.Core.TimeUtils.TimeCaptionTypes;

namespace Casefile.Game.Tests.Core;

public class TimeUtilsTests
{
    /// <summary>
    /// Serves twice in the expected texts: as the tag before a unit letter when unitSize is 100,
    /// and as the reset to full size after the letter.
    /// </summary>
    private const string S = "<size=100%>";

    /// <summary>
    /// 125.3 s rounds up to 126, hence 02:06, and 172799.5 s to 172800, exactly two days. In letter
    /// form 9000 s is 2 h 30 m; pruning drops zero units, so 0 s becomes an empty text, while
    /// without it 86400 s lists all four units.
    /// </summary>
    [Theory]
    [InlineData(125.3f, Dot.Dot, 99, false, 100, "en", "02:06")]
    [InlineData(3725f, Dot.Dot, 99, false, 100, "en", "01:02:05")]
    [InlineData(90061f, Dot.Dot, 99, false, 100, "en", "01:01:01:01")]
    [InlineData(0f, Dot.Dot, 99, false, 100, "en", "00:00")]
    [InlineData(59.2f, Dot.Dot, 99, false, 100, "en", "01:00")]
    [InlineData(30.2f, Dot.Dot, 99, false, 100, "en", "00:31")]
    [InlineData(86400f, Dot.Dot, 99, false, 100, "en", "01:00:00:00")] // whole days keep their hours field
    [InlineData(172799.5f, Dot.Dot, 99, false, 100, "en", "02:00:00:00")]
    [InlineData(0f, Dot.Letter, 99, true, 100, "en", "")]
    [InlineData(0f, Dot.Letter, 99, false, 100, "en", "0" + S + "s" + S)]
    [InlineData(9000f, Dot.Letter, 2, true, 70, "en", "2<size=70%>h" + S + " 30<size=70%>m" + S)]
    [InlineData(90061f, Dot.Letter, 1, true, 70, "en", "1<size=70%>d" + S)]
    [InlineData(86400f, Dot.Letter, 99, false, 100, "en", "1" + S + "d" + S + " 0" + S + "h" + S + " 0" + S + "m" + S + " 0" + S + "s" + S)]
    [InlineData(100f, (Dot)7, 99, false, 100, "en", "")] // an unknown type
    public void CaptionTable(float seconds, Dot type, int details, bool prune, int unitSize, string language, string expected)
        => Assert.Equal(expected, TimeUtils.GetTimeCaption(seconds, type, details, prune, unitSize, language));

    [Theory]
    [InlineData("Russian", "ru", "2" + S + "ч" + S + " 30" + S + "м" + S)]
    [InlineData("German", "de", "2" + S + "h" + S + " 30" + S + "m" + S)]
    [InlineData("No Such Language", "en", "2" + S + "h" + S + " 30" + S + "m" + S)]
    public void TheCurrentLanguageCodeFollowsTheGamesLanguage(string language, string code, string caption)
    {
        var package = new LocalizationPackage { CurrentLanguage = language };
        // The null fallback lets a language without a code pass as "en"; the caption below gets
        // the unchanged code and must still use English letters.
        Assert.Equal(code, package.CurrentLanguageCode ?? "en");
        Assert.Equal(caption, TimeUtils.GetTimeCaption(9000f, Dot.Letter, 2, true, 100, package.CurrentLanguageCode));
    }
}
