using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Game.UI.Widgets;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Rewards;

/// <summary>
/// The reward button in a book: the time to the daily reset, or a call to collect with sparkles
/// while a quest is ready; it bounces with a burst each time a daily quest moves on.
/// </summary>
public sealed class UIRewardBookButton : Behaviour
{
    public const string iconTxtTerm = "ui/widget/reward_book_btn/icon";
    public const int BurstCount = 25;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's fields
    public Label? _iconTxt;
    public ParticleSystem? _particles;
    public ParticleSystem? _particlesBlowUp;
    public RectTransform? _backImage;
    public RectTransform? _textBack;
    public RectTransform? _crystalImage;
#pragma warning restore SA1401, SA1307, IDE1006

    private readonly Subscriptions _subscriptions = new();
    private readonly Subscriptions _whileEnabled = new();

    // A reading screen built without the economy (its own tests) shows an empty button.
    // Optional: the quest-screen tests build the button without a reward manager or translations; the game always binds them.
    [Inject(Optional = true)]
    private RewardManager? _rewardManager = null;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    // Optional: the reward widget tests build the button without translations; the game always binds them.
    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    [NotCloned]
    private bool _subscribed;

    [NotCloned]
    private readonly CountdownText _countdown = new();

    public void UpdateIcon()
    {
        if (_rewardManager is null)
        {
            return;
        }

        if (_rewardManager.AreAnyQuestsReady)
        {
            _particles?.Play();
            SetText(RewardTexts.Term(_localization, iconTxtTerm));
        }
        else
        {
            _particles?.Stop();
            SetText(_countdown.For(_rewardManager.AdsCountdownRemaining));
        }
    }

    /// <summary>A daily quest moved on: while the button is on screen, a burst and a bounce.</summary>
    public void DoBounceAnimation()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            return;
        }

        _asyncProcessor.StartRoutine(ParticlesBlowUp());
        Bounce(_backImage, 1.1f);
        Bounce(_textBack, 1.1f);
        Bounce(_crystalImage, 1.5f);
    }

    /// <summary>A round button with the countdown on a band, for the reading screen.</summary>
    public static UIRewardBookButton Build(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 anchor, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var rect = At(parent, "reward_book_button", anchor, new Vector2(140, 150), offset);
        var back = At(rect, "back", new Vector2(0.5f, 0.6f), new Vector2(110, 110));
        Paint(back, theme.Amber, sprites.Circle);
        rect.GameObject.AddComponent<Button>();
        return Attach(back, theme, sprites);
    }

    /// <summary>Makes <paramref name="back"/>, a round button, the reward button: a crystal on it, the countdown on a band under it, sparkles and a burst.</summary>
    public static UIRewardBookButton Attach(RectTransform back, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(back);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var button = back.GameObject.AddComponent<UIRewardBookButton>();
        button._backImage = back;
        // A badge on the button's upper edge, clear of the button's own picture; the atlas's crystal once it is in.
        var crystal = At(back, "crystal", new Vector2(0.82f, 0.82f), new Vector2(50, 50));
        var crystalImage = Paint(crystal, theme.Teal, sprites.Circle);
        crystalImage.PreserveAspect = true;
        BundleIcon.Attach(crystalImage, "crystal");
        button._crystalImage = crystal;
        var band = At(back, "text_back", new Vector2(0.5f, 0f), new Vector2(140, 40), new Vector2(0, -10));
        Paint(band, theme.Night, sprites.Card, ImageType.Sliced);
        button._textBack = band;
        button._iconTxt = Text(Fill(band, "text"), string.Empty, theme.SecondarySize, theme.Paper);
        button._particles = Particles(back, "sparkles", theme.Gold, emitting: true);
        button._particlesBlowUp = Particles(back, "burst", theme.Paper, emitting: false);
        return button;
    }

    protected override void Awake()
    {
        _particles?.Stop();
        _particlesBlowUp?.Stop();
        _eventManager.OnDailyQuestProgress.Subscribe(DoBounceAnimation, _subscriptions);
        _subscribed = true;
    }

    protected override void OnEnable()
    {
        UpdateIcon();
        _eventManager.OnSecondTick.Subscribe(OnSecondTick, _whileEnabled);
    }

    protected override void OnDisable()
    {
        _whileEnabled.Release();
        UpdateIcon();
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            _subscriptions.Release();
        }
    }

    private static ParticleSystem Particles(RectTransform parent, string name, Color colour, bool emitting)
    {
        var system = Fill(parent, name).GameObject.AddComponent<ParticleSystem>();
        system.Settings.StartColor = colour;
        system.Settings.Looping = emitting;
        return system;
    }

    private void OnSecondTick(float delta) => UpdateIcon();

    private IEnumerator ParticlesBlowUp()
    {
        _particlesBlowUp?.Clear();
        yield return new WaitForSeconds(0.35f);
        _particlesBlowUp?.Emit(BurstCount);
    }

    private void Bounce(RectTransform? part, float scale)
    {
        if (part is null)
        {
            return;
        }

        _tweens.Kill(part);
        _tweens.Scale(part, scale, 0.35f).SetEase(Ease.OutBack).SetTarget(part)
            .OnComplete(() => _tweens.Scale(part, 1f, 0.7f).SetEase(Ease.OutElastic).SetTarget(part));
    }

    private void SetText(string text)
    {
        if (_iconTxt is not null)
        {
            _iconTxt.Text = text;
        }
    }
}
