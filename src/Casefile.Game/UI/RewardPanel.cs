using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The reading screen's toasts: a few slots, each showing one toast that animates in, stays a while
/// and animates out. Callers show the window, then fill the next free slot and show it; when every
/// slot is busy the first is cleared and taken, so the newest toast replaces the oldest.
/// </summary>
public sealed class RewardPanel : UIBase
{
    public List<UIRewardPanel> panels = new();

    public float animIconFadeDuration = 0.5f;
    public float animScaleDuration = 0.5f;
    public float animContentFadeDuration = 0.5f;
    public float animProgressDuration = 0.5f;
    public float viewPanelDuration = 2f;

    [NotCloned]
    private UIRewardPanel? _currentPanel;

    public float AnimIconFadeDuration => animIconFadeDuration;

    public float AnimScaleDuration => animScaleDuration;

    public float AnimContentFadeDuration => animContentFadeDuration;

    public float AnimProgressDuration => animProgressDuration;

    public float ViewPanelDuration => viewPanelDuration;

    /// <summary>The slot filled last.</summary>
    public UIRewardPanel? CurrentPanel => _currentPanel;

    public override void Initialize()
    {
        base.Initialize();
        foreach (var panel in panels)
        {
            panel.Init();
        }
    }

    public override void SetData(object? data)
    {
    }

    protected override void RegisterLifetimeHandlers() => _eventManager.OnSceneViewChanged += OnSceneViewChanged;

    protected override void RemoveLifetimeHandlers() => _eventManager.OnSceneViewChanged -= OnSceneViewChanged;

    protected override IEnumerator DoShowAnimation()
    {
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        yield return null;
    }

    /// <summary>The toast of a location's title.</summary>
    public void SetDataLocation(string nameKey)
    {
        SetCurrentPanel();
        _currentPanel?.SetDataLocation(nameKey);
    }

    public void ShowPanel()
    {
        GameObject.SetActive(true);
        _currentPanel?.Show();
    }

    public void HidePanels()
    {
        foreach (var panel in panels)
        {
            panel.Clear();
        }
    }

    private void SetCurrentPanel()
    {
        _currentPanel = panels.FirstOrDefault(p => !p.Animating);
        if (_currentPanel is null && panels.Count > 0)
        {
            _currentPanel = panels[0];
            _currentPanel.Clear();
        }
    }

    private void OnSceneViewChanged(Enums.SceneViewType view)
    {
        if (view == Enums.SceneViewType.GameplayView)
        {
            HidePanels();
        }
    }

    /// <summary>Two toast slots under the top panel, one above the other.</summary>
    public sealed class Template : WindowTemplate
    {
        public const int Slots = 2;

        public override Enums.UIBaseType Type => Enums.UIBaseType.RewardPanel;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<RewardPanel>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 850, out var root);
            for (var i = 0; i < Slots; i++)
            {
                window.panels.Add(Slot(root, window, theme, sprites, i));
            }

            return window;
        }

        private static UIRewardPanel Slot(RectTransform root, RewardPanel window, Theme theme, ShellSprites sprites, int index)
        {
            var rt = At(root, "panel_" + index, new Vector2(0.5f, 0.84f), new Vector2(UIRewardPanel.OpenWidth, UIRewardPanel.Height), new Vector2(0, -160 * index));
            var slot = rt.GameObject.AddComponent<UIRewardPanel>();
            slot.panel = window;
            slot.baseRect = Group(rt, 0f);
            var back = At(rt, "background", new Vector2(0.5f, 0.5f), new Vector2(UIRewardPanel.Height, UIRewardPanel.Height));
            Decor(back, theme.Slate, sprites.Card, ImageType.Sliced);
            slot.background = back;
            var content = Fill(back, "content");
            slot.content = Group(content, 0f);
            var location = Fill(content, "location");
            slot.locationPanel = location.GameObject;
            var icon = At(rt, "location_icon", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(66, 0));
            Decor(icon, theme.Amber, sprites.Circle);
            slot.locationIcon = icon.GameObject;
            var text = Fill(location, "name");
            text.OffsetMin = new Vector2(128, 0);
            text.OffsetMax = new Vector2(-24, 0);
            slot.locationNameTxt = Text(text, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            slot.locationNameTxt.Overflow = TextOverflow.Ellipsis;
            slot.locationNameTxt.VerticalAlignment = VerticalAlignment.Middle;
            rt.GameObject.SetActive(false);
            return slot;
        }
    }
}

