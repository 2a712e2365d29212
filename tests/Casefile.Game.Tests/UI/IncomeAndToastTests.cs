/*
 * Checks three windows and the tutorial's completion against a test game with its own window
 * manager. Most tests go through Open, which hands data to a window, shows it and runs the host
 * past its opening; they then press buttons or hide the window and step time in frames of a
 * sixtieth of a second. Gifts are written as short strings that Income turns into server records.
 * The tutorial state belongs to the game state set in the constructor, so a gift that completes
 * the tutorial is visible there.
 */
using Casefile.Game.Net.Wire;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Xunit;

namespace Casefile.Game.Tests.UI;

/// <summary>The income window's preparation of a gift, the achievement toast and the ad error pop-up on a game's own window manager.</summary>
public sealed class IncomeAndToastTests : IDisposable
{
    private const float Frame = 1f / 60;
    private readonly TempFolder _folder = new();
    private readonly SdkGame _game;
    private readonly UIManager _ui;

    public IncomeAndToastTests()
    {
        _game = new SdkGame(_folder.Path);
        _ui = _game.StartWindows();
        // Set before any test body runs, because the Tutorial property reads through GameState and
        // assumes it is not null.
        _game.Scene.GameManager.GameState = new GameState();
    }

    private InventoryManager Inventory => _game.Scene.Container.Resolve<InventoryManager>();

    private TutorialState Tutorial => _game.Scene.GameManager.GameState!.TutorialState;

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Parses "crystal:5,key:2" into crystal = "5" and key = "2". Counts stay strings, so a row can
    /// carry a value such as "x" that is no number. Item names must not repeat within a string, or
    /// ToDictionary throws.
    /// </summary>
    private static SettingsGetResponse.IncomeInfo Income(string type, string items, string? id = "gift_1") => new()
    {
        id = id,
        type = type,
        items = items.Split(',').Select(p => p.Split(':')).ToDictionary(p => p[0], p => p[1]),
    };

    /// <summary>
    /// Data is set before the window is shown, and half a second is run so that the opening is over
    /// when the test looks at it. The cast fails if the type argument and the enum value do not
    /// belong together.
    /// </summary>
    private T Open<T>(Enums.UIBaseType type, object? data)
        where T : UIBase
    {
        _ui.SetData(type, data);
        _ui.Show(type);
        _game.Host.RunFor(0.5, Frame);
        Assert.True(_ui.IsOpened(type));
        return (T)_ui.GetWindow(type)!;
    }

    /// <summary>
    /// With the flag off, energy is dropped and badges are shown; with it on, the reverse. Zero and
    /// negative counts go, while the non-numeric "x" stays. The third row is given in mixed order
    /// and must come out as crystal, softcurrency, badges, daily_affection_point, key. It also
    /// lacks the StartTutorial marker, yet leaves the tutorial open because its type is not
    /// registration.
    /// </summary>
    [Theory]
    [InlineData(false, "registration", "StartTutorial:1,crystal:5,softcurrency:20,energy:3,tutorial_badges:1", "crystal:5,softcurrency:20", false)]
    [InlineData(true, "registration", "badges:2,energy:3,crystal:0,key:-1,softcurrency:x", "softcurrency:x,energy:3", true)]
    [InlineData(false, "fixup", "key:2,daily_affection_point:1,badges:4,softcurrency:3,crystal:1", "crystal:1,softcurrency:3,badges:4,daily_affection_point:1,key:2", false)]
    public void AGiftDropsItsMarkersAndEmptyCountsShowsTheRestInDropOrderAndOnlyARegistrationWithoutTheMarkerEndsTheTutorial(
        bool testGroup, string type, string items, string shown, bool tutorialCompleted)
    {
        Inventory.abTest = testGroup;
        var window = Open<IncomeAcceptWindow>(Enums.UIBaseType.IncomeAcceptWindow, Income(type, items));

        Assert.Equal(shown, string.Join(",", window.DropList.Select(d => d.Key + ":" + d.Value)));
        var cells = window.currencyItems.Where(c => c.GameObject.ActiveSelf).ToList();
        Assert.Equal(window.DropList.Select(d => d.Value), cells.Select(c => c.countTxt!.Text));
        // The crystal icon is the one drawn mirrored, which shows as a negative X scale.
        Assert.Equal(window.DropList.Select(d => d.Key == "crystal"), cells.Select(c => c.iconImg!.Transform.LocalScale.X < 0));
        // The second group of cells is needed from the fourth drop on: the row with five drops
        // turns it on, the rows with two leave it off.
        Assert.Equal(window.DropList.Count > 3, window.currencyCanvasGroup[1].GameObject.ActiveSelf);
        Assert.Equal(tutorialCompleted, Tutorial.IsTutorialCompleted);
        Assert.Equal(tutorialCompleted ? TutorialManager.SequenceNames : [], Tutorial.Sequences.Where(s => s.Completed).Select(s => s.Name!));
        Assert.Equal(type == "fixup" ? "ui/windows/income_accept_window/fixup/header" : "ui/windows/income_accept_window/header", window.headerTF!.Text);
        Assert.DoesNotContain(window.Items, i => i.Key is "StartTutorial" or "tutorial_badges");
    }

