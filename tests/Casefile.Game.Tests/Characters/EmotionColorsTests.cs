/*
 * Checks how emotion names turn into colours: Init fills an instance's table from its colour
 * properties, and GetEmotionColor looks a name up in it without regard to case. Unknown names and
 * null give grey, while the static GetColor gives white for text it cannot parse.
 */
using Casefile.Game.Characters;
using Casefile.Platform.Graphics;

namespace Casefile.Game.Tests.Characters;

public class EmotionColorsTests
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    [Theory]
    [InlineData("neutral", "#808080")]
    [InlineData("wonder", "#FF8D00")]
    [InlineData("angry", "#FF0029")]
    [InlineData("sad", "#8043AB")]
    [InlineData("SMILE", "#00B6FA")]
    [InlineData("paid", "#FFFF20")]
    [InlineData("Flirty", "#E65BAC")]
    public void TheFilledTableGivesEachEmotionItsColourWhateverTheCase(string emotion, string hex)
    {
        var colors = new EmotionColors();
        colors.Init();
        // Bytes are compared, not floats: hex 80 is 128/255, about 0.502, which would not equal a
        // channel held as 0.5.
        Assert.Equal(Color.Hex(hex).ToBytes(), colors.GetEmotionColor(emotion).ToBytes());
    }

    [Fact]
    public void OtherNamesGiveTheNeutralGreyAndABadColourIsWhite()
    {
        var colors = new EmotionColors();
        colors.Init();
        Assert.Equal(Grey, colors.GetEmotionColor("bored"));
        Assert.Equal(Grey, colors.GetEmotionColor(null));
        Assert.Equal(Color.White, EmotionColors.GetColor("not a colour"));
        Assert.Equal(Color.White, EmotionColors.GetColor(null));
    }

    /// <summary>
    /// Smile is set before Init, which copies it into that instance's table only.
    /// </summary>
    [Fact]
    public void AnUnfilledTableKnowsNoEmotionAndRunsKeepTheirOwnTables()
    {
        var (empty, mine, theirs) = (new EmotionColors(), new EmotionColors { Smile = Color.Black }, new EmotionColors());
        mine.Init();
        theirs.Init();
        Assert.Equal(Grey, empty.GetEmotionColor("smile"));
        Assert.Equal(Color.Black, mine.GetEmotionColor("smile"));
        Assert.Equal(Color.Hex("#00B6FA"), theirs.GetEmotionColor("smile"));
    }
}
