using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Storage;

namespace Casefile.Game.Economy;

// The free-pass and comeback pop-ups and what their windows' buttons do.
public partial class DayPassManager
{
    public const string TypeFree = "free";
    public const string TypePaid = "paid";

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Each pop-up is offered once a run: a player going back to the menu after every chapter is not asked again.
    private readonly HashSet<string> _offeredThisRun = new(StringComparer.Ordinal);

    /// <summary>The sequence number of the next day-pass gain report (1 before any).</summary>
    public int GainCounter => _prefs?.GetInt(gainCountKey, 1) ?? 1;

    /// <summary>
    /// Entering the menu offers the first free pass that is not running, then, when a paid pass of an
    /// unfinished book is not running and not new, the comeback info window; each once a run. The
    /// loader and reading views offer nothing.
    /// </summary>
    public void ShowPopUps(Enums.SceneViewType sceneView)
    {
        switch (sceneView)
        {
            case Enums.SceneViewType.LoaderView:
            case Enums.SceneViewType.GameplayView:
                return;
            case Enums.SceneViewType.MenuView:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(sceneView), sceneView, "Unknown scene view.");
        }

        if (_offers.Count == 0)
        {
            return;
        }

        if (_offers.Values.FirstOrDefault(o => o.info.type == TypeFree && !o.active) is { } free && _offeredThisRun.Add(TypeFree))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.DayPassFreeWindow, free);
        }

        if (_offers.Values.Any(o => o.info.type == TypePaid && !o.active && !o.info.@new && !IsBookCompleted(o.info.book)) && _offeredThisRun.Add(TypePaid))
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.DayPassInfoWindow, null);
        }
    }

    /// <summary>
    /// The player takes a free pass: its window closes and the pass is activated; once the server has
    /// done so the gain is reported with the next sequence number, the pass is announced and the
    /// book's preview opens.
    /// </summary>
    public IPromise ClaimFreeOffer(DayPassOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        _eventManager.HandleHideWindowRequested(Enums.UIBaseType.DayPassFreeWindow);
        var id = offer.info.id ?? string.Empty;
        var book = offer.info.book ?? string.Empty;
        return Send(() => _networkManager.AppDayPassActivateRequest(id, book))
            .Then(() =>
            {
                var counter = GainCounter;
                var booksStarted = _gameManager.GameState?.BookManagerState.Books.Count ?? 0;
                _analyticManager.LogEvent_DayPassGain(booksStarted, counter, id, offer.info.type ?? string.Empty);
                _prefs?.SetInt(gainCountKey, counter + 1);
                _prefs?.Save();
                OnOfferActivated?.Invoke(id);
                _eventManager.HandleShowWindowRequested(Enums.UIBaseType.BookPreviewWindow, book);
            })
            .Catch(error => _gameLogger.NetLogException(error));
    }

    /// <summary>The paid offer window is dismissed: it closes and the pass is cancelled; nothing without a shown offer.</summary>
    public void CancelPaidOffer()
    {
        if (_buyableOffer is { } offer)
        {
            _eventManager.HandleHideWindowRequested(Enums.UIBaseType.DayPassOfferWindow);
            Send(() => _networkManager.AppDayPassCancelRequest(offer.info.id ?? string.Empty, offer.info.book ?? string.Empty))
                .Catch(error => _gameLogger.NetLogException(error));
        }

        _buyableOffer = null;
    }

    /// <summary>The comeback info window is accepted.</summary>
    public void AcceptInfo() => _eventManager.HandleHideWindowRequested(Enums.UIBaseType.DayPassInfoWindow);

    /// <summary>Back from a pause with books in the player state, the passes are asked for again.</summary>
    public void OnGamePause(bool pause)
    {
        if (!pause && _gameManager.GameState?.BookManagerState.Books.Count > 0)
        {
            Send(() => _networkManager.AppDayPassGetRequest()).Catch(error => _gameLogger.NetLogException(error));
        }
    }

    // A book whose completion cannot be told counts as not completed.
    private bool IsBookCompleted(string? bookId)
    {
        try
        {
            return _bookManager.IsBookCompleted(bookId, true);
        }
        catch (Exception error)
        {
            _gameLogger.EngineLog.Warning("Completion of book " + bookId + " unknown: " + error.Message);
            return false;
        }
    }
}
