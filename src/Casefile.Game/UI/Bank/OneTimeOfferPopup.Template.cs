/*
 * Builds the one-time offer window in code and decides which button serves as its back button.
 * Build lays a shade, a safe area and a card, then hangs four alternative layouts on that card
 * through Layout, which calls Slot for each purchase and Slot calls Cell for each reward.
 * References to the created labels, images and buttons are stored on SpecialOfferData, Purchase
 * and CurrencyItem objects, and these are reached from the window through its UISpecialOffer
 * controller. Texts start empty and the layouts, cells, old counts and close button start
 * inactive, so the window shows an offer only after they have been filled and switched on.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Bank;

public sealed partial class OneTimeOfferPopup
{
    /// <summary>
    /// Null while the close button is inactive, which is how the template leaves it, so back has no
    /// button to act on until close is shown.
    /// </summary>
    protected override Button? BackButton => scrUISpecialOffer?.closeBtn is { GameObject.ActiveSelf: true } close ? close : null;

    /// <summary>
    /// A night card in "Container"/"back": the offer's title, time left, cover, discount and
    /// description over four layouts (one offer with a red or a white countdown, two offers with an
    /// "or" between them), a fold button and a close that comes later.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// Children are placed by fractions of this size but sized in fixed units, so a change here
        /// moves them without scaling them: the two reward rows, centred at 0.255 and 0.745 of 900,
        /// are 441 apart and 400 wide, which leaves a gap of 41.
        /// </summary>
        private static readonly Vector2 CardSize = new(900, 1320);

        public override Enums.UIBaseType Type => Enums.UIBaseType.OneTimeOfferWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<OneTimeOfferPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 445, out var root);
            var container = Fill(root, ContainerName);
            Group(container);
            // The shade fills the container rather than the safe area, so it also covers the
            // margins that the card has to keep out of.
            Paint(Fill(container, "shade"), theme.Shadow);
            var back = Fill(container, BackName);
            var safe = Fill(back, "safe_area");
            safe.GameObject.AddComponent<SafeAreaWindow>();
            var card = At(safe, "panel", new Vector2(0.5f, 0.5f), CardSize);
            Paint(card, theme.Night, sprites.Card, ImageType.Sliced);

            var controller = root.GameObject.AddComponent<UISpecialOffer>();
            window.scrUISpecialOffer = controller;
            // The order matters because the index is also the layout's name suffix: 0 and 1 hold
            // one purchase, 2 and 3 hold two, and within each pair the crimson countdown plate
            // comes before the paper one.
            controller.contents =
            [
                Layout(card, theme, sprites, 0, slots: 1, timerPlate: theme.Crimson, timerInk: theme.Paper),
                Layout(card, theme, sprites, 1, slots: 1, timerPlate: theme.Paper, timerInk: theme.Ink),
                Layout(card, theme, sprites, 2, slots: 2, timerPlate: theme.Crimson, timerInk: theme.Paper),
                Layout(card, theme, sprites, 3, slots: 2, timerPlate: theme.Paper, timerInk: theme.Ink),
            ];

            var fold = At(card, "fold", new Vector2(0.07f, 0.955f), new Vector2(90, 90));
            Paint(fold, theme.Slate, sprites.Circle);
            Text(fold, "-", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            controller.switchStateBtn = fold.GameObject.AddComponent<Button>();
            var close = At(card, "close", new Vector2(0.93f, 0.955f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            controller.closeBtn = close.GameObject.AddComponent<Button>();
            // Hiding close here also makes BackButton null from the start.
            close.GameObject.SetActive(false);
            return window;
        }

        // Texts from the server are shown as they are, never read as markup.
        private static Label Plain(Label label)
        {
            // With markup off, a title containing a tag such as "<b>" shows those characters
            // instead of changing style; text too long for its box ends in an ellipsis.
            label.RichText = false;
            label.Overflow = TextOverflow.Ellipsis;
            return label;
        }

        /// <summary>
        /// Creates one full-card variant and returns its data component with the references filled
        /// in. The variants overlap on the same card, so only one should be active at a time.
        /// </summary>
        private static SpecialOfferData Layout(RectTransform card, Theme theme, ShellSprites sprites, int index, int slots, Color timerPlate, Color timerInk)
        {
            var body = Fill(card, "layout_" + index);
            var data = body.GameObject.AddComponent<SpecialOfferData>();
            data.titleTxt = Fit(Plain(Text(At(body, "title", new Vector2(0.5f, 0.9f), new Vector2(700, 90)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold)));
            var timer = At(body, "timer", new Vector2(0.5f, 0.83f), new Vector2(320, 64));
            Paint(timer, timerPlate, sprites.Card, ImageType.Sliced);
            data.timerTxt = Text(Fill(timer, "label"), string.Empty, theme.BodySize, timerInk, style: FontStyle.Bold);

            var cover = At(body, "cover", new Vector2(0.25f, 0.66f), new Vector2(280, 280));
            data.coverImg = Paint(cover, Color.White);
            data.coverImg.PreserveAspect = true;
            var discount = At(body, "discount", new Vector2(0.1f, 0.75f), new Vector2(150, 150));
            Paint(discount, theme.Crimson, sprites.Circle);
            data.discountTxt = Plain(Text(Fill(discount, "label"), string.Empty, theme.HeaderSize - 6, theme.Paper, style: FontStyle.Bold));
            data.discountDescTxt = Plain(Text(At(body, "discount_desc", new Vector2(0.69f, 0.75f), new Vector2(480, 60)), string.Empty, theme.SecondarySize, theme.Gold, style: FontStyle.Bold));
            var description = Plain(Text(At(body, "description", new Vector2(0.69f, 0.62f), new Vector2(480, 190)), string.Empty, theme.SecondarySize, theme.Paper, lineSpacing: theme.LineSpacing));
            description.Wrap = true;
            data.descTxt = description;

            // One slot gets a single wide row of four cells, 4 x 180 + 3 x 12 = 756 within 820.
            // Two slots get half-width rows of three, 3 x 124 + 2 x 12 = 396 within 400, so a
            // wider cell or spacing would overflow the row.
            if (slots == 1)
            {
                var row = At(body, "rewards", new Vector2(0.5f, 0.36f), new Vector2(820, 250));
                // Set for the one-slot layouts only, just as orTxt is set for the two-slot ones;
                // code handling either kind must allow for the missing one.
                data.currencyCanvasLayout = row;
                data.purchase = [Slot(body, row, theme, sprites, new Vector2(0.5f, 0.11f), cells: 4, cellSize: new Vector2(180, 240))];
                data.layoutToRebuild.Add(row);
            }
            else
            {
                var left = At(body, "rewards_0", new Vector2(0.255f, 0.36f), new Vector2(400, 250));
                var right = At(body, "rewards_1", new Vector2(0.745f, 0.36f), new Vector2(400, 250));
                data.purchase =
                [
                    Slot(body, left, theme, sprites, new Vector2(0.255f, 0.11f), cells: 3, cellSize: new Vector2(124, 210)),
                    Slot(body, right, theme, sprites, new Vector2(0.745f, 0.11f), cells: 3, cellSize: new Vector2(124, 210)),
                ];
                data.orTxt = Text(At(body, "or", new Vector2(0.5f, 0.24f), new Vector2(90, 60)), string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);
                data.layoutToRebuild.AddRange([left, right]);
            }

            // Left inactive so that the four stacked variants do not show together.
            body.GameObject.SetActive(false);
            return data;
        }

        // A row of reward cells laid out side by side and the slot's price button under it.
        private static SpecialOfferData.Purchase Slot(RectTransform body, RectTransform row, Theme theme, ShellSprites sprites, Vector2 buttonAnchor, int cells, Vector2 cellSize)
        {
            var line = row.GameObject.AddComponent<HorizontalLayoutGroup>();
            line.Spacing = 12;
            // The group places the cells, centred in the row, and with control and expansion off
            // they keep the size given by Cell. Inactive cells take no space, so two shown rewards
            // still sit in the middle.
            line.ChildAlignment = TextAnchor.MiddleCenter;
            (line.ChildControlWidth, line.ChildControlHeight, line.ChildForceExpandWidth, line.ChildForceExpandHeight) = (false, false, false, false);
            var slot = new SpecialOfferData.Purchase
            {
                currencyItem = Enumerable.Range(0, cells).Select(i => Cell(row, theme, sprites, i, cellSize)).ToArray(),
            };
            // Four cells means the one-slot layout, which has room for a wider button; a pair of
            // 340-wide buttons with centres 441 apart leaves 101 between them.
            var width = cells == 4 ? 420 : 340;
            (slot.purchaseBtn, slot.purchaseBtnTxt) = Button(body, row.GameObject.Name + "_buy", theme.Primary(sprites.Card, theme.BodySize), buttonAnchor, new Vector2(width, 110));
            return slot;
        }

        // A reward: its icon, its count and, where the payment names one, the old count crossed out above.
        private static CurrencyItem Cell(RectTransform row, Theme theme, ShellSprites sprites, int index, Vector2 size)
        {
            var cell = At(row, "reward_" + index, new Vector2(0.5f, 0.5f), size);
            Paint(cell, theme.Slate, sprites.Card, ImageType.Sliced);
            var item = cell.GameObject.AddComponent<CurrencyItem>();
            // Leaves 10 units on each side in narrow cells and stops at 120 in wide ones: a
            // 124-wide cell gets 104, a 180-wide cell gets 120.
            var icon = Math.Min(size.X - 20, 120);
            item.iconImg = Paint(At(cell, "icon", new Vector2(0.5f, 0.58f), new Vector2(icon, icon)), Color.White);
            item.iconImg.PreserveAspect = true;
            item.countTxt = Fit(Text(At(cell, "count", new Vector2(0.5f, 0.13f), new Vector2(size.X - 10, 50)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold));
            var old = At(cell, "old", new Vector2(0.5f, 0.9f), new Vector2(size.X - 16, 40));
            item.oldPriceTxt = Fit(Text(old, string.Empty, theme.SecondarySize - 4, theme.SecondaryText, style: FontStyle.Bold));
            // The strike is a child of the old count, so switching oldPrice on or off shows or
            // hides both together.
            Paint(At(old, "strike", new Vector2(0.5f, 0.5f), new Vector2(size.X * 0.6f, 4)), theme.Crimson);
            item.oldPrice = old.GameObject;
            old.GameObject.SetActive(false);
            cell.GameObject.SetActive(false);
            return item;
        }
    }
}
