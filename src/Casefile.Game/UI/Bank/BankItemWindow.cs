/*
 * Builds and runs a pop-up that shows how much of a currency is missing and sells small offers on
 * the spot. Template.Build makes the card and fills the window's fields, Initialize wires the two
 * buttons, SetData fills the texts and slots from a count, and the show and hide routines switch
 * the window on and off. The ordered offer list and the pending timer for the close button are the
 * state kept between calls. Leaving goes through Close, either directly or after ShowBank has
 * opened the bank.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The "not enough" window: the missing count, the small crystal offers from the cheapest up, a
/// button to the whole bank and a close button that shows only after a pause. Buying a slot closes it.
/// </summary>
public sealed class BankItemWindow : UIBase
{
    public const string HeaderTerm = "ui/windows/bank_item_window/header";
    public const string CurrencyTerm = "ui/windows/bank_item_window/currency";
    public const string MoreTerm = "ui/windows/bank_item_window/button";
    public const string DiscountAmount1Term = "ui/windows/bank_item_window/discount_1";
    public const string DiscountAmount2Term = "ui/windows/bank_item_window/discount_2";

#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Empty until Build fills it, so SetData's slot loop does nothing on a window without slots.
    /// The index matters: slots 1 and 2 are paired with the two discount labels.
    /// </summary>
    public UIBankItem[] bankItems = [];
    public Button? closeButton;
    public Button? moreButton;
    public Label? headerTxt;
    public Label? currencyTxt;
    public Label? currencyCountTxt;
    public Label? moreTxt;
    public Label? discountAmount_1;
    public Label? discountAmount_2;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Handle of the timer that reveals the close button. It is kept so that hiding or showing
    /// again can cancel a reveal still pending.
    /// </summary>
    [NotCloned]
    private DelayedAction? _showClose;

    [NotCloned]
    private IReadOnlyList<BankManager.OfferData> _offersData = [];

    /// <summary>
    /// The full ordered list from the last accepted SetData, empty before that. It can be longer
    /// than the row of slots, and each fill puts a new list in its place.
    /// </summary>
    public IReadOnlyList<BankManager.OfferData> Offers => _offersData;

    /// <summary>
    /// The small offers by the count of their first drop, smallest first (offers without a drop
    /// first, equal counts in catalogue order).
    /// </summary>
    public static IReadOnlyList<BankManager.OfferData> OrderOffers(IEnumerable<BankManager.OfferData> catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        // Offers whose first drops are 300, none and 100 come out as none, 100, 300, because a
        // missing or empty drop sorts as int.MinValue. Only the first drop counts, and OrderBy is
        // stable, which keeps ties in catalogue order.
        return catalogue
            .Where(o => o.OfferType == BankManager.OfferType.BankItemOffer)
            .OrderBy(o => o.Drop is { Count: > 0 } drop ? drop.First().Value : int.MinValue)
            .ToList();
    }

    public override void Initialize()
    {
        // The button fields must be set before this runs, since a null button is skipped and would
        // stay without a handler.
        closeButton?.OnClick.AddListener(OnCloseBtn);
        moreButton?.OnClick.AddListener(ShowBank);
        closeButton?.GameObject.SetActive(false);
        base.Initialize();
    }

    protected override Button? BackButton => closeButton;

    public override void SetData(object? data)
    {
        // Null, another type, zero or a negative count leaves the texts and slots exactly as the
        // last accepted call set them.
        if (data is not int count || count <= 0)
        {
            return;
        }

        SetText(currencyCountTxt, count.ToString(CultureInfo.InvariantCulture));
        SetText(headerTxt, Translate(HeaderTerm));
        SetText(currencyTxt, Translate(CurrencyTerm));
        SetText(moreTxt, Translate(MoreTerm));
        SetText(discountAmount_1, Translate(DiscountAmount1Term));
        SetText(discountAmount_2, Translate(DiscountAmount2Term));

        // Read again on each fill, so offers that came or went since the last one are right.
        _offersData = OrderOffers(_bankManager.Offers.Values);
        for (var i = 0; i < bankItems.Length; i++)
        {
            var slot = bankItems[i];
            var badge = i == 1 ? discountAmount_1 : i == 2 ? discountAmount_2 : null;
            // With two offers and three slots, slots 0 and 1 are filled and slot 2 is hidden with
            // its badge. Offers beyond the last slot are not shown.
            if (i < _offersData.Count)
            {
                // Close is handed over as the slot's callback, which is how a slot can shut this
                // window.
                slot.SetData(_offersData[i], Close);
                slot.GameObject.SetActive(true);
                // The badge shows only for an offer whose multiplier is zero or less. The label's
                // parent object is switched, not the label alone.
                badge?.Transform.Parent?.GameObject.SetActive(_offersData[i].multiplier <= 0);
            }
            else
            {
                slot.GameObject.SetActive(false);
                badge?.Transform.Parent?.GameObject.SetActive(false);
            }
        }
    }

    /// <summary>While reading, closing leads to the bank instead.</summary>
    public void OnCloseBtn()
    {
        if (_sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView)
        {
            ShowBank();
        }
        else
        {
            Close();
        }
    }

    public void ShowBank()
    {
        // The bank is given its crystal selection before it is shown, and this window hides only
        // after that.
        _uiManager.SetData(Enums.UIBaseType.BankWindow, Enums.BankItemType.Crystal);
        _uiManager.Show(Enums.UIBaseType.BankWindow);
        Close();
    }

    public void Close() => _uiManager.Hide(Enums.UIBaseType.BankItemWindow);

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        // Drops a reveal left from an earlier show, which could otherwise bring the button up
        // before the new delay has run. Without a loaded main config the delay is 0.
        _showClose?.Cancel();
        _showClose = _timeManager.DelayedCall(_configManager.MainConfigData?.OfferCloseDelay ?? 0f, () => closeButton?.GameObject.SetActive(true));
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        // Cancelling comes first so that a late timer cannot switch the button back on after the
        // hide. The button is left off, so the next show starts without it.
        _showClose?.Cancel();
        _showClose = null;
        closeButton?.GameObject.SetActive(false);
        GameObject.SetActive(false);
        yield return null;
    }

    private string Translate(string term) => LocalizationUtils.TranslateOrKey(_localization, term);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A card with the missing count, three offer slots in a row, the bank button and a late close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// Raising this needs more than a new number: with four slots, the last pass of the loop in
        /// Build would overwrite discountAmount_2, and SetData picks a badge for indexes 1 and 2
        /// only.
        /// </summary>
        public const int Slots = 3;

        public override Enums.UIBaseType Type => Enums.UIBaseType.BankItemWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BankItemWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 160, out var root);
            var card = ShadedCard(root, theme, sprites, new Vector2(1000, 900), theme.Night);
            window.headerTxt = Text(At(card, "header", new Vector2(0.5f, 0.9f), new Vector2(820, 80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            var missing = At(card, "missing", new Vector2(0.5f, 0.8f), new Vector2(820, 60));
            window.currencyTxt = Text(At(missing, "currency", new Vector2(0.3f, 0.5f), new Vector2(480, 60)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Right);
            window.currencyCountTxt = Text(At(missing, "count", new Vector2(0.73f, 0.5f), new Vector2(200, 60)), string.Empty, theme.HeaderSize, theme.Teal, HorizontalAlignment.Left, FontStyle.Bold);
            var row = At(card, "offers", new Vector2(0.5f, 0.45f), new Vector2(960, BankWindow.Template.TileHeight));
            window.bankItems = new UIBankItem[Slots];
            for (var i = 0; i < Slots; i++)
            {
                // Anchors each slot at the middle of its third of the row: 1/6, 1/2 and 5/6, which
                // is 160, 480 and 800 across a width of 960.
                var slot = At(row, "slot_" + i, new Vector2((i + 0.5f) / Slots, 0.5f), new Vector2(BankWindow.Template.TileWidth, BankWindow.Template.TileHeight));
                window.bankItems[i] = BankWindow.Template.Tile(slot, theme, sprites, "offer");
                window.bankItems[i].GameObject.SetActive(true);
                // The first slot, which gets the lowest offer in the order, carries no badge.
                if (i > 0)
                {
                    var badge = At(slot, "discount_badge", new Vector2(0.5f, 1f), new Vector2(280, 44), new Vector2(0, 30));
                    Paint(badge, theme.Crimson, sprites.Card, ImageType.Sliced);
                    var label = Text(badge, string.Empty, theme.SecondarySize * 0.85f, theme.Paper, style: FontStyle.Bold);
                    label.Overflow = TextOverflow.Ellipsis;
                    if (i == 1)
                    {
                        window.discountAmount_1 = label;
                    }
                    else
                    {
                        window.discountAmount_2 = label;
                    }
                }
            }

            (window.moreButton, window.moreTxt) = Button(card, "more", theme.Primary(sprites.Card), new Vector2(0.5f, 0.1f), new Vector2(420, 90));
            var close = At(card, "close", new Vector2(0.95f, 0.94f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeButton = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
