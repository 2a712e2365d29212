/*
 * Checks the text side of the game: looking up terms in an imported language table, and the string
 * helpers that fill placeholders, wrap typed names, shorten numbers, format times and read deep
 * links. The localization tests build a new package from a small CSV table whose gaps are chosen
 * to separate an empty text from a missing one. The helpers are static and are tested by tables of
 * input and expected output.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;

namespace Casefile.Game.Tests.Core;

public sealed class TextTests
{
    /// <summary>
    /// The gaps matter: German has no language name, only_en has an empty Russian cell, and
    /// short_row stops after English, so it has no Russian cell at all.
    /// </summary>
    private const string Menu = "Key,English,Russian,German\n"
        + "ui/menu/panel_settings/language_name,English,Русский,\n"
        + "only_en,Hello,,\n"
        + "short_row,Short\n"
        + "ui/currency/diamonds,Crystals,Кристаллы,Kristalle\n";

    /// <summary>
    /// Passing null for the menu leaves the package without any import, which differs from a table
    /// that lacks a term.
    /// </summary>
    private static LocalizationPackage Package(string language, string? menu = Menu)
    {
        var package = new LocalizationPackage { CurrentLanguage = language };
        if (menu is not null)
        {
            package.Import(LocalizationPackage.MenuSource, menu, true);
        }

        return package;
    }

    [Theory]
    [InlineData("Russian", "ui/currency/diamonds", "Кристаллы")]
    [InlineData("Russian", "short_row", "Short")] // no Russian text at all: the fallback language answers
    [InlineData("Russian", "only_en", "only_en")] // an empty Russian text is not replaced: the term shows
    [InlineData("Russian", "missing/term", "missing/term")]
    [InlineData("English (Canada)", "only_en", "Hello")]
    [InlineData("Klingon", "ui/currency/diamonds", "Crystals")]
    public void TranslationFallsBackOnlyWhenTheLanguageHasNoText(string language, string term, string expected) =>
        Assert.Equal(expected, LocalizationUtils.GetTranslation(Package(language), term, "English"));

    [Fact]
    public void EnabledLanguagesNeedTheirOwnNameAndAnEmptyListWithoutTheMenuTable()
    {
        // German is left out because its language_name cell is empty, although the table has a
        // German column.
        Assert.Equal(new[] { "English", "Russian" }, LocalizationUtils.GetEnabledLanguages(Package("English")));
        Assert.Empty(LocalizationUtils.GetEnabledLanguages(Package("English", menu: null)));
        Assert.Empty(LocalizationUtils.GetEnabledLanguages(Package("English", menu: "Key,English\nother,x\n")));
    }

    [Fact]
    public void AvailabilityTestsTheCurrentLanguageWhenNoneIsGiven()
    {
        var package = Package("Russian");
        // An empty or null language stands for the current one, Russian here. Its empty cell for
        // only_en counts as unavailable, while naming English finds "Hello".
        Assert.True(LocalizationUtils.IsLanguageAvailableFor(package, "ui/currency/diamonds", ""));
        Assert.False(LocalizationUtils.IsLanguageAvailableFor(package, "only_en", null));
        Assert.True(LocalizationUtils.IsLanguageAvailableFor(package, "only_en", "English"));
        Assert.Equal("UNKNOWN", LocalizationUtils.GetCurrencyLocalization(package, Enums.BankItemType.Energy));
    }

    [Theory]
    [InlineData("{{AMOUNT}} of {{AMOUNT}}", "5 of 5")]
    [InlineData("{{CURRENCY}} {{MISSING}}", "{{AMOUNT}}! {{MISSING}}")]
    [InlineData(null, "")]
    public void PlaceholdersAreReplacedKeyAfterKey(string? source, string expected)
    {
        var content = new Dictionary<string, string?> { ["AMOUNT"] = "5", ["CURRENCY"] = "{{AMOUNT}}!" };
        // With AMOUNT removed, nothing can replace the {{AMOUNT}} that the value of CURRENCY
        // brings in, so the expected text does not depend on the order of the keys.
        if (source?.Contains("MISSING", StringComparison.Ordinal) == true)
        {
            content.Remove("AMOUNT");
        }

        Assert.Equal(expected, StringUtils.Replace(source, content));
        Assert.Equal("keep {{X}}", StringUtils.Replace("keep {{X}}", new Dictionary<string, string?>()));
    }

    /// <summary>
    /// The value of NAME is itself a placeholder for a known key and must come out untouched.
    /// Unknown names and an unclosed {{ stay as they are, and with three braces the outer pair is
    /// kept as plain text.
    /// </summary>
    [Theory]
    [InlineData("Hi {{NAME}} of {{AGENCY}}", "Hi {{AGENCY}} of Lamp & Co")]
    [InlineData("{{NAME}}{{NAME}} {{OTHER}} {{", "{{AGENCY}}{{AGENCY}} {{OTHER}} {{")]
    [InlineData("{{{NAME}}}", "{{{AGENCY}}}")]
    [InlineData(null, "")]
    public void OnePassReplacementNeverReadsASubstitutedValueForPlaceholders(string? source, string expected) =>
        Assert.Equal(expected, StringUtils.ReplaceOnce(source, new Dictionary<string, string?> { ["NAME"] = "{{AGENCY}}", ["AGENCY"] = "Lamp & Co" }));

    /// <summary>
    /// A closing noparse tag inside the name would end the wrapper early, so it is removed whatever
    /// its case. A name with nothing left gives an empty string without a wrapper.
    /// </summary>
    [Theory]
    [InlineData("Mara", "<noparse>Mara</noparse>")]
    [InlineData("<b>Mara</b>", "<noparse><b>Mara</b></noparse>")]
    [InlineData("x</noparse><size=200>", "<noparse>x<size=200></noparse>")]
    [InlineData("</NOPARSE>", "")]
    [InlineData(null, "")]
    public void TypedNamesAreWrappedSoTheirMarkupShowsAsTyped(string? name, string expected) =>
        Assert.Equal(expected, StringUtils.EscapeRichText(name));

    /// <summary>
    /// Division drops the rest: 1999 gives 1k, and 999999 stays 999k instead of becoming 1m.
    /// int.MaxValue, about 2.147 billion, gives 2b.
    /// </summary>
    [Theory]
    [InlineData(-5, "-5")]
    [InlineData(999, "999")]
    [InlineData(1000, "1k")]
    [InlineData(1999, "1k")]
    [InlineData(999999, "999k")]
    [InlineData(1000000, "1m")]
    [InlineData(2500000, "2m")]
    [InlineData(int.MaxValue, "2b")]
    public void NumbersAreShortenedByTruncation(int number, string text) =>
        Assert.Equal(text, StringUtils.NumberToFormattedString(number));

    /// <summary>
    /// 90061 s is 86400 + 3600 + 60 + 1, so one whole day; the flag adds one to make 2. Below a day
    /// the hours appear only when there are some, without a leading zero.
    /// </summary>
    [Theory]
    [InlineData(90061, false, "1 days")]
    [InlineData(90061, true, "2 days")]
    [InlineData(3661, false, "1:01:01")]
    [InlineData(61, false, "01:01")]
    [InlineData(0, false, "00:00")]
    public void TimesAreDaysOrClockText(int seconds, bool extraDay, string text) =>
        Assert.Equal(text, StringUtils.TimeToString(seconds, extraDay));

    /// <summary>
    /// "userid=7" ends in "id=7", so a plain search for the name would wrongly answer 7. A missing
    /// parameter or a text that is no link gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("casefile://open?userid=7&id=42", "id", "42")]
    [InlineData("casefile://open?id=42&x=1", "id", "42")]
    [InlineData("casefile://open?userid=7", "id", "")]
    [InlineData("casefile://open", "id", "")]
    [InlineData("not a link", "id", "")]
    public void DeepLinkParametersMatchWholeNames(string link, string param, string value) =>
        Assert.Equal(value, StringUtils.GetQueryParamFromDeepLink(link, param));

    [Theory]
    [InlineData("Crystal", "crystal", "Crystal")]
    [InlineData("crystal", "crystal", "Crystal")]
    [InlineData("", "", "")]
    public void FirstLettersChangeCase(string s, string lower, string upper)
    {
        Assert.Equal(lower, StringUtils.FirstCharToLower(s));
        Assert.Equal(upper, StringUtils.FirstCharToUpper(s));
        // These two checks do not use the row's values, so they repeat with the same result for
        // all three rows.
        Assert.Equal(4, StringUtils.GetDropOrder("energy"));
        Assert.Equal(0, StringUtils.GetDropOrder("crystal"));
    }
}
