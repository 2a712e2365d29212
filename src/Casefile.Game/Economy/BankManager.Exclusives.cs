using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;
using static Casefile.Game.Net.Wire.ExclusiveListResponse;

namespace Casefile.Game.Economy;

// Exclusives and special offers: the server's time-limited offers, the converting one's own window,
// the announced special offer with its countdown, and the story commands that re-read them.
public partial class BankManager
{
    public const string SpecialOfferShowCounterKey = "SpecialOffer.ShowCounter";
    public const string ConvertingOfferTypeValue = "4";
    public const string NoSpecialOffersMessage = "UpdateExclusivesState: CanShowSpecialOffers - false";

    private readonly List<int> _showedExclusivesOnStart = new();
    private readonly HashSet<ExclusiveType> _activeExclusivesTypes = new();
    private readonly OrderedDictionary<int, ExclusiveInfo> _availableSpecialOffers = new();
    private Countdown? _exclusiveCountdown;
    private Countdown? _specialOfferCountdown;

    private readonly Subscriptions _exclusiveListeners = new();

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    public enum SpecialOfferTriggerType
    {
        cmdExecuted = 0,
        bookCompleted = 1,
    }

    public enum SpecialOfferPopupStateType
    {
        Hidden = 0,
        Minimized = 1,
        Maximized = 2,
    }

    /// <summary>Fed by <see cref="HandleCmdExecuted"/>: book id, chapter id, vertex name.</summary>
    public event Action<string, string, string>? SoCmdExecutedTrigger;

    public string ExclusiveCountdownString { get; private set; } = string.Empty;

    public string SpecialOfferCountdownString { get; private set; } = string.Empty;

    /// <summary>The exclusive now shown on the menu buttons, or none.</summary>
    public ExclusiveInfo? ActiveExclusiveInfo { get; private set; }

    /// <summary>The special-offer pop-up's state; the pop-up writes it too.</summary>
    public SpecialOfferPopupStateType SpecialOfferPopupState { get; set; }

    public bool IsSpecialOfferAvailable => _availableSpecialOffers.Count > 0;

    /// <summary>The special offers available to show, the shown one first.</summary>
    public IReadOnlyList<ExclusiveInfo> AvailableSpecialOffers => _availableSpecialOffers.Values.ToList();

    /// <summary>The kinds of exclusive active after the last update.</summary>
    public IReadOnlySet<ExclusiveType> ActiveExclusivesTypes => _activeExclusivesTypes;

    /// <summary>Hands a vertex the story reached to the trigger conditions.</summary>
    public void HandleCmdExecuted(string bookId, string chapterId, string cmdId) => SoCmdExecutedTrigger?.Invoke(bookId, chapterId, cmdId);

    /// <summary>The discount text of the exclusive's product; none without an offer, a product name or a product.</summary>
    public string? GetExclusiveOfferDiscountTxt(ExclusiveInfo? info) =>
        ProductOf(info) is { } option ? Text(option.Attributes, "discount") ?? string.Empty : null;

    /// <summary>The "type" attribute of the exclusive's product, or none.</summary>
    public string? GetExclusiveOfferType(ExclusiveInfo? info) => Text(ProductOf(info)?.Attributes, "type");

    /// <summary>
    /// Finds the converting exclusive: its window opens once per run, its countdown runs and ends in a
    /// new announcement. Resolves when none is active; rejects (without error) when one is, which
    /// stops an announcement chain.
    /// </summary>
    public IPromise UpdateExclusivesState()
    {
        if (!CanShowSpecialOffer)
        {
            return Promise.Rejected(new InvalidOperationException(NoSpecialOffersMessage));
        }

        _activeExclusivesTypes.Clear();
        foreach (var exclusive in ExclusivesList ?? [])
        {
            if (exclusive?.offers is not [{ } first, ..] || GetExclusiveOfferType(exclusive) != ConvertingOfferTypeValue)
            {
                continue;
            }

            if (!_showedExclusivesOnStart.Contains(first.id))
            {
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.SpecialOfferWindow, exclusive);
                _showedExclusivesOnStart.Add(first.id);
            }

            ActiveExclusiveInfo = exclusive;
            _activeExclusivesTypes.Add(ExclusiveType.ConvertingOffer);
            break;
        }

