using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// What the library's book tiles share: a book id, a tap, a refill whenever the tile is enabled
/// again, the language mark kept current, and one subscription to the day-pass changes that
/// concern the tile's own offer (or any, while it has none).
/// </summary>
public abstract class LibraryTile : BookWidget
{
#pragma warning disable SA1401 // template fields
    public Button? previewBtn;
#pragma warning restore SA1401

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    protected DayPassManager _dayPassManager = null!;

    [Inject]
    protected EventManager _eventManager = null!;

    [NotCloned]
    protected string? _bookId;

    [NotCloned]
    protected DayPassOffer? _activeDayPass;

    [NotCloned]
    private bool _subscribed;

    public Button? PreviewBtn => previewBtn;

    public DayPassOffer? ActiveDayPass => _activeDayPass;

    public abstract void SetData(string bookId);

    public abstract void OnPreview();

    public abstract void SetupIconLanguage();

    /// <summary>Looks the book's day pass up again and listens for its changes, once.</summary>
    public virtual void SetupBookDayPass()
    {
        _activeDayPass = _bookId is null ? null : _dayPassManager.GetDayPassForBook(_bookId);
        if (!_subscribed)
        {
            _dayPassManager.OnOfferActivated += OnDayPassChanged;
            _dayPassManager.OnOfferExpired += OnDayPassChanged;
            _subscribed = true;
        }
    }

    protected override void Awake()
    {
        previewBtn?.OnClick.AddListener(OnPreview);
        _eventManager.OnLanguageChange.Subscribe(SetupIconLanguage, _subscriptions);
    }

    protected override void OnEnable()
    {
        if (_bookId is not null)
        {
            SetData(_bookId);
        }
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        if (_subscribed)
        {
            _dayPassManager.OnOfferActivated -= OnDayPassChanged;
            _dayPassManager.OnOfferExpired -= OnDayPassChanged;
        }
    }

    /// <summary>
    /// The card every library tile starts from: an inactive paper card of the given size that is its own
    /// button, with its cover image centred at <paramref name="coverY"/>.
    /// </summary>
    internal static (T Tile, RectTransform Root, Button Button, Image Cover) Card<T>(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size, float coverY, Vector2 coverSize)
        where T : Behaviour, new()
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = UiSystem.CreateChild(name, parent);
        root.SizeDelta = size;
        root.GameObject.SetActive(false);
        var tile = root.GameObject.AddComponent<T>();
        Paint(root, theme.Paper, sprites.Card, ImageType.Sliced);
        var button = root.GameObject.AddComponent<Button>();
        var cover = Paint(At(root, "cover", new Vector2(0.5f, coverY), coverSize), Color.White);
        cover.PreserveAspect = true;
        return (tile, root, button, cover);
    }

    private void OnDayPassChanged(string id)
    {
        if (_activeDayPass is null || _activeDayPass.info.id == id)
        {
            SetupBookDayPass();
        }
    }
}
