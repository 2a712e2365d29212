using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// What the selection commands share: the panel's fades played, restarted and rewound together, the
/// choice validation with its refusals, the crystal flight, the reward bubble, the reputation mark,
/// the roll-down and roll-up of the panel, and the particles of a priced choice. Each command only
/// stays not done until a choice completes it.
/// </summary>
public abstract class ChoiceCmd<T> : BookCmdBase<T>, IOptionButtons
    where T : ChoiceCmd<T>
{
    [Inject]
    protected IInstantiator _instantiator = null!;
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected AssetManager _assetManager = null!;

    /// <summary>The line shown when a choice's validation failed for another reason than missing items.</summary>
    public const string RefusedTerm = SayMenuRules.ChoiceFailedTerm;

    public const float RollSeconds = 0.8f;
    public const float RollButtonTurnSeconds = 1f;
    public const float RollButtonFadeSeconds = 0.5f;
    public const float RolledDownY = -2000f;

    /// <summary>Horizontal pixels a drag must pass, and pass its vertical move, to page.</summary>
    public const float SWIPE_THRESHOLD = 45f;

    /// <summary>How far the big view slides out and in when the entry changes.</summary>
    public const float SlideDistance = 1400f;
    public const float SlideSeconds = 0.35f;

    [Inject]
    protected TweenRunner _tweens = null!;

    [Inject]
    protected Casefile.Game.Core.AsyncProcessor _asyncProcessor = null!;

    [Inject]
    protected BookHelper _bookHelper = null!;

    // Optional: the command tests' rig has no canvases; the game always binds them.
    [Inject(Optional = true)]
    protected GameCanvases? _canvases;

#pragma warning disable SA1401 // the panel's widgets, filled when the panel is built
    public RectTransform? panelGO;
    public Button? rollDownBtn;
    public Button? rollUpBtn;
    public Image? rollUpImage;
    public GameObject? currencyCounter;
    public ParticleController? currencyItemParticle;
    public ParticleController? currencyItemSelectedParticle;
    public RectTransform? showRewardContainer;
#pragma warning restore SA1401

    [NotCloned]
    protected readonly List<UIFadeAnimation> _childTweens = new();

    [NotCloned]
    protected float _maxTweenDuration;

    [NotCloned]
    private UIInfoBubbleBook? _bubbleTemplate;

    /// <summary>Bubbles shown by the last choice (they remove themselves when they have floated away).</summary>
    [NotCloned]
    private readonly List<UIInfoBubbleBook> _bubbles = new();

    /// <summary>The option texts of the buttons the player can tap now, by button.</summary>
    public abstract IReadOnlyList<string> Options { get; }

    /// <summary>Taps the <paramref name="option"/>-th button.</summary>
    public abstract void Choose(int option);

    /// <summary>The bubbles of the last choice, newest last.</summary>
    public IReadOnlyList<UIInfoBubbleBook> Bubbles => _bubbles;

    /// <summary>The widest fade plus delay of the panel's fades.</summary>
    public float MaxTweenDuration => _maxTweenDuration;

    protected Theme Theme => Theme.Default;

    [NotCloned]
    private ShellSprites? _ownSprites;

    /// <summary>The shell's sprites; a run without canvases gets plain ones of its own.</summary>
    protected ShellSprites Sprites => _canvases?.Sprites ?? (_ownSprites ??= new ShellSprites(new TextureStore(new HeadlessTextureBackend())));

    protected string CurVertexName => _bookManager.Story.State.Vertex?.Name ?? string.Empty;

    /// <summary>The configuration records of the open chapter; none without a book or its configuration.</summary>
    protected CmdData? ChapterCmds =>
        _bookManager.CurBookId is { } book && _configManager.BookConfigData.GetValueOrDefault(book) is { } config
            ? config.FindCmdForChapter(_bookManager.CurChapterId)
            : null;

    protected BookConfigData? BookConfig => _bookManager.CurBookId is { } book ? _configManager.BookConfigData.GetValueOrDefault(book) : null;

    /// <summary>The first record whose id is the vertex name, compared exactly.</summary>
    protected static TRecord? FindRecord<TRecord>(IEnumerable<TRecord?>? records, Func<TRecord, string?> id, string cmdId)
        where TRecord : class =>
        records?.FirstOrDefault(r => r is not null && string.Equals(id(r), cmdId, StringComparison.Ordinal));

    /// <summary>The price that holds for the player now.</summary>
    protected CostData? CostOf(OptionData? option) => option?.CostFor(_inventoryManager.abTest);

    /// <summary>The command's options as the story offers them to this player now: prices, marks and locks.</summary>
    protected IReadOnlyList<StoryChoice> ChoicesOf(IReadOnlyList<OptionData?>? options, string cmdId, bool rawPrices = false) =>
        _bookManager.Story.Choices(ValidationCmdType, cmdId, options, rawPrices, TestPricing.TestPriceWhereSet);

    protected string Translate(string? term) =>
        string.IsNullOrEmpty(term) ? string.Empty : FillNames(_localization is { } package ? LocalizationUtils.GetTranslation(package, term, "English") : term);

    /// <summary>
    /// Sends the choice: in the batch when <paramref name="forced"/> is false, else at once. A refusal
    /// for missing items offers them and hands the controls back; any other failure before the
    /// choice was taken hands them back with a line; a failure after it keeps the choice.
    /// </summary>
    protected void ValidateChoice(int option, bool forced, CostData? cost, Action onSuccess, Action unlock)
    {
        _bookManager.Story.Validate(new StoryStepReport(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, ValidationCmdType, CurVertexName, option), onSuccess, refusal => OnChoiceRefused(refusal, cost, unlock), forced);
    }

    protected void OnChoiceRefused(ValidationRefusal refusal, CostData? cost, Action unlock) => HandleForcedValidationFailure(refusal, cost, unlock);

    /// <summary>The mark a rewarding option shows: its item's or its book reputation's interface icon.</summary>
    protected Sprite? ReputationMark(OptionData? option)
    {
        if (option is not { ShowReputation: true, Reward.Id: { } id })
        {
            return null;
        }

        if (_configManager.MainConfigData is { } main && main.IsItem(id))
        {
            return main.FindItem(id)?.UIIcon;
        }

        return BookConfig is { } book && book.IsReputation(id) ? book.FindReputation(id)?.UiIcon : null;
    }

    /// <summary>A main-configuration item's bubble: its icon and translated name, " +" and the count.</summary>
    protected (Sprite? Icon, string Text) ItemBubble(RewardData reward)
    {
        var item = _configManager.MainConfigData?.FindItem(reward.Id);
        return (item?.Icon, (item is null ? string.Empty : Translate(item.NameKey)) + " +" + reward.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    protected bool IsMainItem(string? id) => _configManager.MainConfigData?.IsItem(id) ?? false;

    /// <summary>Shows a bubble at <paramref name="at"/> that floats up; <paramref name="callback"/> runs when it has finished.</summary>
    protected UIInfoBubbleBook? ShowBubble(Transform? at, Sprite? icon, string text, Action? callback)
    {
        if (_bubbleTemplate is null || at is null)
        {
            callback?.Invoke();
            return null;
        }

        var copy = _instantiator.InstantiateTemplate<UIInfoBubbleBook>(_bubbleTemplate.GameObject, GameObject.Transform);
        copy.Transform.Position = at.Position;
        copy.SetData(icon, text);
        copy.GameObject.SetActive(true);
        _bubbles.Add(copy);
        copy.Show(callback);
        return copy;
    }

    /// <summary>Plays the chosen-price particles for a second.</summary>
    protected IEnumerator BlowUpParticles()
    {
        currencyItemSelectedParticle?.Play();
        yield return new WaitForSeconds(1f);
        currencyItemSelectedParticle?.Stop();
    }

    /// <summary>The panel slides to <paramref name="y"/>; the roll-down arrow turns and the roll-up button fades in or out.</summary>
    protected void Roll(float y, bool down)
    {
        var sequence = _tweens.Sequence();
        if (panelGO is not null)
        {
            sequence.Join(_tweens.LocalMoveY(panelGO, y, RollSeconds));
        }

        if (rollDownBtn is not null)
        {
            sequence.Join(_tweens.LocalRotate(rollDownBtn.Transform, new Vector3(0, 0, down ? 180f : 0f), RollButtonTurnSeconds));
        }

        if (rollUpImage is not null)
        {
            sequence.Join(_tweens.Fade(rollUpImage, down ? 1f : 0f, RollButtonFadeSeconds));
        }

        sequence.SetEase(Ease.InOutExpo).SetTarget(this);
        sequence.Play();
    }

    /// <summary>Roll buttons back at rest: the roll-up button clear and the arrow unturned, their tweens completed.</summary>
    protected void ResetRollButtons()
    {
        _tweens.Kill(this, true);
        if (rollUpImage is not null)
        {
            rollUpImage.Alpha = 0f;
        }

        if (rollDownBtn is not null)
        {
            rollDownBtn.Transform.LocalRotation = Quaternion.Identity;
        }
    }

    /// <summary>The big view slides out one side and in from the other (forward: out to the left).</summary>
    protected void Slide(Transform? view, bool forward)
    {
        if (view is null)
        {
            return;
        }

        var side = forward ? -SlideDistance : SlideDistance;
        _tweens.Kill(view, true);
        var sequence = _tweens.Sequence();
        sequence.Append(_tweens.LocalMoveX(view, side, SlideSeconds));
        sequence.AppendCallback(() => view.LocalPosition = view.LocalPosition with { X = -side });
        sequence.Append(_tweens.LocalMoveX(view, 0f, SlideSeconds));
        sequence.SetEase(Ease.InOutSine).SetTarget(view);
        sequence.Play();
    }

    /// <summary>
    /// Pages when the drag from <paramref name="fingerUp"/> to <paramref name="fingerDown"/> passes the
    /// threshold; the start point then moves to the current point, so a long drag can page again.
    /// </summary>
    protected void CheckSwipe(ref Vector2 fingerUp, Vector2 fingerDown, Action back, Action forward)
    {
        if (!_isDetectSwipes)
        {
            return;
        }

        var direction = SwipeDirection(fingerUp, fingerDown);
        if (direction == 0)
        {
            return;
        }

        (direction < 0 ? back : forward)();
        fingerUp = fingerDown;
    }

    /// <summary>Every button of <paramref name="buttons"/> takes taps or not.</summary>
    protected static void EnableAll(IEnumerable<UIOptionButton?> buttons, bool enable)
    {
        foreach (var button in buttons)
        {
            button?.EnableButton(enable);
        }
    }

    /// <summary>The option in slot <paramref name="option"/> of <paramref name="list"/>; null outside it.</summary>
    protected static OptionData? OptionAt(OptionData[]? list, int option) => list is not null && option >= 0 && option < list.Length ? list[option] : null;

    /// <summary>The texts of the shown option buttons, in slot order.</summary>
    protected static IReadOnlyList<string> ShownTexts(UIOptionButton[] buttons) =>
        ShownSlots(buttons).Select(i => buttons[i].OptionText?.Text ?? string.Empty).ToList();

    /// <summary>Taps the <paramref name="index"/>-th shown button (a hidden slot keeps its edge, so slot 1 alone is still edge 1).</summary>
    protected static void PressShown(UIOptionButton[] buttons, int index)
    {
        var shown = ShownSlots(buttons).ToList();
        if (index >= 0 && index < shown.Count)
        {
            buttons[shown[index]].OptionButton?.Press();
        }
    }

    protected static IEnumerable<int> ShownSlots(UIOptionButton[] buttons) => Enumerable.Range(0, buttons.Length).Where(i => buttons[i].OptionGO?.ActiveSelf == true);

    /// <summary>A column of option buttons under <paramref name="parent"/>, each tap handed to <paramref name="tapped"/> with its slot.</summary>
    protected UIOptionButton[] OptionList(RectTransform parent, Vector2 anchor, int count, Action<int> tapped, out VerticalLayoutGroup layout)
    {
        var list = At(parent, "options", anchor, new Vector2(920, 300));
        layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 30;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        var buttons = new UIOptionButton[count];
        for (var i = 0; i < count; i++)
        {
            var slot = i;
            buttons[i] = Wake(UIOptionButton.Build(list, "option_" + i, Theme, Sprites, new Vector2(920, 120), withDiscount: false));
            buttons[i].onClick += () => tapped(slot);
        }

        return buttons;
    }

    /// <summary>Whether a drag from <paramref name="from"/> to <paramref name="to"/> pages, and which way (−1 back, 1 forward).</summary>
    public static int SwipeDirection(Vector2 from, Vector2 to)
    {
        var dx = to.X - from.X;
        var dy = to.Y - from.Y;
        if (MathF.Abs(dx) <= SWIPE_THRESHOLD || MathF.Abs(dx) <= MathF.Abs(dy))
        {
            return 0;
        }

        // A finger moving right pages back.
        return dx > 0 ? -1 : 1;
    }

    protected void CollectChildTweens()
    {
        _childTweens.Clear();
        _childTweens.AddRange(GameObject.GetComponentsInChildren<UIFadeAnimation>(true));
        _maxTweenDuration = 0f;
        foreach (var fade in _childTweens)
        {
            _maxTweenDuration = Math.Max(_maxTweenDuration, fade.duration + fade.delay);
        }
    }

    protected void RestartChildTweens()
    {
        foreach (var fade in _childTweens)
        {
            fade.Restart();
        }
    }

    protected void PlayChildTweens()
    {
        foreach (var fade in _childTweens)
        {
            fade.Play();
        }
    }

    protected void RewindChildTweens()
    {
        foreach (var fade in _childTweens)
        {
            fade.SmoothRewind();
        }
    }

    /// <summary>
    /// The panel's designed show and hide: it fades in while growing from <paramref name="from"/> to its
    /// size over <paramref name="showSeconds"/>, and fades out while shrinking back over <paramref name="hideSeconds"/>.
    /// </summary>
    protected (Animatron Show, Animatron Hide) PanelTimelines(RectTransform panel, float from, float showSeconds, float hideSeconds)
    {
        ArgumentNullException.ThrowIfNull(panel);
        var group = Group(panel, 0f);
        var show = WindowTemplate.Animation(panel, "show_animatron", a =>
        {
            a.nodes8 = [Fade(group, showSeconds, 0f, 1f)];
            a.nodes9 = [ScaleNode(panel, showSeconds, from, 1f)];
        });
        var hide = WindowTemplate.Animation(panel, "hide_animatron", a =>
        {
            a.nodes8 = [Fade(group, hideSeconds, 1f, 0f)];
            a.nodes9 = [ScaleNode(panel, hideSeconds, 1f, from)];
        });
        _instantiator.Inject(show);
        _instantiator.Inject(hide);
        return (show, hide);

        static CanvasGroupAnimator Fade(CanvasGroup target, float seconds, float start, float end) =>
            new() { target = target, duration = seconds, curve = AnimationCurve.EaseInOut(), floatStartValue = start, floatEndValue = end };

        static RectTransformAnimator ScaleNode(RectTransform target, float seconds, float start, float end) => new()
        {
            target = target,
            local = true,
            type = RectTransformDataType.Scale,
            duration = seconds,
            curve = AnimationCurve.EaseInOut(),
            vector3StartValue = new Vector3(start, start, 1),
            vector3EndValue = new Vector3(end, end, 1),
        };
    }

    /// <summary>A fading group on <paramref name="rect"/> that the command plays with its others.</summary>
    protected void AddFade(RectTransform rect, float duration, float delay = 0f)
    {
        var group = Group(rect, 0f);
        var fade = rect.GameObject.AddComponent<UIFadeAnimation>();
        fade.target = group;
        fade.from = 0f;
        fade.to = 1f;
        fade.duration = duration;
        fade.delay = delay;
        _instantiator.Inject(fade);
    }

    /// <summary>Builds inactive, injects, then wakes: widgets reach the game through the container.</summary>
    protected TWidget Wake<TWidget>(TWidget widget)
        where TWidget : Component
    {
        _instantiator.InjectGameObject(widget.GameObject);
        widget.GameObject.SetActive(true);
        return widget;
    }

    /// <summary>The roll buttons, the price counter, the particles and the bubble template under <paramref name="root"/>.</summary>
    protected void BuildPanelParts(RectTransform root, Vector2 rollAnchor)
    {
        var theme = Theme;
        var quiet = new ButtonStyle(theme.Slate, theme.Paper, null, theme.ButtonSize, theme.ButtonTints);
        Label arrow;
        (rollDownBtn, arrow) = Button(panelGO ?? root, "roll_down", quiet, rollAnchor, new Vector2(96, 96));
        arrow.Text = "v";
        (rollUpBtn, var up) = Button(root, "roll_up", quiet, new Vector2(0.5f, 0.08f), new Vector2(96, 96));
        up.Text = "^";
        rollUpImage = rollUpBtn.GameObject.GetComponent<Image>();
        if (rollUpImage is not null)
        {
            rollUpImage.Alpha = 0f;
        }

        var counter = At(root, "currency_counter", new Vector2(0.88f, 0.93f), new Vector2(180, 70));
        Paint(counter, theme.Night.WithAlpha(0.6f), Sprites.Card, ImageType.Sliced);
        var icon = Decor(At(counter, "icon", new Vector2(0.25f, 0.5f), new Vector2(56, 56)), Color.White);
        icon.Sprite = _assetManager.GetMainUiSprite("crystal");
        Text(At(counter, "count", new Vector2(0.65f, 0.5f), new Vector2(100, 60)), _inventoryManager.Count("crystal").ToString(System.Globalization.CultureInfo.InvariantCulture), theme.BodySize, theme.Paper);
        currencyCounter = counter.GameObject;
        currencyCounter.SetActive(false);

        currencyItemParticle = Particles(root, "currency_particles");
        currencyItemSelectedParticle = Particles(root, "currency_selected_particles");
        showRewardContainer = At(root, "reward_container", new Vector2(0.5f, 0.55f), new Vector2(10, 10));
        var template = UIInfoBubbleBook.Build(root, "reward_bubble_template", theme, Sprites);
        template.GameObject.SetActive(false);
        _bubbleTemplate = template;
    }

    /// <summary>The arrows' idle bounce, on an object of its own that wakes only once it is injected.</summary>
    protected SideButtonsAnimation SideButtons(RectTransform root, Button left, Button right)
    {
        var holder = Fill(root, "side_buttons");
        holder.GameObject.SetActive(false);
        var bounce = holder.GameObject.AddComponent<SideButtonsAnimation>();
        bounce._leftBtn = left;
        bounce._rightBtn = right;
        return Wake(bounce);
    }

    private static ParticleController Particles(RectTransform root, string name)
    {
        var rect = Fill(root, name);
        var system = rect.GameObject.AddComponent<ParticleSystem>();
        var controller = rect.GameObject.AddComponent<ParticleController>();
        controller.particleSystems = [system];
        return controller;
    }

    /// <summary>Puts <paramref name="text"/> on <paramref name="label"/> when there is one.</summary>
    protected static void Put(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Moves the story on along <paramref name="edge"/>. The command counts as done from here, so that
    /// while the next line is fetched nobody takes it for a menu still waiting for its choice.
    /// </summary>
    protected void MoveOn(int edge)
    {
        _isDone = true;
        Story.Answer(edge);
    }

    /// <summary>Stays not done: only a choice completes the command.</summary>
    protected override CmdEnding Ending => CmdEnding.ByPlayer;

}
