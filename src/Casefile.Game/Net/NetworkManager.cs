/*
 * Holds the services NetworkManager works with and the last known network status. Injection fills
 * the protected fields, so code that runs in a constructor can't rely on them. CurNetworkStatus is
 * what HandleNetworkStatusChanged compares a new report with: as it begins at Up, a first Up does
 * nothing and a first Down shows the pop-ups.
 */
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Net.Wire;
using Casefile.Game.Story;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetworkManager : BaseManager, IBundleDownloads, IChoiceValidation, IStateUpload
{
    /// <summary>
    /// The null! only quiets the compiler; the field is null until injection has run.
    /// </summary>
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected SaveManager _saveManager = null!;
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected IProfileReputations _profileReputations = null!;
    [Inject]
    protected IProfileItems _profileItems = null!;
    [Inject]
    protected IProfileRewards _profileRewards = null!;
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected IProfileVip _profileVip = null!;
    [Inject]
    protected ILinkedStatePrompt _linkedState = null!;
    [Inject]
    protected IDayPassReceiver _dayPasses = null!;
    [Inject]
    protected BatchManager _batchManager = null!;

    /// <summary>The last reported network status of this run's client; Up at start.</summary>
    public NetworkStatus CurNetworkStatus { get; set; } = NetworkStatus.Up;

    /// <summary>Makes a fresh, injected NetworkManager per call.</summary>
    public class Factory : PlaceholderFactory<NetworkManager>
    {
    }
}
