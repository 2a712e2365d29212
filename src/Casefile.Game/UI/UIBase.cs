using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// Base of every window, panel and pop-up. The window manager makes one copy per kind from its
/// template, injects it, calls <see cref="Initialize"/> and from then on drives it only through
/// <see cref="Show"/> and <see cref="Hide"/>. A show is taken only while the window is closed, a hide
/// only while it is open; a request during an animation is dropped. Show and hide run as routines on
/// the game's routine host, so they run while the window object is still inactive.
/// </summary>
public abstract class UIBase : Behaviour
{
    // Template values: set when the template is built, never changed on a copy.
    private int _order;
    private Enums.UIBaseType _type;
    private Enums.UIBaseGroup _group;
    private Enums.UIBaseCanvas _canvas;

    [NotCloned]
    private bool _isOpened;

    [NotCloned]
    private bool _isAnimating;

    // Lets the pointer through the window once its close has begun.
    [NotCloned]
    private Casefile.Platform.UI.CanvasGroup? _inputGate;

    [Inject]
    protected EventManager _eventManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    /// <summary>Raised when a show starts, before the object is activated.</summary>
    public event Action? OnShow;

    /// <summary>Raised when a hide starts.</summary>
    public event Action? OnHide;

    /// <summary>Raised when a show has finished: the window is open.</summary>
    public event Action? OnShowComplete;

    /// <summary>Raised when a hide has finished: the window is closed and inactive.</summary>
    public event Action? OnHideComplete;

    public Enums.UIBaseType UIType => _type;

    public Enums.UIBaseGroup UIGroup => _group;

    public Enums.UIBaseCanvas UICanvas => _canvas;

    /// <summary>Draw order among all windows: a larger value is drawn above a smaller one.</summary>
    public int Order => _order;

    public Enums.UIBaseType GetUIType() => _type;

    public bool IsOpened() => _isOpened;

    public bool IsAnimating() => _isAnimating;

    /// <summary>Gives a template its kind, group, canvas and draw order.</summary>
    public void SetTemplateValues(Enums.UIBaseType type, Enums.UIBaseGroup group, Enums.UIBaseCanvas canvas, int order)
    {
        _type = type;
        _group = group;
        _canvas = canvas;
        _order = order;
    }

    /// <summary>Called once by the window manager after the copy is made and injected.</summary>
    public virtual void Initialize()
    {
        RegisterLifetimeHandlers();
    }

    /// <summary>The button Escape (back) presses while this window is the top one; null when back leaves the window alone.</summary>
    protected virtual Button? BackButton => null;

    /// <summary>Whether Escape (back) is this window's while it is the top one.</summary>
    public virtual bool HandlesBack => BackButton is not null;

    /// <summary>Escape (back) on this window: its back button is pressed when a player could press it.</summary>
    public virtual void Back() => BackButton?.Press();

    /// <summary>Whether <see cref="UIManager.ShowWithData"/> may go on.</summary>
    public virtual bool CanShow() => true;

    /// <summary>The window's input, as the caller passed it; each window casts it to what it expects.</summary>
    public abstract void SetData(object? data);

    /// <summary>Starts the show routine on the game's routine host; runs at once up to the animation.</summary>
    public void Show() => _asyncProcessor.StartRoutine(ShowRoutine());

    /// <summary>Starts the hide routine on the game's routine host; runs at once up to the animation.</summary>
    public void Hide() => _asyncProcessor.StartRoutine(HideRoutine());

    /// <summary>The window's own opening, run after the base has activated the window object.</summary>
    protected abstract IEnumerator DoShowAnimation();

    /// <summary>The window's own closing; the base deactivates the window object when it ends.</summary>
    protected abstract IEnumerator DoHideAnimation();

    /// <summary>Subscribes the handlers that live as long as the window.</summary>
    protected virtual void RegisterLifetimeHandlers()
    {
    }

