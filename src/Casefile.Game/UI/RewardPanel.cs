/*
 * Shows short toasts for locations, clues, play styles, agency progress and sidekick progress in a
 * small stack of reusable slots. The template builds the window with its slots, and initialising
 * the window prepares each slot. A caller first fills a toast, which picks a slot and remembers it
 * as the current one, then calls ShowPanel, which plays that remembered slot. From there the slot
 * runs on delayed calls: it opens, waits, closes and clears itself, which frees it. Only showing
 * makes a slot busy, so each fill needs its show before the next fill, or the next fill may
 * overwrite it.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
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
    private readonly Subscriptions _subscriptions = new();

    public List<UIRewardPanel> panels = new();

    /// <summary>
    /// With these defaults a toast opens in 0.5 + 0.5 + 0.5 = 1.5, stays for 2, starts closing at
    /// 3.5 and is cleared at 5.0. The progress bar moves from 1.5 to 2.0, while the toast is fully
    /// open.
    /// </summary>
    public float animIconFadeDuration = 0.5f;
    public float animScaleDuration = 0.5f;
    public float animContentFadeDuration = 0.5f;
    public float animProgressDuration = 0.5f;
    public float viewPanelDuration = 2f;

    /// <summary>
    /// Set by each fill and read by ShowPanel. It keeps pointing at the slot after the toast has
    /// closed, so it does not tell whether a toast is on screen.
    /// </summary>
    [NotCloned]
    private UIRewardPanel? _currentPanel;

    public float AnimIconFadeDuration => animIconFadeDuration;

    public float AnimScaleDuration => animScaleDuration;

    public float AnimContentFadeDuration => animContentFadeDuration;

    public float AnimProgressDuration => animProgressDuration;

    public float ViewPanelDuration => viewPanelDuration;

    /// <summary>The slot filled last.</summary>
    public UIRewardPanel? CurrentPanel => _currentPanel;

    /// <summary>
    /// The slots must already be in the list here, because Init hides each one, works out its
    /// timing and connects its clue button.
    /// </summary>
    public override void Initialize()
    {
        base.Initialize();
        foreach (var panel in panels)
        {
            panel.Init();
        }
    }

    /// <summary>
    /// Nothing is taken from the general window data: the toasts get theirs from the typed SetData
    /// methods below.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>
    /// The subscription is recorded in _subscriptions, so the release in RemoveLifetimeHandlers
    /// ends it together with the window's lifetime.
    /// </summary>
    protected override void RegisterLifetimeHandlers() => _eventManager.OnSceneViewChanged.Subscribe(OnSceneViewChanged, _subscriptions);

    protected override void RemoveLifetimeHandlers() => _subscriptions.Release();

    /// <summary>
    /// The window has no animation of its own and finishes after one yield; the visible motion
    /// belongs to the slots.
    /// </summary>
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

    /// <summary>The toast of a found clue; a tap on it opens the evidence board on the clue tab.</summary>
    public void SetDataClue(string id, string nameKey, string descKey)
    {
        SetCurrentPanel();
        _currentPanel?.SetDataClue(id, nameKey, descKey);
    }

    /// <summary>The toast of a play-style drop; <paramref name="count"/> is shown as passed.</summary>
    public void SetDataPlayStyle(string id, string count)
    {
        SetCurrentPanel();
        _currentPanel?.SetDataPlayStyle(id, count);
    }

    /// <summary>The toast of agency progress: it opens at <paramref name="current"/> and fills by <paramref name="count"/>.</summary>
    public void SetDataAgency(string lvl, int current, int total, int count)
    {
        SetCurrentPanel();
        _currentPanel?.SetDataAgency(lvl, current, total, count);
    }

    /// <summary>The toast of sidekick progress, named by the part of <paramref name="id"/> before its first "_".</summary>
    public void SetDataSidekick(string id, int current, int total, int count, bool affection)
    {
        SetCurrentPanel();
        _currentPanel?.SetDataSidekick(id, current, total, count, affection);
    }

    /// <summary>
    /// Plays the slot chosen by the last fill. The window's own object is activated first, since a
    /// slot inside an inactive window would not be seen. Without an earlier fill there is no
    /// current slot and only the window is activated.
    /// </summary>
    public void ShowPanel()
    {
        GameObject.SetActive(true);
        _currentPanel?.Show();
    }

    /// <summary>
    /// Clears the slots at once, without the closing animation, and leaves the window's own object
    /// active.
    /// </summary>
    public void HidePanels()
    {
        foreach (var panel in panels)
        {
            panel.Clear();
        }
    }

    /// <summary>
    /// Takes the first slot in list order that is not animating. With both slots busy it takes slot
    /// 0, whose Clear stops its tweens and pending call before the new text goes in. With an empty
    /// list the current slot stays null and the fill methods do nothing.
    /// </summary>
    private void SetCurrentPanel()
    {
        _currentPanel = panels.FirstOrDefault(p => !p.Animating);
        if (_currentPanel is null && panels.Count > 0)
        {
            _currentPanel = panels[0];
            _currentPanel.Clear();
        }
    }

    /// <summary>
    /// Entering the gameplay view drops the toasts still on screen; a change to another view leaves
    /// them running.
    /// </summary>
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
            // Slots are added from the top down, and that order is also the order in which
            // SetCurrentPanel prefers them.
            for (var i = 0; i < Slots; i++)
            {
                window.panels.Add(Slot(root, window, theme, sprites, i));
            }

            return window;
        }

        /// <summary>
        /// Builds one slot with the parts of all five toast kinds laid over each other; a fill
        /// later switches on the parts of its kind. Slots are 160 apart and 132 high, which leaves
        /// a gap of 28 between them.
        /// </summary>
        private static UIRewardPanel Slot(RectTransform root, RewardPanel window, Theme theme, ShellSprites sprites, int index)
        {
            // Above the narrator's box, between the reading screen's moneybox and its Settings button: lower and
            // centred, the toast lay over both the box and the button.
            var rt = At(root, "panel_" + index, new Vector2(0.42f, 0.9f), new Vector2(UIRewardPanel.OpenWidth, UIRewardPanel.Height), new Vector2(0, -160 * index));
            var slot = rt.GameObject.AddComponent<UIRewardPanel>();
            // The back reference gives the slot its durations; without it the slot falls back to
            // its own defaults.
            slot.panel = window;
            slot.baseRect = Group(rt, 0f);
            // The background starts as a square of 132 by 132, the closed shape that Show widens
            // to 452 and Hide narrows again.
            var back = At(rt, "background", new Vector2(0.5f, 0.5f), new Vector2(UIRewardPanel.Height, UIRewardPanel.Height));
            Decor(back, theme.Slate, sprites.Card, ImageType.Sliced);
            slot.background = back;
            var content = Fill(back, "content");
            // The texts get a group of their own inside the background, so they can stay invisible
            // until the widening is done.
            slot.content = Group(content, 0f);
            var location = Fill(content, "location");
            slot.locationPanel = location.GameObject;
            // The icon hangs on the slot's root and not on the content, so it fades in with the
            // root group before the texts do. This is also why it has to be switched on and off
            // apart from its kind's panel.
            var icon = At(rt, "location_icon", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(66, 0));
            Decor(icon, theme.Amber, sprites.Circle);
            BundleIcon.OnDisc(icon, string.Empty, ShellIcons.Location, 60, theme.BodySize, theme.Paper);
            slot.locationIcon = icon.GameObject;
            var text = Fill(location, "name");
            text.OffsetMin = new Vector2(128, 0);
            text.OffsetMax = new Vector2(-24, 0);
            slot.locationNameTxt = Text(text, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            slot.locationNameTxt.Overflow = TextOverflow.Ellipsis;
            slot.locationNameTxt.VerticalAlignment = VerticalAlignment.Middle;

            var clue = Kind(content, "clue", theme, out slot.clueNameTxt);
            // A clue's toast shows its name alone: two lines over the whole toast, set smaller where they must,
            // so a long name is not cut after its first word.
            var clueName = slot.clueNameTxt!.RectTransform;
            (clueName.AnchorMin, clueName.AnchorMax) = (new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
            (clueName.SizeDelta, clueName.AnchoredPosition) = (new Vector2(UIRewardPanel.OpenWidth - 152, UIRewardPanel.Height - 16), new Vector2(128 + ((UIRewardPanel.OpenWidth - 152) / 2), 0));
            // The name box is 452 - 152 = 300 wide with its centre at 128 + 150 = 278, so it runs
            // from 128 to 428 and leaves 24 free at the right edge.
            slot.clueNameTxt.VerticalAlignment = VerticalAlignment.Middle;
            slot.clueNameTxt.MinFontSize = theme.BodySize * 0.7f;
            slot.cluePanel = clue.GameObject;
            var clueIcon = Icon(rt, "clue_icon", theme.Amber, sprites);
            BundleIcon.OnDisc(clueIcon.RectTransform, string.Empty, ShellIcons.Clue, 60, theme.BodySize, theme.Paper);
            slot.clueIcon = clueIcon.GameObject;
            // The clue toast alone takes taps: an invisible surface over its panel, which shows only for a clue.
            Paint(clue, Color.White with { A = 0f });
            slot.clueButton = clue.GameObject.AddComponent<Button>();

            var playStyle = Kind(content, "play_style", theme, out slot.playStyleNameTxt);
            slot.playStylePanel = playStyle.GameObject;
            // Built without a disc, because the sprite depends on the toast and is set by
            // SetDataPlayStyle; the sidekick icon works the same way.
            slot.playStyleIcon = Icon(rt, "play_style_icon", Color.White, null);
            slot.playStyleIconSmall = Decor(At(playStyle, "small_icon", new Vector2(1f, 0.5f), new Vector2(48, 48), new Vector2(-120, 0)), Color.White);
            slot.playStyleCountTxt = Count(playStyle, theme);

            var agency = Kind(content, "agency", theme, out slot.agencyNameTxt);
            slot.agencyPanel = agency.GameObject;
            slot.agencyIcon = Icon(rt, "agency_icon", theme.Amber, sprites).GameObject;
            slot.agencyProgress = Bar(agency, theme, sprites);
            slot.agencyCountTxt = Count(agency, theme);
            slot.agencyLvlTxt = Text(At(rt, "agency_level", new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(66, 0)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);

            var sidekick = Kind(content, "sidekick", theme, out slot.sidekickNameTxt);
            slot.sidekickPanel = sidekick.GameObject;
            slot.sidekickIcon = Icon(rt, "sidekick_icon", Color.White, null);
            slot.sidekickIconSmall = Decor(At(sidekick, "small_icon", new Vector2(1f, 0.5f), new Vector2(48, 48), new Vector2(-120, 0)), Color.White);
            slot.sidekickProgress = Bar(sidekick, theme, sprites);
            slot.sidekickCountTxt = Count(sidekick, theme);
            // The slot starts inactive and appears only through its Show.
            rt.GameObject.SetActive(false);
            return slot;
        }

        // One kind's texts: its name along the top half, right of the round icon.
        private static RectTransform Kind(RectTransform content, string name, Theme theme, out Label? nameTxt)
        {
            var panel = Fill(content, name);
            // The name is 452 - 200 = 252 wide and runs from 128 to 380, which keeps the right
            // side free for the count.
            var text = At(panel, "name", new Vector2(0f, 0.7f), new Vector2(UIRewardPanel.OpenWidth - 200, 50), new Vector2(128 + ((UIRewardPanel.OpenWidth - 200) / 2), 0));
            nameTxt = Text(text, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            nameTxt.Overflow = TextOverflow.Ellipsis;
            // Each kind's panel starts hidden, so that a fill has to switch on just the one it
            // needs.
            panel.GameObject.SetActive(false);
            return panel;
        }

        /// <summary>
        /// With sprites the icon is a coloured disc; with null it is a plain image whose sprite is
        /// supplied later. Its centre at 66 is half the slot's height, so the 96 wide icon has a
        /// margin of 18 on the left.
        /// </summary>
        private static Image Icon(RectTransform slot, string name, Color colour, ShellSprites? sprites)
        {
            var icon = At(slot, name, new Vector2(0f, 0.5f), new Vector2(96, 96), new Vector2(66, 0));
            return sprites is null ? Decor(icon, colour) : Decor(icon, colour, sprites.Circle);
        }

        private static Label Count(RectTransform panel, Theme theme) =>
            Text(At(panel, "count", new Vector2(1f, 0.5f), new Vector2(80, 50), new Vector2(-56, 0)), string.Empty, theme.BodySize, theme.Amber, style: FontStyle.Bold);

        private static Image Bar(RectTransform panel, Theme theme, ShellSprites sprites)
        {
            // The track is 452 - 260 = 192 wide and runs from 128 to 320, starting at the same
            // left edge as the name above it.
            var track = At(panel, "progress", new Vector2(0f, 0.3f), new Vector2(UIRewardPanel.OpenWidth - 260, 20), new Vector2(128 + ((UIRewardPanel.OpenWidth - 260) / 2), 0));
            Decor(track, theme.Night, sprites.Card, ImageType.Sliced);
            // The returned image is the fill and not the track: its FillAmount, from 0 to 1, is
            // what SetProgress sets and ProgressAnim animates.
            var fill = Decor(Fill(track, "fill"), theme.Amber, sprites.Card, ImageType.Filled);
            fill.FillAmount = 0f;
            return fill;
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
    public GameObject? cluePanel;
    public GameObject? clueIcon;
    public Label? clueNameTxt;
    public Button? clueButton;
    public GameObject? playStylePanel;
    public Image? playStyleIcon;
    public Image? playStyleIconSmall;
    public Label? playStyleNameTxt;
    public Label? playStyleCountTxt;
    public GameObject? agencyPanel;
    public GameObject? agencyIcon;
    public Image? agencyProgress;
    public Label? agencyNameTxt;
    public Label? agencyCountTxt;
    public Label? agencyLvlTxt;
    public GameObject? sidekickPanel;
    public Image? sidekickIcon;
    public Image? sidekickIconSmall;
    public Image? sidekickProgress;
    public Label? sidekickNameTxt;
    public Label? sidekickCountTxt;

    [Inject]
    private TimeManager _timeManager = null!;
    [Inject]
    private UIManager _uiManager = null!;
    [Inject]
    private GameManager _gameManager = null!;
    [Inject]
    private AssetManager _assetManager = null!;
    [Inject]
    private TweenRunner _tweens = null!;
    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// True from Show until Clear, InitAnimation or OnDisable, so it also covers the waiting and
    /// the closing. SetCurrentPanel relies on it to find a free slot.
    /// </summary>
    [NotCloned]
    private bool _animating;
    /// <summary>
    /// The opening and the closing use the same three durations, so this one sum times both. It is
    /// worked out in Init; durations changed after that do not reach it.
    /// </summary>
    [NotCloned]
    private float _totalAnimDuration;
    /// <summary>
    /// The one pending step of the slot, either Hide or Clear. It is cancelled before a new one is
    /// stored, so two steps never wait at once.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;
    [NotCloned]
    private string _clueId = string.Empty;
    /// <summary>
    /// Kept as floats so that Ratio divides with fractions: 30 of 100 gives 0.3, where whole
    /// numbers would give 0.
    /// </summary>
    [NotCloned]
    private float _current;
    [NotCloned]
    private float _total;
    [NotCloned]
    private float _count;
    /// <summary>
    /// The explicit start value matters, because the enum's zero value is Agency and not None.
    /// </summary>
    [NotCloned]
    private ProgressMode _progressMode = ProgressMode.None;

    /// <summary>
    /// Tells ProgressAnim which bar to move; None moves no bar.
    /// </summary>
    public enum ProgressMode
    {
        Agency = 0,
        Sidekick = 1,
        None = 2,
    }

    /// <summary>Busy from its show until it is cleared.</summary>
    public bool Animating => _animating;

    public string ClueId => _clueId;

    public ProgressMode Progress => _progressMode;

    private float IconFade => panel?.AnimIconFadeDuration ?? 0.5f;

    private float ScaleTime => panel?.AnimScaleDuration ?? 0.5f;

    private float ContentFade => panel?.AnimContentFadeDuration ?? 0.5f;

    /// <summary>
    /// Called once per slot by the window's Initialize. A further call would add the click handler
    /// a second time.
    /// </summary>
    public void Init()
    {
        GameObject.SetActive(false);
        _animating = false;
        _totalAnimDuration = IconFade + ScaleTime + ContentFade;
        clueButton?.OnClick.AddListener(HandleClueClick);
    }

    public void SetDataLocation(string nameKey)
    {
        InitAnimation();
        locationPanel?.SetActive(true);
        locationIcon?.SetActive(true);
        if (locationNameTxt is not null)
        {
            locationNameTxt.Text = Translate(nameKey);
        }
    }

    /// <summary>
    /// Reached through the window's method of the same name. The id is kept for a later tap, and
    /// the toast itself shows just the translated name.
    /// </summary>
    public void SetDataClue(string id, string nameKey, string descKey)
    {
        InitAnimation();
        _progressMode = ProgressMode.None;
        cluePanel?.SetActive(true);
        clueIcon?.SetActive(true);
        _clueId = id;
        SetText(clueNameTxt, Translate(nameKey));
    }

    /// <summary>
    /// The id serves three times: as translation key, as the large icon's sprite name and, with
    /// "_small" added, as the small icon's. An id of "x" asks for "x" and "x_small".
    /// </summary>
    public void SetDataPlayStyle(string id, string count)
    {
        InitAnimation();
        _progressMode = ProgressMode.None;
        playStylePanel?.SetActive(true);
        playStyleIcon?.GameObject.SetActive(true);
        SetText(playStyleNameTxt, Translate(id));
        SetText(playStyleCountTxt, count);
        SetSprite(playStyleIcon, id);
        SetSprite(playStyleIconSmall, id + "_small");
    }

    public void SetDataAgency(string lvl, int current, int total, int count)
    {
        InitAnimation();
        _progressMode = ProgressMode.Agency;
        agencyPanel?.SetActive(true);
        agencyIcon?.SetActive(true);
        // Puts the bar at the progress before the gain; Show then moves it by the count.
        SetProgress(current, total, count, agencyProgress);
        SetText(agencyNameTxt, _gameManager.PlayerAgencyName);
        SetText(agencyLvlTxt, lvl);
        SetText(agencyCountTxt, Plus(count));
    }

    public void SetDataSidekick(string id, int current, int total, int count, bool affection)
    {
        InitAnimation();
        _progressMode = ProgressMode.Sidekick;
        sidekickPanel?.SetActive(true);
        sidekickIcon?.GameObject.SetActive(true);
        // The key names the translation and the sprites alike: "fox_bond" gives "fox", and so
        // "reward_progress_fox" for the bar and "fox_playstyle_icon" for the icon.
        var key = SidekickKey(id);
        SetProgress(current, total, count, sidekickProgress);
        SetSprite(sidekickProgress, "reward_progress_" + key);
        SetText(sidekickNameTxt, Translate(key));
        SetText(sidekickCountTxt, Plus(count));
        SetSprite(sidekickIcon, key + "_playstyle_icon");
        // A gain in affection shows the sidekick's own small icon, another gain shows the shared
        // star.
        SetSprite(sidekickIconSmall, affection ? "reward_icon_" + key : "reward_agency_star_icon");
    }

    /// <summary>The part of a quest trigger's type before its first "_"; all of it when there is none.</summary>
    public static string SidekickKey(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        // A leading "_" gives an empty key, since the cut is then at 0.
        var cut = id.IndexOf('_', StringComparison.Ordinal);
        return cut < 0 ? id : id[..cut];
    }

    /// <summary>The progress bar grows from the progress before the gain to the one after, never past full.</summary>
    public void ProgressAnim(float delay = 0f)
    {
        // With 30 of 100 and a gain of 20 the bar goes from 0.3 to 0.5; with 8 of 10 and a gain of
        // 5 it stops at 10, so at 1. The sum is stored back, so each further call adds the gain
        // again.
        _current = Math.Min(_current + _count, _total);
        var bar = _progressMode switch
        {
            ProgressMode.Sidekick => sidekickProgress,
            ProgressMode.Agency => agencyProgress,
            _ => null,
        };
        if (bar is not null)
        {
            // The tween is tied to the bar, so KillTweens can stop it when the slot is cleared or
            // refilled.
            _tweens.To(() => bar.FillAmount, v => bar.FillAmount = v, Ratio(_current, _total), panel?.AnimProgressDuration ?? 0.5f).SetDelay(delay).SetTarget(bar);
        }
    }

    private void SetProgress(int current, int total, int count, Image? bar)
    {
        (_current, _total, _count) = (current, total, count);
        if (bar is not null)
        {
            bar.FillAmount = Ratio(_current, _total);
        }
    }

    /// <summary>
    /// A total of zero or less gives an empty bar and avoids the division.
    /// </summary>
    private static float Ratio(float current, float total) => total > 0 ? current / total : 0f;

    /// <summary>
    /// Gives the whole gain, as "+5" for 5, even where the bar stops short at its total.
    /// </summary>
    private static string Plus(int count) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "+{0}", count);

    private string Translate(string key) => LocalizationUtils.TranslateOrKey(_localization, key);

    private static void SetText(Label? label, string? text)
    {
        if (label is not null)
        {
            label.Text = text ?? string.Empty;
        }
    }

    private void SetSprite(Image? image, string name)
    {
        if (image is not null)
        {
            image.Sprite = _assetManager.GetMainUiSprite(name);
        }
    }

    // The board opens with no data and lands on the tab of the toast's clue.
    private void HandleClueClick()
    {
        _uiManager.SetData(Enums.UIBaseType.BookItemsWindow, null);
        // The id is copied because the window opens through a promise: by the time it resolves,
        // the slot may have been filled with another clue.
        var clueId = _clueId;
        _uiManager.Show(Enums.UIBaseType.BookItemsWindow).Then(
            window => (window as IEvidenceBoard)?.SwitchTab(clueId),
            error => GameLogger.LogWarning("The evidence board did not open: " + error.Message));
    }

    /// <summary>
    /// Brings the slot back to its closed state before a fill. The pending call is cancelled first,
    /// or an earlier toast's Hide or Clear would close the new one. The tweens are killed before
    /// the values are reset, or they would go on writing over them.
    /// </summary>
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

        // The icons are listed beside the panels because they lie outside them and would not
        // disappear with them.
        foreach (var kind in new[] { locationPanel, cluePanel, playStylePanel, agencyPanel, sidekickPanel, locationIcon, clueIcon, playStyleIcon?.GameObject, agencyIcon, sidekickIcon?.GameObject })
        {
            kind?.SetActive(false);
        }
    }

    /// <summary>
    /// Opens in three steps, each delayed by the ones before it: the root fades in, the background
    /// widens from 0.5, the texts fade in from 1.0, with the default times. The slot must have been
    /// filled before, as the tweens start from the closed state that InitAnimation leaves.
    /// </summary>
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

        // The delay holds the bar still until the texts are fully visible, so the gain can be
        // seen.
        ProgressAnim(_totalAnimDuration);
        Cancel();
        // Counted from the start of the opening, so the view time begins once the toast is open:
        // 1.5 + 2 = 3.5 by default.
        _delayedAction = _timeManager.DelayedCall(_totalAnimDuration + (panel?.ViewPanelDuration ?? 2f), Hide);

    }

    /// <summary>
    /// Closes in the reverse order: texts fade out, the background narrows, then the root fades
    /// out. The slot stays busy meanwhile and becomes free in Clear, which is due when the last
    /// fade ends.
    /// </summary>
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

    /// <summary>
    /// Ends the toast at once from whatever step it is in and frees the slot. It serves as the last
    /// step of a normal run and as the cut-off for HidePanels and SetCurrentPanel.
    /// </summary>
    public void Clear()
    {
        Cancel();
        KillTweens();
        GameObject.SetActive(false);
        _animating = false;
    }

    /// <summary>
    /// Disabling the slot drops its pending step, and with it the Clear that would have freed it,
    /// so the busy flag is reset here as well.
    /// </summary>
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

    /// <summary>
    /// Tweens are found by the target they were given, so an object newly animated in this slot
    /// must be added to this list, or its tween outlives the toast.
    /// </summary>
    private void KillTweens()
    {
        foreach (var target in new object?[] { baseRect, background, content, agencyProgress, sidekickProgress })
        {
            if (target is not null)
            {
                _tweens.Kill(target);
            }
        }
    }
}
