/*
 * Drives the settings, language and name windows of a running game through its own UIManager and
 * checks what they leave in the sound service, the plugins, the preferences, the localization
 * package and the player's names. The constructor starts the windows and seeds the two names
 * before each test. A test then opens a window with Open, presses its buttons or calls its edit
 * handlers, and steps the host so that the windows can react. Where texts matter, Menu imports a
 * small translation sheet first, because the windows take their texts from that package.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The settings and language windows and the name windows on a game's own window manager.</summary>
public sealed class SettingsAndNamesTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public SettingsAndNamesTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        // The name windows read their starting texts from this state, so it has to be in place
        // before one of them opens.
        _game.Scene.GameManager.GameState = new GameState { CharacterCustomizeState = new CharacterCustomizeState { Name = "Iris", AgencyName = "Lantern" } };
    }

    private LocalizationPackage Localization => _game.Scene.Container.Resolve<LocalizationPackage>();

    private GameManager Manager => _game.Scene.GameManager;

    public void Dispose()
    {
        // The game was given the folder's path, so it ends before the folder does.
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Hands the data over before showing the window, then runs 0.2 seconds at 60 frames a second,
    /// about twelve frames, for the opening to finish. The cast throws if the type and T do not
    /// belong together.
    /// </summary>
    private T Open<T>(Enums.UIBaseType type, object? data)
        where T : UIBase
    {
        _ui.SetData(type, data);
        _ui.Show(type);
        _game.Host.RunFor(0.2, Frame);
        Assert.True(_ui.IsOpened(type));
        return (T)_ui.GetWindow(type)!;
    }

    /// <summary>
    /// Imports a three-row sheet with one column per language. For English and Russian the header
    /// is "Key,English,Russian" and the title row ends in "Settings in English,Settings in
    /// Russian". Nothing is quoted, so a comma in a language name would shift the columns.
    /// </summary>
    private void Menu(params string[] languages)
    {
        var header = "Key," + string.Join(",", languages);
        var names = LocalizationUtils.LanguageNameTerm + "," + string.Join(",", languages.Select(l => l + " name"));
        var title = UISettings.headerTxtTerm + "," + string.Join(",", languages.Select(l => "Settings in " + l));
        Localization.Import(LocalizationPackage.MenuSource, header + "\n" + names + "\n" + title + "\n", true);
    }

    /// <summary>
    /// Finds recorded analytics calls by service, call and event type. The filter runs when the
    /// result is enumerated, so query it after the action under test.
    /// </summary>
    private IEnumerable<(string Event, Newtonsoft.Json.Linq.JObject Args)> ProductEvents(string name) =>
        _game.Calls.Where(c => c.Service == "product_analytics" && c.Call == "LogEvent" && (string?)c.Args["eventType"] == name).Select(c => (name, c.Args));

    [Fact]
    public void TheSheetKeepsClearOfTheBarsAndOnlyTheBookLayoutOffersTheCloseCross()
    {
        var window = Open<SettingsWindow>(Enums.UIBaseType.SettingsWindow, true);
        // One window takes all five values in turn, so each layout must undo the one before, and
        // true comes twice to show that repeating it changes nothing. Only the boolean true raises
        // the sheet; null and the text "yes" fall back to the book layout.
        foreach (var (data, raised) in new (object?, bool)[] { (false, false), (true, true), (true, true), (null, false), ("yes", false) })
        {
            window.SetData(data);
            var sheet = window._settingsWindowContainer!;
            Assert.Equal(BotPanel.Template.Height + SettingsWindow.Margin, sheet.OffsetMin.Y);
            Assert.Equal(raised ? -(TopPanel.Template.Height + SettingsWindow.Margin) : -SettingsWindow.BookTop, sheet.OffsetMax.Y);
            Assert.Equal(!raised, window.closeCross!.ActiveSelf);
            Assert.Equal(!raised, window.closeButton!.Interactable);
        }

        // The raised layout has its close button disabled, so the window returns to the book
        // layout before the press.
        window.SetData(false);
        window.closeButton!.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SettingsWindow));
    }

    [Fact]
    public void SoundAndNotificationButtonsStoreWhatTheServicesHoldAndTheMarksFollow()
    {
        var sound = _game.Scene.Container.Resolve<SoundManager>();
        // Both volumes are above zero, so the panel opens with sound on, and both differ from the
        // 0.4 and 0.75 expected later. That shows switching on sets fixed levels and does not
        // bring back the earlier ones.
        sound.MusicVolume = 0.2f;
        sound.SoundVolume = 0.3f;
        var panel = Open<SettingsWindow>(Enums.UIBaseType.SettingsWindow, true).settings!;
        Assert.True(panel.soundOn!.ActiveSelf);

        panel.soundBtn!.Press();
        Assert.Equal((0f, 0f), (sound.MusicVolume, sound.SoundVolume));
        Assert.True(panel.soundOff!.ActiveSelf);
        Assert.False(panel.soundOn.ActiveSelf);
        panel.soundBtn.Press();
        Assert.Equal((0.4f, 0.75f), (sound.MusicVolume, sound.SoundVolume));
        Assert.Equal(SoundManager.SoundEnum.MenuMainTheme, sound.LastMusicRequest);
        Assert.True(panel.soundOn.ActiveSelf);

        var plugins = _game.Plugins;
        Assert.True(panel.notifyOn!.ActiveSelf);
        panel.notifyBtn!.Press();
        // The plugin holds -1 for refused and 1 for allowed notifications, not 0 and 1.
        Assert.Equal(-1, plugins.NotifyUser);
        Assert.True(panel.notifyOff!.ActiveSelf);
        panel.notifyBtn.Press();
        Assert.Equal(1, plugins.NotifyUser);
        Assert.True(panel.notifyOn.ActiveSelf);

        // The do-not-sell switch reads "On" or "Off" as the two above do.
        var ccpa = panel.CCPAToggle!;
        Assert.Equal((ccpa.IsOn, !ccpa.IsOn), (panel.ccpaOn!.ActiveSelf, panel.ccpaOff!.ActiveSelf));
        // The array is filled before the loop changes the switch. If it starts on, the values are
        // off, then on, so both directions are covered and the switch ends where it began.
        foreach (var on in new[] { !ccpa.IsOn, ccpa.IsOn })
        {
            ccpa.IsOn = on;
            Assert.Equal((on, !on), (panel.ccpaOn.ActiveSelf, panel.ccpaOff.ActiveSelf));
        }
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    public void TheLanguageGridShowsTheEnabledLanguagesUnderTheirOwnNamesTwoARowOnlyForFour(int count, int columns)
    {
        Menu([.. UILanguages.OfferedLanguages.Take(count)]);
        var window = Open<UILanguages>(Enums.UIBaseType.LanguagesWindow, null);

        Assert.Equal(columns, window.layout!.ConstraintCount);
        // The window also keeps entries for languages that the sheet lacks, with their toggles
        // inactive, so those are filtered out. The comparison below checks order as well as
        // content.
        var shown = window.languages.Where(c => c.toggle!.GameObject.ActiveSelf).ToList();
        Assert.Equal(UILanguages.OfferedLanguages.Take(count), shown.Select(c => c.language));
        Assert.Equal(shown.Select(c => c.language + " name"), shown.Select(c => c.nameTxt!.Text));
    }

    [Fact]
    public void AcceptingALanguageStoresItAndReLocalizesTheSettingsPanelClosingOrNoChoiceChangesNothing()
    {
        Menu("English", "Russian");
        var panel = Open<SettingsWindow>(Enums.UIBaseType.SettingsWindow, true).settings!;
        Assert.Equal("Settings in English", panel.headerTxt!.Text);
        // The language window is opened by the panel's own button, which is why Open is not used
        // here.
        panel.languageBtn!.Press();
        _game.Host.RunFor(0.2, Frame);
        var languages = (UILanguages)_ui.GetWindow(Enums.UIBaseType.LanguagesWindow)!;
        Assert.Equal("English", languages.GetSelectedLanguage());

        // The switches form a group that keeps exactly one on, so no accept can store an empty language.
        languages.languages.Single(c => c.language == "Russian").toggle!.IsOn = true;
        Assert.Single(languages.languages, c => c.toggle!.IsOn);
        // Switching off the only active toggle is refused, so Russian stays chosen. Closing then
        // leaves English in force, because a choice counts only once accepted.
        languages.languages.Single(c => c.language == "Russian").toggle!.IsOn = false;
        Assert.Single(languages.languages, c => c.toggle!.IsOn);
        languages.closeButton!.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal("English", Localization.CurrentLanguage);

        // Opened again, the switches stay as the player left them.
        _ui.Show(Enums.UIBaseType.LanguagesWindow);
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal("Russian", languages.GetSelectedLanguage());
        languages.acceptButton!.Press();
        _game.Host.RunFor(0.2, Frame);
        // Accepting has to reach the stored preference, the running package and the header of the
        // settings panel that is already open.
        Assert.Equal("Russian", _game.Prefs.GetString(LanguageStarter.PrefsKey));
        Assert.Equal("Russian", Localization.CurrentLanguage);
        Assert.Equal("Settings in Russian", panel.headerTxt.Text);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.LanguagesWindow));
    }

    [Fact]
    public void ClearingANameKeepsTheEditorOpenStoresNothingAndReportsTheErrorWhileTwoNamesAreStored()
    {
        var window = Open<ChangePlayerInfoWindow>(Enums.UIBaseType.ChangePlayerInfoWindow, null);
        var editor = window._setNamesUI!;
        Assert.Equal("Iris", editor._nameInput!.Text);
        Assert.False(editor._nameInput.TextComponent!.RichText);
        Assert.Equal(SetNamesUI.NameLimit, editor._nameInput.CharacterLimit);

        // An empty name shows the short-name notice at once, and the accept that follows neither
        // closes the window nor replaces Iris.
        editor.HandleNameEndEdit(string.Empty);
        Assert.True(editor._shortNameTf!.GameObject.ActiveSelf);
        window._acceptBtn!.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.ChangePlayerInfoWindow));
        Assert.Equal(("Iris", "Lantern"), (Manager.PlayerName, Manager.PlayerAgencyName));
        var end = Assert.Single(ProductEvents("PLAYER_NAME_INPUT_END"));
        // The key really ends in a colon. Its value is the text "1" for the refused name and the
        // text "null" for an accepted one.
        Assert.Equal("1", (string?)end.Args["properties"]!["error:"]);

        editor.HandleNameEndEdit("<b>Rook</b>");
        editor.HandleAgencyNameEndEdit("Night Desk");
        window._acceptBtn.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.ChangePlayerInfoWindow));
        // The tags are stored exactly as typed, which fits the input showing its text without rich
        // text.
        Assert.Equal(("<b>Rook</b>", "Night Desk"), (Manager.PlayerName, Manager.PlayerAgencyName));
        Assert.Equal("null", (string?)ProductEvents("AGENCY_NAME_INPUT_END").Single().Args["properties"]!["error:"]);
        // Accept was pressed twice, but the refused press logs no confirmation, so one event
        // remains.
        Assert.Single(ProductEvents("PLAYER_INFO_INPUT_CONFIRM"));
    }

    [Fact]
    public void TheSingleNamePopUpTakesOnlyItsTwoExactKindsAndStoresOnlyACommittedEdit()
    {
        // "Name" is neither of the two kinds, so NameType stays null, while "agency" below is
        // turned into "Agency".
        var popUp = Open<SetNamePopup>(Enums.UIBaseType.SetNamePopup, "Name");
        Assert.Null(popUp.NameType);

        popUp.SetData("agency");
        Assert.Equal("Agency", popUp.NameType);
        Assert.Equal("Lantern", popUp._nameInput!.Text);
        popUp._acceptBtn!.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.SetNamePopup), "no edit was committed yet");

        // The same handler serves both kinds. With the kind set to Agency it logs the agency event
        // and the accept changes only the agency name.
        popUp.HandlePlayerNameEndEdit("Harbour Watch");
        Assert.Single(ProductEvents("AGENCY_NAME_INPUT_END"));
        popUp._acceptBtn.Press();
        _game.Host.RunFor(0.2, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.SetNamePopup));
        Assert.Equal("Harbour Watch", Manager.PlayerAgencyName);
        Assert.Equal("Iris", Manager.PlayerName);
    }
}
