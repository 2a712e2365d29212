/*
 * Checks the player info widget in the in-game slot of the BotPanel window, with the window
 * templates that GameInstaller binds. The constructor shows the bar and plays half a second, and
 * each test switches it to the gameplay view before reading the widget. One test follows a tap to
 * the agency window; the other runs the dressing-room hint until the dressing window has opened
 * and hidden again.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The bar as the game's own window set builds it: the in-book slot carries the player info with its avatar.</summary>
public sealed class BotPanelPlayerInfoTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public BotPanelPlayerInfoTests()
    {
        _game = new SdkGame(_folder.Path, extraBindings: GameInstaller.WindowTemplates());
        _ui = _game.StartWindows();
        _ui.Show(Enums.UIBaseType.BotPanel);
        _game.Host.RunFor(0.5, 1f / 30);
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void The_player_info_with_its_avatar_fills_the_slot_and_its_tap_opens_the_agency()
    {
        var bar = (BotPanel)_ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        bar.OnSceneViewChanged(Enums.SceneViewType.GameplayView);

        var info = Assert.IsType<UIPlayerInfo>(bar.PlayerInfo);
        Assert.Same(bar.inGamePlayerInfo, info.Transform.Parent!.GameObject);
        Assert.NotNull(info.avatar?.portrait);
        Assert.True(info.IsActiveAndEnabled);

        // The widget's tap is the only one bound: the bar's plain button is not built beside it.
        Assert.Null(bar.inGamePlayerInfoButton);
        // Checked before the press, so the window found open afterwards is the tap's doing.
        Assert.False(_game.IsWindowOpen(Enums.UIBaseType.AgencyWindow));
        bar.PlayerInfo!.Button!.Press();
        Assert.True(_game.IsWindowOpen(Enums.UIBaseType.AgencyWindow));
    }

    [Fact]
    public void The_dressing_room_hint_pulses_the_player_info_with_the_agencys_flag_on_until_the_dressing_window_hides()
    {
        var bar = (BotPanel)_ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        bar.OnSceneViewChanged(Enums.SceneViewType.GameplayView);
        var info = Assert.IsType<UIPlayerInfo>(bar.PlayerInfo);
        var agency = (Casefile.Game.Agency.AgencyWindow)_ui.LoadWindow(Enums.UIBaseType.AgencyWindow).Value;
        // The hint is a routine on the AsyncProcessor and moves on only while the host plays
        // frames. The returned handle tells when it has ended.
        var hint = _game.Scene.Container.Resolve<AsyncProcessor>().StartRoutine(info.DressingRoomTutor());

        Assert.True(_game.Host.RunUntil(() => info.back!.LocalScale.X > 1.05f, 20));
        Assert.True(agency.TutorialOn);
        Assert.True(info.IsTutorRunning && info._particles!.GameObject.ActiveSelf);

        // A rejected show is ignored here; if the window never opens, the RunUntil below gives up
        // and its assertion fails.
        _ui.Show(Enums.UIBaseType.CustomizeCharacter).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.CustomizeCharacter), 20));
        Assert.True(info.IsTutorRunning);
        _ui.Hide(Enums.UIBaseType.CustomizeCharacter).Catch(_ => { });
        Assert.True(_game.Host.RunUntil(() => !hint.IsRunning, 20));
        Assert.False(agency.TutorialOn);
        Assert.False(info._particles.GameObject.ActiveSelf);
        // Compared exactly: the pulse must put the scale back to 1, not stop wherever it happened
        // to be.
        Assert.Equal(1f, info.back!.LocalScale.X);
    }
}
