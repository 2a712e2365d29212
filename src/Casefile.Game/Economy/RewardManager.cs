using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

/// <summary>
/// The client's clock of the economy. The server keeps every timer and sends the remaining times
/// with each profile; this manager counts them down and, when one runs out, reads the profile again
/// instead of changing any count itself.
/// </summary>
public partial class RewardManager : BaseManager, Story.IWallet, Story.IPriceGroup, Net.IProfileRewards
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected SceneViewManager _sceneViewManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected InventoryManager _inventoryManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected TimeManager _timeManager = null!;
    [Inject]
    protected BankManager _bankManager = null!;
    [Inject]
    protected QuestManager _questManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected ITutorialSequences _tutorial = null!;

    /// <summary>How long the restore rule rests after each profile read it started, read or failed.</summary>
    public const float ProfileRestSeconds = 10f;

    private RewardManagerState? _rewardManagerState;
    private bool _isRequestingProfile;
    private bool _needRequestProfile;
    private bool _startUpdatingQuests;
    private bool _areQuestsReady;
    private bool _areDailyQuestsReady;
    private bool _ticking;
    private bool _dailyResetRaised;
    private int _profileReadGeneration;
    private DelayedAction? _restCall;

    /// <summary>Whether a profile read of the restore rule is open or resting.</summary>
    public bool IsRequestingProfile => _isRequestingProfile;

    /// <summary>Whether a profile read was asked for and not yet made.</summary>
    public bool NeedRequestProfile => _needRequestProfile;

    /// <summary>The last profile read the restore rule started; settled once read or failed.</summary>
    public IPromise? LastProfileRead { get; private set; }

    /// <summary>The reward state has been loaded.</summary>
    public bool StateIsActive => _rewardManagerState is not null;

    public bool AreAnyQuestsReady => _areQuestsReady || _areDailyQuestsReady;

    /// <summary>Start routine: subscribes to the hub; the ticks follow once the main menu has loaded.</summary>
    public override IEnumerator Start()
    {
        _subscriptions.Release();
        _eventManager.OnGameStateLoaded.Subscribe(HandleGameStateLoaded, _subscriptions);
        _eventManager.OnDailyQuestReady.Subscribe(OnDailyQuestsReady, _subscriptions);
        _eventManager.OnDailyQuestNotReady.Subscribe(OnDailyQuestsNotReady, _subscriptions);
        _eventManager.OnQuestReady.Subscribe(OnQuestsReady, _subscriptions);
        _eventManager.OnQuestNotReady.Subscribe(OnQuestsNotReady, _subscriptions);
        _eventManager.OnApplicationPause.Subscribe(HandleGamePause, _subscriptions);
        _eventManager.OnMainMenuLoaded.Subscribe(HandleMainResourcesLoaded, _subscriptions);
        _eventManager.OnSceneViewChanged.Subscribe(HandleSceneViewChanged, _subscriptions);
        _eventManager.OnInventoryStateChanged.Subscribe(HandleItemsChanged, _subscriptions);
        _eventManager.OnUiShow.Subscribe(HandleUiShow, _subscriptions);
        _eventManager.OnUiHide.Subscribe(HandleUiHide, _subscriptions);
        GameLogger.Log("RewardManager Started");
        yield return null;
    }

    /// <summary>
    /// Gives the first pending income to the income window and answers true; false in the loader view
    /// or with no income pending.
    /// </summary>
    public virtual bool TryShowIncomes(Enums.SceneViewType view)
    {
        if (view == Enums.SceneViewType.LoaderView || IncomesList is not { Count: > 0 } incomes)
        {
            return false;
        }

        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.IncomeAcceptWindow, incomes[0]);
        return true;
    }

    /// <summary>Subscribes the ticks, once: nothing counts before the menu has been shown.</summary>
    public void HandleMainResourcesLoaded()
    {
        if (_ticking)
        {
            return;
        }

        _ticking = true;
        _eventManager.OnSecondTick += HandleSecondTick;
        _eventManager.OnHalfSecondTick += HandleHalfSecondTick;
        LoadDailyBonus();
    }

    /// <summary>
    /// Asks for a profile read, made by the next half-second tick. While a read is open or resting
    /// the ask is dropped when the rest ends; otherwise the quest lists are refreshed at once.
    /// </summary>
    public void UpdateProfile()
    {
        _needRequestProfile = true;
        if (_isRequestingProfile)
        {
            GameLogger.Log("[TEST]: Skip it, Requesting profile!");
            return;
        }

        _questManager.UpdateAllQuestLists();
    }

    /// <summary>The profile re-read rule: one read when asked or when a restore is due, then a rest.</summary>
    public void HandleHalfSecondTick(float delta)
    {
        if (!StateIsActive)
        {
            return;
        }

        if (!_needRequestProfile && !EnergyControllers.Exists(c => c.IsRestoreDue))
        {
            return;
        }

        if (_isRequestingProfile)
        {
            return;
        }

        _isRequestingProfile = true;
        var generation = ++_profileReadGeneration;

        // A read that fails, or that its request layer gives up on, rests like a good one; otherwise
        // restores would stop until the next resume, which on the desktop may never come.
        var read = LastProfileRead = _networkManager.AppProfileGetRequest();
        read.Then(
            () => EndProfileRead(generation),
            _ => EndProfileRead(generation));
    }

    /// <summary>Every second: the daily reset, raised once per expiry of the daily countdown, and the calendar's reload.</summary>
    public void HandleSecondTick(float delta)
    {
        UpdateDailyTimer();
        UpdateDailyBonusTimer();
    }

    public void OnDailyQuestsReady() => _areDailyQuestsReady = true;

    public void OnDailyQuestsNotReady() => _areDailyQuestsReady = false;

    public void OnQuestsReady() => _areQuestsReady = true;

    public void OnQuestsNotReady() => _areQuestsReady = false;

    private void UpdateDailyTimer()
    {
        if (!_startUpdatingQuests)
        {
            return;
        }

        if (AdsCountdownRemaining >= 0)
        {
            _dailyResetRaised = false;
            return;
        }

        // Once per expiry: the next profile brings a new time, which arms the reset again.
        if (_dailyResetRaised)
        {
            return;
        }

        _dailyResetRaised = true;
        _eventManager.HandleOnGlobalTimerReset();
        UpdateProfile();
    }

    private void EndProfileRead(int generation)
    {
        if (generation != _profileReadGeneration)
        {
            return;
        }

        _restCall?.Cancel();
        _restCall = _timeManager.DelayedCall(ProfileRestSeconds, () =>
        {
            if (generation == _profileReadGeneration)
            {
                _isRequestingProfile = false;
                _needRequestProfile = false;
            }
        });
        _questManager.UpdateAllQuestLists();
        GameLogger.Log("[TEST]: Update quest list!");
    }

    private void HandleGamePause(bool pause)
    {
        if (pause || string.IsNullOrEmpty(_networkManager.Net?.Session.UserId))
        {
            return;
        }

        // A read still open from before the pause no longer ends the fresh one's rest.
        _profileReadGeneration++;
        _restCall?.Cancel();
        _isRequestingProfile = false;
        _needRequestProfile = false;
        UpdateProfile();
    }

    private void HandleSceneViewChanged(Enums.SceneViewType viewType)
    {
        if (_rewardManagerState is not { } state || string.IsNullOrEmpty(state.BattlePassToShow))
        {
            return;
        }

        if (viewType != Enums.SceneViewType.MenuView || _sceneViewManager.PreviousViewType != Enums.SceneViewType.GameplayView)
        {
            return;
        }

        var partner = state.BattlePassToShow;
        SetBattlePassToShow(string.Empty);
        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyBattlePassWindow, partner);
    }

    /// <summary>Makes a fresh, injected RewardManager per call.</summary>
    public class Factory : PlaceholderFactory<RewardManager>
    {
    }
}
