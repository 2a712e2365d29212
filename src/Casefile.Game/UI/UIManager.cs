using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Game.Tutorial;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// Opens, fills, closes and queries windows by kind. The templates are registered once at start-up;
/// the first request for a kind makes its one copy, kept for the whole run, under the window or the
/// pop-up canvas. Windows of group Queued show one at a time in request order; the others at once.
/// Every operation returns the window's own promise, so a caller's continuation runs after the
/// manager's step; a failure inside that step is logged and never reaches the caller.
/// </summary>
public partial class UIManager : BaseManager, ITickable, IWindowSwitch, IHubWindows, Net.ILinkedStatePrompt
{
    private readonly Subscriptions _windowRequests = new();

    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;
    [Inject]
    protected TutorialManager _tutorialManager = null!;

    public const string WindowsBundleName = "book_store_windows_v3";
    public const string WindowCanvasName = "window_canvas";
    public const string PopUpCanvasName = "popup_canvas";

    private readonly Dictionary<Enums.UIBaseType, UIWindowContainer> _windows = new(25);

    /// <summary>
    /// The book the start view opened directly (the book preview's play mode, set by
    /// <c>UIBookPreview.SetPlayMode</c>); null when the game started on the menu.
    /// </summary>
    public string? PlayModeBookId { get; internal set; }

    /// <summary>Whether the next preview that wakes shows itself as opened from play mode.</summary>
    public bool PlayModeShowPreview { get; internal set; }

    private readonly Dictionary<Enums.UIBaseGroup, Queue<UIBase>> _groupQueue = new();
    private readonly Dictionary<string, UIBase> _prefabs = new(60);
    private readonly Promise _windowsBundleLoadingPromise = new();
    private readonly List<UIWindowContainer> _sorted = new();
    private Transform? _windowsCanvas;
    private Transform? _popupCanvas;
    private GameObject? _templatesRoot;
    private bool _toSort;
    private bool _bundleLoadingQueued;

    // Set while a show the hub asked for is being made, so its missing kind tells nobody.
    private bool _showingGamesAsk;

    [Inject]
    private IInstantiator _instantiator = null!;

    [Inject]
    private Scene _scene = null!;

    [Inject]
    private WindowTemplateSet _templates = null!;

    [Inject]
    private Theme _theme = null!;

    [Inject]
    private ShellSprites _sprites = null!;

    [Inject]
    private GameCanvases _canvases = null!;

    /// <summary>Escape (back) was pressed and no window took it: the screen under the windows may (the reading screen leaves the book).</summary>
    public event Action? BackNotTaken;

    /// <summary>Resolved once every template is registered; rejected when registering failed.</summary>
    public IPromise WindowsBundleLoading => _windowsBundleLoadingPromise;

    public override IEnumerator Start()
    {
        GameLogger.Log("[TEST] UIManager.Start A");
        if (!_bundleLoadingQueued)
        {
            _bundleLoadingQueued = true;
            _taskManager.AddTask(LoadWindowsBundle());
        }

        _windowRequests.Release();
        _eventManager.OnShowWindowRequested.Subscribe(ShowRequested, _windowRequests);
        _eventManager.OnHideWindowRequested.Subscribe(HideRequested, _windowRequests);
        _canvases.Ui.Events.BackPressed -= OnBackPressed;
        _canvases.Ui.Events.BackPressed += OnBackPressed;
        GameLogger.Log("[TEST] UIManager.Start D Start windows loading");
        Preload(Enums.UIBaseType.TopPanel);
        Preload(Enums.UIBaseType.BotPanel);
        Preload(Enums.UIBaseType.AgencyWindow);
        Preload(Enums.UIBaseType.OneTimeOfferWindow);
        Preload(Enums.UIBaseType.InfoLinePopUp);
        Preload(Enums.UIBaseType.LoadingPopUp);
        yield break;
    }

