using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

/// <summary>
/// The player's item counts and story records, both parts of the loaded player state. The server
/// owns the currencies; the client only adds rewards to the items it may change and, in the test
/// group, takes one energy per dialogue line.
/// </summary>
public partial class InventoryManager : BaseManager, Story.IChapterRecords, Story.IBookRecords, ILineEnergy, Net.IProfileItems
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected RewardManager _rewardManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected QuestManager _questManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;

    /// <summary>Start routine: takes the inventory part of each loaded player state; ends at once.</summary>
    public override IEnumerator Start()
    {
        _subscriptions.Release();
        _eventManager.OnGameStateLoaded.Subscribe(HandleGameStateLoaded, _subscriptions);
        GameLogger.Log("InventoryManager Started");
        yield break;
    }

    /// <summary>Makes a fresh, injected InventoryManager per call.</summary>
    public class Factory : PlaceholderFactory<InventoryManager>
    {
    }
}
