using Casefile.Platform.Hosting;

namespace Casefile.Game.Sdk;

/// <summary>
/// Shared by the local outside-service stand-ins: each call is first checked against the failure
/// switches, then written to the service's call log; callbacks are answered on the main thread
/// in the next frame.
/// </summary>
public abstract class LocalSdkService
{
    private readonly MainThreadDispatcher _mainThread;

    protected LocalSdkService(string service, SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread)
    {
        ArgumentException.ThrowIfNullOrEmpty(service);
        ArgumentNullException.ThrowIfNull(calls);
        ArgumentNullException.ThrowIfNull(settings);
        ArgumentNullException.ThrowIfNull(mainThread);
        Service = service;
        Calls = calls;
        Settings = settings;
        _mainThread = mainThread;
    }

    public string Service { get; }

    public SdkCallLog Calls { get; }

    protected SdkStandInSettings Settings { get; }

    /// <summary>Whether the service collects data; the player's do-not-share choice switches it off.</summary>
    public bool IsCollecting { get; protected set; } = true;

    protected void Record(string call, object? args = null)
    {
        Settings.ThrowIfFailing(Service, call);
        Calls.Append(call, args);
    }

    /// <summary>Records data the service would send; marked dropped while it does not collect.</summary>
    protected void RecordData(string call, object? args = null)
    {
        Settings.ThrowIfFailing(Service, call);
        Calls.Append(call, args, dropped: !IsCollecting);
    }

    protected void AnswerNextFrame(Action callback) => _mainThread.Post(callback);
}