/// <summary>One toast slot of the reward panel: it widens, shows its text, waits and closes again.</summary>
public sealed class UIRewardPanel : Behaviour
{
    public const float Height = 132f;
    public const float OpenWidth = 452f;

    public RewardPanel? panel;
    public CanvasGroup? baseRect;
    public RectTransform? background;
    public CanvasGroup? content;
    public GameObject? locationPanel;
    public GameObject? locationIcon;
    public Label? locationNameTxt;

    [Inject]
    private TimeManager _timeManager = null!;
    [Inject]
    private TweenRunner _tweens = null!;
    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [NotCloned]
    private bool _animating;
    [NotCloned]
    private float _totalAnimDuration;
    [NotCloned]
    private DelayedAction? _delayedAction;

    /// <summary>Busy from its show until it is cleared.</summary>
    public bool Animating => _animating;

    private float IconFade => panel?.AnimIconFadeDuration ?? 0.5f;

    private float ScaleTime => panel?.AnimScaleDuration ?? 0.5f;

    private float ContentFade => panel?.AnimContentFadeDuration ?? 0.5f;

    public void Init()
    {
        GameObject.SetActive(false);
        _animating = false;
        _totalAnimDuration = IconFade + ScaleTime + ContentFade;
    }

    public void SetDataLocation(string nameKey)
    {
        InitAnimation();
        locationPanel?.SetActive(true);
        locationIcon?.SetActive(true);
        if (locationNameTxt is not null)
        {
            locationNameTxt.Text = _localization is { } package ? LocalizationUtils.GetTranslation(package, nameKey, "English") : nameKey;
        }
    }

    private void InitAnimation()
    {
        GameObject.SetActive(false);
        Cancel();
        _animating = false;
        KillTweens();
        if (baseRect is not null)
        {
            baseRect.Alpha = 0f;
        }

        if (background is not null)
        {
            background.SizeDelta = new Vector2(Height, Height);
        }

        if (content is not null)
        {
            content.Alpha = 0f;
        }

        locationPanel?.SetActive(false);
        locationIcon?.SetActive(false);
    }

    public void Show()
    {
        _animating = true;
        GameObject.SetActive(true);
        if (baseRect is not null)
        {
            _tweens.Fade(baseRect, 1f, IconFade).SetTarget(baseRect);
        }

        if (background is not null)
        {
            _tweens.To(() => background.SizeDelta, v => background.SizeDelta = v, new Vector2(OpenWidth, Height), ScaleTime).SetDelay(IconFade).SetTarget(background);
        }

        if (content is not null)
        {
            _tweens.Fade(content, 1f, ContentFade).SetDelay(IconFade + ScaleTime).SetTarget(content);
        }

        Cancel();
        _delayedAction = _timeManager.DelayedCall(_totalAnimDuration + (panel?.ViewPanelDuration ?? 2f), Hide);
    }

    public void Hide()
    {
        if (content is not null)
        {
            _tweens.Fade(content, 0f, ContentFade).SetTarget(content);
        }

        if (background is not null)
        {
            _tweens.To(() => background.SizeDelta, v => background.SizeDelta = v, new Vector2(Height, Height), ScaleTime).SetDelay(ContentFade).SetTarget(background);
        }

        if (baseRect is not null)
        {
            _tweens.Fade(baseRect, 0f, IconFade).SetDelay(ContentFade + ScaleTime).SetTarget(baseRect);
        }

        Cancel();
        _delayedAction = _timeManager.DelayedCall(_totalAnimDuration, Clear);
    }

    public void Clear()
    {
        Cancel();
        KillTweens();
        GameObject.SetActive(false);
        _animating = false;
    }

    protected override void OnDisable()
    {
        Cancel();
        _animating = false;
    }

    private void Cancel()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    private void KillTweens()
    {
        foreach (var target in new object?[] { baseRect, background, content })
        {
            if (target is not null)
            {
                _tweens.Kill(target);
            }
        }
    }
}
