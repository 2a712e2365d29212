using Casefile.Bundles;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story.Commands;

namespace Casefile.App.Tests;

/// <summary>The buttons of the demo book's choices, where they rest on the reading screen.</summary>
public sealed class BookChoiceButtonTests : BookFlow
{
    [Theory]
    [InlineData("S6")]
    [InlineData("V152")]
    [InlineData("V250", "V209")]
    [InlineData("V253")]
    [InlineData("V254")]
    public void EveryButtonOfAChoiceTakesATapWhereItRestsAboveTheReadingScreensBottomBar(string vertex, string? lineBefore = null)
    {
        // The developer's go-to takes lines with fields only; a bare carousel line is reached from the line before it.
        AtRestOnTheReadingScreen(lineBefore ?? vertex);
        if (lineBefore is not null)
        {
            Tap();
            Assert.Equal(vertex, RestsAt().Vertex);
        }

        var buttons = Reading.CurCmdHelper switch
        {
            SayMenuCmd m => m.Buttons.AsEnumerable(),
            SayMenu3Cmd m => m.Buttons,
            SelectCharacterOptionCmd carousel => [carousel.option!.OptionButton!],
            SelectItemCmd outfit => [outfit.optionButton!.OptionButton!],
            ItemMenuCmd item => item.options.Select(o => o.OptionButton!),
            var other => throw new InvalidOperationException("No buttons on " + other?.GetType().Name),
        };
        var shown = buttons.Where(b => b.GameObject.ActiveInHierarchy).ToList();
        Assert.NotEmpty(shown);

        // The buttons slide in from below; once they stand still each takes the tap on its middle.
        var last = string.Empty;
        Assert.True(_loop.RunUntil(() => last == (last = string.Join(";", shown.Select(b => Rect(b).ToString()))) && shown.All(b => Rect(b).YMin > 0), 20), "the buttons did not settle");
        Assert.All(shown, TakesTheTapOnItsMiddle);
    }
}
