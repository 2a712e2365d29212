using Casefile.Game.Core;

namespace Casefile.Game.Story;

// What a paid option costs this player: the server's price factor, the chapter's personal factor and
// the book's season pass.
public partial class BookManager
{
    public int GetOptionPrice(int optionCost) => GetOptionPrice(optionCost, out _, out _, out _, out _, out _);

    public int GetOptionPrice(int optionCost, out int modifiedCost, out int discountedCost) =>
        GetOptionPrice(optionCost, out modifiedCost, out discountedCost, out _, out _, out _);

    /// <summary>
    /// The price of a paid option; <paramref name="modifiedCost"/> is the price without the pass and
    /// <paramref name="discountedCost"/> the price the pass would give. Never fails: without the open
    /// book's progress or its chapter the plain cost is the answer, with every multiplier 1.
    /// </summary>
    public int GetOptionPrice(int optionCost, out int modifiedCost, out int discountedCost, out float multiplier, out float vipMultiplier, out float varnexMultiplier)
    {
        try
        {
            var lists = _networkManager.Lists;
            var series = FindListedBook(CurBookId)?.Series;
            var pass = lists.VipList.FirstOrDefault(v => v is not null && series is not null && v.name == series);
            var active = pass is not null && _rewardManager.TillVips.ContainsKey(pass.id);
            var chapterId = CurChapterId ?? throw new InvalidOperationException("No chapter is open.");
            var chapter = GetBookProgress(CurBookId, true)?.Chapters?.GetValueOrDefault(chapterId)
                ?? throw new InvalidOperationException("No progress of chapter " + chapterId + " of book " + CurBookId + ".");
            multiplier = lists.PriceMultiplier;
            vipMultiplier = active ? pass!.discount : 1f;
            varnexMultiplier = chapter.PriceMultiplier;
            var (price, modified, discounted) = OptionPrice.Compute(optionCost, multiplier, varnexMultiplier, pass?.discount, active);
            modifiedCost = modified;
            discountedCost = discounted;
            try
            {
                _pluginsManager.SetDevToDevVarnexMultiplierProperty(varnexMultiplier);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                _gameLogger.NetLogMessage("GetOptionPrice: " + ex.Message);
            }

            return price;
        }
        catch (InvalidOperationException ex)
        {
            _gameLogger.NetLogException(ex);
            modifiedCost = discountedCost = optionCost;
            multiplier = vipMultiplier = varnexMultiplier = 1f;
            return optionCost;
        }
    }
}