    // The economy and the story ask for windows through the hub; a window that cannot be made is
    // logged where it is made, so the ask itself needs no handler of its own.
    // The game's own asks (an offer the economy puts up) are not the player's: a kind not built yet is
    // logged, and the player is not told of a window they did not ask for.
    private void ShowRequested(Enums.UIBaseType type, object? data)
    {
        SetData(type, data).Catch(_ => { });
        _showingGamesAsk = true;
        try
        {
            Show(type).Catch(_ => { });
        }
        finally
        {
            _showingGamesAsk = false;
        }
    }

    /// <summary>The line a player reads when a button asks for a window the game does not have yet.</summary>
    public const string NotAvailableTerm = "ui/popup/not_available_yet";

    // A window asked for and not built yet: the player reads a line instead of nothing. Only a show
    // says so; a preload or a data update is the game's own business.
    private void TellNotAvailable(Enums.UIBaseType type)
    {
        if (_windowsBundleLoadingPromise.State == PromiseState.Resolved && !_prefabs.ContainsKey(type.ToString()))
        {
            _eventManager.HandleShowLineInfoPopUp(LocalizationUtils.TranslateOrKey(_localization, NotAvailableTerm), true);
        }
    }

    private void OnBackPressed()
    {
        if (!Back())
        {
            BackNotTaken?.Invoke();
        }
    }

    /// <summary>
    /// Escape (back): the top window that answers back is closed as its back button closes it. Whether a
    /// window was there: one still animating, or whose button cannot be pressed now (a calendar before its
    /// day is taken), keeps back from reaching what lies under it, and does nothing.
    /// </summary>
    public bool Back()
    {
        UIBase? top = null;
        foreach (var container in _windows.Values)
        {
            if (container.Window is { } window && (window.IsOpened() || window.IsAnimating()) && window.TakesInput && window.HandlesBack
                && (top is null || Above(window, top)))
            {
                top = window;
            }
        }

        if (top is null)
        {
            return false;
        }

        if (!top.IsAnimating())
        {
            GameLogger.Log("UIManager.Back: " + top.UIType);
            top.Back();
        }

        return true;
    }

    // The pop-up canvas lies over the window canvas; on one canvas the larger draw order is drawn last.
    private static bool Above(UIBase a, UIBase b) =>
        a.UICanvas != b.UICanvas ? a.UICanvas == Enums.UIBaseCanvas.PopUp : a.Order > b.Order;

    // A window not made yet has nothing to hide.
    private void HideRequested(Enums.UIBaseType type)
    {
        if (GetWindow(type) is not null)
        {
            Hide(type).Catch(_ => { });
        }
    }

    // Nothing waits on a preloaded window; a failure to make it is logged where it happens.
    private void Preload(Enums.UIBaseType type) => LoadWindow(type).Catch(_ => { });

    /// <summary>Sorts the windows by draw order on the frame after one was created.</summary>
    public void Tick()
    {
        if (_toSort)
        {
            _toSort = false;
            SortWindows();
        }
    }

    /// <summary>The window of that kind, made on the first request once the templates are registered.</summary>
    public virtual IPromise<UIBase> LoadWindow(Enums.UIBaseType type)
    {
        GameLogger.Log("[TEST] UIManager.LoadWindow: Request " + type);
        if (_windows.TryGetValue(type, out var existing))
        {
            return existing.Promise;
        }

        var promise = new Promise<UIBase>();
        var container = new UIWindowContainer(promise);
        _windows.Add(type, container);
        _windowsBundleLoadingPromise.Then(
            () => CreateWindow(type, promise),
            error => promise.Reject(error));
        return promise;
    }

