using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>A window on its way out lets taps through to what lies under it, while its close still plays.</summary>
public sealed class ClosingWindowInputTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public ClosingWindowInputTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        var start = _game.Scene.Container.Resolve<InventoryManager>().Start();
        while (start.MoveNext())
        {
        }

        _game.Events.HandleGameStateLoaded(new GameState());

        // The start-up panels lie over everything until the game has started; these windows come later.
        var main = _game.Scene.Canvases.Main.GameObject;
        for (var i = 0; i < main.ChildCount; i++)
        {
            if (main.GetChild(i).Name == "startup_panels")
            {
                main.GetChild(i).SetActive(false);
            }
        }
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private Vector2 Middle => new(_game.Scene.Canvases.Ui.ScreenWidth / 2f, _game.Scene.Canvases.Ui.ScreenHeight / 2f);

    // Whether a tap in the middle of the screen lands on the window.
    private bool Catches(UIBase window)
    {
        _game.Scene.Canvases.Ui.RunLayout();
        for (var g = _game.Scene.Canvases.Ui.Raycast(Middle)?.GameObject; g is not null; g = g.Parent)
        {
            if (ReferenceEquals(g, window.GameObject))
            {
                return true;
            }
        }

        return false;
    }

    private UIBase Open(Enums.UIBaseType type)
    {
        _ui.Show(type);
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(type) && !_ui.IsAnimating(type), 5), type + " did not open");
        var window = _ui.GetWindow(type)!;
        Assert.True(Catches(window), type + " should catch a tap while it is open");
        return window;
    }

    [Fact]
    public void A_window_lets_taps_through_from_the_start_of_its_hide_and_catches_them_again_when_shown()
    {
        // The evidence card, which also introduces the people met.
        const Enums.UIBaseType type = Enums.UIBaseType.EvidencePanel;
        var window = Open(type);

        _ui.Hide(type);
        _game.Host.RunFor(Frame, Frame);
        Assert.True(window.IsAnimating() && window.GameObject.ActiveSelf, "the hide should still be playing");
        Assert.False(Catches(window));
        Assert.False(window.TakesInput);

        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(type) && !_ui.IsAnimating(type), 5));
        Open(type);
        Assert.True(window.TakesInput);
    }

    [Fact]
    public void The_reward_pop_up_lets_taps_through_as_soon_as_take_sends_its_rewards_off()
    {
        var window = (RewardPopUp)Open(Enums.UIBaseType.RewardPopUpWindow);
        window.UIRewardPopUp.SetData([new RewardData { Id = "crystal", Count = 3 }], null, false);

        window.UIRewardPopUp.acceptBtn!.Press();
        _game.Host.RunFor(Frame, Frame);

        // The reward is still flying and the window has not started to hide, yet the tap passes.
        Assert.True(_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow) && !_ui.IsAnimating(Enums.UIBaseType.RewardPopUpWindow));
        Assert.False(Catches(window));
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.RewardPopUpWindow), 10), "the reward pop-up did not close after its flight");
    }
}
