using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// The player rating of the top panel: a number made up for display from the chapters available and
/// completed, the payments and the sessions, with a random wobble. It is never stored or sent.
/// </summary>
public sealed class UIPlayerRating : Behaviour
{
    public const string textTerm = "ui/menu/player_rating/panel";

#pragma warning disable SA1401 // the template's widgets
    public CanvasGroup? fadeTarget;
    public RectTransform? textLayout;
    public Button? button;
    public Label? textField;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private SaveManager _saveManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private Random _random = new();

    [NotCloned]
    private int _cachedRating;

    public int CachedRating => _cachedRating;

    /// <summary>The source of the random term; a test may give a seeded one.</summary>
    public Random RandomSource
    {
        get => _random;
        set => _random = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The rating for T chapters available, C completed, P paid and S sessions, plus the random term R.
    /// Single-precision, in the game's order of operations; before the profile (S = 0) or without books
    /// (T = 0) the simplified form is used with every term whose divisor is 0 taken as 0.
    /// </summary>
    public static int Rating(int t, int c, int p, int s, int r)
    {
        float d;
        if (s == 0 || t == 0)
        {
            d = (750f * (t + 1)) + 1000f - (t == 0 ? 0f : (float)p / t) - (s == 0 ? 0f : 750f * (c + 1) / s);
        }
        else
        {
            var three = 3 * t;
            var thousand = 1000 * t;
            var m = ((t + 1) / (float)t * 250f / (1f / three)) + 1000f;
            var v = (p / (float)thousand * 1000f) + ((c + 1) / (float)t * 250f / (s / (float)three));
            d = m - (m * (v / m));
        }

        var whole = float.IsNaN(d) ? 0 : d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
        return (int)Math.Clamp((long)r + whole, int.MinValue, int.MaxValue);
    }

    /// <summary>A fresh rating from the book list, the inventory and the saved profile counts, with a new random term.</summary>
    public int GetRating()
    {
        var books = _configManager.BookListConfigData?.Books ?? [];
        var chapters = books.Sum(b => b.Chapters?.Length ?? 0);
        return Rating(chapters, _inventoryManager.GetChaptersCompleteCount(), _saveManager.PaidTotal, _saveManager.SessionsCount, _random.Next(4, 100));
    }

    public void UpdateRating(string bookId, string chapterId) => UpdateRating();

    public void UpdateRating()
    {
        _cachedRating = GetRating();
        UpdateText();
    }

    /// <summary>Shows the cached rating in the current language; the layout is rebuilt a moment later.</summary>
    public void UpdateText()
    {
        if (textField is not null)
        {
            var text = _localization is null ? textTerm : LocalizationUtils.GetTranslation(_localization, textTerm, "English");
            textField.Text = StringUtils.Replace(text, new Dictionary<string, string?> { ["RATING"] = _cachedRating.ToString(CultureInfo.InvariantCulture) });
        }

        if (textLayout is { } layout)
        {
            _timeManager.DelayedCall(0.1f, () => LayoutRebuilder.ForceRebuildLayoutImmediate(layout));
        }
    }

    public void HandleClick() => _analyticManager.LogEvent_RatingUITap();

    public void Show() => Fade(1f);

    public void Hide() => Fade(0f);

    protected override void Awake()
    {
        _cachedRating = GetRating();
        UpdateText();
        _eventManager.OnChapterCompleted.Subscribe(UpdateRating, _subscriptions);
        _eventManager.OnUserPaidUpdate.Subscribe(UpdateRating, _subscriptions);
        _eventManager.OnLanguageChange.Subscribe(UpdateText, _subscriptions);
        button?.OnClick.AddListener(HandleClick);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        button?.OnClick.RemoveListener(HandleClick);
    }

    private void Fade(float alpha) => CardPop.FadeAtUnitSpeed(_tweens, fadeTarget, alpha);

    /// <summary>A small rounded plate with the rating line, fading as one.</summary>
    public static UIPlayerRating Build(RectTransform rect, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(rect);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var rating = rect.GameObject.AddComponent<UIPlayerRating>();
        rating.fadeTarget = Group(rect);
        Paint(rect, theme.Night, sprites.Card, ImageType.Sliced);
        rating.button = rect.GameObject.AddComponent<Button>();
        var text = Fill(rect, "text");
        rating.textLayout = text;
        rating.textField = Text(text, string.Empty, theme.SecondarySize, theme.Paper);
        rating.textField.Wrap = true;
        return rating;
    }
}
