using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Story;
using Casefile.Game.Tutorial;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Menu;

/// <summary>
/// The navigation bar at the bottom: a menu half and a gameplay half, switched with the scene view.
/// Its buttons open their windows by kind through the window manager; the menu buttons show which
/// menu window is open. It is never closed by hiding all windows, and a blocker covers it while the
/// story engine says so.
/// </summary>
public sealed partial class BotPanel : UIBase
{
    public const float LocationTitleFadeSeconds = 1.5f;

    /// <summary>The menu selection indices of <see cref="SetMenuButtons"/>.</summary>
    public const int HomeIndex = 0;
    public const int AgencyIndex = 1;
    public const int DailyIndex = 2;
    public const int SettingsIndex = 3;
    public const int ReputationIndex = 4;

#pragma warning disable SA1401 // template fields
    public GameObject? menuPanel;
    public GameObject? gamePanel;
    public WatchAdsWindowButton? rewardButton;
    public WatchAdsWindowButton? gameRewardButton;

    /// <summary>The current sequence quest (a <see cref="IQuestSequenceWidget"/>); none in a bar built without it.</summary>
    public Behaviour? questSequenceButton;
    public UIRewardMenuButton? rewardMenuButton;
    public SpecialOfferWindowButton? specialOfferButton;
    public Button? gameSettingsButton;
    public DailyBonusButton? dailyBonusButton;
    public UIAgencyButton? agencyButton;
    public UIAgencyReputationButton? agencyReputationButton;
    public UIMenuButton? settingsButton;
    public UIMenuButton? homeButton;
    public CharactersWindowButton? charactersButton;
    public OfferWindowButton? offerButton;
    public GameObject? inGamePlayerInfo;
    public Button? inGamePlayerInfoButton;
    public Behaviour? inGamePlayerInfoWidget;
    public GameObject? blocker;
    public CanvasGroup? locationTitlePopup;
    public Label? locationTitle;
    public WatchWheelButton? wheelButton;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private int _selected = -1;

    // The windows shown and not yet closing that lie over the library.
    [NotCloned]
    private readonly HashSet<Enums.UIBaseType> _overTheLibrary = [];

    public UIAgencyButton? AgencyButton => agencyButton;

    private IQuestSequenceWidget? QuestSequence => questSequenceButton as IQuestSequenceWidget;

    public OfferWindowButton? OfferWindowButton => offerButton;

    public GameObject? InGamePlayerInfo => inGamePlayerInfo;

    /// <summary>The in-book player info with its avatar, where the bar was built with one.</summary>
    public IPlayerInfoWidget? PlayerInfo => inGamePlayerInfoWidget as IPlayerInfoWidget;

    /// <summary>The menu button selected now (0 home to 4 reputation).</summary>
    public int SelectedMenuButton => _selected;

    public override void Initialize()
    {
        base.Initialize();
        if (locationTitlePopup is not null)
        {
            locationTitlePopup.Alpha = 0f;
        }

        SetMenuButtons(HomeIndex);
    }

    public override void SetData(object? data)
    {
    }

    public void ShowBlocker(bool value) => blocker?.SetActive(value);

    public void UpdateRewardBtnState()
    {
        rewardButton?.UpdateDailyState();
        gameRewardButton?.UpdateDailyState();
    }

    /// <summary>Selects the menu button of <paramref name="index"/> and deselects the others.</summary>
    public void SetMenuButtons(int index)
    {
        _selected = index;
        homeButton?.SetSelected(index == HomeIndex);
        agencyButton?.SetSelected(index == AgencyIndex);
        dailyBonusButton?.SetSelected(index == DailyIndex);
        settingsButton?.SetSelected(index == SettingsIndex);
        agencyReputationButton?.SetSelected(index == ReputationIndex);
        agencyReputationButton?.UpdateNotifyContainer();

        ShowQuestSlot();
    }

    // The sequence quest stands over the library only: the bar's other screens and every window opened over
    // the library (the bank, an offer, the dressing room...) use that corner themselves.
    private void ShowQuestSlot() =>
        questSequenceButton?.Transform.Parent?.GameObject.SetActive(_selected == HomeIndex && _overTheLibrary.Count == 0);

