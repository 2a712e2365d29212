using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.DailyBonus;

/// <summary>
/// The bar's daily-bonus button: clickable in the menu while the calendar runs, and counting down
/// to the next day under its icon while one is coming.
/// </summary>
public sealed class DailyBonusButton : UIMenuButton
{
#pragma warning disable SA1401 // template fields
    public GameObject? timerBack;
    public Label? countdownTxt;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    /// <summary>The countdown format: hours (the hours part only), minutes and seconds.</summary>
    public static string FormatCountdown(float seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0f, seconds));
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }

    public void UpdateInteractable()
    {
        if (button is not null)
        {
            button.Interactable = _sceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView && _rewardManager.IsDailyBonusActive;
        }
    }

    /// <summary>Every second while the button is active: the countdown, or nothing when no time is left.</summary>
    public void UpdateTimer()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        var remaining = _rewardManager.DailyBonusDayTimer.Remaining;
        timerBack?.SetActive(remaining > 0);
        if (remaining > 0 && countdownTxt is not null)
        {
            countdownTxt.Text = FormatCountdown(remaining);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _eventManager.OnSceneViewChanged.Subscribe(OnViewChanged, _subscriptions);
        _eventManager.OnDailyBonusAvailableChange.Subscribe(UpdateInteractable, _subscriptions);
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _subscriptions);
        UpdateInteractable();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _subscriptions.Release();
    }

    private void OnViewChanged(Enums.SceneViewType view) => UpdateInteractable();

    private void OnSecondTick(float delta) => UpdateTimer();
}
