/*
 * Holds the day-pass manager's injected collaborators and hooks its pop-ups to scene changes.
 * Start is an iterator, so nothing is subscribed until its enumerator is first advanced; after
 * that each scene view change reaches ShowPopUps, which reads the offers SetDayPasses has stored
 * by then.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;

namespace Casefile.Game.Economy;

public partial class DayPassManager : BaseManager, Net.IDayPassReceiver, Story.IDayPassLookup
{
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected BookManager _bookManager = null!;
    [Inject]
    protected NetworkManager _networkManager = null!;
    [Inject]
    protected GameManager _gameManager = null!;
    [Inject]
    protected BankManager _bankManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;

    /// <summary>Start routine: from now on entering the menu offers the day passes.</summary>
    public override IEnumerator Start()
    {
        // Releasing first means that running Start again replaces the ShowPopUps subscription
        // instead of adding a second one.
        _subscriptions.Release();
        _eventManager.OnSceneViewChanged.Subscribe(ShowPopUps, _subscriptions);
        yield return null;
    }

    /// <summary>Makes a fresh, injected DayPassManager per call.</summary>
    public class Factory : PlaceholderFactory<DayPassManager>
    {
    }
}
