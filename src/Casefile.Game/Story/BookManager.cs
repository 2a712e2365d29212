using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Story;

public partial class BookManager : BaseManager
{
    /// <summary>Start routine: listens for the main menu; ends after one frame.</summary>
    public override IEnumerator Start()
    {
        _eventManager.OnMainMenuLoaded -= HandleMainResourcesLoaded;
        _eventManager.OnMainMenuLoaded += HandleMainResourcesLoaded;
        yield return null;
    }

    /// <summary>A second after the main menu loaded, books may be opened from the menu; the book-list user properties are set.</summary>
    public void HandleMainResourcesLoaded()
    {
        _timeManager.DelayedCall(1f, () => _mainMenuLoaded = true);
        var books = _configManager.BookListConfigData;
        bool Listed(string id) => books?.FindBookAnyVersion(id) is not null;
        var properties = new Dictionary<string, object?>
        {
            ["Prologue"] = Listed("prologue_tutorial") ? "prologue_tutorial" : "prologue_new",
            ["TimeKiller"] = Listed("time_killer_v3") ? "time_killer_v3" : Listed("time_killer_v2") ? "time_killer_v2" : "time_killer",
            ["PremiumCostGroupAB"] = _rewardManager?.PriceMultiplier < 1f ? "B" : "A",
        };
        _pluginsManager?.SetAmplitudeUserProperties(properties);
    }

    /// <summary>Makes a fresh, injected BookManager per call.</summary>
    public class Factory : PlaceholderFactory<BookManager>
    {
    }
}
