using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using System.Collections;
using Casefile.Platform.Promises;
using Casefile.Platform.Routines;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    private readonly List<IDisposable> _listeners = new();
    private Routine? _pingRoutine;

    /// <summary>The start chain has run to its end.</summary>
    public bool Started { get; private set; }

    /// <summary>
    /// A request of the start chain gave up (its transport used up its repetitions), with why; the
    /// chain tries it again after the pause, or at once on <see cref="RetryStartStepNow"/>.
    /// </summary>
    public event Action<string>? StartStepGaveUp;

    /// <summary>The request that gave up was answered on a later try.</summary>
    public event Action? StartStepRecovered;

    // Skips the pause before the next try of a request that gave up; null while a try is under way.
    private Action? _retryStartStepNow;

    /// <summary>Tries the start-chain request that gave up at once instead of after the pause; nothing while a try is under way.</summary>
    public void RetryStartStepNow() => _retryStartStepNow?.Invoke();

    /// <summary>
    /// Connects the client: time, settings, session, configuration, book list, then the player's
    /// server-side state; then the session-start report and the ping every minute. A step whose
    /// request gives up shows the network line and is tried again; a locked client stops here; an
    /// account the server refuses for good fails the routine with the reason.
    /// </summary>
    public override IEnumerator Start()
    {
        if (!EnsureClient())
        {
            // No game server configured for this scene: nothing to connect to.
            yield return null;
            yield break;
        }

        RegisterListeners();
        LoadNetworkSettings();
        var done = false;
        Exception? failure = null;
        StartChainSteps().Then(
            () =>
            {
                Varnex_LogEvent_SessionStart();
                StartPing();
                done = true;
            },
            error => failure = error);
        while (!done)
        {
            if (failure is not null)
            {
                // Only an account the server refuses for good ends the chain: the start step fails with it.
                throw failure;
            }

            yield return null;
        }

        Started = true;
        Net.Events.Log("NetworkManager Started");
    }

    /// <summary>The chain's steps in order; each starts when the one before resolved.</summary>
    protected virtual IPromise StartChainSteps() =>
        Step(AppServiceServerTimeRequest)
            .Then(() => Step(AppSettingsRequest))
            .Then(() => Step(StartUserSession))
            .Then(() => Step(DevToDevSetUserId))
            .Then(() => Step(AppMainConfigRequest))
            .Then(() => Step(AppBookListRequest))
            .Then(() => Step(() => AppStorageGetRequest(false, string.Empty)))
            .Then(() => Step(AppDayPassGetRequest))
            .Then(() => Step(AppProfileGetRequest))
            .Then(() => Step(AppSettingsGetRequest))
            .Then(() => Step(AppVipListRequest));

    /// <summary>Subscribes to the network status and the application's pause and focus.</summary>
    public void RegisterListeners()
    {
        if (_listeners.Count > 0)
        {
            return;
        }

        _listeners.Add(Net.Events.SubscribeNetworkStatusChanged(HandleNetworkStatusChanged));
        _listeners.Add(Net.Events.SubscribeApplicationPause(_on_game_pause));
        _listeners.Add(Net.Events.SubscribeApplicationFocus(_on_game_focus));
    }

    /// <summary>Ends the ping and the subscriptions (the run is over).</summary>
    public void StopNetwork()
    {
        if (_pingRoutine is { } ping)
        {
            Net.Routines.Stop(ping);
            _pingRoutine = null;
        }

        foreach (var listener in _listeners)
        {
            listener.Dispose();
        }

        _listeners.Clear();
        _ownTransport?.Dispose();
        _ownTransport = null;
    }

#pragma warning disable IDE1006 // the event handlers' established names
    /// <summary>Back from a pause with an account: ping at once.</summary>
    public void _on_game_pause(bool paused)
    {
        if (!paused && IsAuthenticated)
        {
            AppPingRequest().Catch(error => Net.Events.Log(error.Message));
        }
    }

    public void _on_game_focus(bool hasFocus)
    {
    }
#pragma warning restore IDE1006

    /// <summary>
    /// Runs one request of the chain; when it gives up (its transport exhausted the repetitions) the
    /// network line is shown and the same request is made again after the pause.
    /// </summary>
    private IPromise Step(Func<IPromise> request)
    {
        var result = new Promise();
        var lineShown = false;
        var gaveUp = false;

        void Attempt()
        {
            IPromise attempt;
            try
            {
                attempt = request();
            }
            catch (Exception ex)
            {
                attempt = Promise.Rejected(ex);
            }

            attempt.Then(
                () =>
                {
                    if (lineShown && CurNetworkStatus == NetworkStatus.Up)
                    {
                        Net.Events.HandleHideLineInfoPopUp();
                    }

                    _retryStartStepNow = null;
                    if (gaveUp)
                    {
                        StartStepRecovered?.Invoke();
                    }

                    result.Resolve();
                },
                error =>
                {
                    if (error is AccountRefusedException)
                    {
                        result.Reject(error);
                        return;
                    }

                    Net.Events.LogError("NetworkManager: start step failed: " + error.Message);
                    Net.Events.HandleShowLineInfoPopUp(error is StoredStateUnreadableException ? Localized(StateUnreadablePopupLocalization) : NetworkLineText(), false);
                    lineShown = true;
                    gaveUp = true;
                    Routine? pause = null;
                    var again = false;
                    void Again()
                    {
                        if (again)
                        {
                            return;
                        }

                        again = true;
                        _retryStartStepNow = null;
                        if (pause is { } running)
                        {
                            Net.Routines.Stop(running);
                        }

                        Attempt();
                    }

                    _retryStartStepNow = Again;
                    pause = Net.Routines.Start(AfterPause(Again));
                    StartStepGaveUp?.Invoke(error.Message);
                });
        }

        Attempt();
        return result;
    }

    private IEnumerator AfterPause(Action then)
    {
        yield return new WaitForSecondsRealtime(Math.Max(0, Net.TaskSettings.RetrySecondsDelay));
        then();
    }

    private void StartPing()
    {
        if (_pingRoutine is null)
        {
            _pingRoutine = Net.Routines.Start(PingForever());
        }
    }

    private IEnumerator PingForever()
    {
        // Runs for the rest of the game; StopNetwork ends it.
        while (true)
        {
            yield return new WaitForSecondsRealtime(Net.TaskSettings.PingDelaySeconds);
            AppPingRequest().Catch(error => Net.Events.Log(error.Message));
        }
    }
}
