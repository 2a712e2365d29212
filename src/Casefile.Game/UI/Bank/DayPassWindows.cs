/*
 * Provides three day-pass popups: a free pass to claim, a paid pass to buy or decline, and a
 * reminder. DayPassWindow holds the shared button binding, translation, book lookup and show and
 * hide routines, and its nested template builds the card and the timelines those routines play. A
 * press runs from button to Handle method to event, and from there to what
 * RegisterLifetimeHandlers subscribed; before that subscription it reaches no manager. SetData
 * stores the offer that a later press passes on, except in the reminder, which ignores its data.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// What the three day-pass windows share: a card that fades and grows in, buttons bound once, and the
/// book's name in a description term.
/// </summary>
public abstract class DayPassWindow : UIBase
{
#pragma warning disable SA1401 // template fields
    /// <summary>
    /// NewCard fills the three timelines. Each may be null, in which case the show or hide skips
    /// that step and its wait.
    /// </summary>
    public Animatron? showAnimation;
    public Animatron? resetAnimation;
    public Animatron? hideAnimation;
    public Label? headerTxt;
#pragma warning restore SA1401

    [Inject]
    private LocalizationPackage _localization = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    /// <summary>Binds the buttons; the removal first keeps a handler from being bound twice.</summary>
    public override void Initialize()
    {
        BindButtons();
        base.Initialize();
    }

    protected static void Bind(Button? button, Action handler)
    {
        // Removal works because two delegates made from the same method on the same object compare
        // equal. Pass a method here: a lambda that captures locals would be a different delegate
        // each time and would pile up.
        button?.OnClick.RemoveListener(handler);
        button?.OnClick.AddListener(handler);
    }

    protected abstract void BindButtons();

    /// <summary>
    /// Gives null for a null or empty id and also while no book list is loaded, so callers need one
    /// null test for these cases.
    /// </summary>
    protected BookData? FindBook(string? bookId) => string.IsNullOrEmpty(bookId) ? null : _configManager.BookListConfigData?.FindBook(bookId);

    /// <summary>The term translated with the book's translated name (and any other values) in its placeholders.</summary>
    protected string Describe(string term, BookData book, params (string Key, string Value)[] more)
    {
        // Keys are matched by exact case. The loop assigns through the indexer, so a repeated key
        // does not throw but replaces the earlier value, and a caller could even override
        // BOOK_NAME.
        var values = new Dictionary<string, string?>(StringComparer.Ordinal) { ["BOOK_NAME"] = Translate(book.NameKey) };
        foreach (var (key, value) in more)
        {
            values[key] = value;
        }

        return StringUtils.Replace(Translate(term), values);
    }

    protected string Translate(string? term) => LocalizationUtils.TranslateOrKey(_localization, term);

    protected void SetTerm(Label? label, string term)
    {
        if (label is not null)
        {
            label.Text = Translate(term);
        }
    }

    /// <summary>Runs as the show starts, before the window is on screen.</summary>
    protected virtual void OnStartShow()
    {
    }

    protected override IEnumerator DoShowAnimation()
    {
        // The order matters: texts are set and the reset timeline is played before the object goes
        // active. Otherwise the card could appear for a moment with the state the last show or
        // hide left, before the fade begins.
        OnStartShow();
        resetAnimation?.Play();
        GameObject.SetActive(true);
        if (showAnimation is not null)
        {
            showAnimation.Play();
            // Holds the routine for the length of the timeline, so the show counts as finished
            // when the card is fully in.
            yield return new WaitForSeconds(showAnimation.Duration);
        }
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (hideAnimation is not null)
        {
            // The hide timeline changes only the opacity, and the wait lets it finish before the
            // object is switched off. The card's scale stays at 1 until the next show's reset puts
            // it back to 0.9.
            hideAnimation.Play();
            yield return new WaitForSeconds(hideAnimation.Duration);
        }

        GameObject.SetActive(false);
    }

    /// <summary>Builds the shared look: shade, a night card with a gold header and the three timelines.</summary>
    public abstract class DayPassTemplate<T> : WindowTemplate
        where T : DayPassWindow, new()
    {
        protected T NewCard(RectTransform parent, Theme theme, ShellSprites sprites, Vector2 size, out RectTransform card)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<T>(parent, Enums.UIBaseGroup.Queued, Enums.UIBaseCanvas.Window, 430, out var root);
            // The group starts at opacity 0, so a freshly built window is invisible even before
            // its reset timeline has played.
            var group = Group(root, 0);
            card = ShadedCard(root, theme, sprites, size, theme.Night);
            var title = window.headerTxt = Text(At(card, "header", new Vector2(0.5f, 1), new Vector2(size.X - 200, 90), new Vector2(0, -80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            title.Overflow = TextOverflow.Ellipsis;
            // C# does not let a lambda capture an out parameter, so the timelines below use this
            // local copy of card.
            var panel = card;
            // The reset values, opacity 0 and scale 0.9, equal the start values of the show
            // timeline. Change them together, or the card jumps on the first step of its entrance.
            window.resetAnimation = Animation(root, "reset_animation", a =>
            {
                a.nodes7 = [new CanvasGroupSetter { target = group, floatValue = 0 }];
                a.nodes10 = [new RectTransformSetter { target = panel, local = true, type = RectTransformDataType.Scale, vector3Value = new Vector3(0.9f, 0.9f, 1) }];
            });
            window.showAnimation = Animation(root, "show_animation", a =>
            {
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.25f, curve = AnimationCurve.Linear(), floatStartValue = 0, floatEndValue = 1 }];
                a.nodes9 = [Scale(panel, 0.25f, 0.9f, 1f, AnimationCurve.EaseInOut())];
            });
            window.hideAnimation = Animation(root, "hide_animation", a =>
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.2f, curve = AnimationCurve.Linear(), floatStartValue = 1, floatEndValue = 0 }]);
            return window;
        }

        protected static Label Description(RectTransform card, Theme theme, float y, float width)
        {
            // The box is always 170 high, with y as the share of the card's height at which it is
            // centred. Long texts wrap first, and what still does not fit ends in an ellipsis.
            var label = Text(At(card, "description", new Vector2(0.5f, y), new Vector2(width, 170)), string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
            label.Wrap = true;
            label.Overflow = TextOverflow.Ellipsis;
            return label;
        }

        protected static Image Cover(RectTransform card, Theme theme, float y)
        {
            // The frame is 16 larger than the cover each way, which gives a gold border of 8.
            // Since the cover keeps its proportions, a picture of another shape shows more gold on
            // two sides.
            var frame = At(card, "cover_frame", new Vector2(0.5f, y), new Vector2(300, 420));
            Paint(frame, theme.Gold, null);
            var cover = Paint(At(frame, "cover", new Vector2(0.5f, 0.5f), new Vector2(284, 404)), Casefile.Platform.Graphics.Color.White);
            cover.PreserveAspect = true;
            return cover;
        }
    }
}

/// <summary>Offers a free day pass of one book: its cover, what it gives and for how long; the claim takes it.</summary>
public sealed class DayPassFreeWindow : DayPassWindow
{
    public const string DescriptionTerm = "ui/windows/day_pass_offer/description";
    public const string HeaderTerm = "ui/windows/day_pass_offer/header";
    public const string ClaimTerm = "ui/windows/day_pass_offer/claim";

#pragma warning disable SA1401 // template fields
    public Image? coverImg;
    public Label? description;
    /// <summary>
    /// SetData reads this field, not the constant, so a window can be given another term while the
    /// constant stays the default.
    /// </summary>
    public string descriptionLocalizedKey = DescriptionTerm;
    public Label? passTimerLabel;
    public Button? claimButton;
    public Label? claimTxt;
#pragma warning restore SA1401

    [Inject]
    private DayPassManager _dayPassManager = null!;

    /// <summary>
    /// Null until SetData gets a real offer. It then stays until the next one, and is what a press
    /// on claim passes on.
    /// </summary>
    [NotCloned]
    private DayPassOffer? _offer;

    public event Action<DayPassOffer?>? OnClaim;

    public DayPassOffer? dayPassOffer => _offer;

    /// <summary>A book the list does not hold leaves cover and description as they were; the timer is set in any case.</summary>
    public override void SetData(object? data)
    {
        // Other data, null included, changes nothing at all, so the window keeps the earlier
        // offer. DayPassOfferWindow differs: there the same input clears the stored offer.
        if (data is not DayPassOffer offer)
        {
            return;
        }

        _offer = offer;
        SetLabels();
        if (FindBook(offer.info.book) is { } book)
        {
            if (coverImg is not null && book.Icon is { } icon)
            {
                coverImg.Sprite = icon;
            }

            if (description is not null)
            {
                description.Text = Describe(descriptionLocalizedKey, book);
            }
        }

        if (passTimerLabel is not null)
        {
            passTimerLabel.Text = StringUtils.TimeToString(offer.info.duration, false);
        }
    }

    public void HandleClaimButtonClicked() => OnClaim?.Invoke(_offer);

    protected override void BindButtons() => Bind(claimButton, HandleClaimButtonClicked);

    /// <summary>
    /// Claim is subscribed and removed as a pair. A missing removal would leave Claim subscribed
    /// twice after the next registration, and one press would then claim the offer twice.
    /// </summary>
    protected override void RegisterLifetimeHandlers() => OnClaim += Claim;

    protected override void RemoveLifetimeHandlers() => OnClaim -= Claim;

    private void Claim(DayPassOffer? offer)
    {
        // A press before any offer was set arrives here as null and is ignored. The method passes
        // the offer on and does not hide the window itself.
        if (offer is not null)
        {
            _dayPassManager.ClaimFreeOffer(offer);
        }
    }

    private void SetLabels()
    {
        SetTerm(headerTxt, HeaderTerm);
        SetTerm(claimTxt, ClaimTerm);
    }

    /// <summary>The book's cover, the pass's time under it, the description and the claim.</summary>
    public sealed class Template : DayPassTemplate<DayPassFreeWindow>
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.DayPassFreeWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            // Positions are shares of the 1120 height. The cover is centred at 694 and spans 484
            // to 904, the description 307 to 477, the timer 211 to 281 and the claim button 40 to
            // 140, so a taller element soon runs into its neighbour.
            var window = NewCard(parent, theme, sprites, new Vector2(860, 1120), out var card);
            window.coverImg = Cover(card, theme, 0.62f);
            window.description = Description(card, theme, 0.35f, 740);
            window.passTimerLabel = Text(At(card, "timer", new Vector2(0.5f, 0.22f), new Vector2(400, 70)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            (window.claimButton, window.claimTxt) = Button(card, "claim", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.5f, 0.08f), new Vector2(420, 100));
            return window;
        }
    }
}

/// <summary>Offers a paid day pass of one book: its cover, what it gives, its price; accept buys it, cancel lets it go.</summary>
public sealed class DayPassOfferWindow : DayPassWindow
{
    public const string DescriptionTerm = "ui/windows/day_pass_paid_offer/description";
    public const string HeaderTerm = "ui/windows/day_pass_paid_offer/header";
    public const string CancelTerm = "ui/windows/day_pass_paid_offer/cancel";

#pragma warning disable SA1401 // template fields
    public Image? coverImg;
    public Label? description;
    public string descriptionLocalizedKey = DescriptionTerm;
    public Label? costLabel;
    public Button? cancelButton;
    public Button? acceptButton;
    public IconLoader? iconLoader;
    public Label? cancelTxt;
#pragma warning restore SA1401

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [NotCloned]
    private DayPassOffer? _offer;

    /// <summary>
    /// True from the press on accept until the purchase promise settles. Meanwhile it blocks a
    /// second purchase and the cancel.
    /// </summary>
    [NotCloned]
    private bool _buying;

    public event Action<DayPassOffer?>? OnAccept;

    public event Action<DayPassOffer?>? OnCancel;

    public DayPassOffer? dayPassOffer => _offer;

    public bool IsBuying => _buying;

    /// <summary>An empty or unknown book leaves the window as it was; a pass without a bank offer keeps the old price.</summary>
    public override void SetData(object? data)
    {
        // These fields change before the book is looked up. Data of another type therefore clears
        // the offer, and an offer with an unknown book is stored although the cover and texts
        // still show the earlier one.
        _offer = data as DayPassOffer;
        _buying = false;
        if (acceptButton is not null)
        {
            acceptButton.Interactable = true;
        }

        if (_offer is not { } offer || FindBook(offer.info.book) is not { } book)
        {
            return;
        }

        SetLabels();
        // The book list's cover: the demo ships no cover bundles, and asking for a missing one tells the
        // player of a network error, so the loader stays hidden.
        if (coverImg is not null && book.Icon is { } icon)
        {
            coverImg.Sprite = icon;
        }

        iconLoader?.Hide();

        if (description is not null)
        {
            // Fills two placeholders, BOOK_NAME from the book and TIME from the pass's duration.
            description.Text = Describe(descriptionLocalizedKey, book, ("TIME", StringUtils.TimeToString(offer.info.duration, false)));
        }

        if (costLabel is not null && _dayPassManager.GetDaypassOffer(offer) is { } price)
        {
            // Amount first, then the currency: 5 and USD read as "5 USD". The label sits on the
            // accept button, so this is also the button's caption.
            costLabel.Text = price.Price + " " + price.Currency;
        }
    }

    public void HandleAcceptButtonClicked() => OnAccept?.Invoke(_offer);

    public void HandleCancelButtonClicked() => OnCancel?.Invoke(_offer);

    /// <summary>
    /// Names cancel as the window's back button, which ties back to the same handler and the same
    /// check in Cancel.
    /// </summary>
    protected override Button? BackButton => cancelButton;

    protected override void BindButtons()
    {
        Bind(acceptButton, HandleAcceptButtonClicked);
        Bind(cancelButton, HandleCancelButtonClicked);
    }

    protected override void RegisterLifetimeHandlers()
    {
        OnAccept += Buy;
        OnCancel += Cancel;
    }

    protected override void RemoveLifetimeHandlers()
    {
        OnAccept -= Buy;
        OnCancel -= Cancel;
    }

    // The pass runs once the server confirmed the purchase; a failed one leaves the window to try again.
    private void Buy(DayPassOffer? offer)
    {
        // Stops a second purchase while one is running, even if the press did not come through the
        // disabled button. A null offer is ignored as well.
        if (offer is null || _buying)
        {
            return;
        }

        // Set before the call so that a promise settling at once still ends with the flag cleared.
        // The other way round, the late true would leave the window locked.
        SetBuying(true);
        _dayPassManager.BuyPaidOffer(offer).Then(
            () =>
            {
                // Unlocked before hiding, so a hide that fails, whose error is dropped here, still
                // leaves working buttons.
                SetBuying(false);
                _uiManager.Hide(Enums.UIBaseType.DayPassOfferWindow).Catch(_ => { });
            },
            error =>
            {
                SetBuying(false);
                _gameLogger.NetLogException(error);
            });
    }

    private void Cancel(DayPassOffer? offer)
    {
        // While a purchase is running a cancel does nothing, so the offer cannot be dropped under
        // a payment in progress. The cancel button itself is not greyed out.
        if (!_buying)
        {
            _dayPassManager.CancelPaidOffer();
        }
    }

    /// <summary>
    /// Keeps the flag and the accept button in step, so both outcomes of a purchase go through
    /// here.
    /// </summary>
    private void SetBuying(bool buying)
    {
        _buying = buying;
        if (acceptButton is not null)
        {
            acceptButton.Interactable = !buying;
        }
    }

    private void SetLabels()
    {
        SetTerm(headerTxt, HeaderTerm);
        SetTerm(cancelTxt, CancelTerm);
    }

    /// <summary>The book's cover with its loader, the description, the price on the accept button and a cancel beside it.</summary>
    public sealed class Template : DayPassTemplate<DayPassOfferWindow>
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.DayPassOfferWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewCard(parent, theme, sprites, new Vector2(860, 1120), out var card);
            window.coverImg = Cover(card, theme, 0.6f);
            // The loader is put on the cover's own object and works on that same image. SetData
            // only ever hides it in this window.
            var loader = window.coverImg.GameObject.AddComponent<IconLoader>();
            loader.mainImage = window.coverImg;
            // The notch sits at 0.85 of the 80-unit disc, 28 above its centre. On a plain disc a
            // turn could not be seen; the off-centre mark shows it.
            var spinner = At((RectTransform)window.coverImg.Transform, "loader", new Vector2(0.5f, 0.5f), new Vector2(80, 80));
            Decor(spinner, theme.Paper.WithAlpha(0.8f), sprites.Circle);
            Decor(At(spinner, "notch", new Vector2(0.5f, 0.85f), new Vector2(16, 16)), theme.Night, sprites.Circle);
            spinner.GameObject.SetActive(false);
            loader.loaderIcon = spinner;
            window.iconLoader = loader;
            window.description = Description(card, theme, 0.3f, 740);
            (window.acceptButton, window.costLabel) = Button(card, "accept", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.72f, 0.1f), new Vector2(330, 100));
            // The with expression changes a copy of the primary style, so the accept button and
            // the theme keep their colours.
            var cancel = Button(card, "cancel", theme.Primary(sprites.Card, theme.BodySize) with { Fill = theme.Steel, TextColor = theme.Paper }, new Vector2(0.28f, 0.1f), new Vector2(330, 100));
            (window.cancelButton, window.cancelTxt) = (cancel.Button, cancel.Label);
            return window;
        }
    }
}

/// <summary>Reminds the player of a paid day pass left unused: accept and cancel both close it.</summary>
public sealed class DayPassInfoWindow : DayPassWindow
{
    public const string HeaderTerm = "ui/windows/day_pass_info/header";
    public const string DescriptionTerm = "ui/windows/day_pass_info/description";
    public const string AcceptTerm = "ui/windows/day_pass_info/accept";
    public const string CancelTerm = "ui/windows/day_pass_info/cancel";

#pragma warning disable SA1401 // template fields
    public Button? cancelButton;
    public Button? acceptButton;
    public Label? descriptionTxt;
    public Label? acceptTxt;
    public Label? cancelTxt;
#pragma warning restore SA1401

    [Inject]
    private DayPassManager _dayPassManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    public event Action? OnAccept;

    public event Action? OnCancel;

    /// <summary>
    /// Empty on purpose of the contract: the reminder shows fixed terms and has no offer to store,
    /// so any data may be passed.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    public void HandleAcceptButtonClicked() => OnAccept?.Invoke();

    public void HandleCancelButtonClicked() => OnCancel?.Invoke();

    protected override Button? BackButton => cancelButton;

    // Its texts are all terms: filled at each show, so a language change reaches them.
    protected override void OnStartShow()
    {
        SetTerm(headerTxt, HeaderTerm);
        SetTerm(descriptionTxt, DescriptionTerm);
        SetTerm(acceptTxt, AcceptTerm);
        SetTerm(cancelTxt, CancelTerm);
    }

    protected override void BindButtons()
    {
        Bind(acceptButton, HandleAcceptButtonClicked);
        Bind(cancelButton, HandleCancelButtonClicked);
    }

    protected override void RegisterLifetimeHandlers()
    {
        // Subscribes the manager's method directly, so the manager must be injected before this
        // runs. The later removal matches by object and method, and works only while the field
        // holds the same manager.
        OnAccept += _dayPassManager.AcceptInfo;
        OnCancel += Close;
    }

    protected override void RemoveLifetimeHandlers()
    {
        OnAccept -= _dayPassManager.AcceptInfo;
        OnCancel -= Close;
    }

    /// <summary>
    /// Cancel hides the window directly, whereas accept goes to the manager. A failed hide is
    /// dropped without a report.
    /// </summary>
    private void Close() => _uiManager.Hide(Enums.UIBaseType.DayPassInfoWindow).Catch(_ => { });

    /// <summary>A short card: header, description, accept and cancel.</summary>
    public sealed class Template : DayPassTemplate<DayPassInfoWindow>
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.DayPassInfoWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // With 640 units of height the description spans 267 to 437 and the buttons 52 to 152.
            // Across the 860 width, cancel covers about 76 to 406 and accept 454 to 784, which
            // leaves 48 between them.
            var window = NewCard(parent, theme, sprites, new Vector2(860, 640), out var card);
            window.descriptionTxt = Description(card, theme, 0.55f, 740);
            var accept = Button(card, "accept", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.72f, 0.16f), new Vector2(330, 100));
            (window.acceptButton, window.acceptTxt) = (accept.Button, accept.Label);
            var cancel = Button(card, "cancel", theme.Primary(sprites.Card, theme.BodySize) with { Fill = theme.Steel, TextColor = theme.Paper }, new Vector2(0.28f, 0.16f), new Vector2(330, 100));
            (window.cancelButton, window.cancelTxt) = (cancel.Button, cancel.Label);
            return window;
        }
    }
}
