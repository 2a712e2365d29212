/*
 * Drives the free-choice pop-up through the window manager and checks its texts, its two ways out
 * and its one-time callback; the last test covers the lifetime of a book bubble. Open fills the
 * window and shows it, and Run advances the game in fixed frames so that creation, fades and
 * closing can take place. The callback lasts until the free choice is confirmed, so it outlives an
 * accept.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>The free-choice pop-up on a game's own window manager, as the dialogue menu drives it, and the game's bubble template.</summary>
public sealed class SayMenuPopupTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public SayMenuPopupTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private void Run(double seconds) => _game.Host.RunFor(seconds, Frame);

    // What the menu does: the window's own data step, the menu's texts and continuation, then the show.
    private SayMenuPopup Open(Action onClose)
    {
        // The window has to exist before its own SetData can be called, so the manager prepares it
        // first and a few frames pass before GetWindow.
        _ui.SetData(Enums.UIBaseType.SayMenuPopup, null);
        Run(0.1);
        var window = (SayMenuPopup)_ui.GetWindow(Enums.UIBaseType.SayMenuPopup)!;
        window.SetData(null, "Tell me the truth.", "cmd/option/paid", "cmd/option/free", "crystal", 12, onClose);
        _ui.Show(Enums.UIBaseType.SayMenuPopup);
        Run(0.6);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.SayMenuPopup));
        return window;
    }

    [Fact]
    public void ThePopUpFadesInWithTheMenusLineTheTwoOptionsAndThePaidPrice()
    {
        var window = Open(() => { });

        Assert.Equal("Tell me the truth.", window.bubbleTxt!.Text);
        Assert.Equal("12", window.currencyCount!.Text);
        // Without loaded tables a term shows itself.
        Assert.Equal("cmd/option/paid", window.paidOptionTxt!.Text);
        Assert.Equal("ui/saymenu_popup/header", window.headerTxt!.Text);
        Assert.Equal("ui/saymenu_popup/btn", window.btnTxt!.Text);
        // Open has run 0.6 s since the show, so the fade has to be complete by now.
        Assert.Equal(1f, window.GameObject.FindChild(SayMenuPopup.ContainerName)!.GetComponent<Casefile.Platform.UI.CanvasGroup>()!.Alpha, 3);
        Assert.Equal("You", window.characterView!.CurrentCharacterId);
    }

    [Fact]
    public void AcceptReturnsToTheMenuAndCloseConfirmsTheFreeChoiceOnce()
    {
        var closes = 0;
        var window = Open(() => closes++);

        window.acceptBtn!.Press();
        Run(0.1);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SayMenuPopup));
        Assert.Equal(0, closes);
        Assert.True(window.HasCloseCallback);

        // Shown again without new data: the same window object still holds the callback given to
        // Open.
        _ui.Show(Enums.UIBaseType.SayMenuPopup);
        Run(0.6);
        window.closeBtn!.Press();
        Run(0.1);
        Assert.Equal(1, closes);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SayMenuPopup));

        // Calls the handler directly on the closed window to prove that the callback was used up
        // by the first close.
        window.HandleCloseClick();
        Assert.Equal(1, closes);
    }

    [Fact]
    public void TheGameHandsTheCommandsABookBubbleTemplateWhoseCopiesFloatAway()
    {
        var settings = _game.Scene.Container.Resolve<InstallerSettings>();
        var canvas = _game.Scene.Container.Resolve<GameCanvases>().Main.RectTransform;

        var bubble = _game.Scene.Container.InstantiateTemplate<UIInfoBubbleBook>(settings.UIInfoBubbleBookPrefab!, canvas);
        bubble.SetData(null, "Key +1");
        bubble.Show(null);
        // The bubble is still there after 1.9 s and gone by 2.05 s, which puts the end of its
        // float between the two.
        Run(1.9);
        Assert.False(bubble.GameObject.IsDestroyed);
        Run(0.15);

        Assert.True(bubble.GameObject.IsDestroyed);
    }
}
