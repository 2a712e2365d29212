/*
 * Keeps a round button in step with the moneybox while it is enabled. OnEnable subscribes to the
 * manager, offers itself as the flight target, draws the data already known and asks for newer;
 * OnDisable undoes this. Each update passes through HandleOnDataUpdate, which compares the amount
 * with the last one shown to choose between the endless bounce, a short pop and no motion. Both
 * motions scale the same body, so each stops the other's tween before starting. Build creates the
 * widgets and fills the fields these methods use.
 */
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Moneybox;

/// <summary>
/// The moneybox button: a round bar of how full the moneybox is, its amount in a cloud and, once
/// full, a "collect" label and a bounce. A tap opens the moneybox window. While on screen it is the
/// point paid choices fly their crystal to.
/// </summary>
public sealed class UIMoneyboxButon : Behaviour
{
    /// <summary>
    /// Also used by the moneybox window for its picture, so both show the same sprite.
    /// </summary>
    public const string SpriteName = "moneybox";
    public const string NoSettings = "[TEST] No MoneyKeeper settings available!";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public Button? _button;
    public UICloudWidget? _cloud;
    public GameObject? _collectLabel;
    public Label? _collectLabelText;
    public Image? progressBarCircle;
    public RectTransform? _bounceTarget;
    public string _collectTerm = "ui/widget/moneybox_button/collect";
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private MoneyboxManager _moneyboxManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private bool _bouncing;

    /// <summary>
    /// The value -1 means nothing has been drawn yet, which keeps the first amount from being taken
    /// for a change. It outlasts disabling, so an amount changed in the meantime pops when the
    /// button returns.
    /// </summary>
    [NotCloned]
    private int _lastAmount = -1;

    /// <summary>Whether the full moneybox's bounce runs.</summary>
    public bool IsBouncing => _bouncing;

    /// <summary>The amount the button shows, or -1 before its first refresh.</summary>
    public int ShownAmount => _lastAmount;

    public void HandleClick() => _uiManager.Show(Enums.UIBaseType.MoneyBoxWindow).Catch(_gameLogger.NetLogException);

    /// <summary>Shows <paramref name="data"/>: the bar, the cloud's amount, the collect label and the bounce once full.</summary>
    public void HandleOnDataUpdate(MoneyboxData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Returning here leaves the last shown amount untouched, so the first update with settings
        // still counts as the first.
        if (_moneyboxManager.Settings is not { } settings)
        {
            _gameLogger.EngineLog.Error(NoSettings);
            return;
        }

        var amount = data.current;
        // A capacity of 0 never counts as full. With a capacity of 50, an amount of 49 is not
        // full, while 50 and 60 are.
        var full = settings.Capacity > 0 && amount >= settings.Capacity;
        if (progressBarCircle is not null)
        {
            progressBarCircle.FillAmount = MoneyboxManager.Fill(amount, settings.Capacity);
        }

        // Must come before the pop. When a full moneybox is emptied, say from 50 to 0, this stops
        // the bounce and resets the scale, and then the pop starts; the other way round, it would
        // kill the new pop.
        SetBounce(full);
        // Going from 10 to 12 pops, while 12 to 12 and the first draw from -1 do not. The previous
        // amount is overwritten only after this comparison.
        if (!full && _lastAmount >= 0 && amount != _lastAmount && _bounceTarget is not null)
        {
            // Below capacity a change of the amount gives one short pop: the crystal has landed.
            _tweens.Kill(_bounceTarget, true);
            // Grows to 1.15 and returns to 1, each in 0.12 seconds, so the whole pop takes 0.24
            // seconds and ends at normal size.
            _tweens.Sequence().SetTarget(_bounceTarget)
                .Append(_tweens.Scale(_bounceTarget, 1.15f, 0.12f))
                .Append(_tweens.Scale(_bounceTarget, 1f, 0.12f));
        }

        _lastAmount = amount;
        _collectLabel?.SetActive(full);
        if (_collectLabelText is not null)
        {
            _collectLabelText.Text = LocalizationUtils.GetTranslation(_localization, _collectTerm, "English");
        }

        _cloud?.SetText(amount.ToString(CultureInfo.InvariantCulture));
    }

    protected override void Awake() => _button?.OnClick.AddListener(HandleClick);

