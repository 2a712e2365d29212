/*
 * Tests that Hebrew and Arabic texts leave the localization package in drawing order, Arabic with
 * joined letter forms, while other languages come out as written. Each row imports a one-term CSV
 * table, makes its language current and translates the term; the last test calls
 * RightToLeftText.Fix directly.
 */
using Casefile.Game.Core.Localization;

namespace Casefile.Game.Tests.Core;

public sealed class RightToLeftTextTests
{
    // Reading order in the table; the expected drawing order written as code points where letters take joined forms.
    [Theory]
    [InlineData("hebrew_number", "Hebrew", "\u05e9\u05dc\u05d5\u05dd 123", "123 \u05dd\u05d5\u05dc\u05e9")]
    [InlineData("hebrew_brackets", "Hebrew", "(\u05e9\u05dc\u05d5\u05dd)", "(\u05dd\u05d5\u05dc\u05e9)")]
    [InlineData("hebrew_lines", "Hebrew", "\u05d0\u05d1\n\u05d2\u05d3", "\u05d1\u05d0\n\u05d3\u05d2")]
    [InlineData("arabic_joined", "Arabic", "\u0628\u0627\u0628", "\ufe8f\ufe8e\ufe91")]
    [InlineData("arabic_lam_alef", "Arabic", "\u0633\u0644\u0627\u0645", "\ufee1\ufefc\ufeb3")]
    [InlineData("arabic_latin", "Arabic", "\u0623\u0646\u0627 Casefile 2.5", "Casefile 2.5 \ufe8e\ufee7\ufe83")]
    [InlineData("arabic_digits", "Arabic", "\u0661\u0662 \u0628", "\ufe8f \u0661\u0662")]
    [InlineData("english", "English", "Chapter 2 (the pier)", "Chapter 2 (the pier)")]
    [InlineData("russian", "Russian", "Глава 2", "Глава 2")]
    public void RightToLeftTextIsTranslatedInDrawingOrderAndOtherTextAsWritten(string term, string language, string written, string drawn)
    {
        // The cells are quoted, so the line break in "hebrew_lines" stays inside its cell. That
        // row also shows that each line is turned on its own and the lines keep their order.
        var package = new LocalizationPackage();
        package.Import(LocalizationPackage.MainSource, "Key,English,Russian,Arabic,Hebrew\n" + term + ",\"" + Cell(language == "English", written) + "\","
            + "\"" + Cell(language == "Russian", written) + "\",\"" + Cell(language == "Arabic", written) + "\",\"" + Cell(language == "Hebrew", written) + "\"\n", true);
        package.CurrentLanguage = language;

        Assert.Equal(drawn, package.Translate(term));
    }

    [Fact]
    public void TextWithoutRightToLeftLettersIsTheSameObject()
    {
        const string text = "The tide is turning, 12:30";
        // Spaces, digits and punctuation alone must not start a conversion: the very same string
        // object comes back.
        Assert.Same(text, RightToLeftText.Fix(text));
    }

    /// <summary>
    /// The other columns get "x", so reading the wrong language fails the comparison.
    /// </summary>
    private static string Cell(bool mine, string text) => mine ? text : "x";
}
