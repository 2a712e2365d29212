/*
 * Turns taps on the bottom bar and events from the rest of the game into window openings and
 * refreshed marks. A click handler asks IsBlocked first, then goes through Open or OpenFromMenu to
 * the window manager, or to the event and reward managers for home and the daily bonus. Click
 * handlers never set the selected menu button themselves; it moves when OnUiShow or OnUiHide
 * arrives. Bindings() is the one table that both adding and removing click listeners walk.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

// The bar's subscriptions (for its whole life) and its button bindings (while it is shown), and
// what each button does. Every click first asks the tutorial whether it may go on.
public sealed partial class BotPanel
{
    /// <summary>
    /// Passed to every Subscribe call below, so the single Release in RemoveLifetimeHandlers covers
    /// them all; a new subscription must be given it too.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    /// <summary>Either watch-ads button: the watch-ads window, unless the tutorial blocks both buttons.</summary>
    public void OnRewardButtonClick()
    {
        // Both buttons share this handler, which isn't told which one was tapped, so one unblocked
        // button is enough to let the click through.
        if (IsBlocked(rewardButton) && IsBlocked(gameRewardButton))
        {
            return;
        }

        Open(Enums.UIBaseType.WatchAdsWindow, null);
    }

    public void OnWheelButtonClick()
    {
        if (!IsBlocked(wheelButton))
        {
            // Opened without HideAll, and OnUiShow has no selection case for this window, so the
            // selected menu button stays as it was.
            Open(Enums.UIBaseType.WheelOfFortuneWindow, null);
        }
    }

    /// <summary>Home: the home event first, then every window but the two bars is hidden.</summary>
    public void OnHomeButtonClick()
    {
        if (!IsBlocked(homeButton))
        {
            _eventManager.HandleHomeBtnClicked();
            _uiManager.HideAll();
        }
    }

    public void OnAgencyButtonClick() => OpenFromMenu(agencyButton, Enums.UIBaseType.AgencyWindow);

    public void OnAgencyReputationButtonClick() => OpenFromMenu(agencyReputationButton, Enums.UIBaseType.AgencyReputationWindow);

    public void OnSettingsButtonClick() => OpenFromMenu(settingsButton, Enums.UIBaseType.SettingsWindow);

    public void OnDailyBonusButtonClick()
    {
        if (!IsBlocked(dailyBonusButton))
        {
            // Hiding comes first so that HideAll can't sweep away what ShowDailyBonus brings up.
            _uiManager.HideAll();
            _rewardManager.ShowDailyBonus(true);
        }
    }

    /// <summary>Settings from inside a book: nothing else is hidden, and the window is told it is not the menu's.</summary>
    public void OnGameSettingsButtonClick()
    {
        if (!IsBlocked(gameSettingsButton))
        {
            Open(Enums.UIBaseType.SettingsWindow, false);
        }
    }

    public void OnCharactersButtonClick()
    {
        if (!IsBlocked(charactersButton))
        {
            Open(Enums.UIBaseType.BookItemsWindow, null);
        }
    }

    /// <summary>The player info inside a book leads to the agency screen.</summary>
    public void OnPlayerInfoClick()
    {
        // This button exists only in a bar built without a player info widget; otherwise the field
        // is null and Bindings() yields no button for this handler.
        if (!IsBlocked(inGamePlayerInfoButton))
        {
            Open(Enums.UIBaseType.AgencyWindow, null);
        }
    }

    protected override void RegisterLifetimeHandlers()
    {
        _eventManager.OnSceneViewChanged.Subscribe(OnSceneViewChanged, _subscriptions);
        _eventManager.OnDailyQuestsCompleted.Subscribe(OnDailyQuestsCompleted, _subscriptions);
        _eventManager.OnDailyQuestListUpdated.Subscribe(UpdateRewardBtnState, _subscriptions);
        _eventManager.OnBookInitialized.Subscribe(UpdateButtons, _subscriptions);
        _eventManager.OnAgencyNotificationUpdated.Subscribe(UpdateAgencyMark, _subscriptions);
        _eventManager.OnCharacterRewardTaken.Subscribe(UpdateCharactersMark, _subscriptions);
        _eventManager.OnOpenChapter.Subscribe(UpdateCharactersMark, _subscriptions);
        _eventManager.OnAgencyDailyRewardAvailable.Subscribe(OnAgencyDailyRewardAvailable, _subscriptions);
        _eventManager.OnAgencyMenuStateChanged.Subscribe(UpdateAgencyMark, _subscriptions);
        _eventManager.OnNewCharacter.Subscribe(OnNewCharacter, _subscriptions);
        _eventManager.OnNewEvidence.Subscribe(OnNewEvidence, _subscriptions);
        _eventManager.OnExclusivesStateUpdated.Subscribe(OnExclusivesStateUpdated, _subscriptions);
        // These two must stay paired: they add to and remove from _overTheLibrary. Showing
        // BookItemsWindow makes the count 1 and turns the quest slot off; hiding it brings the
        // count back to 0. A missed hide would keep the slot off.
        _eventManager.OnUiShow.Subscribe(OnUiShow, _subscriptions);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _subscriptions);
        _eventManager.OnAgencyQuestTrigger.Subscribe(OnAgencyQuestTrigger, _subscriptions);
        _eventManager.OnAdQuestTrigger.Subscribe(UpdateQuest, _subscriptions);
        _eventManager.OnBookPaidChoiceTrigger.Subscribe(UpdateQuest, _subscriptions);
        _eventManager.OnLanguageChange.Subscribe(UpdateQuest, _subscriptions);
        _eventManager.OnQuestSequenceUpdateTrigger.Subscribe(ShowQuest, _subscriptions);
        _eventManager.OnQuestTrigger.Subscribe(ShowQuest, _subscriptions);
        _eventManager.OnQuestLightTrigger.Subscribe(ShowQuest, _subscriptions);
    }

    protected override void RemoveLifetimeHandlers()
    {
        _subscriptions.Release();
    }

    protected override void RegisterRuntimeHandlers()
    {
        foreach (var (button, handler) in Bindings())
        {
            button?.OnClick.AddListener(handler);
        }
    }

    protected override void RemoveRuntimeHandlers()
    {
        foreach (var (button, handler) in Bindings())
        {
            // Bindings() creates new delegates on each call, but delegates to the same method on
            // the same object compare equal, and removal relies on that. A lambda in the table
            // would carry no such guarantee.
            button?.OnClick.RemoveListener(handler);
        }
    }

    /// <summary>
    /// Fields are read anew on each call, so a field must hold the same button at removal as at
    /// registration, or the old button keeps its listener. A part the bar was built without gives a
    /// null button, which both loops skip.
    /// </summary>
    private IEnumerable<(Button? Button, Action Handler)> Bindings() =>
    [
        (rewardButton?.button, OnRewardButtonClick),
        (gameRewardButton?.button, OnRewardButtonClick),
        (charactersButton?.button, OnCharactersButtonClick),
        (gameSettingsButton, OnGameSettingsButtonClick),
        (homeButton?.Button, OnHomeButtonClick),
        (agencyButton?.Button, OnAgencyButtonClick),
        (agencyReputationButton?.Button, OnAgencyReputationButtonClick),
        (dailyBonusButton?.Button, OnDailyBonusButtonClick),
        (settingsButton?.Button, OnSettingsButtonClick),
        (wheelButton?.button, OnWheelButtonClick),
        (inGamePlayerInfoButton, OnPlayerInfoClick),
    ];

    // The menu bar's windows are told they were opened from the menu, after every other window is hidden.
    private void OpenFromMenu(UIMenuButton? button, Enums.UIBaseType type)
    {
        if (!IsBlocked(button))
        {
            // Must precede Open, or the new window would be hidden as well. Going from settings to
            // agency, the hide event selects 0 and the show event then selects 1.
            _uiManager.HideAll();
            Open(type, true);
        }
    }

    // A kind not built yet is refused and logged by the window manager.
    private void Open(Enums.UIBaseType type, object? data)
    {
        // Data is handed over before the window is shown, but Show doesn't wait for SetData to
        // finish. Each failure is swallowed separately, so Show is still tried after SetData
        // fails.
        _uiManager.SetData(type, data).Catch(_ => { });
        _uiManager.Show(type).Catch(_ => { });
    }

    /// <summary>
    /// The tutorial receives the object held in the bar's field: the wrapping component, except for
    /// gameSettingsButton and inGamePlayerInfoButton, which are plain Buttons.
    /// </summary>
    private bool IsBlocked(object? clicked) => _tutorialManager.IsClickDisabled(clicked);

    private void OnDailyQuestsCompleted(string[] ids)
    {
        // Works both ways: an array holding the watch-ads quest disables both buttons, while one
        // without it, even an empty one, enables them again.
        var interactable = !ids.Contains(QuestManager.WatchAdsQuestId);
        rewardButton?.SetInteractable(interactable);
        gameRewardButton?.SetInteractable(interactable);
    }

    private void UpdateQuest() => QuestSequence?.UpdateQuest();

    private void OnAgencyQuestTrigger(TriggerData trigger) => UpdateQuest();

    private void ShowQuest() => QuestSequence?.Show();

    private void UpdateAgencyMark() => agencyButton?.UpdateNotifyContainer();

    private void OnAgencyDailyRewardAvailable(string roomId) => agencyButton?.UpdateNotifyContainer(roomId);

    private void UpdateCharactersMark() => charactersButton?.UpdateNotifyContainer();

    private void OnNewCharacter(string id) => UpdateCharactersMark();

    private void OnNewEvidence(EvidenceData evidence) => UpdateCharactersMark();

    /// <summary>
    /// The latest event decides: any kind other than ConvertingOffer hides the button.
    /// </summary>
    private void OnExclusivesStateUpdated(ExclusiveType kind) =>
        specialOfferButton?.SetVisible(kind == ExclusiveType.ConvertingOffer);
}
