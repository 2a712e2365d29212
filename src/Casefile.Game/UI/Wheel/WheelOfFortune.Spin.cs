using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Motion;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Wheel;

// One spin: the request (with a ticket, after a rewarded ad, or on the premium wheel), the wind-up,
// the turn to the drawn slot, the settling turn and the prize. Every way a spin can fail gives the
// buttons and the counters back.
public sealed partial class WheelOfFortune
{
    public const string WheelAdPlace = "WatchAd";
    public const string WheelAdSource = "WheelAd";
    public const string FortuneWheelQuest = "fortune_wheel";

    /// <summary>The free spin button: a ticket spins at once; without one a rewarded ad comes first.</summary>
    public void OnFreeSpinClick()
    {
        var ticket = HasTicket;
        if (!ticket && !_rewardManager.IsWheelAdAvailable)
        {
            return;
        }

        // Nothing is locked for an ad that will not be shown.
        if (!ticket && (_isAdWatching || _tutorialManager.IsClickDisabled(_freeSpinButton)))
        {
            return;
        }

        LockForFreeSpin();
        if (ticket)
        {
            _rewardManager.FortuneWheelSpin(true, StartFreeSpin, OnNotEnoughTicket, OnSpinFailed);
        }
        else
        {
            HandleAdClick();
        }
    }

    /// <summary>The premium spin button: only while the catalogue has the paid-spin offer.</summary>
    public void OnPremiumSpinClick()
    {
        var offer = _rewardManager.PaidSpinOfferData;
        if (offer is null)
        {
            return;
        }

        _offer = offer;
        SetButtonsInteractable(false);
        SetCountersLocked(true);
        _rewardManager.FortuneWheelSpin(false, StartPremiumSpin, BuyPaidSpin, OnSpinFailed);
    }

    /// <summary>
    /// The premium wheel without a paid spin: the price on its button buys one through the store, then that
    /// spin turns the wheel. A purchase that does not go through gives the buttons back with a line saying so.
    /// </summary>
    public void BuyPaidSpin()
    {
        if (_bankManager is null || _offer is not { Sku.Length: > 0 } offer)
        {
            OnNotEnoughTicket();
            _eventManager.HandleShowLineInfoPopUp(Translate(EventManager.purchaseChoiceFailKey), true);
            return;
        }

        _bankManager.Purchase(offer.Sku).Then(
            () => _rewardManager.FortuneWheelSpin(false, StartPremiumSpin, OnNotEnoughTicket, OnSpinFailed),
            _ =>
            {
                OnNotEnoughTicket();
                _eventManager.HandleShowLineInfoPopUp(Translate(EventManager.purchaseChoiceFailKey), true);
            });
    }

    /// <summary>The free spin after a rewarded ad: the ad, the server's check, then the spin.</summary>
    public void HandleAdClick()
    {
        _isAdWatching = true;
        var step = _rewardManager.WheelAdIdx + 1;
        _pluginsManager.ShowAd(
            WheelAdPlace,
            Enums.AdType.WheelAd,
            () =>
            {
                var parameters = _pluginsManager.GetServerParamsForRewardedAd(Enums.AdType.WheelAd, 0, 0, 0, step);
                _networkManager.AppRewardedAdCheckRequest(parameters).Then(
                    () =>
                    {
                        _analyticManager.LogEvent_CurrencyGain(_cachedRewardId, 1, WheelAdSource, WheelAdSource);
                        _isAdWatching = false;
                        _rewardManager.FortuneWheelSpin(true, StartFreeSpin, OnNotEnoughTicket, OnSpinFailed);
                    },
                    error =>
                    {
                        _gameLogger.NetLogException(error);
                        OnSpinFailed();
                    });
            },
            OnSpinFailed,
            null,
            0,
            0,
            0,
            step);
    }

    /// <summary>The server drew <paramref name="configId"/> on the free wheel: turn to it.</summary>
    public void StartFreeSpin(string configId)
    {
        UpdateTicketText();
        if (!BeginSpin(configId, _freeWheelRewards, _rewardManager.FreeWheelBubbleTextTerms, "Free", _freeWheelRT, _freeButtonContainerCG))
        {
            return;
        }

        WindUp(_freeWheelRT, () => _startFreeSpin = true, () => _currentFreeLerpRotationTime = 0f);
    }

    /// <summary>The server drew <paramref name="configId"/> on the premium wheel: turn to it.</summary>
    public void StartPremiumSpin(string configId)
    {
        if (!BeginSpin(configId, _premiumWheelRewards, _rewardManager.PaidWheelBubbleTextTerms, "Paid", _premiumWheelRT, _premiumButtonContainerCG))
        {
            return;
        }

        _paidWheelAnimGO?.SetActive(true);
        SetButtonsInteractable(false);
        WindUp(_premiumWheelRT, () => _startPremiumSpin = true, () => _currentPremiumLerpRotationTime = 0f);
    }

    /// <summary>Refused for want of tickets: the buttons and the counters come back.</summary>
    public void OnNotEnoughTicket()
    {
        SetButtonsInteractable(true);
        SetCountersLocked(false);
    }

    /// <summary>Any other failure (the spin, the ad or its check): the same, and the ad is no longer being watched.</summary>
    public void OnSpinFailed()
    {
        _isAdWatching = false;
        SetButtonsInteractable(true);
        SetCountersLocked(false);
        SetFreeSpinButtonContent();
    }

    private void LockForFreeSpin()
    {
        foreach (var button in new[] { _freeSpinButton, _closeButton, _changeToFreeButton, _changeToPremiumButton })
        {
            if (button is not null)
            {
                button.Interactable = false;
            }
        }

        SetCountersLocked(true);
    }