    /// <summary>
    /// The same record is prepared twice. If the first pass removed StartTutorial from the record
    /// itself, the second would see a registration without its marker and complete the tutorial.
    /// </summary>
    [Fact]
    public void ShowingTheSameRegistrationGiftAgainKeepsTheTutorialBecauseTheRecordItselfIsNotStripped()
    {
        var income = Income("registration", "StartTutorial:1,crystal:5");
        _ui.SetData(Enums.UIBaseType.IncomeAcceptWindow, income);
        _ui.SetData(Enums.UIBaseType.IncomeAcceptWindow, income);
        _game.Host.RunFor(0.1, Frame);

        Assert.False(Tutorial.IsTutorialCompleted);
        Assert.Equal("1", income.items!["StartTutorial"]);
    }

    [Fact]
    public void AGiftWithoutAnIdIsNeverSentAndItsButtonStaysOff()
    {
        var window = Open<IncomeAcceptWindow>(Enums.UIBaseType.IncomeAcceptWindow, Income("gift", "crystal:5", id: null));
        window.acceptBtn!.Press();
        _game.Host.RunFor(1.5, Frame);

        Assert.False(window.acceptBtn.Interactable);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow));
        // Inactive objects are searched too, so a bubble that was made but not yet shown would
        // also be found.
        Assert.Empty(window.GameObject.GetComponentsInChildren<UIInfoBubble>(true));
    }

    /// <summary>
    /// Time is counted from the press: at 0.97 s the drops are about to land, at 1.90 s the window
    /// is still open or closing, and at 2.50 s it must be gone.
    /// </summary>
    [Fact]
    public void AcceptingFliesEachDropToItsCounterOrToTheOriginAndClosesOneSecondAfterTheFirstLanding()
    {
        var window = Open<IncomeAcceptWindow>(Enums.UIBaseType.IncomeAcceptWindow, Income("gift", "crystal:5,key:2"));
        window.acceptBtn!.Press();

        var bubbles = window.GameObject.GetComponentsInChildren<UIInfoBubble>(true);
        Assert.Equal(2, bubbles.Count);
        var crystalCounter = window.Counters.Single(c => c.ItemId == "crystal");
        _game.Host.RunFor(0.97, Frame);
        // Z is set to 0 on both sides, so the distance is measured in the canvas plane alone.
        Assert.True(Vector3.Distance(crystalCounter.ItemImg!.Transform.Position with { Z = 0 }, bubbles[0].Transform.Position with { Z = 0 }) < 20);
        Assert.True(bubbles[1].Transform.Position.Length() < 20, "a drop without a counter flies to the origin");
        _game.Host.RunFor(0.93, Frame);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) || _ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow));
        _game.Host.RunFor(0.6, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow));
    }

    /// <summary>
    /// Measured from the first showing, the toast is hidden at 0.5 s and shown again at 3.5 s. The
    /// next 9.5 s last until 13 s and so cover the first schedule's end at 10.5 s. A leftover timer
    /// would raise the hide count to 2 there.
    /// </summary>
    [Fact]
    public void AToastHiddenEarlyDoesNotHideAgainLaterAndAFreshShowingStaysItsFullTenSeconds()
    {
        var hides = 0;
        var toast = Open<AchievementPanel>(Enums.UIBaseType.AchievementPanel, null);
        toast.SetData("ach/name", "ach/desc");
        toast.OnHide += () => hides++;
        Assert.Equal("ach/name", toast.nameTxtLocalized!.label!.Text);
        Assert.Equal(-265f, ((Casefile.Platform.UI.RectTransform)toast.Transform).AnchoredPosition.Y, 1f);
        Assert.True(toast.HasPendingHide);

        _ui.Hide(Enums.UIBaseType.AchievementPanel);
        _game.Host.RunFor(3, Frame);
        Assert.Equal(1, hides);
        Assert.False(toast.HasPendingHide);
        Assert.Equal(AchievementPanel.HiddenY, ((Casefile.Platform.UI.RectTransform)toast.Transform).AnchoredPosition.Y, 1f);

        // Shown again 3 s later: the old schedule (due at 10.5 s) must not cut the new stay short.
        _ui.Show(Enums.UIBaseType.AchievementPanel);
        _game.Host.RunFor(9.5, Frame);
        Assert.Equal(1, hides);
        Assert.True(_ui.IsOpened(Enums.UIBaseType.AchievementPanel));
        // This brings the second stay to 11 s, past its ten seconds, so the toast has now hidden
        // by itself.
        _game.Host.RunFor(1.5, Frame);
        Assert.Equal(2, hides);
    }

    [Fact]
    public void TheAdErrorPopUpShowsItsTextsOnceWhileOpenAndItsButtonClosesIt()
    {
        var popUp = Open<AdErrorPopUp>(Enums.UIBaseType.AdErrorPopUp, null);
        Assert.True(popUp.back!.ActiveSelf);
        Assert.Equal(popUp.headerKey, popUp.header!.Text);
        var showsBefore = 0;
        // Subscribed after the first opening, so the counter would catch just a repeated show of
        // the window that is already open.
        popUp.OnShow += () => showsBefore++;
        _ui.Show(Enums.UIBaseType.AdErrorPopUp);
        _game.Host.RunFor(0.2, Frame);
        Assert.Equal(0, showsBefore);

        popUp.closeBtn!.Press();
        _game.Host.RunFor(0.6, Frame);
        Assert.False(_ui.IsOpened(Enums.UIBaseType.AdErrorPopUp));
        Assert.False(popUp.back.ActiveSelf);
    }

    [Fact]
    public void CompletingTheTutorialMarksEverySequenceOnceKeepsOtherEntriesAndReportsStepZero()
    {
        Assert.True(_game.StartAccepted());
        // The hub sequence gets an entry before the completion, which must then update that entry
        // instead of adding another. "Other" stands for a sequence the tutorial does not list.
        Tutorial.ActivateSequence(TutorialSequenceHub.GetName());
        Tutorial.Sequences.Add(new TutorialSequenceState { Name = "Other", Active = true });
        var tutorial = _game.Scene.Container.Resolve<TutorialManager>();
        Assert.True(tutorial.HasActiveSequence());

        tutorial.SetTutorialCompleted();

        Assert.True(tutorial.IsTutorialCompleted);
        // Eight includes the hub entry made above and "Other"; a second entry for the hub sequence
        // would raise the count.
        Assert.Equal(8, Tutorial.Sequences.Count);
        Assert.All(TutorialManager.SequenceNames, n => Assert.True(tutorial.SequenceIsCompleted(n)));
        Assert.Equal("TutorialSequenceHubCMD", Tutorial.Sequences[0].Name);
        Assert.False(Tutorial.Sequences[0].Active);
        Assert.True(tutorial.HasActiveSequence(), "a sequence outside the tutorial's list is left as it was");
        Assert.Contains(_game.Calls, c => c.Service == "game_analytics" && c.Call == "Tutorial" && (int?)c.Args["step"] == 0);
    }
}
