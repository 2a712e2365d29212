using Casefile.Bundles;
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
            var quote = Story.Price(optionCost);
            (modifiedCost, discountedCost) = (quote.ModifiedCost, quote.DiscountedCost);
            (multiplier, vipMultiplier, varnexMultiplier) = (quote.Multiplier, quote.VipMultiplier, quote.VarnexMultiplier);
            try
            {
                _pluginsManager.SetDevToDevVarnexMultiplierProperty(varnexMultiplier);
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
            {
                _gameLogger.NetLogMessage("GetOptionPrice: " + ex.Message);
            }

            return quote.Price;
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