    /// <summary>Subscribes the handlers that live while the window is open.</summary>
    protected virtual void RegisterRuntimeHandlers()
    {
    }

    protected virtual void RemoveLifetimeHandlers()
    {
    }

    protected virtual void RemoveRuntimeHandlers()
    {
    }

    protected override void OnDestroy() => RemoveLifetimeHandlers();

    /// <summary>
    /// The opening fade: the panel starts clear, is made active and fades to opaque over
    /// <paramref name="seconds"/>. A fade still running on it is stopped first.
    /// </summary>
    protected static void FadeIn(TweenRunner tweens, CanvasGroup? group, GameObject? panel, float seconds)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (group is not null)
        {
            tweens.Kill(group);
            group.Alpha = 0f;
        }

        panel?.SetActive(true);
        if (group is not null)
        {
            tweens.Fade(group, 1f, seconds).SetTarget(group);
        }
    }

    /// <summary>The closing fade: the panel fades to clear over <paramref name="seconds"/>; the caller deactivates it after its wait.</summary>
    protected static void FadeOut(TweenRunner tweens, CanvasGroup? group, float seconds)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        if (group is not null)
        {
            tweens.Kill(group);
            tweens.Fade(group, 0f, seconds).SetTarget(group);
        }
    }

    /// <summary>
    /// Asks the window manager to hide this window now, or, while it animates, on the first
    /// <see cref="HideIfDeferred"/> after the animation: a hide is never lost.
    /// </summary>
    protected void HideOrDefer(UIManager uiManager, ref bool needHide)
    {
        if (!_isAnimating)
        {
            uiManager.Hide(_type);
        }
        else
        {
            needHide = true;
        }
    }

    /// <summary>Carries out a deferred hide once the window no longer animates (called on the second tick).</summary>
    protected void HideIfDeferred(UIManager uiManager, ref bool needHide)
    {
        if (needHide && !_isAnimating)
        {
            needHide = false;
            uiManager.Hide(_type);
        }
    }

    /// <summary>
    /// The window stops catching the pointer: a tap from now on reaches what lies under it. Called when a
    /// hide starts, and by windows whose close begins earlier (a reward flying off before the hide).
    /// </summary>
    protected void StopTakingInput()
    {
        _inputGate ??= GameObject.AddComponent<Casefile.Platform.UI.CanvasGroup>();
        _inputGate.BlocksRaycasts = false;
    }

    /// <summary>Whether the window catches the pointer: from its show until its close begins.</summary>
    public bool TakesInput => _inputGate is not { BlocksRaycasts: false };

    private IEnumerator ShowRoutine()
    {
        GameLogger.Log("[UIBase] Show " + GameObject.Name + ": _isAnimating = " + _isAnimating + ", _isOpened = " + _isOpened);
        if (_isAnimating || _isOpened)
        {
            yield break;
        }

        _isAnimating = true;
        if (_inputGate is not null)
        {
            _inputGate.BlocksRaycasts = true;
        }

        OnShow?.Invoke();
        _eventManager.HandleUiShow(_type);
        GameObject.SetActive(true);
        yield return DoShowAnimation();
        _isOpened = true;
        _isAnimating = false;
        OnShowComplete?.Invoke();
        _eventManager.HandleUiShowComplete(_type);
        RegisterRuntimeHandlers();
    }

    private IEnumerator HideRoutine()
    {
        GameLogger.Log("[UIBase] Hide " + GameObject.Name + ": _isAnimating = " + _isAnimating + ", _isOpened = " + _isOpened);
        if (_isAnimating || !_isOpened)
        {
            yield break;
        }

        _isAnimating = true;
        StopTakingInput();
        OnHide?.Invoke();
        _eventManager.HandleUiHide(_type);
        yield return DoHideAnimation();
        GameObject.SetActive(false);
        _isOpened = false;
        _isAnimating = false;
        OnHideComplete?.Invoke();
        RemoveRuntimeHandlers();
    }
}
