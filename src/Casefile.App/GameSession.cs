using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Services;

namespace Casefile.App;

/// <summary>The real game behind the executable: builds the game scene and reports its first view.</summary>
internal sealed class GameSession(GameContext context) : IGameSession, IDisposable
{
    private GameScene? _scene;

    // A failing start step does not stop the start-up, but a smoke run must not pass over it.
    public string? FirstView => FailedStep is null ? _scene?.FirstView : null;

    public string? FailedStep => _scene?.GameManager.FailedStartStep;

    public string? FailureReason => _scene?.GameManager.FailedStartStepError is { } error ? error.GetType().Name + ": " + error.Message : null;

    public void Start()
    {
        if (_scene is not null)
        {
            return;
        }

        GameLogger.UseEngineLog(context.Host.Log);
        var version = typeof(GameSession).Assembly.GetName().Version ?? new Version(1, 0, 0);
        var device = new DesktopDeviceInfo(context.Preferences);
        var network = new NetEnvironment(context.Deployment, context.Runtime, device, version.ToString(3));
        _scene = GameScene.Create(context.Runtime, context.Preferences, context.Credentials, context.Paths, network);
    }

    public void Dispose() => _scene?.Dispose();
}
