/*
 * Runs a whole game session against the embedded server and checks the gift, settings, language
 * and name windows as a player would meet them. The constructor starts the run, subscribes to
 * product events and net log lines, and then turns frames until the menu is the first view, so a
 * test starts with both lists already recording. Tests press buttons on the real window objects
 * and let the frame loop run until a condition holds, because the effects of a press can arrive
 * frames later. Results are then read from the managers in the scene's container and from the two
 * recorded lists.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Newtonsoft.Json.Linq;

namespace Casefile.App.Tests;

/// <summary>The shell's windows on the first menu, against the embedded game server and the demo bundles.</summary>
public sealed class ShellWindowsTests : IDisposable
{
    private readonly EmbeddedGameRun _run;
    private readonly GameSession _session;
    private readonly FrameLoop _loop;
    /// <summary>
    /// Filled by the analytics subscription in the constructor, in the order the events are logged,
    /// so tests can compare sequences as well as presence.
    /// </summary>
    private readonly List<(string Event, JObject Args)> _productEvents = new();
    private readonly List<string> _netLog = new();

    public ShellWindowsTests()
    {
        // The run has to exist before the subscriptions, since they resolve services from its
        // scene, and the subscriptions have to exist before the wait below, or events and log
        // lines from start-up would be missed.
        _run = new EmbeddedGameRun("shell");
        (_session, _loop) = (_run.Session, _run.Loop);
        ((LocalSdkService)Game.Container.Resolve<SdkServices>().ProductAnalytics).Calls.Appended += (call, line) =>
        {
            // Calls other than LogEvent, and lines whose args are not an object, are passed over.
            // An event without an eventType is kept under an empty name.
            if (call == "LogEvent" && line["args"] is JObject args)
            {
                _productEvents.Add(((string?)args["eventType"] ?? string.Empty, args));
            }
        };
        Game.Container.Resolve<GameLogger>().EngineLog.Subscribe(line =>
        {
            if (line.Message.StartsWith(GameLogger.NetPrefix, StringComparison.Ordinal))
            {
                _netLog.Add(line.Message);
            }
        });
        _run.WaitForFirstView();
        Assert.Equal("MenuView", _session.FirstView);
    }

    private GameScene Game => _session.Scene!;

    private UIManager UI => Game.Container.Resolve<UIManager>();

    private InventoryManager Inventory => Game.Container.Resolve<InventoryManager>();

    private RewardManager Rewards => Game.Container.Resolve<RewardManager>();

    public void Dispose()
    {
        _run.Dispose();
    }

    /// <summary>
    /// The test does not show the window itself: it turns frames until the game has opened it, and
    /// only then fetches it, so the cast gets a window that is already open.
    /// </summary>
    private IncomeAcceptWindow OpenedIncome()
    {
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 30), "the registration gift was not shown at the first menu");
        return (IncomeAcceptWindow)UI.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!;
    }

    /// <summary>
    /// Evaluated anew at each use, so it reflects the events recorded up to that moment. An event
    /// without an ItemID yields "?", which makes a comparison fail with a readable value instead of
    /// a null error.
    /// </summary>
    private IEnumerable<string> Received => _productEvents.Where(e => e.Event == "INCOME_RECEIVED").Select(e => (string?)e.Args["properties"]?["ItemID"] ?? "?");

    [Fact]
    public void TheRegistrationGiftShowsAtTheFirstMenuKeepsTheTutorialAndAcceptingItGrantsItsItemsAndClearsIt()
    {
        var window = OpenedIncome();
        Assert.Equal("registration", window.Income!.type);
        Assert.Equal(["crystal:5", "softcurrency:20"], window.DropList.Select(d => d.Key + ":" + d.Value));
        Assert.False(Game.Container.Resolve<TutorialManager>().IsTutorialCompleted, "the gift carries the tutorial marker");
        Assert.Equal("A gift for you", window.headerTF!.Text);
        // Taken before the press so that the gift is checked as a difference: crystal:5 must raise
        // this count by exactly 5, whatever the player already held.
        var crystals = Inventory.Count("crystal");

        window.acceptBtn!.Press();
        Assert.False(window.acceptBtn.Interactable);
        // The press disables the button at once, so waiting for it to be enabled again as well as
        // for the window to close keeps the test from going on after only half of the change.
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && window.acceptBtn.Interactable, 30), "the window did not close");
        // The pattern does not match null, so this waits for a list that has been read and is
        // empty, not for one that is missing.
        Assert.True(_loop.RunUntil(() => Rewards.IncomesList is { Count: 0 }, 30), "the pending gifts were not read again");

        Assert.Equal(crystals + 5, Inventory.Count("crystal"));
        Assert.Equal(1, Inventory.Count(TutorialManager.StartTutorialItem));
        // The gift's hidden marker puts the player in the interstitial group.
        Assert.Equal(1, Inventory.Count(IncomeAcceptWindow.InterstitialTestItem));
        // The comparison is exact and ordered: the two visible items are reported, while the
        // tutorial and interstitial items counted above are not.
        Assert.Equal(["crystal", "softcurrency"], Received);
        Assert.DoesNotContain(_netLog, l => l.Contains("income", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void AGiftTheServerRefusesIsLoggedNotReportedAsReceivedAndStaysPending()
    {
        _run.Log.Expect("Can't accept income! ");
        var window = OpenedIncome();
        // Changing the id on the window's own income object makes the accept name a gift the
        // server does not know, which provokes the refusal.
        window.Income!.id = "not_a_gift";
        var crystals = Inventory.Count("crystal");

        window.acceptBtn!.Press();
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && window.acceptBtn.Interactable, 30), "the window did not close");
        // The refusal is waited for before the checks below. They assert that things did not
        // happen, and would pass for nothing if they ran before the answer was in.
        Assert.True(_loop.RunUntil(() => _netLog.Any(l => l.Contains("Can't accept income! ", StringComparison.Ordinal)), 20), "the refusal was not logged");

        Assert.Empty(Received);
        Assert.DoesNotContain(_productEvents, e => e.Event == "CurrencyGain");
        Assert.Equal(crystals, Inventory.Count("crystal"));
        Assert.Single(Rewards.IncomesList!);
    }

    [Fact]
    public void SettingsOpenInBothLayoutsALanguageChangeReLocalizesThemTheRatingShowsAndTheNameWindowStoresNames()
    {
        // The gift opens by itself at the first menu, so it is accepted and closed first to leave
        // the screen free for the settings.
        OpenedIncome().acceptBtn!.Press();
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 30));

        UI.HideAll();
        // The data is set before the window is shown and selects the layout: true gives the one
        // without its own close cross, false the one with it.
        UI.SetData(Enums.UIBaseType.SettingsWindow, true);
        UI.Show(Enums.UIBaseType.SettingsWindow);
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.SettingsWindow), 20));
        var settings = (SettingsWindow)UI.GetWindow(Enums.UIBaseType.SettingsWindow)!;
        var panel = settings.settings!;
        Assert.False(settings.closeCross!.ActiveSelf);
        Assert.Equal("Settings", panel.headerTxt!.Text);
        Assert.Equal("User ID: " + Game.Container.Resolve<NetworkManager>().UserId, panel.userIdTxt!.Text);
        Assert.Equal("0", settings.profile!.completedChaptersCountTxt!.Text);

        panel.languageBtn!.Press();
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.LanguagesWindow), 20));
        var languages = (UILanguages)UI.GetWindow(Enums.UIBaseType.LanguagesWindow)!;
        // The window's list can hold entries whose toggle is inactive, so only those with an
        // active toggle count as offered.
        Assert.Equal(["English", "Russian"], languages.languages.Where(c => c.toggle!.GameObject.ActiveSelf).Select(c => c.language));
        // The toggle only selects the language; the accept button pressed next is what applies it.
        // The header is then read from the same panel object as before, which shows that its text
        // changed in place.
        languages.languages.Single(c => c.language == "Russian").toggle!.IsOn = true;
        languages.acceptButton!.Press();
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.LanguagesWindow), 20));
        Assert.Equal("Настройки", panel.headerTxt.Text);
        Assert.Equal("Глав пройдено", settings.profile.completedChaptersDescTxt!.Text);
        var top = (TopPanel)UI.GetWindow(Enums.UIBaseType.TopPanel)!;
        Assert.Matches(@"^Рейтинг \d+$", top.playerRating!.textField!.Text);

        // From a book the same window is centred with its own close cross, which closes it.
        UI.SetData(Enums.UIBaseType.SettingsWindow, false);
        // No frame is run between setting the data and this check, so the layout has to change at
        // once on the window that is already there.
        Assert.True(settings.closeCross.ActiveSelf);
        settings.closeButton!.Press();
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.SettingsWindow), 20));

        UI.SetData(Enums.UIBaseType.ChangePlayerInfoWindow, null);
        UI.Show(Enums.UIBaseType.ChangePlayerInfoWindow);
        Assert.True(_loop.RunUntil(() => UI.IsOpened(Enums.UIBaseType.ChangePlayerInfoWindow), 20));
        var names = (ChangePlayerInfoWindow)UI.GetWindow(Enums.UIBaseType.ChangePlayerInfoWindow)!;
        // The handlers are called directly, as an input field would at the end of an edit. The
        // names are compared in the game manager after accepting, not in the window.
        names._setNamesUI!.HandleNameEndEdit("Vera Lind");
        names._setNamesUI.HandleAgencyNameEndEdit("Lind & Co");
        names._acceptBtn!.Press();
        Assert.True(_loop.RunUntil(() => !UI.IsOpened(Enums.UIBaseType.ChangePlayerInfoWindow), 20));
        Assert.Equal(("Vera Lind", "Lind & Co"), (Game.GameManager.PlayerName, Game.GameManager.PlayerAgencyName));
    }
}
