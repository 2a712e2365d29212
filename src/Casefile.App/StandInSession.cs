using Casefile.Platform.Hosting;

namespace Casefile.App;

/// <summary>Stands in for the game until it is wired: shows the view "Host" once the host ran 60 frames.</summary>
internal sealed class StandInSession(Host host) : IGameSession
{
    public const int FramesUntilShown = 60;

    private IDisposable? _counter;
    private int _frames;

    public string? FirstView { get; private set; }

    public string? FailedStep => null;

    public string? FailureReason => null;

    public void Start()
    {
        _counter ??= host.Register(FramePhase.Update, () =>
        {
            if (++_frames >= FramesUntilShown)
            {
                FirstView = "Host";
                _counter?.Dispose();
            }
        });
    }
}
