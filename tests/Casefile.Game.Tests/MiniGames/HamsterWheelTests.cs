using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.MiniGames;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The hamster wheel: presses toggle sets of lights, the help holds light 2 on from the eighth press, and the win moves the story once.</summary>
public sealed class HamsterWheelTests : IDisposable
{
    private const string Lines = "V2-V3\nCMD_MiniGame$HamsterWheel\nV3-V4\nCMD_Say$Narrator$lit$null\nV4\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private HamsterWheelMiniGame Game => _rig.Game<HamsterWheelMiniGame>();

    private bool[] Lit => Game._lights.Select(l => l.Active).ToArray();

    private string Term(string term) => LocalizationUtils.GetTranslation(_rig.H.World.Game.Localization, term, "English");

    /// <summary>A press of button <paramref name="num"/>, then the 2.5 s the buttons rest.</summary>
    private void Press(int num)
    {
        Assert.True(Game._buttons[num - 1]!.Interactable, "the buttons were still resting");
        Game.OnButtonClick(num);
        Assert.False(Game._buttons[0]!.Interactable);
        _rig.Seconds(HamsterWheelMiniGame.RunSeconds + 0.05f);
    }

    [Fact]
    public void NoSetLightsEveryLampTheHelpHoldsLightTwoFromTheEighthPressAfterTheTogglesAndTheWinMovesTheStoryOnce()
    {
        _rig.Play("hamster_room", Lines);
        Assert.Equal(Term(HamsterWheelMiniGame.TutorHeaderTerm), Game._header!.Text);
        Assert.Equal([false, false, false, false], Lit);

        // Button 1 lights 1, 3 and 4; buttons 2 and 3 switch light 2 with 3 or 4, so without help light 2 and
        // the others are never all on together.
        Game.OnButtonClick(1);
        Assert.Equal(Term(HamsterWheelMiniGame.HeaderTerm), Game._header.Text);
        _rig.Seconds(HamsterWheelMiniGame.SwitchSeconds - 0.1f);
        Assert.Equal([false, false, false, false], Lit);
        _rig.Seconds(0.15f);
        Assert.Equal([true, false, true, true], Lit);
        Assert.True(Game._pressed[0]!.ActiveSelf);
        Assert.False(Game._buttons[1]!.Interactable);
        _rig.Seconds(HamsterWheelMiniGame.PressedSeconds + 0.1f);
        Assert.False(Game._pressed[0]!.ActiveSelf);
        _rig.Seconds(HamsterWheelMiniGame.RunSeconds);
        foreach (var num in new[] { 2, 2, 3, 3, 2, 2 })
        {
            Press(num);
            Assert.True(!Game.AllOn, "every lamp was lit after " + Game.Presses + " presses, before the help");
        }

        Assert.Equal(7, Game.Presses);
        Assert.Equal([true, false, true, true], Lit);

        // The eighth press: its own toggles at 0.6 s already use the help's rule (light 2 only comes on), the
        // hint shows, and the help's own switch of light 2 comes at 1 s.
        Game.OnButtonClick(3);
        Assert.True(Game._forceLight!.ActiveSelf);
        _rig.Seconds(HamsterWheelMiniGame.SwitchSeconds + 0.05f);
        Assert.Equal([true, true, true, false], Lit);
        Assert.True(Game._forceLight.ActiveSelf);
        _rig.Seconds(HamsterWheelMiniGame.ForceSeconds - HamsterWheelMiniGame.SwitchSeconds);
        Assert.False(Game._forceLight.ActiveSelf);
        Assert.Equal([true, true, true, false], Lit);
        _rig.Seconds(HamsterWheelMiniGame.RunSeconds);

        // With the help on, a press whose set holds light 2 leaves it on; this one lights the last lamp.
        Game.OnButtonClick(3);
        _rig.Seconds(HamsterWheelMiniGame.SwitchSeconds + 0.05f);
        Assert.True(Game.AllOn);
        Assert.True(Game.IsEnded);
        Assert.True(Game._blur!.ActiveSelf && Game._messageContainer!.ActiveSelf);
        Assert.Equal(Term(HamsterWheelMiniGame.MessageTerm), Game._message!.Text);
        Assert.All(Game._buttons, b => Assert.False(b!.Interactable));
        // The end of the press's rest (2.5 s after it) would free the buttons; after the win they stay locked.
        _rig.Seconds(HamsterWheelMiniGame.EndSeconds - 0.1f);
        Assert.All(Game._buttons, b => Assert.False(b!.Interactable));
        Assert.Equal("V2", _rig.Vertex);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the win never moved the story");
        Assert.Equal("V3", _rig.Vertex);
        // The game moves the story itself: the host neither reports nor steps.
        Assert.Equal(0, _rig.Validations);
        Assert.True(_rig.Until(() => !Game.container!.ActiveSelf), "the wheels stayed over the location");
    }

    [Fact]
    public void WhenTheTogglesAndTheHelpBothSeeEveryLightOnTheStoryMovesOnceAndAButtonNamingNoLightIsLeftOut()
    {
        _rig.Play("quick_hamster_room", Lines);
        Assert.Equal([1], Game._options[1]);
        // Seven presses leave light 1 on; the eighth lights 2 by its toggles at 0.6 s and the help at 1 s sees it too.
        foreach (var num in new[] { 1, 2, 1, 2, 1, 2, 1 })
        {
            Press(num);
        }

        Assert.Equal([true, false], Lit);
        Game.OnButtonClick(3);
        _rig.Seconds(HamsterWheelMiniGame.SwitchSeconds + 0.05f);
        Assert.True(Game.IsEnded);
        _rig.Seconds(HamsterWheelMiniGame.ForceSeconds);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"));
        // A second move would carry the story past the line after the game, which waits for a tap.
        _rig.Seconds(HamsterWheelMiniGame.EndSeconds + 1f);
        Assert.Equal("V3", _rig.Vertex);
        Assert.True(Game.HasMoved);
    }

    [Fact]
    public void AGoToFromTheVertexWhoseGameIsOutStartsTheGameAgainWithoutMovingTheStory()
    {
        _rig.Play("hamster_room", Lines);
        Assert.True(_rig.Until(() => _rig.Vertex == "V2" && _rig.H.Helper.IsDeveloperStepAllowed), "the game did not come up");
        var first = Game;
        first.OnButtonClick(1);
        // The developer's go-to to the location line while the game is out and its host not done: the location
        // comes again with a new layer and its game, which the host runs once.
        _rig.H.Helper._on_goto_cmd("V1");
        Assert.True(
            _rig.Until(() => _rig.Vertex == "V2" && _rig.H.Helper.IsDeveloperStepAllowed && _rig.Rig.Cmd.LayerHelper?.MiniGame is HamsterWheelMiniGame { container.ActiveSelf: true } game && !ReferenceEquals(game, first)),
            "the game did not come back after the go-to");
        Assert.False(_rig.Host.IsDone);
        Assert.Equal(0, Game.Presses);
        // Neither the old run nor the new one sends the story on by itself.
        _rig.Seconds(HamsterWheelMiniGame.RunSeconds + HamsterWheelMiniGame.EndSeconds);
        Assert.Equal("V2", _rig.Vertex);
        Assert.False(first.HasMoved || Game.HasMoved);
        Assert.Empty(_rig.H.NetLog);
    }
}
