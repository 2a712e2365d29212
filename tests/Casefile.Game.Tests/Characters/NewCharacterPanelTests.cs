/*
 * Checks the new-character panel's animation and hiding against a clock stepped in frames of 0.01
 * s. The constructor starts the windows, Show opens the panel and returns once its object is
 * active, and each test then moves time on with Run. The times in a test add up from that return,
 * so changing one Run shifts all the checks after it.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The new-character panel of the game's own template: its drop-in, its own hiding and its hide.</summary>
public sealed class NewCharacterPanelTests : IDisposable
{
    private const float Frame = 0.01f;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    /// <summary>
    /// xUnit creates a new instance for each test, so every test starts with its own game and
    /// folder.
    /// </summary>
    public NewCharacterPanelTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        Assert.True(_game.StartAccepted());
    }

    public void Dispose()
    {
        // The game was started on the folder's path, so it is disposed before the folder.
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_panel_drops_in_grows_past_its_size_and_hides_itself_five_seconds_after_it_starts_showing()
    {
        var panel = Show();
        var card = panel.panel!;
        Assert.Equal((NewCharacterPanel.HiddenY, 0.4f, 0f), (card.AnchoredPosition.Y, card.LocalScale.X, panel.nameTF!.Alpha));

        Run(0.3);
        Assert.InRange(card.AnchoredPosition.Y, -170f, -160f);
        Assert.InRange(card.LocalScale.X, 0.8f, 1f);
        Run(0.1);
        Assert.Equal((-125f, 1.25f), (card.AnchoredPosition.Y, card.LocalScale.X), Near(1f));
        Assert.Equal(1f, panel.nameTF.Alpha, 2);
        Run(0.12);
        Assert.Equal(1f, card.LocalScale.X, 2);
        Assert.True(panel.HideScheduled);

        // Nothing hides it before the five seconds are up; then it goes up, shrinks and fades in 0.2 s.
        Run(4.35);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.CharacterPanel));
        // The runs so far add up to 4.87 s, with the panel still open. This one reaches 5.07 s,
        // past the start of the hiding, and the next 5.32 s, past its end at about 5.2 s.
        Run(0.2);
        Assert.False(panel.HideScheduled);
        Run(0.25);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.CharacterPanel));
        Assert.Equal((NewCharacterPanel.HiddenY, 0.4f), (card.AnchoredPosition.Y, card.LocalScale.X), Near(0.01f));
        Assert.Equal(0f, panel.descTF!.Alpha, 2);
    }

    [Fact]
    public void A_tap_hides_the_panel_at_once_and_its_own_hiding_never_comes()
    {
        var panel = Show();
        Run(1);
        Assert.True(panel.HideScheduled);

        panel.button!.Press();
        Run(0.3);

        Assert.False(_ui.IsOpened(Enums.UIBaseType.CharacterPanel));
        Assert.False(panel.HideScheduled);
        var hides = 0;
        // Subscribed after the tap's own hide has finished, so only a later one would count. Five
        // more seconds bring the total to 6.3 s, beyond the moment the panel would have hidden
        // itself.
        _game.Events.OnUiHide += t => hides += t == Enums.UIBaseType.CharacterPanel ? 1 : 0;
        Run(5);
        Assert.Equal(0, hides);
    }

    private static NearPair Near(float tolerance) => new(tolerance);

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    // Timing starts when the show animation does.
    private NewCharacterPanel Show()
    {
        _ui.Show(Enums.UIBaseType.CharacterPanel);
        // The window may not exist or be active when Show returns, so this steps for up to 3 s
        // until both hold.
        Assert.True(_game.Host.RunUntil(() => _ui.GetWindow(Enums.UIBaseType.CharacterPanel) is { } w && w.GameObject.ActiveSelf, 3, Frame));
        return (NewCharacterPanel)_ui.GetWindow(Enums.UIBaseType.CharacterPanel)!;
    }

    private sealed class NearPair(float tolerance) : IEqualityComparer<(float, float)>
    {
        /// <summary>
        /// One tolerance serves both items and its bounds are included: with 0.01, a scale expected
        /// at 0.4 passes from 0.39 to 0.41.
        /// </summary>
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) <= tolerance && Math.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs that count as equal must share a hash code, and nearby values would hash
        /// differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