        _exclusiveCountdown = null;
        IPromise result;
        if (_activeExclusivesTypes.Count == 0)
        {
            ActiveExclusiveInfo = null;
            _eventManager.HandleHideWindowRequested(Enums.UIBaseType.SpecialOfferWindow);
            _activeExclusivesTypes.Add(ExclusiveType.None);
            result = Promise.Resolved();
        }
        else
        {
            _exclusiveCountdown = new Countdown(ActiveExclusiveInfo!, text => ExclusiveCountdownString = text, () =>
            {
                _exclusiveCountdown = null;
                TryShowAvailableOffers("SpecialOfferUpdate");
            });
            result = Promise.Rejected(new OperationCanceledException("A converting exclusive is active."));
        }

        _eventManager.HandleExclusivesStateUpdated(_activeExclusivesTypes.First());
        return result;
    }

    /// <summary>Re-reads the exclusives and announces the first available special offer; a failed step ends the chain quietly.</summary>
    public IPromise TryShowAvailableOffers(string trigger)
    {
        var done = new Promise();
        Send(() => _networkManager.AppExclusivesListRequest())
            .Then(UpdateExclusivesState)
            .Then(UpdateAvailableSpecialOffers)
            .Then(() => ShowAvailableSpecialOffer(trigger))
            .Catch(error => GameLogger.Log("No available offers " + error.Message))
            .Finally(done.Resolve);
        return done;
    }

    /// <summary>Drops a bought special offer and announces the next one.</summary>
    public void RemoveFromAvailableSpecialOffers(ExclusiveInfo? info)
    {
        if (info?.offers is null)
        {
            return;
        }

        _availableSpecialOffers.Remove(info.id);
        TryShowAvailableOffers("SpecialOfferPurchased");
    }

    private IPromise UpdateAvailableSpecialOffers()
    {
        // The converting exclusive has its own window and the pop-up no layout for it: a list of only
        // that one is an empty list here.
        if (ExclusivesList?.FirstOrDefault(e => e?.offers is not null && GetExclusiveOfferType(e) != ConvertingOfferTypeValue) is not { } exclusive)
        {
            _availableSpecialOffers.Clear();
            SpecialOfferPopupState = SpecialOfferPopupStateType.Hidden;
            return Promise.Rejected(new InvalidOperationException("No exclusives."));
        }

        _availableSpecialOffers[exclusive.id] = exclusive;
        ActiveExclusiveInfo = exclusive;
        _specialOfferCountdown = new Countdown(_availableSpecialOffers.Values.First(), text => SpecialOfferCountdownString = text, () =>
        {
            _specialOfferCountdown = null;
            _availableSpecialOffers.Clear();
            SpecialOfferPopupState = SpecialOfferPopupStateType.Hidden;
            TryShowAvailableOffers("SpecialOfferUpdate");
        });
        return Promise.Resolved();
    }

    private void ShowAvailableSpecialOffer(string trigger)
    {
        var exclusive = _availableSpecialOffers.Values.First();
        try
        {
            if (exclusive.offers is [{ attributes: { } attributes }, ..] && attributes.TryGetValue("purchaseID", out var sku)
                && GetOffer(sku) is { } offer)
            {
                var counter = _prefs?.GetInt(SpecialOfferShowCounterKey, 1) ?? 1;
                _analyticManager.LogEvent_OfferAvailable(exclusive.id.ToString(CultureInfo.InvariantCulture), trigger, counter, offer.Price, offer.Currency, _bookManager.CurBookId);
                _prefs?.SetInt(SpecialOfferShowCounterKey, counter + 1);
                _prefs?.Save();
            }
        }
        catch (Exception error)
        {
            GameLogger.Log("Special offer report skipped: " + error.Message);
        }

        if (SpecialOfferPopupState == SpecialOfferPopupStateType.Hidden)
        {
            _eventManager.HandleShowAvailableSpecialOffer(exclusive);
            SpecialOfferPopupState = SpecialOfferPopupStateType.Maximized;
        }
        else
        {
            _eventManager.HandleOnSpecialOfferListUpdated(exclusive);
        }
    }

    private void _handle_cmdExecutedTrigger(string bookId, string chapterId, string cmdId)
    {
        var key = bookId + "%" + chapterId;
        if (SpecialOfferTriggers is null || !SpecialOfferTriggers.TryGetValue(nameof(SpecialOfferTriggerType.cmdExecuted), out var conditions))
        {
            GameLogger.LogWarning("Trigger with type: " + nameof(SpecialOfferTriggerType.cmdExecuted) + " not found");
            return;
        }

        if (!conditions.TryGetValue(key, out var values) || values is not [var first, ..] || first != cmdId)
        {
            return;
        }

        var trigger = "cmdExecuted:" + bookId + "_" + chapterId + "_" + cmdId;
        Send(() => _networkManager.AppExclusiveConditionReportRequest(nameof(SpecialOfferTriggerType.cmdExecuted), key, cmdId))
            .Then(() => Send(_networkManager.AppExclusivesListRequest))
            .Then(UpdateAvailableSpecialOffers)
            .Then(() => ShowAvailableSpecialOffer(trigger))
            .Catch(error => GameLogger.Log("No available offers " + error.Message));
    }

    private void _on_frame_tick(float delta)
    {
        _specialOfferCountdown?.Advance(delta);
        _exclusiveCountdown?.Advance(delta);
    }

    private void _try_show_available_offers(Enums.SceneViewType view)
    {
        switch (view)
        {
            case Enums.SceneViewType.LoaderView:
                break;
            case Enums.SceneViewType.MenuView:
            case Enums.SceneViewType.GameplayView:
                TryShowAvailableOffers("SceneViewChanged");
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(view), view, null);
        }
    }

    private void OnSceneViewChanged(Enums.SceneViewType view)
    {
        switch (view)
        {
            case Enums.SceneViewType.LoaderView:
                break;
            case Enums.SceneViewType.MenuView:
            case Enums.SceneViewType.GameplayView:
                UpdateExclusivesState().Catch(_ => { });
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(view), view, null);
        }
    }

    private void _on_game_focus(bool hasFocus)
    {
        if (hasFocus)
        {
            _try_show_available_offers(_sceneViewManager.CurrentViewType);
        }
    }

    private void AddListeners()
    {
        _exclusiveListeners.Release();
        _eventManager.OnFrameTick.Subscribe(_on_frame_tick, _exclusiveListeners);
        _eventManager.OnSceneViewChanged.Subscribe(_try_show_available_offers, _exclusiveListeners);
        _eventManager.OnSceneViewChanged.Subscribe(OnSceneViewChanged, _exclusiveListeners);
        _eventManager.OnChapterFirstCompleted.Subscribe(_on_chapter_first_completed, _exclusiveListeners);
        _eventManager.OnSceneViewChanged.Subscribe(TryShowOneTimePopup, _exclusiveListeners);
        _eventManager.OnAgencyBundleLoaded.Subscribe(SetStartOneTimePopup, _exclusiveListeners);
        _eventManager.OnApplicationFocus.Subscribe(_on_game_focus, _exclusiveListeners);
        SoCmdExecutedTrigger -= _handle_cmdExecutedTrigger;
        SoCmdExecutedTrigger += _handle_cmdExecutedTrigger;
        // Every vertex the story hands out may be the one a special offer waits for.
        if (_bookManager is not null)
        {
            _bookManager.OnCmdExecuted -= HandleCmdExecuted;
            _bookManager.OnCmdExecuted += HandleCmdExecuted;
        }
    }

    // A product named by an exclusive's first offer that lacks "purchaseID" is no product, not an error.
    private PaymentOption? ProductOf(ExclusiveInfo? info) =>
        info?.offers is [{ attributes: { } attributes }, ..] && attributes.TryGetValue("purchaseID", out var sku)
        && !string.IsNullOrEmpty(sku) ? GetPayment(sku) : null;

    /// <summary>
    /// The time left of an exclusive, advanced by frame time from the moment it was received: shows
    /// hours, minutes and seconds (whole days are not shown) and ends once on the first frame at or past
    /// its duration.
    /// </summary>
    public sealed class Countdown(ExclusiveInfo exclusive, Action<string> write, Action end)
    {
        private double _elapsed;
        private bool _ended;
        private long _shownSecond = -1;

        public void Advance(float seconds)
        {
            if (_ended)
            {
                return;
            }

            _elapsed += seconds;
            var x = (long)(_elapsed * 1000.0) + exclusive.sinceStartedMillis;

            // Written when the shown second changes: formatting it every frame would be garbage for nothing.
            var second = Math.Max(0, exclusive.durationMillis - x) / 1000;
            if (second != _shownSecond)
            {
                _shownSecond = second;
                write(Format(exclusive.durationMillis - x));
            }

            if (x >= exclusive.durationMillis)
            {
                _ended = true;
                end();
            }
        }

        public static string Format(long millis)
        {
            var span = TimeSpan.FromMilliseconds(Math.Max(0, millis));
            return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
        }
    }
}
