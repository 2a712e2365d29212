using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;
using CalendarPayload = Casefile.Game.Net.Wire.CalendarResponse.CalendarResponsePayload;
using CalendarDay = Casefile.Game.Net.Wire.CalendarResponse.CalendarData;

namespace Casefile.Game.Economy;

// The daily-bonus calendar: the server decides the current day, whether it can be claimed and how
// long until the next one; the client asks for the calendar, opens its window, claims, re-reads
// the profile and asks again.
public partial class RewardManager
{
    /// <summary>The source the claimed items are reported under.</summary>
    public const string DailyCalendarSource = "DailyCalendar";

    private bool _isDailyBonusActive;
    private bool _isIsDailyBonusRewardAvailable;
    private TimerState? _dailyBonusDayTimer;

    // One calendar request or claim at a time: the per-second reload would otherwise send a request
    // every second while one is on its way, and a reload racing a claim could reopen the window.
    private bool _isCalendarRequestOpen;
    private bool _isCalendarTakeOpen;

    /// <summary>The calendar runs: some day is claimable or a next day is coming.</summary>
    public bool IsDailyBonusActive
    {
        get => _isDailyBonusActive;
        private set
        {
            if (_isDailyBonusActive != value)
            {
                _isDailyBonusActive = value;
                _eventManager.HandleDailyBonusAvailableChange();
            }
        }
    }

    /// <summary>The current day can be claimed now.</summary>
    public bool IsDailyBonusRewardAvailable
    {
        get => _isIsDailyBonusRewardAvailable;
        private set
        {
            if (_isIsDailyBonusRewardAvailable != value)
            {
                _isIsDailyBonusRewardAvailable = value;
                _eventManager.HandleDailyBonusRewardAvailable();
            }
        }
    }

    /// <summary>The server's index of the current day.</summary>
    public int DailyBonusDay { get; private set; }

    /// <summary>Counts down the server's time to the next day; paused while a day is claimable.</summary>
    public TimerState DailyBonusDayTimer => _dailyBonusDayTimer ??= new TimerState(Clock);

    /// <summary>The server's calendar days; none before the first answer.</summary>
    public IReadOnlyList<CalendarDay>? DailyBonusRewards { get; private set; }

    /// <summary>Whether a calendar request or a claim is on its way.</summary>
    public bool IsCalendarRequestOpen => _isCalendarRequestOpen || _isCalendarTakeOpen;

    /// <summary>Asks the server for the calendar, unless a request or a claim is already on its way.</summary>
    public void LoadDailyBonus()
    {
        // A run without a game-server client (an offline scene) has no calendar to ask for.
        if (IsCalendarRequestOpen || _networkManager.Net is null)
        {
            return;
        }

        _isCalendarRequestOpen = true;
        _networkManager.AppCalendarGetRequest(ApplyCalendar).Finally(() => _isCalendarRequestOpen = false);
    }

    /// <summary>Opens the calendar when it runs and the caller is the menu bar or no tutorial runs.</summary>
    public void ShowDailyBonus(bool fromMenu)
    {
        if (IsDailyBonusActive && (fromMenu || _tutorial.HasActiveSequence() != true))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.DailyBonusWindow, fromMenu);
        }
    }

    /// <summary>Claims the current day; the claim's answer is followed by a profile read and a reload.</summary>
    public void TakeDailyBonus()
    {
        var items = DailyBonusRewards?.FirstOrDefault(d => d is { available: true })?.items;
        var taken = items is null ? new Dictionary<string, int>() : new Dictionary<string, int>(items);
        IsDailyBonusRewardAvailable = false;

        // Claiming the last day ends the calendar until a load says otherwise.
        IsDailyBonusActive = DailyBonusDay < (DailyBonusRewards?.Count ?? 0) - 1;
        DailyBonusDayTimer.Resume();

        // A run without a game-server client has nowhere to send the claim.
        if (_networkManager.Net is null)
        {
            return;
        }

        _isCalendarTakeOpen = true;
        _networkManager.AppCalendarTakeRewardRequest()
            .Then(() =>
            {
                _analyticManager.StoreCurrencies();
                return _networkManager.AppProfileGetRequest();
            })
            .Then(() =>
            {
                foreach (var (itemId, count) in taken)
                {
                    _analyticManager.LogEvent_CurrencyGain(itemId, count, DailyCalendarSource, DailyCalendarSource);
                }

                _isCalendarTakeOpen = false;
                LoadDailyBonus();
            })
            .Catch(error => _gameLogger.EngineLog.Warning("The daily bonus could not be claimed: " + error.Message))
            .Finally(() => _isCalendarTakeOpen = false);
    }

    /// <summary>Every second: reload once the countdown to the next day has run out and nothing can be claimed.</summary>
    private void UpdateDailyBonusTimer()
    {
        if (IsDailyBonusActive && !IsDailyBonusRewardAvailable && DailyBonusDayTimer.Remaining <= 0)
        {
            LoadDailyBonus();
        }
    }

    /// <summary>The calendar answer: the days, the flags, the automatic openings and the countdown to the next day.</summary>
    public void ApplyCalendar(CalendarPayload? payload)
    {
        if (payload is null)
        {
            IsDailyBonusRewardAvailable = false;
            IsDailyBonusActive = false;
            TryShowWheelOfFortuneWindow();
            _bankManager.TryShowBattlePassPopup();
            return;
        }

        var days = payload.calendar ?? [];
        DailyBonusRewards = days;
        DailyBonusDay = payload.dayId;
        IsDailyBonusActive = days.Any(d => d is { available: true }) || payload.tillNextBonus > 0;
        var current = payload.dayId >= 0 && payload.dayId < days.Count ? days[payload.dayId] : null;
        if (current is { available: true })
        {
            IsDailyBonusRewardAvailable = true;
            if (_sceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView)
            {
                ShowDailyBonus(false);
            }
        }

        TryShowWheelOfFortuneWindow();
        DailyBonusDayTimer.SetTarget(payload.tillNextBonus * 1000);
        if (IsDailyBonusRewardAvailable)
        {
            // While a day is claimable the countdown stands still and no battle-pass pop-up is offered.
            DailyBonusDayTimer.Pause();
            return;
        }

        _bankManager.TryShowBattlePassPopup();
    }
}
