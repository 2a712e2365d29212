using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// Starts every outside service and is the game's one way to them: eleven start steps run one
/// after another on this manager's own queue (the first one holds until the privacy consent is
/// accepted); after each server login the user ids are handed on and the ads and support view are
/// started once. Each service does its own work in its own class (consent, attribution, the three
/// analytics, sign-in, notifications, review, ads, support); the members here hand on to them.
/// </summary>
public partial class PluginsManager : BaseManager, INetPluginReports
{
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    [Inject]
    private IAnalyticsGameState _gameState = null!;

    /// <summary>The eleven start steps have run.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The outside services; present when the game was built with its data folder.</summary>
    public SdkServices? Services => _sdk;

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("PluginsManager needs the outside services.");

    internal IAnalyticsGameState GameView => _gameState;

    public override IEnumerator Start()
    {
        if (_prefs is null || _sdk is null)
        {
            // A scene built without the app's files (tests of other parts) has no outside services.
            yield return null;
            IsStarted = true;
            GameLogger.Log("PluginsManager Started");
            yield break;
        }

        var completed = false;
        RegisterListeners();
        _taskManager.AddTask(StartDataPrivacyFlow());
        _taskManager.AddTask(InitAppsFlyer());
        _taskManager.AddTask(InitFirebase());
        _taskManager.AddTask(InitFacebook());
        _taskManager.AddTask(InitAmplitude());
        _taskManager.AddTask(InitAnalytic());
        _taskManager.AddTask(InitLocalNotifications());
        _taskManager.AddTask(InitGooglePlay());
        _taskManager.AddTask(InitPlayGames());
        _taskManager.AddTask(InitDevToDev());
        _taskManager.AddTask(InitOneSignal(), () => completed = true);
        while (!completed)
        {
            yield return null;
        }

        IsStarted = true;
        GameLogger.Log("PluginsManager Started");
    }

    public void RegisterListeners()
    {
        _eventManager.OnApplicationPause += OnGamePause;
        _eventManager.OnApplicationFocus += OnGameFocus;
        _eventManager.OnAppServerUserLoginSuccess += OnAppServerUserLoginSuccess;
    }

    public void OnAppServerUserLoginSuccess()
    {
        FirebaseSetUserId();
        _taskManager.AddTask(InitVideoOffers());
        _taskManager.AddTask(InitKxSupport());
    }

    public void OnGamePause(bool paused)
    {
        if (!paused)
        {
            var social = Sdk.Social;
            if (social.IsInitialized)
            {
                social.ActivateApp();
            }
            else
            {
                social.Init(social.ActivateApp);
            }
        }

        if (_ads.IsStarted)
        {
            Sdk.Ads.OnApplicationPause(paused);
        }
    }

    public void OnGameFocus(bool hasFocus)
    {
        if (hasFocus)
        {
            CancelAllNotifications();
        }
        else
        {
            RegisterMessages();
            SetAmplitudeUserProperties();
        }
    }

    private IEnumerator InitAnalytic()
    {
        yield return _analyticManager.InitAnalytic();
    }

    /// <summary>The ads provider wrapper.</summary>
    public partial class VO_IronSource : VideoOfferSystem
    {
        public class Factory : PlaceholderFactory<VO_IronSource>
        {
        }
    }

    /// <summary>Makes a fresh, injected PluginsManager per call.</summary>
    public class Factory : PlaceholderFactory<PluginsManager>
    {
    }
}
