using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The loading pop-up: covers the screen with a spinner while any counted loading request is open.
/// Screens never show it themselves; the hub's show and hide events (which count the requests)
/// drive it. A hide that arrives while it fades in is carried out on the next second tick after.
/// </summary>
public sealed class UILoadingPopUp : UIBase
{
    public const float tweenDuration = 0.2f;

    public GameObject? container;

    public CanvasGroup? containerGroup;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    // Optional: only the game's own process gives memory back after its loads (see ProcessMemory).
    [Inject(Optional = true)]
    private ProcessMemory? _processMemory = null;

    [NotCloned]
    private bool _needHide;

    public bool NeedHide => _needHide;

    public override void SetData(object? data)
    {
    }

    protected override void RegisterLifetimeHandlers()
    {
        _eventManager.OnShowLoadingPopUp.Subscribe(OnShowLoadingPopUp, _subscriptions);
        _eventManager.OnHideLoadingPopUp.Subscribe(OnHideLoadingPopUp, _subscriptions);
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _subscriptions);
    }

    protected override void RemoveLifetimeHandlers()
    {
        _subscriptions.Release();
    }

    protected override IEnumerator DoShowAnimation()
    {
        FadeIn(_tweens, containerGroup, container, tweenDuration);
        yield return new WaitForSeconds(tweenDuration);
    }

    protected override IEnumerator DoHideAnimation()
    {
        // The load is over: what it left behind goes while the spinner still covers the screen.
        _processMemory?.GiveBack();
        FadeOut(_tweens, containerGroup, tweenDuration);
        yield return new WaitForSeconds(tweenDuration);
        container?.SetActive(false);
    }

    private void OnShowLoadingPopUp() => _uiManager.Show(Enums.UIBaseType.LoadingPopUp);

    private void OnHideLoadingPopUp() => HideOrDefer(_uiManager, ref _needHide);

    private void OnSecondTick(float delta) => HideIfDeferred(_uiManager, ref _needHide);

    /// <summary>A dimmed screen with a turning ring, above every window.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.LoadingPopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<UILoadingPopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 1000, out var root);

            var box = Fill(root, "Container");
            window.container = box.GameObject;
            window.containerGroup = Group(box);

            // The dimmed screen catches the pointer, so nothing below is pressed while loading.
            Paint(box, theme.Night.WithAlpha(0.6f));
            var icon = At(box, "loader_icon", new Vector2(0.5f, 0.5f), new Vector2(160, 160));
            Decor(icon, theme.Steel, sprites.Circle);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4;
                var dot = At(icon, "dot_" + i, new Vector2(0.5f, 0.5f), new Vector2(26, 26), new Vector2(MathF.Sin(angle) * 52, MathF.Cos(angle) * 52));
                Decor(dot, theme.Amber.WithAlpha(0.25f + (0.75f * (8 - i) / 8f)), sprites.Circle);
            }

            var circle = icon.GameObject.AddComponent<UILoadingCircle>();
            circle.loaderIcon = icon;
            circle.timeStep = 0.1f;
            circle.oneStepAngle = -45;
            return window;
        }
    }
}

/// <summary>The loading spinner: turns its icon by a fixed angle at fixed steps of time.</summary>
public sealed class UILoadingCircle : Behaviour
{
    public RectTransform? loaderIcon;

    /// <summary>Seconds between turns.</summary>
    public float timeStep = 0.1f;

    /// <summary>Degrees per turn.</summary>
    public float oneStepAngle = -45;

    [Inject]
    private FrameTime _time = null!;

    private double _startTime;

    protected override void OnEnable() => _startTime = _time.Time;

    protected override void Update()
    {
        if (loaderIcon is null || _time.Time - _startTime < timeStep)
        {
            return;
        }

        var euler = loaderIcon.LocalEulerAngles;
        loaderIcon.LocalEulerAngles = euler with { Z = euler.Z + oneStepAngle };
        _startTime = _time.Time;
    }
}
