using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

/// <summary>
/// Books the economic side of a story option once the server has accepted the choice: reports the
/// price and adds it to the book's spent total, and adds a reward the client may change. The server
/// has already spent and granted its own currencies, so no price is taken here.
/// </summary>
public class CommandCostRewardManager
{
    public const string PaidChoiceItemType = "paid_choice";
    public const string VertexRewardSourceType = "VertexReward";

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    /// <summary>Fills the references the container injects (for a run built by hand).</summary>
    public void Wire(BookManager bookManager, InventoryManager inventoryManager, PluginsManager? pluginsManager, AnalyticManager? analyticManager)
    {
        _bookManager = bookManager;
        _inventoryManager = inventoryManager;
        _pluginsManager = pluginsManager!;
        _analyticManager = analyticManager!;
    }

    /// <summary>
    /// Reports the choice with its price (0 for a free option) and adds a price to the book's spent
    /// total, whatever the currency. The price is the one that holds for the player's test group.
    /// </summary>
    public void HandleOptionPrice(OptionData? data, int option)
    {
        if (data is null)
        {
            return;
        }

        if (data.CostFor(_inventoryManager.abTest) is not { } cost)
        {
            _pluginsManager.LogAmplitudeEvent_Choice(0, option);
            return;
        }

        _pluginsManager.LogAmplitudeEvent_Choice(cost.Count, option);
        _analyticManager.LogEvent_CurrencySpend(cost.Id ?? string.Empty, cost.Count, _bookManager.CurVertexName ?? string.Empty,
            PaidChoiceItemType, _bookManager.CurBookId, _bookManager.CurChapterId);
        if (_bookManager.CurBookState is { } book)
        {
            book.crystalSpend += cost.Count;
        }
    }

    /// <summary>
    /// Adds the option's reward when the inventory already holds an entry for its item. Outside the
    /// test group an energy reward is not given; the record keeps it, so a player who joins the test
    /// group later in the run still receives it.
    /// </summary>
    public void HandleReward(OptionData? data, int option)
    {
        if (data?.Reward is not { } reward)
        {
            return;
        }

        if (!_inventoryManager.abTest && reward.Id == "energy")
        {
            return;
        }

        if (reward.Id is { } id && _inventoryManager.ItemExists(id))
        {
            _inventoryManager.Put(id, reward.Count, true);
            _analyticManager.LogEvent_CurrencyGain(id, reward.Count, _bookManager.CurVertexName ?? string.Empty, VertexRewardSourceType);
        }
    }

    /// <summary>Records the option's achievement, when it has one.</summary>
    public void HandleOptionAchievement(OptionData? data)
    {
        if (data?.AchievementId is { Length: > 0 } id)
        {
            _inventoryManager.AddAchievement(id);
        }
    }
}
