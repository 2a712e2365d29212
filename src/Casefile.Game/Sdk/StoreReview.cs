/*
 * Runs the store review as two coroutines that wait on callbacks by polling a flag.
 * StartReviewFlow shows the loading pop-up and starts RequestReviewRoutine, which fetches a review
 * info and passes it through _playReviewInfo to LaunchReviewRoutine. Whichever step ends the flow
 * settles the promise and hides the pop-up; a failure in either also tries the store page from the
 * settings. InitGooglePlay can create the manager beforehand, but the flow creates one itself when
 * none is held.
 */
using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Sdk;

/// <summary>The store's in-app review, with the store page as the fallback when the flow fails.</summary>
public sealed class StoreReview
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("StoreReview needs the outside services.");

    private object? _reviewManager;
    /// <summary>
    /// Holds a value only from a successful request until the launch has answered.
    /// </summary>
    private object? _playReviewInfo;

    /// <summary>Start step 8: the in-app review handle.</summary>
    public IEnumerator InitGooglePlay()
    {
        _reviewManager = Sdk.Review.CreateReviewManager();
        yield return null;
    }

    /// <summary>The store's review flow; rejected with the error-code name, after opening the store page, when it fails.</summary>
    public IPromise StartReviewFlow()
    {
        _eventManager.HandleShowLoadingPopUp();
        var promise = new Promise();
        _asyncProcessor.StartRoutine(RequestReviewRoutine(promise));
        return promise;
    }

    private IEnumerator RequestReviewRoutine(Promise promise)
    {
        var manager = _reviewManager ??= Sdk.Review.CreateReviewManager();
        var done = false;
        object? info = null;
        string? error = null;
        Sdk.Review.RequestReviewFlow(manager, (i, e) =>
        {
            info = i;
            error = e;
            done = true;
        });
        // A callback that answers before the request call returns skips this wait entirely.
        while (!done)
        {
            yield return null;
        }

        // A missing info counts as a failure even without an error; that case rejects with
        // "NoError".
        if (error is not null || info is null)
        {
            GameLogger.LogError("[GooglePlaySdkTools]: RequestReviewInfo failed!");
            promise.Reject(new InvalidOperationException(error ?? "NoError"));
            OpenStorePage();
            _eventManager.HandleHideLoadingPopUp();
            yield break;
        }

        _playReviewInfo = info;
        // From here the nested routine owns settling the promise and hiding the pop-up.
        yield return LaunchReviewRoutine(manager, promise);
    }

    private IEnumerator LaunchReviewRoutine(object manager, Promise promise)
    {
        var done = false;
        string? error = null;
        Sdk.Review.LaunchReviewFlow(manager, _playReviewInfo!, e =>
        {
            error = e;
            done = true;
        });
        while (!done)
        {
            yield return null;
        }

        // Cleared on success and failure alike, so the next flow launches with an info it
        // requested itself.
        _playReviewInfo = null;
        if (error is not null)
        {
            GameLogger.LogError("[GooglePlaySdkTools]: LaunchInAppReviewFlow failed!");
            promise.Reject(new InvalidOperationException(error));
            OpenStorePage();
        }
        else
        {
            promise.Resolve();
        }

        _eventManager.HandleHideLoadingPopUp();
    }

    private void OpenStorePage()
    {
        var page = _configManager.AppSettingsData?.Market?.Android;
        // A missing opener gives null, which differs from true and so ends in the warning, as a
        // refused open does.
        if (string.IsNullOrEmpty(page) || Sdk.UrlOpener?.Open(page) != true)
        {
            GameLogger.LogWarning("PluginsManager: the store page could not be opened");
        }
    }
}