    public virtual IPromise<UIBase> SetData(Enums.UIBaseType type, object? data)
    {
        var promise = LoadWindow(type);
        promise.Then(
            window =>
            {
                GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "UIManager.SetData: {0}, '{1}'", type, data));
                window.SetData(data);
            },
            error => LogFailure("Exception occurred during window configuration {0}:\n{1}", type, error));
        return promise;
    }

    /// <summary>Shows the window; a kind not built yet tells the player so in a line.</summary>
    public virtual IPromise<UIBase> Show(Enums.UIBaseType type) => Show(type, tellWhenMissing: !_showingGamesAsk);

    private IPromise<UIBase> Show(Enums.UIBaseType type, bool tellWhenMissing)
    {
        var promise = LoadWindow(type);
        promise.Then(
            window =>
            {
                GameLogger.Log("UIManager.Show: " + type);
                ReportOpening(type);
                ShowWindowByGroup(window);
            },
            error =>
            {
                if (tellWhenMissing)
                {
                    TellNotAvailable(type);
                }

                LogFailure("Exception occurred during showing window {0}:\n{1}", type, error);
            });
        return promise;
    }

    /// <summary>Sets the data and shows, unless the window's <see cref="UIBase.CanShow"/> says no.</summary>
    public virtual IPromise<UIBase> ShowWithData(Enums.UIBaseType type, object? data)
    {
        var promise = LoadWindow(type);
        promise.Then(
            window =>
            {
                if (!window.CanShow())
                {
                    return;
                }

                GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "UIManager.ShowWithData: {0} , '{1}'", type, data));
                window.SetData(data);
                ReportOpening(type);
                ShowWindowByGroup(window);
            },
            error =>
            {
                TellNotAvailable(type);
                LogFailure("Exception occurred during showing window {0}:\n{1}", type, error);
            });
        return promise;
    }

    public virtual IPromise<UIBase> Hide(Enums.UIBaseType type)
    {
        var promise = LoadWindow(type);
        promise.Then(
            window =>
            {
                GameLogger.Log("UIManager.Hide: " + type);
                HideWindowByGroup(window, force: false);
            },
            error => _gameLogger.EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Exception occurred during hiding window {0}:\n{1}", type, error)));
        return promise;
    }

    /// <summary>Hides at once: the object is deactivated now and the next queued window asked to show.</summary>
    public virtual IPromise<UIBase> ForceHide(Enums.UIBaseType type)
    {
        var promise = LoadWindow(type);
        promise.Then(
            window =>
            {
                GameLogger.Log("UIManager.ForceHide: " + type);
                HideWindowByGroup(window, force: true);
            },
            error => LogFailure("Exception occurred during hiding window {0}:\n{1}", type, error));
        return promise;
    }

    /// <summary>Hides every open window but the two bars; windows still being made are skipped.</summary>
    public void HideAll()
    {
        foreach (var (type, container) in _windows.ToList())
        {
            if (type is Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel || container.Window is not { } window)
            {
                continue;
            }

            if (window.IsOpened())
            {
                Hide(type);
            }
        }
    }

    /// <summary>The window of that kind once made; null otherwise. Never makes one.</summary>
    /// <summary>A currency item's icon flies to the top panel's crystal; nothing (and no callback) before the panel exists.</summary>
    public void DoRewardAnimation(Action? callback, CurrencyItem rewardItem, string rewardItemId) =>
        (GetWindow(Enums.UIBaseType.TopPanel) as TopPanel)?.DoRewardAnimation(callback, rewardItem, rewardItemId);

    /// <summary>A reward icon flies to <paramref name="target"/> or the top panel's counter of the item; nothing (and no callback) before the panel exists.</summary>
    public void DoRewardAnimation(Action? callback, RectTransform rewardItem, string rewardItemId, Transform? target = null) =>
        (GetWindow(Enums.UIBaseType.TopPanel) as TopPanel)?.DoRewardAnimation(callback, rewardItem, rewardItemId, target);

    public UIBase? GetWindow(Enums.UIBaseType type) => _windows.TryGetValue(type, out var container) ? container.Window : null;

    /// <summary>Whether the window is open; false when it was never made. Never makes one.</summary>
    public bool IsOpened(Enums.UIBaseType type) => GetWindow(type)?.IsOpened() ?? false;

    /// <summary>Whether the window is showing or hiding; false when it was never made. Never makes one.</summary>
    public bool IsAnimating(Enums.UIBaseType type) => GetWindow(type)?.IsAnimating() ?? false;

    /// <summary>The analytics category of a window kind, or null for a kind that reports no opening.</summary>
    public virtual string? GetWindowCategory(Enums.UIBaseType type) => (int)type switch
    {
        0 or 2 or 5 or 6 or 7 or 8 or 9 or 12 or 18 or 21 or 22 or 34 or 35 or 36 or 37 or 39 or 40 or 41 or 42 or 43
            or 44 or 45 or 46 or 49 or 50 or 51 or 56 or 57 => "menu",
        1 or 10 or 11 or 20 or 23 or 24 or 38 or 48 or 55 => "book",
        13 or 53 or 54 or 58 or 59 or 60 => "all",
        _ => null,
    };

    // Registers every template of the set under its object's name. A failure rejects the loading
    // promise, so every pending and later window request rejects instead of waiting for good.
    private IEnumerator LoadWindowsBundle()
    {
        GameLogger.Log("[TEST] UIManager.Start A1: start loading 'book_store_windows' bundle");
        yield return null;
        try
        {
            var templates = BuildTemplates();
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] UIManager.Start B: {0} [ {1} ]", templates, templates.Count));
            foreach (var template in templates)
            {
                GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] UIManager.Start B.1: handle prefab {0} : {1}", template.GameObject.Name, template));
                if (!_prefabs.TryAdd(template.GameObject.Name, template))
                {
                    throw new InvalidOperationException("Two window templates are named " + template.GameObject.Name);
                }
            }
        }
        catch (Exception error)
        {
            _gameLogger.EngineLog.Error("Window templates could not be registered: " + error.Message);
            _windowsBundleLoadingPromise.Reject(error);
            yield break;
        }

        GameLogger.Log("[TEST] UIManager.Start C: Resolve main promise");
        _windowsBundleLoadingPromise.Resolve();
    }

    private List<UIBase> BuildTemplates()
    {
        _templatesRoot ??= CreateTemplatesRoot();
        var built = new List<UIBase>();
        foreach (var template in _templates.Templates)
        {
            var window = template.Build((RectTransform)_templatesRoot.Transform, _theme, _sprites);
            window.GameObject.Name = template.Type.ToString();
            built.Add(window);
        }

        return built;
    }

    // Templates live under an inactive root of their own: built once, never shown, copied on request.
    private GameObject CreateTemplatesRoot()
    {
        var root = _scene.CreateRoot("window_templates");
        root.SetActive(false);
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = new System.Numerics.Vector2(1080, 1920);
        return root;
    }

    private void CreateWindow(Enums.UIBaseType type, Promise<UIBase> promise)
    {
        GameLogger.Log("UIManager.LoadWindow: " + type);
        if (!_prefabs.TryGetValue(type.ToString(), out var template))
        {
            var message = "No prefab found for windows: " + type;
            GameLogger.LogError(message);
            _gameLogger.EngineLog.Warning(message);
            promise.Reject(new NullReferenceException(message));
            return;
        }

        try
        {
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "UIManager.LoadWindow: {0} prefab: {1} {2}", type, template, template.GameObject.Name));
            var templateObject = template.GameObject;
            var wasActive = templateObject.ActiveSelf;
            templateObject.SetActive(false);
            var parent = template.UICanvas == Enums.UIBaseCanvas.PopUp
                ? _popupCanvas ??= FindCanvas(PopUpCanvasName)
                : _windowsCanvas ??= FindCanvas(WindowCanvasName);
            GameObject copy;
            try
            {
                copy = _instantiator.InstantiateTemplate(templateObject, parent);
            }
            finally
            {
                templateObject.SetActive(wasActive);
            }

            copy.Name = templateObject.Name;
            copy.GetComponent<SetPanelBounds>()?.ForceApplySafeArea();
            copy.SetActive(wasActive);
            var window = copy.GetComponent<UIBase>() ?? throw new InvalidOperationException("The template " + templateObject.Name + " carries no window");
            window.Initialize();
            _windows[type].Window = window;
            _toSort = true;
            promise.Resolve(window);
        }
        catch (Exception error)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "Exception occurred during window initialization {0}:\n{1}", type, error);
            GameLogger.LogError(message);
            _gameLogger.EngineLog.Error(message);
            promise.Reject(error);
        }
    }

    private Transform FindCanvas(string name) =>
        _scene.Find(name, includeInactive: true)?.Transform ?? throw new InvalidOperationException("The scene has no " + name);

    private void ReportOpening(Enums.UIBaseType type)
    {
        if (GetWindowCategory(type) is { } category)
        {
            _analyticManager.LogEvent_WindowOpen(type.ToString(), category, null);
        }
    }

    private static void LogFailure(string format, Enums.UIBaseType type, Exception error) =>
        GameLogger.LogError(string.Format(CultureInfo.InvariantCulture, format, type, error));

    private void SortWindows()
    {
        _sorted.Clear();
        foreach (var container in _windows.Values)
        {
            if (container.Window is not null)
            {
                _sorted.Add(container);
            }
        }

        _sorted.Sort((a, b) => a.Order.CompareTo(b.Order));
        var index = 1;
        foreach (var container in _sorted)
        {
            container.Window!.Transform.SetSiblingIndex(index++);
        }
    }

    private void ShowWindowByGroup(UIBase window)
    {
        if (window.UIGroup != Enums.UIBaseGroup.Queued)
        {
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Show [{0}, {1}]", window.GameObject.Name, window.UIGroup));
            window.Show();
            return;
        }

        var queue = QueueOf(window.UIGroup);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Add to Queue [{0}, {1}]", window.GameObject.Name, window.UIGroup));
        if (queue.Contains(window))
        {
            return;
        }

        queue.Enqueue(window);
        if (queue.Count == 1)
        {
            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Show [{0}, {1}]", window.GameObject.Name, window.UIGroup));
            window.Show();
        }
    }

    private void HideWindowByGroup(UIBase window, bool force)
    {
        if (window.UIGroup != Enums.UIBaseGroup.Queued)
        {
            if (force)
            {
                window.GameObject.SetActive(false);
            }

            GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Hide [{0}, {1}]", window.GameObject.Name, window.UIGroup));
            window.Hide();
            return;
        }

        var queue = QueueOf(window.UIGroup);
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Remove from Queue [{0}, {1}]", window.GameObject.Name, window.UIGroup));
        Action? showNext = null;
        if (queue.Count > 0 && queue.Peek() == window)
        {
            queue.Dequeue();
            showNext = () =>
            {
                if (queue.Count > 0)
                {
                    var next = queue.Peek();
                    GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Show next [{0}, {1}]", next.GameObject.Name, next.UIGroup));
                    next.Show();
                }

                window.OnHideComplete -= showNext;
            };
            window.OnHideComplete += showNext;
        }

        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "[TEST] [GROUP] Hide [{0}, {1}]", window.GameObject.Name, window.UIGroup));
        window.Hide();
        if (force)
        {
            window.GameObject.SetActive(false);
            if (showNext is not null)
            {
                showNext();
            }
            else if (queue.Count > 0)
            {
                // A head that is already open or animating drops the request.
                queue.Peek().Show();
            }
        }
    }

    private Queue<UIBase> QueueOf(Enums.UIBaseGroup group)
    {
        if (!_groupQueue.TryGetValue(group, out var queue))
        {
            queue = new Queue<UIBase>(5);
            _groupQueue.Add(group, queue);
        }

        return queue;
    }

    /// <summary>One requested window kind: its promise and, once made, the window.</summary>
    public sealed class UIWindowContainer
    {
        public UIWindowContainer(IPromise<UIBase> promise)
        {
            Promise = promise;
        }

        public IPromise<UIBase> Promise { get; }

        public UIBase? Window { get; internal set; }

        public bool Ready => Window is not null;

        public int Order => Window?.Order ?? 0;
    }

    /// <summary>Makes a fresh, injected UIManager per call.</summary>
    public class Factory : PlaceholderFactory<UIManager>
    {
    }
}
