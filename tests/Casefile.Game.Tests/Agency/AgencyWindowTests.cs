/*
 * Opens the agency window through the UI manager in a game set up with three rooms, then checks
 * its room buttons, its final place and state, and the texts on a partner's card. The constructor
 * puts the texts and the room configuration in place before the windows start. Each test then
 * calls Open, which returns only when the window has stopped moving. The data passed to Open picks
 * the menu: true for the main menu, null for the room menu.
 */
using Casefile.Game.Agency;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.Agency;

/// <summary>The agency window's rooms menu on a three-room configuration, and where the window ends by who opened it.</summary>
public sealed class AgencyWindowTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public AgencyWindowTests()
    {
        _game = new SdkGame(_folder.Path);
        _game.Scene.Container.Resolve<LocalizationPackage>().Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        // The rooms cover three cases: the player's own, an open one with a partner, and a locked
        // one.
        _game.Configs.AgencyData = new AgencyData
        {
            RoomsData = new RoomsData
            {
                Rooms =
                [
                    new Room { Id = "l_agency_main_room", CharacterId = "You" },
                    new Room { Id = "sidekick_room", CharacterId = "sidekick_1" },
                    new Room { Id = "archive_room", CharacterId = "sidekick_2", Locked = true, ChapterRequirements = [] },
                ],
            },
        };
        _ui = _game.StartWindows();
    }

    /// <summary>
    /// The game goes first, since it was given the folder's path to work in.
    /// </summary>
    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private AgencyWindow Open(object? data)
    {
        // The data is set before the window is shown. Rejections of both calls are swallowed, so a
        // failure appears as the wait below not succeeding.
        _ui.SetData(Enums.UIBaseType.AgencyWindow, data).Catch(_ => { });
        _ui.Show(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
        // Waiting for the animation too matters, because the tests read where the panel ends.
        Assert.True(_game.Host.RunUntil(() => _ui.IsOpened(Enums.UIBaseType.AgencyWindow) && !_ui.IsAnimating(Enums.UIBaseType.AgencyWindow), 20));
        return (AgencyWindow)_ui.GetWindow(Enums.UIBaseType.AgencyWindow)!;
    }

    [Fact]
    public void Three_rooms_make_five_buttons_and_the_placeholders_take_the_locked_pictures_three_and_four()
    {
        var window = Open(true);
        var buttons = window.UI!.RoomButtons;

        Assert.Equal(5, buttons.Count);
        // Three rooms are filled up to five buttons with two placeholders, which have an empty id
        // and count as locked. A locked button's number is its index from zero, so index 2 gives
        // "2" and the placeholders give "3" and "4"; open rooms have none.
        Assert.Equal(["l_agency_main_room", "sidekick_room", "archive_room", "", ""], buttons.Select(b => b.RoomId));
        Assert.Equal([false, false, true, true, true], buttons.Select(b => b.Locked));
        Assert.Equal(["", "", "2", "3", "4"], buttons.Select(b => b.Number));
        Assert.Equal([false, false, false, true, true], buttons.Select(b => b.FakeLocked));
        Assert.Equal("Coming soon", buttons[3].roomName!.Text);
        Assert.Equal("My agency", window.UI.agencyTitle!.Text);

        // A placeholder and a locked room do nothing when tapped; the buttons are made once.
        var lines = new List<string>();
        _game.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        buttons[4].button!.Press();
        buttons[2].button!.Press();
        Assert.Empty(lines);
        // Opening again with other data must reuse the buttons, not add five more.
        Open(null);
        Assert.Equal(5, window.UI.RoomButtons.Count);
    }

    /// <summary>
    /// With true the panel's lower anchor ends at 0.073 of the height, leaving a strip below it;
    /// with null it ends at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 0.073f, AgencyWindow.AgencyWindowState.MainMenu)]
    [InlineData(null, 0f, AgencyWindow.AgencyWindowState.RoomMenu)]
    public void From_the_bottom_panel_the_panel_ends_above_it_and_from_the_player_info_it_fills_the_screen(bool? menuMode, float bottom, AgencyWindow.AgencyWindowState state)
    {
        var window = Open(menuMode);

        Assert.Equal(bottom, window.panel!.AnchorMin.Y, 4);
        Assert.Equal(state, window.CurrentState);

        window.CloseBtn!.Press();
        Assert.True(_game.Host.RunUntil(() => !_ui.IsOpened(Enums.UIBaseType.AgencyWindow), 20));
        Assert.Equal(AgencyWindow.AgencyWindowState.Close, window.CurrentState);
    }

    [Fact]
    public void A_partners_card_names_the_sign_and_the_birthday_in_the_language_chosen()
    {
        var window = Open(true);
        // Buttons follow the order of the configured rooms, so the first is the player's own,
        // whose card hides the sign.
        var (own, partner) = (window.UI!.RoomButtons[0], window.UI.RoomButtons[1]);

        Assert.Equal(("Aries", "Born 14 April"), (partner.partnerZodiac!.Text, partner.partnerBirthDay!.Text));
        Assert.True(partner.partnerZodiac.GameObject.ActiveSelf);
        Assert.False(own.partnerZodiac!.GameObject.ActiveSelf);

        // The window is not reopened and no frame runs after this, so the card's texts must change
        // as soon as the language does.
        _game.Scene.Localization.CurrentLanguage = "Russian";
        Assert.Equal(("Овен", "Родилась 14 апреля"), (partner.partnerZodiac.Text, partner.partnerBirthDay.Text));
        Assert.Equal("Айрис, 29 лет\nКриминалист", partner.characterInfo!.Text);
    }
}
