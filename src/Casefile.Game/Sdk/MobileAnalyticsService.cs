/*
 * Starts mobile analytics and crash reporting in a coroutine, then forwards the user id, log
 * lines, crash keys and exceptions to them. InitFirebase waits for the dependency status and sets
 * IsFirebaseReady only when the service is available. The other public methods test that flag
 * first and return silently while it is false, so calls made before the start has finished are not
 * queued. Log lines and exceptions refresh the crash keys before they are recorded.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>Mobile analytics and crash reports: started after their dependency check, then given the user id and the crash keys.</summary>
public sealed class MobileAnalyticsService
{
    [Inject]
    private IAnalyticsGameState _gameState = null!;

    [Inject]
    private PrivacyConsent _consent = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    /// <summary>
    /// Throws when no services were injected. InitFirebase is an iterator, so there the exception
    /// comes at its first step, not when it is called.
    /// </summary>
    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("MobileAnalyticsService needs the outside services.");

    /// <summary>Mobile analytics started and usable; set once by start step 3.</summary>
    public bool IsFirebaseReady { get; private set; }

    /// <summary>Start step 3: the dependency check, then collection on; the start goes on whatever it reports.</summary>
    public IEnumerator InitFirebase()
    {
        var sdk = Sdk;
        // The callback may run on another thread, so the status travels through a heap box whose
        // field can be read and written with Volatile.
        var checkedStatus = new StrongBox<string?>();
        sdk.MobileAnalytics.CheckAndFixDependencies(status => Volatile.Write(ref checkedStatus.Value, status));
        // Null means no answer yet. The loop has no time limit, so the start waits here until a
        // non-null status arrives.
        while (Volatile.Read(ref checkedStatus.Value) is null)
        {
            yield return null;
        }

        var result = Volatile.Read(ref checkedStatus.Value);
        if (result == LocalMobileAnalytics.Available)
        {
            sdk.MobileAnalytics.SetAnalyticsCollectionEnabled(true);
            sdk.MobileAnalytics.SetSessionTimeoutDuration(TimeSpan.FromMinutes(10));
            sdk.CrashReports.SetCrashlyticsCollectionEnabled(true);
            // Set only after the calls above have succeeded; if one throws, the service stays not
            // ready.
            IsFirebaseReady = true;
            // Comes after collection was switched on, so the enabling calls above cannot overwrite
            // what the stored choice sets.
            _consent.ApplyStoredShareChoice(CcpaGroup.MobileAnalytics);
        }
        else
        {
            IsFirebaseReady = false;
            GameLogger.LogError($"Could not resolve all mobile analytics dependencies: {result}");
        }

        yield return null;
    }

    public void FirebaseSetUserId()
    {
        if (!IsFirebaseReady)
        {
            return;
        }

        // Read once so that both services get the same id.
        var userId = _gameState.UserId;
        Sdk.MobileAnalytics.SetUserId(userId);
        Sdk.CrashReports.SetUserId(userId);
    }

    public void CrashlytisLog(string message)
    {
        if (!IsFirebaseReady)
        {
            return;
        }

        CrashlyticsSetCustomKeys();
        Sdk.CrashReports.Log(message);
    }

    public void CrashlyticsSetCustomKeys(string? key = null, string? value = null)
    {
        if (!IsFirebaseReady)
        {
            return;
        }

        var crash = Sdk.CrashReports;
        // A failure while reading the state or setting a key is recorded as a crash report, so it
        // does not stop the log line or exception the caller wants to send. The keys after the
        // failing one are skipped.
        try
        {
            var view = _gameState;
            crash.SetCustomKey("__Server", view.ServerType);
            crash.SetCustomKey("__CurView", view.CurrentView.ToString());
            crash.SetCustomKey("__" + EngineName + "Version", Sdk.AppVersion);
            crash.SetCustomKey("__Is" + EngineName + "Editor", "false");
            // The book, chapter and vertex are read only once the game state and book progress
            // exist; empty values are not sent.
            if (view.IsGameStateLoaded && view.HasBookProgresses)
            {
                if (!string.IsNullOrEmpty(view.CurBookId))
                {
                    crash.SetCustomKey("__CurBookId", view.CurBookId);
                }

                if (!string.IsNullOrEmpty(view.CurChapterId))
                {
                    crash.SetCustomKey("__CurChapterId", view.CurChapterId);
                }

                if (!string.IsNullOrEmpty(view.CurVertexName))
                {
                    crash.SetCustomKey("__CurVertex", view.CurVertexName);
                }
            }
        }
        catch (Exception ex)
        {
            crash.RecordException(ex);
        }

        // The caller's pair has its own try block, so it is still attempted after a failure among
        // the standard keys. Both parts must be non-empty.
        if (!string.IsNullOrEmpty(key) && !string.IsNullOrEmpty(value))
        {
            try
            {
                crash.SetCustomKey(key, value);
            }
            catch (Exception ex)
            {
                crash.RecordException(ex);
            }
        }
    }

    public void CrashlytisLogException(Exception exception)
    {
        if (!IsFirebaseReady)
        {
            return;
        }

        // Keys go first, so they describe the state at the moment this exception is reported.
        CrashlyticsSetCustomKeys();
        Sdk.CrashReports.RecordException(exception);
    }

    /// <summary>The engine name in the crash keys "__&lt;engine&gt;Version" and "__Is&lt;engine&gt;Editor".</summary>
    private const string EngineName = "Casefile";
}
