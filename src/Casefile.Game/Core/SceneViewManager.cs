/*
 * Holds at most one current view and replaces it on a switch instead of reusing it. Start opens
 * the loader view through ChangeSceneView, which tears down the old view, records both types, has
 * CreateSceneView pick the factory, then initialises and shows the result. The two type fields and
 * the view reference are written only there. The injected event manager and window switch must be
 * set before Start runs.
 */
using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

/// <summary>
/// Switches between the loader, menu and gameplay views: hides and disposes the current view,
/// makes a fresh one for the new type, shows it, adjusts the top panel and raises the change.
/// </summary>
public partial class SceneViewManager : BaseManager
{
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected IWindowSwitch _windows = null!;

    private readonly LoaderView.Factory _loaderViewFactory;
    private readonly MenuView.Factory _menuViewFactory;
    private readonly GameplayView.Factory _gameplayViewFactory;
    private Enums.SceneViewType _currentViewType;
    private Enums.SceneViewType _previousViewType;
    private BaseView? _currentView;

    public SceneViewManager(LoaderView.Factory loaderViewFactory, MenuView.Factory menuViewFactory, GameplayView.Factory gameplayViewFactory)
    {
        _loaderViewFactory = loaderViewFactory ?? throw new ArgumentNullException(nameof(loaderViewFactory));
        _menuViewFactory = menuViewFactory ?? throw new ArgumentNullException(nameof(menuViewFactory));
        _gameplayViewFactory = gameplayViewFactory ?? throw new ArgumentNullException(nameof(gameplayViewFactory));
    }

    public Enums.SceneViewType CurrentViewType => _currentViewType;

    public Enums.SceneViewType PreviousViewType => _previousViewType;

    /// <summary>The view object shown now; none before the start routine.</summary>
    public BaseView? CurrentView => _currentView;

    public override IEnumerator Start()
    {
        ChangeSceneView(Enums.SceneViewType.LoaderView);
        yield return null;
    }

    /// <summary>
    /// The type already shown is not skipped: asking for it again disposes that view, builds
    /// another and leaves both type properties equal.
    /// </summary>
    public void ChangeSceneView(Enums.SceneViewType viewType)
    {
        var leaving = _currentViewType;
        // On the first call there is no view to tear down, and the leaving type is just the enum's
        // default value, yet it still becomes PreviousViewType.
        if (_currentView is not null)
        {
            _currentView.View?.GetChild(0).SetActive(false);
            if (leaving == Enums.SceneViewType.MenuView)
            {
                _windows.ForceHide(Enums.UIBaseType.TopPanel);
            }

            _currentView.Dispose();
            _currentView.LateDispose();
            _currentView = null;
        }

        _previousViewType = leaving;
        _currentViewType = viewType;
        var view = CreateSceneView(viewType);
        // Stored before Initialize and Start, so code they run sees the new view in CurrentView,
        // not the disposed one.
        _currentView = view;
        view.Initialize();
        view.Start();
        view.View?.GetChild(0).SetActive(true);
        if (viewType == Enums.SceneViewType.MenuView)
        {
            _windows.SetData(Enums.UIBaseType.TopPanel, Enums.UISwitchableState.Base);
            _windows.Show(Enums.UIBaseType.TopPanel);
        }

        // Raised last, so handlers find the switch finished: from menu to gameplay,
        // PreviousViewType is MenuView and the top panel has been told to hide.
        _eventManager.HandleSceneViewChanged(_currentViewType);
    }

    /// <summary>
    /// Only creates the view; a direct caller gets one that CurrentView does not track.
    /// </summary>
    public BaseView CreateSceneView(Enums.SceneViewType sceneViewType) => sceneViewType switch
    {
        Enums.SceneViewType.LoaderView => _loaderViewFactory.Create(),
        Enums.SceneViewType.MenuView => _menuViewFactory.Create(),
        Enums.SceneViewType.GameplayView => _gameplayViewFactory.Create(),
        _ => throw new ArgumentOutOfRangeException(nameof(sceneViewType), sceneViewType, "Unknown scene view type."),
    };

    /// <summary>Makes a fresh, injected SceneViewManager per call.</summary>
    public class Factory : PlaceholderFactory<SceneViewManager>
    {
    }
}
