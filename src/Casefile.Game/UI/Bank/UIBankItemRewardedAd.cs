using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The bank's crystal tile for a rewarded ad: the fixed reward of the bank ad list and, after a
/// watched ad the server accepted, its countdown until the next one.
/// </summary>
public sealed class UIBankItemRewardedAd : Behaviour
{
    public const string TimerTxtFreeTerm = "ui/widget/bank_item_reward/free_txt";
    public const string Placement = "Bank";
    public const string SettingsMissing = "BankAds settings not found!";

    /// <summary>The type a key tile carries: any type but Crystal marks the key tile.</summary>
    public const Enums.BankItemType KeyType = Enums.BankItemType.Softcurrency;

#pragma warning disable SA1401 // template fields
    public Enums.BankItemType currencyType = Enums.BankItemType.Crystal;
    public Button? showAdBtn;
    public GameObject? innactiveButton;
    public Image? itemIcon;
    public Label? itemCountTxt;
    public Label? timerTxt;
#pragma warning restore SA1401

    private readonly Subscriptions _whileEnabled = new();

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private BankRewardData? _data;

    [NotCloned]
    private bool _isDisabled;

    [NotCloned]
    private bool _checking;

    [NotCloned]
    private bool _bound;

    public Enums.AdType CurItemAdType => currencyType == Enums.BankItemType.Crystal ? Enums.AdType.BankCryAd : Enums.AdType.BankKeyAd;

    /// <summary>Whether a server check of a watched ad is under way.</summary>
    public bool IsChecking => _checking;

    /// <summary>Seconds left of the wait: the delay less the time since the wait started, both in unix milliseconds.</summary>
    public static double Cooldown(long delayInSeconds, long nowMs, double startMs) => delayInSeconds - ((nowMs - startMs) / 1000d);

    /// <summary>The countdown's "hh:mm:ss" of a wait in seconds (none left reads 00:00:00).</summary>
    public static string Countdown(double seconds)
    {
        var left = TimeSpan.FromSeconds(Math.Max(0, Math.Ceiling(seconds)));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)left.TotalHours, left.Minutes, left.Seconds);
    }

    public double CalculateBankAdSeconds() =>
        _data is null || currencyType != Enums.BankItemType.Crystal ? 0 : Cooldown(_data.DelayInSeconds, _rewardManager.NowUnixMilliseconds, _rewardManager.BankAdCrystalTimerStartTime);

    public bool IsTimerExist => CalculateBankAdSeconds() > 0;

    public bool IsRewardedAdAvailable => !IsTimerExist;

    public void SetData()
    {
        Bind();
        if (_configManager.MainConfigData?.Ads?.CurrentBank is not { Length: > 0 } bank)
        {
            _gameLogger.EngineLog.Error(SettingsMissing);
            return;
        }

        if (currencyType != Enums.BankItemType.Crystal)
        {
            // The bank's ad list names no key ad: the key tile standing down is the usual case, not a fault.
            _gameLogger.EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "can't find bank ad with type '{0}'", currencyType));
            GameObject.SetActive(false);
            return;
        }

        _data = bank[0];
        if (itemCountTxt is not null)
        {
            itemCountTxt.Text = _data.Count.ToString(CultureInfo.InvariantCulture);
        }

        if (itemIcon is not null)
        {
            itemIcon.Sprite = _assetManager.GetMainUiSprite(_data.Id ?? string.Empty);
            itemIcon.Enabled = itemIcon.Sprite is not null;
        }

        UpdateTimer();
    }

    public void SetInteractableButton(bool value)
    {
        if (showAdBtn is not null)
        {
            showAdBtn.Interactable = value;
        }

        _isDisabled = !value;
        if (value)
        {
            UpdateTimer();
        }
    }

    public void UpdateTimer()
    {
        if (_isDisabled)
        {
            return;
        }

        var waiting = IsTimerExist || _checking;
        if (showAdBtn is not null && showAdBtn.Interactable == waiting)
        {
            showAdBtn.Interactable = !waiting;
        }

        if (innactiveButton is not null && innactiveButton.ActiveSelf != waiting)
        {
            innactiveButton.SetActive(waiting);
        }

        if (timerTxt is not null)
        {
            timerTxt.Text = IsTimerExist ? Countdown(CalculateBankAdSeconds()) : LocalizationUtils.TranslateOrKey(_localization, TimerTxtFreeTerm);
            timerTxt.Color = waiting ? Color.Black : Color.White;
        }
    }

    public void _on_show_ad()
    {
        if (_checking || IsTimerExist || _pluginsManager.GetAvailableAd(CurItemAdType) is null)
        {
            return;
        }

        _pluginsManager.ShowAd(Placement, CurItemAdType, _on_video_offer_watched, _on_video_failed_or_skipped, null, 0, 0, 0, 0);
    }

    // The ad's callbacks may come from another thread: everything, the wait included, runs on the main one.
    private void _on_video_offer_watched()
    {
        if (_pluginsManager.Services?.MainThread is { } mainThread)
        {
            mainThread.Post(ProcessVideoOfferWatched);
        }
        else
        {
            ProcessVideoOfferWatched();
        }
    }

    private void _on_video_failed_or_skipped()
    {
    }

    /// <summary>
    /// The server checks the ad; only an accepted ad starts the wait and shows the reward. A refused
    /// one gives nothing and leaves the tile ready.
    /// </summary>
    public void ProcessVideoOfferWatched()
    {
        if (_data is null || _pluginsManager is null)
        {
            return;
        }

        _checking = true;
        UpdateTimer();
        var reward = new RewardData { Id = _data.Id ?? string.Empty, Count = _data.Count };
        _networkManager.AppRewardedAdCheckRequest(_pluginsManager.GetServerParamsForRewardedAd(CurItemAdType, 0, 0, 0, 0))
            .Then(() =>
            {
                if (currencyType == Enums.BankItemType.Crystal)
                {
                    _rewardManager.BankAdCrystalTimerStartTime = _rewardManager.NowUnixMilliseconds;
                    _saveManager.Save();
                }

                _checking = false;
                UpdateTimer();
                _eventManager.HandleAdQuestTrigger();
                return RewardPopUp.ShowContent(
                    _uiManager,
                    content =>
                    {
                        content.SetData(reward, false);
                        content.SetBankAdContent();
                    },
                    () => _networkManager.AppProfileGetRequest().Then(() => _questManager.UpdateAllQuestLists()).Catch(_gameLogger.NetLogException));
            })
            .Catch(error =>
            {
                _checking = false;
                UpdateTimer();
                _gameLogger.NetLogException(error);
            });
    }

    protected override void OnEnable()
    {
        Bind();
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileEnabled);
        UpdateTimer();
    }

    protected override void OnDisable() => _whileEnabled.Release();

    private void OnSecondTick(float delta) => UpdateTimer();

    private void Bind()
    {
        if (!_bound && showAdBtn is not null)
        {
            _bound = true;
            showAdBtn.OnClick.AddListener(_on_show_ad);
        }
    }
}
