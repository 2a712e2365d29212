using System.Collections;
using System.Runtime.CompilerServices;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

// Start steps and post-login steps whose services belong to the ads, notifications, sign-in,
// review and support work; here they start the services and keep the order and the waits.
public partial class PluginsManager
{
    private bool _isVideoOffersInitialized;
    private bool _isKxSupportInitialized;
    private object? _reviewManager;

    /// <summary>Start step 4: the social network; ends when its initialization has called back.</summary>
    public IEnumerator InitFacebook()
    {
        var social = Sdk.Social;
        if (!social.IsInitialized)
        {
            var initialized = new StrongBox<bool>();
            social.Init(() => Volatile.Write(ref initialized.Value, true));
            while (!Volatile.Read(ref initialized.Value))
            {
                yield return null;
            }
        }

        ApplyStoredShareChoice(CcpaGroup.Social);
        social.ActivateApp();
    }

    /// <summary>Start step 7.</summary>
    public IEnumerator InitLocalNotifications()
    {
        CancelAllNotifications();
        Sdk.Notifications.RegisterChannel("android_channel_1", "Default Channel", "Generic notifications");
        yield return null;
    }

    /// <summary>Start step 8: the in-app review handle.</summary>
    public IEnumerator InitGooglePlay()
    {
        _reviewManager = Sdk.Review.CreateReviewManager();
        yield return null;
    }

    /// <summary>Start step 9: game-services sign-in asks for an ID token and a server code.</summary>
    public IEnumerator InitPlayGames()
    {
        Sdk.GameServices.Configure(requestIdToken: true, requestServerAuthCode: true, forceRefresh: false);
        Sdk.GameServices.Activate();
        yield return null;
    }

    /// <summary>Start step 11: push notifications.</summary>
    public IEnumerator InitOneSignal()
    {
        var push = Sdk.Push;
        push.SetLogLevel("None");
        push.SetRequiresPrivacyConsent(false);
        push.NotificationOpened += HandleNotificationOpened;
        push.Initialize(Sdk.Build.PushAppId);
        yield return null;
    }

    public void HandleNotificationOpened(PushOpenedResult result)
    {
        if (result.ActionType == 1)
        {
            _analyticManager.LogEvent_NotificationOpen(result.NotificationId, "Push");
        }
    }

    /// <summary>Post-login: the ads providers, once per run.</summary>
    public IEnumerator InitVideoOffers()
    {
        if (_isVideoOffersInitialized)
        {
            yield break;
        }

        _isVideoOffersInitialized = true;
        ApplyStoredShareChoice(CcpaGroup.Ads);
        yield return null;
    }

    /// <summary>Post-login: the support view, once per run.</summary>
    public IEnumerator InitKxSupport()
    {
        if (_isKxSupportInitialized)
        {
            yield break;
        }

        _isKxSupportInitialized = true;
        yield return null;
    }

    public void CancelAllNotifications() => _sdk?.Notifications.CancelAllNotifications();

    /// <summary>Schedules the local notifications on focus loss; for now only clears the old ones.</summary>
    public void RegisterMessages() => CancelAllNotifications();
}