    private static bool CoversTheLibrary(Enums.UIBaseType type) =>
        type is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.InfoLinePopUp or Enums.UIBaseType.LoadingPopUp);

    public void MenuHomeShow() => SetMenuButtons(HomeIndex);

    public void MenuDailyShow() => SetMenuButtons(DailyIndex);

    public void MenuSettingsShow() => SetMenuButtons(SettingsIndex);

    public void MenuReputationShow() => SetMenuButtons(ReputationIndex);

    public void MenuAgencyShow()
    {
        SetMenuButtons(AgencyIndex);
        agencyButton?.UpdateNotifyContainer();
    }

    public void MenuAgencyHide()
    {
        SetMenuButtons(HomeIndex);
        agencyButton?.UpdateNotifyContainer();
    }

    public void UpdateAgencyReputationNotify() => agencyReputationButton?.UpdateNotifyContainer();

    /// <summary>The location's title fades in and out over the bar.</summary>
    public void ShowLocationTitle(string term)
    {
        if (locationTitle is not null)
        {
            locationTitle.Text = _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");
        }

        if (locationTitlePopup is not null)
        {
            var popup = locationTitlePopup;
            _tweens.Kill(popup);
            popup.Alpha = 0f;
            _tweens.Fade(popup, 1f, LocationTitleFadeSeconds).SetTarget(popup)
                .OnComplete(() => _tweens.Fade(popup, 0f, LocationTitleFadeSeconds).SetTarget(popup));
        }
    }

    /// <summary>The open book's category decides whether the player info and the characters button show.</summary>
    public void UpdateButtons()
    {
        var book = _configManager.BookListConfigData?.FindBook(_bookManager.CurBookId);
        var category = (Enums.BookCategoryType)(book?.Category ?? 0);
        var tutorial = (category & Enums.BookCategoryType.Tutorial) != 0;
        var sidekick = (category & Enums.BookCategoryType.Sidekick) != 0;
        inGamePlayerInfo?.SetActive(!tutorial && !sidekick);
        charactersButton?.GameObject.SetActive(!sidekick);
    }

    /// <summary>The halves follow the view; the loader view leaves them as they are.</summary>
    public void OnSceneViewChanged(Enums.SceneViewType view)
    {
        switch (view)
        {
            case Enums.SceneViewType.MenuView:
                menuPanel?.SetActive(true);
                gamePanel?.SetActive(false);
                agencyButton?.UpdateNotifyContainer();
                wheelButton?.ShowWheelButton();
                QuestSequence?.Show();
                break;
            case Enums.SceneViewType.GameplayView:
                menuPanel?.SetActive(false);
                gamePanel?.SetActive(true);
                charactersButton?.UpdateNotifyContainer();
                break;
        }
    }

    public void OnUiShow(Enums.UIBaseType type)
    {
        switch (type)
        {
            case Enums.UIBaseType.SettingsWindow:
                SetMenuButtons(SettingsIndex);
                break;
            case Enums.UIBaseType.DailyBonusWindow:
                SetMenuButtons(DailyIndex);
                break;
            case Enums.UIBaseType.AgencyWindow:
                MenuAgencyShow();
                break;
            case Enums.UIBaseType.AgencyReputationWindow:
                SetMenuButtons(ReputationIndex);
                break;
        }

        if (CoversTheLibrary(type) && _overTheLibrary.Add(type))
        {
            ShowQuestSlot();
        }
    }

    public void OnUiHide(Enums.UIBaseType type)
    {
        switch (type)
        {
            case Enums.UIBaseType.SettingsWindow:
            case Enums.UIBaseType.AgencyReputationWindow:
                SetMenuButtons(HomeIndex);
                break;
            case Enums.UIBaseType.DailyBonusWindow:
                SetMenuButtons(_uiManager.IsOpened(Enums.UIBaseType.AgencyWindow) ? AgencyIndex
                    : _uiManager.IsOpened(Enums.UIBaseType.SettingsWindow) ? SettingsIndex
                    : HomeIndex);
                break;
            case Enums.UIBaseType.AgencyWindow:
                MenuAgencyHide();
                break;
            case Enums.UIBaseType.BookItemsWindow:
                charactersButton?.UpdateNotifyContainer();
                break;
        }

        if (_overTheLibrary.Remove(type))
        {
            ShowQuestSlot();
        }
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield return null;
    }
}