    protected override void OnEnable()
    {
        // Removing first keeps a single subscription even if the handler is already attached.
        _moneyboxManager.OnDataUpdate -= HandleOnDataUpdate;
        _moneyboxManager.OnDataUpdate += HandleOnDataUpdate;
        _moneyboxManager.FlightTarget = _bounceTarget ?? Transform;
        // SetBounce ignores a call that matches the flag, so a stale true would keep a full
        // moneybox from starting its bounce again.
        _bouncing = false;
        // Draws the known amount at once; the request below brings a newer one through the event.
        if (_moneyboxManager.Data is { } data)
        {
            HandleOnDataUpdate(data);
        }

        _moneyboxManager.UpdateData();
    }

    protected override void OnDisable()
    {
        _moneyboxManager.OnDataUpdate -= HandleOnDataUpdate;
        // Another button may have registered itself since, so the target is cleared only if it is
        // still this one's.
        if (ReferenceEquals(_moneyboxManager.FlightTarget, _bounceTarget ?? Transform))
        {
            _moneyboxManager.FlightTarget = null;
        }

        SetBounce(false);
    }

    private void SetBounce(bool on)
    {
        // Repeated updates of a full moneybox leave the running bounce alone and don't restart it.
        // Without a target the flag stays false, so IsBouncing doesn't report a motion that can't
        // run.
        if (on == _bouncing || _bounceTarget is null)
        {
            return;
        }

        _bouncing = on;
        _tweens.Kill(_bounceTarget);
        // A stopped tween leaves the scale wherever it was, between 1 and 1.1 for the bounce, so
        // it is put back to 1 first.
        _bounceTarget.LocalScale = Vector3.One;
        if (on)
        {
            // Loops without end, 0.45 seconds up to 1.1 and as long back; SetTarget lets Kill find
            // it later.
            _tweens.Scale(_bounceTarget, 1.1f, 0.45f).SetLoops(-1, LoopType.Yoyo).SetTarget(_bounceTarget).SetAmbient();
        }
    }

    /// <summary>
    /// A round button of <paramref name="size"/> on <paramref name="holder"/>: the moneybox's picture in a
    /// ring that fills as the moneybox does, the amount in a cloud under it and the collect label over it.
    /// </summary>
    public static UIMoneyboxButon Build(RectTransform holder, Theme theme, ShellSprites sprites, float size)
    {
        ArgumentNullException.ThrowIfNull(holder);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var button = holder.GameObject.AddComponent<UIMoneyboxButon>();
        var body = At(holder, "body", new Vector2(0.5f), new Vector2(size, size));
        // Only the body bounces. The cloud and the collect label are attached to the holder, so
        // they keep their size and place.
        button._bounceTarget = body;
        Paint(body, theme.Night, sprites.Circle);
        button._button = body.GameObject.AddComponent<Button>();
        button._button.Colors = theme.ButtonTints;
        var bar = Decor(Fill(body, "progress_bar"), theme.Gold, sprites.Circle);
        // The filled circle covers the whole body, and the smaller inner circle hides its middle,
        // leaving a ring. For a size of 200 the inner circle is 160 wide, so the ring is 20 thick,
        // and the picture measures 124.
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0f;
        button.progressBarCircle = bar;
        var inner = Decor(At(body, "inner", new Vector2(0.5f), new Vector2(size * 0.8f, size * 0.8f)), theme.Slate, sprites.Circle);
        var picture = Decor(At(inner.RectTransform, "icon", new Vector2(0.5f), new Vector2(size * 0.62f, size * 0.62f)), Color.White);
        picture.PreserveAspect = true;
        BundleIcon.Attach(picture, SpriteName);

        var cloudRect = At(holder, "cloud", new Vector2(0.5f, 0f), new Vector2(size + 20, 40), new Vector2(0, -6));
        Paint(cloudRect, theme.Paper, sprites.Card, ImageType.Sliced);
        var cloud = cloudRect.GameObject.AddComponent<UICloudWidget>();
        cloud.alphaGroup = Group(cloudRect);
        cloud.bubble = cloudRect;
        // Shows 0 until the first update, although ShownAmount is still -1 then.
        cloud.label = Text(Fill(cloudRect, "label"), "0", theme.SecondarySize, theme.Ink, style: FontStyle.Bold);
        cloud.label.Wrap = false;
        button._cloud = cloud;

        var collect = At(holder, "collect_label", new Vector2(0.5f, 1f), new Vector2(size + 60, 40), new Vector2(0, 6));
        Paint(collect, theme.Crimson, sprites.Card, ImageType.Sliced);
        var collectText = Text(Fill(collect, "text"), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
        collectText.Wrap = false;
        collectText.Overflow = TextOverflow.Ellipsis;
        // Hidden until an update finds the moneybox full; its text is also filled by that update.
        collect.GameObject.SetActive(false);
        button._collectLabel = collect.GameObject;
        button._collectLabelText = collectText;
        return button;
    }
}
