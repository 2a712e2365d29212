using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Media;
using Casefile.Platform.Raylib;
using Casefile.Platform.Raylib.Audio;
using Casefile.Platform.Services;

namespace Casefile.App;

/// <summary>The real game behind the executable: builds the game scene and reports its first view.</summary>
internal sealed class GameSession(GameContext context, params object[] extras) : IGameSession, IDisposable
{
    private GameScene? _scene;
    private IAudioSystem? _audio;

    /// <summary>The game scene once started.</summary>
    internal GameScene? Scene => _scene;

    // A failing start step does not stop the start-up, but a smoke run must not pass over it.
    public string? FirstView => FailedStep is null ? _scene?.FirstView : null;

    // Start-up picks the first view before the loader leaves (a book still loads its bundles under it).
    public bool IsFirstViewOnScreen =>
        FirstView is not null && _scene is { } scene
        && scene.SceneViewManager.CurrentViewType != Enums.SceneViewType.LoaderView
        && scene.EventManager.LoadingActionCount == 0
        && scene.Container.Resolve<UIManager>() is var ui
        && !ui.IsOpened(Enums.UIBaseType.LoadingPopUp) && !ui.IsAnimating(Enums.UIBaseType.LoadingPopUp);

    public string? FailedStep => _scene?.GameManager.FailedStartStep;

    public string? FailureReason => _scene?.GameManager.FailedStartStepError is { } error ? error.GetType().Name + ": " + error.Message : null;

    public string? PendingStep => _scene?.GameManager.RunningStartStep;

    /// <summary>The line shown to the player and, while the network is down, the last request that had to be repeated.</summary>
    public string? PendingReason
    {
        get
        {
            if (_scene is null)
            {
                return null;
            }

            var network = _scene.Container.Resolve<NetworkManager>();
            var transport = network.CurNetworkStatus == NetworkStatus.Down ? network.Net?.LastTransportError : null;
            return (_scene.GameManager.StartUpLine, transport) switch
            {
                (null, null) => null,
                ({ } line, null) => line,
                (null, { } error) => error,
                ({ } line, { } error) => line + " (" + error + ")",
            };
        }
    }

    public void Start()
    {
        if (_scene is not null)
        {
            return;
        }

        var version = typeof(GameSession).Assembly.GetName().Version ?? new Version(1, 0, 0);
        var device = new DesktopDeviceInfo(context.Preferences);
        var network = new NetEnvironment(context.Deployment, context.Runtime, device, version.ToString(3));
        var host = context.Host;
        var services = SdkServices.CreateLocal(
            context.Paths.EnsurePersistentDataPath(),
            host,
            context.Runtime.Dispatcher,
            device: device,
            urlOpener: context.UrlOpener ?? new DesktopUrlOpener(host.Log),
            appVersion: version.ToString(3));
        var screen = new List<object>();
        if (context.Display is { } display)
        {
            // The game's canvases go on the screen, its sprites and bundle images into the screen's
            // textures; in a window, sound to the device (silence without one).
            screen.Add(display);
            screen.Add(display.Textures);
            if (!context.Options.Headless)
            {
                services.ScreenSize = (display.Width, display.Height);
                screen.Add(new RaylibDeveloperKeys());
                _audio = RaylibAudioBackend.CreateSystem(host);
                screen.Add(_audio);
            }
        }

        if (context.Options.OpenedByNotification is { } openedBy)
        {
            services.StandIn.OpenedByNotification = openedBy;
        }

        object[] instances = [context.Preferences, context.Credentials, context.Paths, network, services, .. screen, .. context.Notices, .. extras];
        _scene = GameScene.Create(context.Runtime, instances);

        // A smoke run accepts the privacy panel as the player would.
        if (context.Options.Smoke)
        {
            _scene.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        }
    }

    public void Dispose()
    {
        _scene?.Dispose();
        _audio?.Dispose();
    }
}
