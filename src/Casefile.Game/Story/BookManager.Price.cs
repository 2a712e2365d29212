using Casefile.Game.Core;

namespace Casefile.Game.Story;

// The prices the story quotes go to the analytics (the chapter's factor); a price that fell back to the
// plain cost is logged.
public partial class BookManager : IPriceWatch
{
    void IPriceWatch.Quoted(OptionQuote quote)
    {
        try
        {
            _pluginsManager.SetDevToDevVarnexMultiplierProperty(quote.VarnexMultiplier);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            _gameLogger.NetLogMessage("GetOptionPrice: " + ex.Message);
        }
    }

    void IPriceWatch.PriceFailed(Exception error) => _gameLogger.NetLogException(error);
}
