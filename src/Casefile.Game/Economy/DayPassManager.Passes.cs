using Casefile.Game.Core;
using Casefile.Game.Net;

namespace Casefile.Game.Economy;

public partial class DayPassManager
{
    private readonly Dictionary<string, DayPassOffer> _offers = new(StringComparer.Ordinal);

    /// <summary>Raised with the pass id when a pass turns from inactive to active.</summary>
    public event Action<string>? OnOfferActivated;

    /// <summary>The day passes by id + ":" + book.</summary>
    public IReadOnlyDictionary<string, DayPassOffer> Offers => _offers;

    /// <summary>The day pass of the book (an active one first), or none.</summary>
    public DayPassOffer? GetDayPassForBook(string bookId) =>
        _offers.Values.Where(o => o.BookId == bookId).OrderByDescending(o => o.active).FirstOrDefault();

    /// <summary>Finds or creates each record's pass and sets it up from the record.</summary>
    public void SetDayPasses(NetworkManager.DayPassInfo[]? dayPasses)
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
                offer = new DayPassOffer(info.id ?? string.Empty, info.book ?? string.Empty);
                _offers.Add(key, offer);
            }

            var wasActive = offer.active;
            offer.Setup(info);
            if (!wasActive && offer.active)
            {
                OnOfferActivated?.Invoke(offer.Id);
            }
        }
    }
}

/// <summary>A day pass of one book; active while its time runs.</summary>
public sealed class DayPassOffer(string id, string bookId)
{
    private readonly TimerState _timer = new();

    public string Id { get; } = id;

    public string BookId { get; } = bookId;

    public string? Type { get; private set; }

    public bool IsNew { get; private set; }

    /// <summary>Seconds the pass runs in all.</summary>
    public int Duration { get; private set; }

#pragma warning disable IDE1006 // the established name
    public bool active => _timer.TargetMillis > 0 && !_timer.IsDone();
#pragma warning restore IDE1006

    /// <summary>Seconds left, 0 once over.</summary>
    public float SecondsLeft => active ? _timer.Remaining : 0f;

    public void Setup(NetworkManager.DayPassInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Type = info.type;
        IsNew = info.@new;
        Duration = info.duration;
        _timer.SetTarget(Math.Max(0, info.tillEnd) * 1000);
    }
}
