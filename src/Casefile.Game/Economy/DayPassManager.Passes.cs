using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Net;
using Casefile.Platform.Core;

namespace Casefile.Game.Economy;

// The server's day passes, one offer per pass and book, and the paid pass's offer window.
public partial class DayPassManager
{
    public const string gainCountKey = "DayPassManager.gainCounter";

    private readonly OrderedDictionary<string, DayPassOffer> _offers = new(StringComparer.Ordinal);
    private DayPassOffer? _buyableOffer;

    /// <summary>Raised with the pass id when a pass turns from not running to running.</summary>
    public event Action<string>? OnOfferActivated;

    /// <summary>For the book screens; nothing raises it (they read <see cref="DayPassOffer.timeRemains"/>).</summary>
    public event Action<string>? OnOfferExpired
    {
        add { }
        remove { }
    }

    /// <summary>The day passes by id + ":" + book, in order of creation; never removed.</summary>
    public IReadOnlyDictionary<string, DayPassOffer> Offers => _offers;

    /// <summary>The paid pass the offer window shows, or none.</summary>
    public DayPassOffer? BuyableOffer => _buyableOffer;

    private IWallClock Clock => _networkManager.Net?.WallClock ?? TimeUtils.Clock;

    /// <summary>The first pass of the book in order of creation, running or not; none when it has none.</summary>
    public DayPassOffer? GetDayPassForBook(string bookId) => _offers.Values.FirstOrDefault(o => o.info.book == bookId);

    public bool HasActiveDayPass(string bookId) => GetDayPassForBook(bookId) is { active: true };

    /// <summary>Applies a server list: each record's offer is set up, and a pass that starts running is announced.</summary>
    public void SetDayPasses(DayPassInfo[]? dayPasses)
    {
        if (dayPasses is null || dayPasses.Length == 0)
        {
            return;
        }

        foreach (var info in dayPasses)
        {
            if (info is null)
            {
                continue;
            }

            var key = info.id + ":" + info.book;
            if (!_offers.TryGetValue(key, out var offer))
            {
                offer = new DayPassOffer(Clock);
                _offers.Add(key, offer);
            }

            var wasActive = offer.active;
            offer.Setup(info);
            if (!wasActive && offer.active)
            {
                OnOfferActivated?.Invoke(info.id ?? string.Empty);
            }
        }
    }

    /// <summary>
    /// Asks to activate the paid pass and shows its offer window. The server activates a paid pass
    /// only once it has been bought; until then it answers with the current passes unchanged.
    /// </summary>
    public void ShowPaidOffer(DayPassOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        _buyableOffer = offer;
        Send(() => _networkManager.AppDayPassActivateRequest(offer.info.id ?? string.Empty, offer.info.book ?? string.Empty))
            .Catch(error => _gameLogger.NetLogException(error));
        _eventManager.HandleShowWindowRequested(Enums.UIBaseType.DayPassOfferWindow, offer);
    }

    /// <summary>The bank offer that sells the pass, or none (also before the catalogue is built).</summary>
    public BankManager.OfferData? GetDaypassOffer(DayPassOffer offer) =>
        offer is null ? null : _bankManager.DayPassOffers.Values.FirstOrDefault(o => o.dayPass == offer.info.id);

    // A request that cannot even be made (no client yet) fails like one the server refused.
    private static Casefile.Platform.Promises.IPromise Send(Func<Casefile.Platform.Promises.IPromise> request)
    {
        try
        {
            return request();
        }
        catch (Exception error)
        {
            return Casefile.Platform.Promises.Promise.Rejected(error);
        }
    }

    /// <summary>Buys the shown paid pass through the bank; the pass runs once the server's answer to the purchase activated it.</summary>
    public Casefile.Platform.Promises.IPromise BuyPaidOffer(DayPassOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        if (GetDaypassOffer(offer) is not { } bankOffer)
        {
            return Casefile.Platform.Promises.Promise.Rejected(new KeyNotFoundException("No bank offer sells the day pass " + offer.info.id + "."));
        }

        return _bankManager.Purchase(bankOffer.Sku, offer.info.book)
            .Then(() => Send(() => _networkManager.AppDayPassActivateRequest(offer.info.id ?? string.Empty, offer.info.book ?? string.Empty)));
    }
}

/// <summary>A day pass of one book as the server last reported it; running from when it was applied for its time left.</summary>
#pragma warning disable IDE1006 // the established names
public sealed class DayPassOffer(IWallClock clock)
{
    private readonly IWallClock _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public DayPassOffer()
        : this(TimeUtils.Clock)
    {
    }

    /// <summary>The last record applied.</summary>
    public DayPassInfo info { get; private set; } = new();

    /// <summary>Whether the pass ran when its record was applied; not re-evaluated when the end passes.</summary>
    public bool active { get; private set; }

    /// <summary>Local wall-clock moment the pass ends.</summary>
    public DateTime endTime { get; private set; }

    public bool IsFree => info.type == "free";

    /// <summary>Seconds to <see cref="endTime"/>, with fraction; negative once passed.</summary>
    public float timeRemains => (float)(endTime - _clock.LocalNow).TotalSeconds;

    public void Setup(DayPassInfo record)
    {
        info = record ?? throw new ArgumentNullException(nameof(record));
        active = record.tillEnd > 0;
        endTime = _clock.LocalNow.AddSeconds(record.tillEnd);
    }
}
#pragma warning restore IDE1006
