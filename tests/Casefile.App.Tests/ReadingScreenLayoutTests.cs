using Casefile.Game.Story.Commands;

namespace Casefile.App.Tests;

/// <summary>
/// The reading screen at commands whose texts the side buttons once covered: the screen message's band and
/// the dockhand's line under the moneybox, the season pass's button hidden under the settings button (the
/// tour's window walks look at the hub, which hides the bottom bar this flow expects); the timed menu whose
/// speaker has no name (it once showed an empty plate) and the three leads whose countdown bar lay on a card.
/// </summary>
public sealed class ReadingScreenLayoutTests : BookFlow
{
    [Theory]
    [InlineData("V102", "ScreenMessageCmd")]
    [InlineData("V153", "SayMenuMiddleCmd")]
    [InlineData("V155", "SayMenuCmd")]
    [InlineData("V151", "SayMenu2Cmd")]
    [InlineData("V257", "MultipleItemMenuCmd")]
    public void No_text_or_answer_of_the_command_lies_under_another_control_or_past_its_box(string vertex, string command)
    {
        AtRestOnTheReadingScreen(vertex);
        Assert.Equal((vertex, command), RestsAt());

        // The lines type themselves and the buttons slide in; the screen is looked at once they are still.
        _loop.RunUntil(() => false, 2.5);
        if (Reading.CurCmdHelper is SayMenuCmd menu)
        {
            Assert.True(menu.IsSeasonPassButtonShown, "the season pass's button should show beside a paid answer");
        }

        var offenders = ScreenLayoutCheck.Offenders(Game.Canvases, Game.Scene);
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }
}