    // The drawn slot's prize and bubble, the reports, and the fade of the spin buttons; false when
    // the window has no slot of that id (the buttons come back then).
    private bool BeginSpin(string configId, List<WheelRewardItem> slots, IReadOnlyDictionary<string, string> terms, string type, RectTransform? wheel, CanvasGroup? buttons)
    {
        var slot = slots.FirstOrDefault(s => s.GetConfigId() == configId);
        if (slot is null || wheel is null)
        {
            _gameLogger.NetLogMessage("FortuneWheel: no slot for the drawn id " + configId);
            OnSpinFailed();
            return false;
        }

        _reward = new RewardData { Id = slot.GetItemId(), Count = slot.GetDropCount() };
        _nextRewardCatchphraseId = terms.GetValueOrDefault(configId) ?? string.Empty;
        _pluginsManager.LogAmplitudeEvent_WheelSpin(type, configId, slot.GetItemId(), slot.GetDropCount());
        _questManager.TriggerDailyQuest(FortuneWheelQuest).Catch(_ => { });
        if (buttons is not null)
        {
            _tweens.Kill(buttons);
            _tweens.Fade(buttons, 0f, 0.5f).SetTarget(buttons);
        }

        // The turn is measured from where the wheel stands within one turn, so every spin turns N
        // full turns backwards however far earlier spins have wound it.
        var start = wheel.LocalEulerAngles.Z % 360f;
        wheel.LocalEulerAngles = wheel.LocalEulerAngles with { Z = start < 0 ? start + 360f : start };
        _finalAngle = FinalAngle(slot.GetFinalAngle(), FullTurns(twist_speed, twist_time), _endOffsetAngle);
        return true;
    }

    private void WindUp(RectTransform? wheel, Action startTurning, Action resetTime)
    {
        if (wheel is null)
        {
            return;
        }

        _tweens.Kill(wheel);
        var target = wheel.LocalEulerAngles with { Z = wheel.LocalEulerAngles.Z + _startOffsetAngle };
        _tweens.LocalRotate(wheel, target, WindUpSeconds).SetTarget(wheel).OnComplete(() =>
        {
            resetTime();
            _startAngle = wheel.LocalEulerAngles.Z;
            startTurning();
        });
    }

    // One frame of the turn: smootherstep from the start to the final angle over the whole turn time.
    private float Turn(RectTransform? wheel, float time, bool free)
    {
        if (wheel is null)
        {
            return time;
        }

        time += _frameTime.DeltaTime;
        var total = t_speed_time + t_stop_time + twist_time;
        var done = time > total || wheel.LocalEulerAngles.Z == _finalAngle;
        if (done)
        {
            time = total;
            _startFreeSpin = false;
            _startPremiumSpin = false;
        }

        var u = total <= 0 ? 1f : time / total;
        wheel.LocalEulerAngles = wheel.LocalEulerAngles with { Z = _startAngle + ((_finalAngle - _startAngle) * TurnShare(u)) };
        if (done)
        {
            var settled = wheel.LocalEulerAngles with { Z = wheel.LocalEulerAngles.Z + _endOffsetAngle };
            _tweens.LocalRotate(wheel, settled, SettleSeconds).SetTarget(wheel).OnComplete(() => EndSpin(free));
        }

        return time;
    }

    private void EndSpin(bool free)
    {
        var button = free ? _freeSpinButton : _premiumSpinButton;
        if (button is not null)
        {
            for (var i = 0; i < button.Transform.ChildCount; i++)
            {
                button.Transform.GetChild(i).GameObject.SetActive(true);
            }
        }

        ShowReward();
        SetButtonsInteractable(true);
        if (free)
        {
            SetFreeSpinButtonContent();
        }
        else
        {
            _paidWheelAnimGO?.SetActive(false);
        }

        var container = free ? _freeButtonContainerCG : _premiumButtonContainerCG;
        if (container is not null)
        {
            _tweens.Kill(container);
            _tweens.Fade(container, 1f, 0.5f).SetTarget(container);
        }

        SetBubble(BubbleTermPrefix + _nextRewardCatchphraseId);
    }

    private void ShowReward()
    {
        if (_reward is not { } reward)
        {
            return;
        }

        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow).Then(
            window =>
            {
                _rewardWindow = (RewardPopUp)window;
                _rewardWindow.UIRewardPopUp.SetData(reward, reward.Id == "daily_affection_point");
                _rewardWindow.OnHide -= RewardWindowCloseCallback;
                _rewardWindow.OnHide += RewardWindowCloseCallback;
                _uiManager.Show(Enums.UIBaseType.RewardPopUpWindow).Catch(_ => { });
            },
            _gameLogger.NetLogException);
    }

    private void RewardWindowCloseCallback()
    {
        if (!HasTicket && !_rewardManager.IsWheelAdAvailable && _curState == WheelState.Free)
        {
            ChangeState(WheelState.Premium, true);
        }

        SetCountersLocked(false);
        if (_rewardWindow is not null)
        {
            _rewardWindow.OnHide -= RewardWindowCloseCallback;
        }
    }

    // The counters under the reward pop-up, and the top panel's over the wheel, hold their counts until the
    // prize flies into them: the server pays at the spin's start, and a counter that moved then would give
    // the prize away before the wheel stops.
    private void SetCountersLocked(bool locked)
    {
        (_uiManager.GetWindow(Enums.UIBaseType.TopPanel) as TopPanel)?.SetCountersLocked(locked);
        _uiManager.LoadWindow(Enums.UIBaseType.RewardPopUpWindow).Then(
            window => ((RewardPopUp)window).SetCountersLocked(locked),
            _gameLogger.NetLogException);
    }
}
