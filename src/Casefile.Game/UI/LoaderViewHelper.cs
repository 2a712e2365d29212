using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI;

/// <summary>The loading screen: follows the loader events and keeps stage, progress and download detail.</summary>
public partial class LoaderViewHelper : Behaviour
{
    [Inject]
    private EventManager _eventManager = null!;

    public Enums.LoaderStateEnum Stage { get; private set; }

    public float Progress { get; private set; }

    /// <summary>Bundle n of m, or null while no download series is shown.</summary>
    public (float Loaded, float Max)? Detail { get; private set; }

    protected override void Awake()
    {
        _eventManager.LoaderStateUpdated += OnStateUpdated;
        _eventManager.LoaderStateReset += OnReset;
        _eventManager.LoaderStateDetailUpdated += OnDetailUpdated;
        _eventManager.LoaderStateDetailReset += OnDetailReset;
    }

    protected override void OnDestroy()
    {
        _eventManager.LoaderStateUpdated -= OnStateUpdated;
        _eventManager.LoaderStateReset -= OnReset;
        _eventManager.LoaderStateDetailUpdated -= OnDetailUpdated;
        _eventManager.LoaderStateDetailReset -= OnDetailReset;
    }

    private void OnStateUpdated(Enums.LoaderStateEnum stage, float progress)
    {
        Stage = stage;
        Progress = progress;
    }

    private void OnReset() => Progress = 0;

    private void OnDetailUpdated(float loadedCount, float maxCount, float loadedSize, float maxSize) => Detail = (loadedCount, maxCount);

    private void OnDetailReset() => Detail = null;
}
