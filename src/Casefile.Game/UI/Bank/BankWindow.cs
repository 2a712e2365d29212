/*
 * Builds the bank window and runs its opening and closing. Template.Build makes the tree in code:
 * it puts a UIBank on the window's content and hands that component the labels, buttons, grids and
 * inactive templates to fill later, so offer texts start empty. At run time SetData takes a tab
 * type, passes it to UIBank and reports the opening, while the show and hide routines wrap
 * UIBank's row animations between switching the object on and off. The rows are children of one
 * layout column, so the order of calls in Build is the order on screen.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Sdk;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The bank's shell: opens its content at the tab it is given, reports the opening and plays the
/// rows flying in and out as its show and hide. The top panel's cross closes it.
/// </summary>
public sealed class BankWindow : UIBase
{
#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Set by Template.Build, which puts the UIBank on the window's content. The methods below test
    /// it for null, so a window without one still opens, logs and closes, but has no rows to
    /// animate.
    /// </summary>
    public UIBank? _uiBank;
#pragma warning restore SA1401

    /// <summary>
    /// The null! initialisers only quiet nullable warnings. The injected managers must be in place
    /// before Back, SetData or a show runs, since none of those tests them for null.
    /// </summary>
    [Inject]
    private BankManager _bankManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    public UIBank? Bank => _uiBank;

    // Closed by a button of another panel (the top panel's, the bar's); back closes it as that button does.
    public override bool HandlesBack => true;

    /// <summary>
    /// The empty Catch drops a failed hide, so closing by back neither reports nor rethrows an
    /// error.
    /// </summary>
    public override void Back() => _uiManager.Hide(Enums.UIBaseType.BankWindow).Catch(_ => { });

    public override void SetData(object? data)
    {
        // Null or an object of another type ends here, leaving the tab as it was and logging
        // nothing. The value must be a boxed BankItemType: an int with the same number is refused
        // too.
        if (data is not Enums.BankItemType type)
        {
            return;
        }

        _uiBank?.ShowBank(type);
        // The event name joins the window type and the tab with an underscore, so a tab called
        // Crystal would be logged as BankWindow_Crystal. Renaming either enum member therefore
        // changes the reported name.
        _analyticManager.LogEvent_WindowOpen(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", Enums.UIBaseType.BankWindow, type), "all", null);
    }

    protected override IEnumerator DoShowAnimation()
    {
        // The object is switched on first so that the rows are live when ShowItems moves them. If
        // CanShowBank is false the routine ends after this line: the window is on screen, but no
        // fly-in is played.
        GameObject.SetActive(true);
        if (_bankManager.CanShowBank && _uiBank is not null)
        {
            yield return _uiBank.ShowItems();
        }
    }

    protected override IEnumerator DoHideAnimation()
    {
        // Unlike the show, the hide does not ask CanShowBank. The object is switched off after the
        // row animation has been yielded, because doing it earlier would make the rows vanish
        // before they could fly out.
        if (_uiBank is not null)
        {
            yield return _uiBank.HideItems();
        }

        GameObject.SetActive(false);
    }

    /// <summary>
    /// A dark full-screen list under the top panel: the one-time pager, deals, then the crystal, key
    /// and badges grids. The pages draw their character with <paramref name="portrait"/>, which the
    /// interface layer cannot build itself; without it they show the character's cover only.
    /// </summary>
    public sealed class Template(Func<RectTransform, Behaviour>? portrait = null) : WindowTemplate
    {
        /// <summary>
        /// One size serves both the grid cells and the tiles in them. Three columns take 3 × 300 +
        /// 2 × 30 = 960 units, or 1040 with Column's 40 on each side, so a wider tile needs Grid's
        /// spacing or column count changed with it.
        /// </summary>
        public const float TileWidth = 300;
        public const float TileHeight = 360;
        /// <summary>
        /// Used for the pager's view and handed to UIBank as oneTimePageWidth. Page makes its card
        /// 20 smaller each way, 980 by 540, so cards placed 1000 apart leave 20 between them.
        /// </summary>
        public const float PageWidth = 1000;
        public const float PageHeight = 560;

        public override Enums.UIBaseType Type => Enums.UIBaseType.BankWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            // Checked before anything is created, so a missing argument does not leave a
            // half-built window under the parent.
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BankWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 150, out var root);
            var content = Fill(root, "bank");
            // UIBank sits on the content, not on the window root, and gets the canvas group of
            // that same rectangle. The rest of Build mainly writes into its fields; one that is
            // missed keeps its default value and UIBank has no element there to fill.
            var bank = content.GameObject.AddComponent<UIBank>();
            window._uiBank = bank;
            bank._canvasGroup = Group(content);
            // As the first child it is drawn behind what is added later. It hangs on the content
            // rather than the safe area, so the dark background also covers the strips the safe
            // area leaves out.
            var back = Fill(content, "back");
            Paint(back, theme.Night);
            bank._back = back;

            // Between the top panel, which stays over the bank with its close cross, and the bottom bar,
            // inside the part of the screen a notch leaves free (the fitter stops short of the top panel); the
            // list ends above the bar's special-offer button.
            var safe = Fill(content, "safe_area");
            safe.GameObject.AddComponent<SafeAreaBankWindow>();
            var view = Fill(safe, "list");
            view.AnchorMin = Vector2.Zero;
            // Anchors are shares of the parent, here the shortened safe area. Dividing by TopShare
            // turns 0.9 of the taller area into a share of the shorter one: with a TopShare of
            // 0.95 the result would be about 0.947, and 0.947 × 0.95 is 0.9 again.
            view.AnchorMax = new Vector2(1, 0.9f / SafeAreaBankWindow.TopShare);
            view.OffsetMin = new Vector2(0, BotPanel.Template.ListBottom);
            // Cuts the rows off at the view's edges. Without it, scrolled rows would be drawn
            // across the strips kept for the top panel and the bottom bar.
            view.GameObject.AddComponent<RectMask>();

            // An invisible face, so a drag or the wheel between the tiles still moves the list.
            Paint(view, Color.White.WithAlpha(0f));
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            // The list moves up and down only, while the pager nested in it moves sideways only,
            // so each scroll owns one axis.
            scroll.Horizontal = false;
            bank.scrollRect = scroll;
            var column = Column(view, "column", 24);
            bank.verticalLayoutGroup = column.GameObject.GetComponent<VerticalLayoutGroup>();
            scroll.Content = column;

            Pager(bank, column, theme, sprites, portrait);
            (bank.crystalOfferHeaderGO, bank.crystalOfferHeaderText) = Header(column, "crystal_header", theme);
            var cryDeal = DealRow(column, "crystal_deal", theme, sprites, out bank.cryHotDealBtn);
            bank.CrystalOfferBlock = cryDeal.GameObject;
            // The anchor and width of these texts belong together. On a row 1000 units wide, 0.3
            // lies at 300 and a 560-wide box centred there starts at 20; the key deal's wider
            // description uses 0.4 and 760 for the same left edge, 400 − 380 = 20.
            bank.cryHotDealHeaderTxt = Text(At(cryDeal, "header", new Vector2(0.3f, 0.75f), new Vector2(560, 60)), string.Empty, theme.BodySize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold);
            bank.cryHotDealAmountTxt = Text(At(cryDeal, "amount", new Vector2(0.3f, 0.45f), new Vector2(560, 50)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
            bank.cryHotDealAmountDiscountTxt = Text(At(cryDeal, "discount", new Vector2(0.3f, 0.2f), new Vector2(560, 40)), string.Empty, theme.SecondarySize, theme.Amber, HorizontalAlignment.Left);
            bank.cryHotDealPriceTxt = DealPrice(cryDeal, theme);
            var cryGrid = Grid(column, "crystal_grid");
            bank.gridLayoutCrystal = cryGrid.GameObject.GetComponent<GridLayoutGroup>();
            bank.cryBankItemTemplate = Tile(cryGrid, theme, sprites, "crystal");

            // Starts the ad list with the crystal row. The key tile is appended further down by
            // spreading this list into a new one, so this assignment has to come first and the
            // order is crystal, then key.
            bank.uiBankItemsRewardedAd = [AdRow(column, theme, sprites, out bank.crystalAdGO)];

            var vip = DealRow(column, "vip_deal", theme, sprites, out bank.vipHotDealBtn);
            bank.VIPOfferBlock = vip.GameObject;
            Text(At(vip, "vip", new Vector2(0.3f, 0.7f), new Vector2(560, 60)), "VIP", theme.HeaderSize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold);
            var bonus = At(vip, "bonus", new Vector2(0.3f, 0.3f), new Vector2(560, 60));
            bank.vipHotDealBonusIcon = Paint(At(bonus, "icon", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(28, 0)), Color.White);
            var bonusTxt = Fill(bonus, "count");
            // Moves the left edge of the text to 70, past the 56-wide icon, which leaves a gap of
            // 14.
            bonusTxt.OffsetMin = new Vector2(70, 0);
            bank.vipHotDealBonusTxt = Text(bonusTxt, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
            bank.vipHotDealPriceTxt = DealPrice(vip, theme);

            var keyDeal = DealRow(column, "key_deal", theme, sprites, out bank.keyHotDealBtn);
            bank.KeysOfferBlock = keyDeal.GameObject;
            bank.keyHotDealTxt = Text(At(keyDeal, "header", new Vector2(0.3f, 0.7f), new Vector2(560, 60)), string.Empty, theme.BodySize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold);
            bank.keyHotDealDescTxt = Text(At(keyDeal, "desc", new Vector2(0.4f, 0.3f), new Vector2(760, 60)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left);
            var keyGrid = Grid(column, "key_grid");
            bank.keyBankItemTemplate = Tile(keyGrid, theme, sprites, "key");
            bank.uiBankItemsRewardedAd = [.. bank.uiBankItemsRewardedAd, KeyAdTile(keyGrid, theme, sprites)];

            (bank.energyOfferHeaderGO, bank.energyOfferHeaderText) = Header(column, "badges_header", theme);
            // The badges grid gets no tile template here; UIBank receives its layout group and its
            // rectangle instead. The ad row is added after the grid and so stands below it. Its
            // component is not put in the ad list: UIBank is handed just the row's rectangle
            // through the out argument.
            var energyGrid = Grid(column, "badges_grid");
            bank.gridLayoutEnergy = energyGrid.GameObject.GetComponent<GridLayoutGroup>();
            bank.energyDeals = energyGrid;
            BadgesAdRow(column, theme, sprites, out bank.energyAdGO);
            return window;
        }

        /// <summary>
        /// The one-time pager: pages side by side in a sideways scroll that settles on a page, and a
        /// row of dots under it. Its page and dot templates stay inactive.
        /// </summary>
        private static void Pager(UIBank bank, RectTransform column, Theme theme, ShellSprites sprites, Func<RectTransform, Behaviour>? portrait)
        {
            var row = Fixed(column, "one_time", PageHeight);
            // The column decides the width of the row, so the view is a separate child with a
            // fixed width of exactly one page, centred in that row. The mask then hides the
            // neighbouring pages.
            var view = At(row, "pager", new Vector2(0.5f, 0.5f), new Vector2(PageWidth, PageHeight));
            view.GameObject.AddComponent<RectMask>();
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Vertical = false;
            scroll.MovementType = MovementType.Clamped;
            // Anchor, pivot and position all sit at the left middle. The first page therefore
            // starts at the view's left edge, and content that is made wider for more pages grows
            // to the right instead of to both sides.
            var content = At(view, "pages", new Vector2(0, 0.5f), new Vector2(PageWidth, PageHeight));
            content.Pivot = new Vector2(0, 0.5f);
            content.AnchoredPosition = Vector2.Zero;
            scroll.Content = content;
            bank.oneTimeScroll = scroll;
            bank.oneTimeScrollContent = content;
            bank.oneTimePageWidth = PageWidth;
            // The scroll is known to both UIBank and the pager, and the pager also holds the bank.
            // Whoever replaces the scroll must set it in both places.
            var pager = view.GameObject.AddComponent<OneTimePager>();
            pager.scroll = scroll;
            pager.bank = bank;
            bank.oneTimeTemplate = Page(content, theme, sprites, portrait);

            var dots = Fixed(column, "one_time_dots", 30);
            // With size control and expansion all off, the group only places the dots and each
            // keeps its own 24 × 24. Three dots, for example, take 3 × 24 + 2 × 18 = 108 units,
            // centred in the row.
            var line = dots.GameObject.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 18;
            line.ChildAlignment = TextAnchor.MiddleCenter;
            (line.ChildControlWidth, line.ChildControlHeight, line.ChildForceExpandWidth, line.ChildForceExpandHeight) = (false, false, false, false);
            bank.oneTimeSwitch = dots;
            var dot = At(dots, "dot", new Vector2(0.5f, 0.5f), new Vector2(24, 24));
            var template = dot.GameObject.AddComponent<OneTimeDot>();
            // Both faces fill the dot and are active when built, with the steel one on top because
            // it is added later. OneTimeDot gets them as objects to switch between.
            var on = Fill(dot, "on");
            Paint(on, theme.Gold, sprites.Circle);
            var off = Fill(dot, "off");
            Paint(off, theme.Steel, sprites.Circle);
            (template.on, template.off) = (on.GameObject, off.GameObject);
            dot.GameObject.SetActive(false);
            bank.oneTimeDotTemplate = template;
        }

        /// <summary>One page: the character on its cover at the left, the pack's contents, price or lock at the right.</summary>
        private static OneTimeOfferItem Page(RectTransform content, Theme theme, ShellSprites sprites, Func<RectTransform, Behaviour>? portrait)
        {
            var rect = At(content, "page", new Vector2(0, 0.5f), new Vector2(PageWidth - 20, PageHeight - 20));
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var page = rect.GameObject.AddComponent<OneTimeOfferItem>();
            // Centred 195 from the left and 330 wide, the stage spans 30 to 360. The texts start
            // at Left, 400, and their centre is Left + 270 because they are 540 wide, so they end
            // at 940 on a card of 980.
            var stage = At(rect, "character", new Vector2(0, 0.5f), new Vector2(330, PageHeight - 60), new Vector2(195, 0));
            // The order of the children is the drawing order: cover at the back, then the avatar,
            // then the locked picture over both.
            page.avatarCover = Paint(Fill(stage, "cover"), Color.White);
            stage.GameObject.AddComponent<RectMask>();
            // When portrait is null the call is skipped together with its argument, so no avatar
            // child is made and playerAvatar stays null.
            page.playerAvatar = portrait?.Invoke(Fill(stage, "avatar"));
            page.lockedAvatar = Paint(Fill(stage, "locked"), Color.White);

            const float Left = 400;
            page.outfitTxt = Text(At(rect, "outfit", new Vector2(0, 1), new Vector2(540, 56), new Vector2(Left + 270, -50)), string.Empty, theme.HeaderSize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold);
            // The currencies a pack holds stand one under another; those it lacks leave no gap.
            var currencies = At(rect, "currencies", new Vector2(0, 1), new Vector2(540, 230), new Vector2(Left + 270, -95 - 115));
            // Three rows of 70 with 10 between them need 3 × 70 + 2 × 10 = 230, the height of the
            // box. In its offset, −95 is the top edge and −115 half the height, so a fourth
            // currency means changing both numbers.
            var lines = currencies.GameObject.AddComponent<VerticalLayoutGroup>();
            lines.Spacing = 10;
            (lines.ChildControlWidth, lines.ChildControlHeight, lines.ChildForceExpandWidth, lines.ChildForceExpandHeight) = (true, true, true, false);
            (page.crystalGrp, page.crystalTxt, page.crystalIcon) = Currency(currencies, "crystal", theme);
            (page.softGrp, page.softTxt, page.softIcon) = Currency(currencies, "soft", theme);
            (page.badgesGrp, page.badgesTxt, page.badgesIcon) = Currency(currencies, "badges", theme);
            var discount = At(rect, "discount", new Vector2(0, 0), new Vector2(540, 56), new Vector2(Left + 270, 190));
            Paint(discount, theme.Crimson, sprites.Card, ImageType.Sliced);
            page.discountGrp = discount.GameObject;
            page.discountTxt = Text(discount, string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            page.discountTxt.Overflow = TextOverflow.Ellipsis;

            var open = At(rect, "open", new Vector2(0, 0), new Vector2(540, 110), new Vector2(Left + 270, 80));
            page.openGrp = open.GameObject;
            (page.buyBtn, page.priceTxt) = Button(open, "buy", theme.Primary(sprites.Card, theme.BodySize), new Vector2(0.5f, 0.5f), new Vector2(360, 96));
            // The open and closed blocks share one place at the foot of the card, so they are
            // alternatives. The page is built with the open one on and the closed one off; showing
            // a lock means switching both.
            var close = At(rect, "closed", new Vector2(0, 0), new Vector2(540, 130), new Vector2(Left + 270, 80));
            Paint(close, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            page.closeGrp = close.GameObject;
            var lockedLabel = Fill(close, "text");
            lockedLabel.OffsetMin = new Vector2(20, 8);
            lockedLabel.OffsetMax = new Vector2(-20, -8);
            page.lockedTxt = Text(lockedLabel, string.Empty, theme.SecondarySize, theme.Paper, lineSpacing: theme.LineSpacing);
            page.lockedTxt.Wrap = true;
            page.lockedTxt.Overflow = TextOverflow.Ellipsis;
            close.GameObject.SetActive(false);
            rect.GameObject.SetActive(false);
            return page;
        }

        /// <summary>
        /// The icon's offset of 32 is half its width of 64, which sets it flush left, and the count
        /// starts at 84, 20 beyond it. The returned group is the whole row, so switching it off
        /// removes icon and count together.
        /// </summary>
        private static (GameObject Group, Label Count, Image Icon) Currency(RectTransform lines, string name, Theme theme)
        {
            var row = Fixed(lines, name, 70);
            var icon = Paint(At(row, "icon", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(32, 0)), Color.White);
            var count = Fill(row, "count");
            count.OffsetMin = new Vector2(84, 0);
            return (row.GameObject, Text(count, string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold), icon);
        }

        /// <summary>
        /// The key rewarded-ad tile among the key tiles. The bank's ad list holds no key ad, so the
        /// tile stands down when filled; the key grid still keeps its place for it.
        /// </summary>
        private static UIBankItemRewardedAd KeyAdTile(RectTransform grid, Theme theme, ShellSprites sprites)
        {
            var rect = At(grid, "key_ad", new Vector2(0.5f, 0.5f), new Vector2(TileWidth, TileHeight));
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var tile = rect.GameObject.AddComponent<UIBankItemRewardedAd>();
            // Has to be set for this tile, as AdRow leaves its crystal tile at the component's
            // default type.
            tile.currencyType = UIBankItemRewardedAd.KeyType;
            tile.itemIcon = Paint(At(rect, "icon", new Vector2(0.5f, 0.64f), new Vector2(120, 120)), Color.White);
            tile.itemCountTxt = Text(At(rect, "count", new Vector2(0.5f, 0.35f), new Vector2(260, 56)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            (tile.showAdBtn, tile.timerTxt) = Button(rect, "watch", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(0.5f, 0.12f), new Vector2(240, 70));
            return tile;
        }

        /// <summary>The reward screen's growing column, padded for the bank's edges.</summary>
        private static RectTransform Column(RectTransform parent, string name, float spacing)
        {
            var column = RewardWindow.Template.Column(parent, name, spacing);
            // The ! relies on the shared column carrying a VerticalLayoutGroup; if it had none,
            // this line would throw while the window is being built. Build reads the same group
            // for UIBank.
            column.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(40, 40, 30, 60);
            return column;
        }

        private static RectTransform Fixed(RectTransform parent, string name, float height) => RewardWindow.Template.Fixed(parent, name, height);

        /// <summary>
        /// The row is returned next to its label so that UIBank can hide the heading's whole slot,
        /// not just blank its text.
        /// </summary>
        private static (RectTransform Row, Label Label) Header(RectTransform column, string name, Theme theme)
        {
            var row = Fixed(column, name, 70);
            return (row, Text(row, string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold));
        }

        private static RectTransform DealRow(RectTransform column, string name, Theme theme, ShellSprites sprites, out Button? button)
        {
            var row = Fixed(column, name, 190);
            Paint(row, theme.Slate, sprites.Card, ImageType.Sliced);
            // The whole row is the button, not a part of it. The out argument writes it straight
            // into the bank's field, so the caller keeps only the rectangle to place texts on.
            button = row.GameObject.AddComponent<Button>();
            button.Colors = theme.ButtonTints;
            return row;
        }

        /// <summary>The row of the crystal rewarded ad: its reward, the wait or the free text, and a watch button.</summary>
        private static UIBankItemRewardedAd AdRow(RectTransform column, Theme theme, ShellSprites sprites, out RectTransform? row)
        {
            var rect = Fixed(column, "crystal_ad", 150);
            row = rect;
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var tile = rect.GameObject.AddComponent<UIBankItemRewardedAd>();
            // Measured from the left edge, the icon spans 35 to 125 and the count 140 to 300. The
            // button hangs on the right edge: 300 wide and centred at −190, it leaves a margin of
            // 40.
            tile.itemIcon = Paint(At(rect, "icon", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(80, 0)), Color.White);
            tile.itemCountTxt = Text(At(rect, "count", new Vector2(0, 0.5f), new Vector2(160, 70), new Vector2(220, 0)), string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            (tile.showAdBtn, tile.timerTxt) = Button(rect, "watch", theme.Primary(sprites.Card, theme.BodySize), new Vector2(1, 0.5f), new Vector2(300, 90), new Vector2(-190, 0));
            var cover = Fill((RectTransform)tile.showAdBtn.Transform, "inactive");
            Paint(cover, theme.Paper.WithAlpha(0.85f), sprites.Card, ImageType.Sliced);
            cover.GameObject.SetActive(false);
            tile.innactiveButton = cover.GameObject;

            // The label is drawn over the cover, so the wait stays readable in black.
            ((RectTransform)tile.timerTxt.Transform).SetAsLastSibling();
            return tile;
        }

        /// <summary>The row of the badges rewarded ad: one badge, the ladder's wait or the free text.</summary>
        private static UIBankEnergyRewardedAd BadgesAdRow(RectTransform column, Theme theme, ShellSprites sprites, out RectTransform? row)
        {
            var rect = Fixed(column, "badges_ad", 150);
            row = rect;
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var tile = rect.GameObject.AddComponent<UIBankEnergyRewardedAd>();
            tile._adButtonTF = Text(At(rect, "count", new Vector2(0, 0.5f), new Vector2(160, 70), new Vector2(220, 0)), string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            tile._badgesIcon = Paint(At(rect, "icon", new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(80, 0)), Color.White);
            (tile._adBtn, tile._restoreTimerTF) = Button(rect, "watch", theme.Primary(sprites.Card, theme.BodySize), new Vector2(1, 0.5f), new Vector2(300, 90), new Vector2(-190, 0));
            // The button's own label serves as the timer. The cover is added after that label and
            // would hide it, so once the cover is in place the label is moved to the last
            // position, as in AdRow.
            var cover = Fill((RectTransform)tile._adBtn.Transform, "inactive");
            Paint(cover, theme.Paper.WithAlpha(0.85f), sprites.Card, ImageType.Sliced);
            cover.GameObject.SetActive(false);
            tile._innactiveButton = cover.GameObject;
            ((RectTransform)tile._restoreTimerTF.Transform).SetAsLastSibling();
            return tile;
        }

        private static Label DealPrice(RectTransform row, Theme theme)
        {
            // Just a painted label: the press belongs to the button DealRow put on the row.
            var price = At(row, "price", new Vector2(0.85f, 0.5f), new Vector2(220, 90));
            Paint(price, theme.Amber, null);
            return Text(price, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        }

        private static RectTransform Grid(RectTransform column, string name)
        {
            var grid = Fill(column, name);
            var layout = grid.GameObject.AddComponent<GridLayoutGroup>();
            // The cells repeat the tile size, so a tile keeps its proportions in the grid. Seven
            // active tiles in three columns make three rows, 3 × 360 + 2 × 30 = 1140 units high.
            layout.CellSize = new Vector2(TileWidth, TileHeight);
            layout.Spacing = new Vector2(30, 30);
            layout.Constraint = GridConstraint.FixedColumnCount;
            layout.ConstraintCount = 3;
            layout.ChildAlignment = TextAnchor.UpperCenter;
            return grid;
        }

        /// <summary>An inactive offer tile whose copies fill the grid it lives in.</summary>
        public static UIBankItem Tile(RectTransform parent, Theme theme, ShellSprites sprites, string name)
        {
            // Public, so it checks its own arguments instead of relying on Build having done so.
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var rect = At(parent, name + "_tile", new Vector2(0.5f, 0.5f), new Vector2(TileWidth, TileHeight));
            // Switched off before the component and the children are added, so the tile never
            // shows while it is being put together.
            rect.GameObject.SetActive(false);
            var tile = rect.GameObject.AddComponent<UIBankItem>();
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var cover = At(rect, "cover", new Vector2(0.5f, 0.62f), new Vector2(260, 170));
            tile.itemCoverIcon = Paint(cover, Color.White);
            tile.itemIcon = Paint(At(rect, "icon", new Vector2(0.5f, 0.64f), new Vector2(120, 120)), Color.White);
            tile.itemCountTxt = Text(At(rect, "count", new Vector2(0.5f, 0.35f), new Vector2(260, 56)), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            var crossed = At(rect, "crossed", new Vector2(0.5f, 0.47f), new Vector2(140, 40));
            tile.itemCountCrossedTxt = Text(crossed, string.Empty, theme.SecondarySize, theme.SecondaryText);
            // The strike is a separate bar 90 units long, laid over the label as its child. It
            // does not follow the length of the number, but it does disappear with the label's
            // object.
            Paint(At(crossed, "strike", new Vector2(0.5f, 0.5f), new Vector2(90, 4)), theme.Crimson);
            (tile.buyBtn, tile.costTxt) = Button(rect, "buy", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(0.5f, 0.12f), new Vector2(240, 70));
            // The three stickers and the multiplier banner share the anchor (0.5, 0.94), so
            // showing two at once puts the later built one on top. The stickers start switched
            // off; the banner does not.
            tile.hotDeal = Sticker(rect, "hot_deal", theme.Crimson, theme, out tile.hotDealTxt);
            tile.bestDeal = Sticker(rect, "best_deal", theme.Teal, theme, out tile.bestDealTxt);
            tile.discount = Sticker(rect, "discount", theme.Violet, theme, out tile.discountTxt);
            var multiplier = At(rect, "multiplier", new Vector2(0.5f, 0.94f), new Vector2(280, 56));
            Paint(multiplier, theme.Gold, sprites.Card, ImageType.Sliced);
            tile.multiplier = multiplier.GameObject;
            tile.multiplierValueTxt = Text(At(multiplier, "value", new Vector2(0.15f, 0.5f), new Vector2(70, 50)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            var sticker = At(multiplier, "sticker", new Vector2(0.62f, 0.5f), new Vector2(190, 50));
            tile.multiplierStickerTxt = Text(sticker, string.Empty, theme.SecondarySize * 0.8f, theme.Ink);
            tile.multiplierStickerTxt.Overflow = TextOverflow.Ellipsis;
            return tile;
        }

        /// <summary>
        /// Returns the object to switch and gives out the label to fill, so a caller can set the
        /// text while the sticker is still hidden. Text too long for the 260 units ends in an
        /// ellipsis.
        /// </summary>
        private static GameObject Sticker(RectTransform tile, string name, Color color, Theme theme, out Label? label)
        {
            var sticker = At(tile, name, new Vector2(0.5f, 0.94f), new Vector2(260, 50));
            Paint(sticker, color);
            label = Text(sticker, string.Empty, theme.SecondarySize * 0.85f, theme.Paper, style: FontStyle.Bold);
            label.Overflow = TextOverflow.Ellipsis;
            sticker.GameObject.SetActive(false);
            return sticker.GameObject;
        }
    }
}
