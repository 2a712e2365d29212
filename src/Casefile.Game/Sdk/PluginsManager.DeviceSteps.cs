using System.Collections;
using System.Runtime.CompilerServices;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

// Start steps and post-login steps whose services belong to the ads, notifications, sign-in,
// review and support work; here they start the services and keep the order and the waits.
public partial class PluginsManager
{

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
}
