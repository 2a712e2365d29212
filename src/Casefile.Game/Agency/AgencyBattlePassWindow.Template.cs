/*
 * Builds the battle pass window's widget tree in code and stores the widgets the window later
 * drives in its fields. Build makes the window and its backdrop, then a panel that Card, Bar,
 * Headers and List fill from top to bottom, with the notes and popups added after them so that
 * they are drawn on top. Row makes one inactive level row for the list to copy, with a free and a
 * paid side that each hold three reward slots and a date picture. Only looks and starting states
 * are set here: no click handler is attached, and the popups start hidden.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

public sealed partial class AgencyBattlePassWindow
{
    /// <summary>
    /// The partner's card and bar over the two tracks' headers, the rows in a vertical list with the
    /// rank-up line among them, and the small pop-ups over it all, in a fading "Container".
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// Sizes the row template and its side buttons and, through window.rowHeight, feeds
        /// MoveSplitter's arithmetic, so the drawn rows and the rank-up line stay in step when it
        /// changes.
        /// </summary>
        private const float RowHeight = 220;
        /// <summary>
        /// List adds 100 to this, so the rows begin 880 below the panel's top edge. Bar and Headers
        /// use fixed offsets of their own and do not follow a change here.
        /// </summary>
        private const float ListTop = 780;
        private const float TopPanelHeight = 150;
        private const float BottomBarHeight = 170;

        public override Enums.UIBaseType Type => Enums.UIBaseType.AgencyBattlePassWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            // The window has to exist first, because the helpers below write the widgets they make
            // straight into its fields.
            var window = NewWindow<AgencyBattlePassWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 120, out var root);
            window.rowHeight = RowHeight;
            var container = Fill(root, ContainerName);
            Group(container);
            Paint(container, theme.Night);
            var back = Fill(container, "back");
            window.characterBack = Decor(back, Color.White);
            // Added after the background picture, so it darkens whatever sprite the window puts
            // there.
            var shade = Fill(container, "shade");
            Decor(shade, theme.Night.WithAlpha(0.35f));

            // Between the top panel and the bottom bar, which stay over the window.
            var panel = Fill(container, "panel");
            // Offsets inside the panel count from these inset edges, not from the edges of the
            // window.
            panel.OffsetMax = new Vector2(0, -TopPanelHeight);
            panel.OffsetMin = new Vector2(0, BottomBarHeight);
            Card(window, panel, theme, sprites);
            Bar(window, panel, theme, sprites);
            Headers(window, panel, theme, sprites);
            List(window, panel, theme, sprites);
            // Later children are drawn over earlier ones, so the notes must come after the list
            // and headers they overlap, and the two full popups after the notes.
            window.descPopup = Note(panel, "desc_popup", theme, sprites, out window.descPopupTxt);
            window.soonPopup = Note(panel, "soon_popup", theme, sprites, out window.soonPopupTxt);
            DatePopup(window, panel, theme, sprites);
            SplitterPopup(window, panel, theme, sprites);

            // Belongs to the container and not the panel, since it fills the 150 high strip that
            // the panel leaves free at the top. It starts hidden.
            var cutout = Band(container, "top_cutout", 1f, 150, -75);
            Paint(cutout, theme.Night);
            window.topCutout = cutout.GameObject;
            cutout.GameObject.SetActive(false);
            // Added to the panel last, so it is drawn above the dimmed popups as well.
            window.closeButton = Cross(panel, "close", new Vector2(0.94f, 1f), new Vector2(0, -60), theme, sprites);
            return window;
        }

        /// <summary>
        /// Serves the window and both popups. The anchor is a fraction of the parent and the offset
        /// a fixed distance from that point, so the cross keeps its place in the corner when the
        /// parent changes size.
        /// </summary>
        private static Button Cross(RectTransform parent, string name, Vector2 anchor, Vector2 offset, Theme theme, ShellSprites sprites)
        {
            var close = At(parent, name, anchor, new Vector2(90, 90), offset);
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            return close.GameObject.AddComponent<Button>();
        }

        // The partner: portrait on the left, name, age, sign and birthday on the right.
        private static void Card(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            // Across, the portrait follows the panel's width at 0.27; down, it stays a fixed
            // distance from the top edge, as do the bands below it.
            var stage = At(container, "character", new Vector2(0.27f, 1f), new Vector2(420, 600), new Vector2(0, -320));
            window.characterView = CharacterView.Build(stage, "view");
            var info = At(container, "info", new Vector2(0.72f, 1f), new Vector2(500, 420), new Vector2(0, -330));
            Paint(info, theme.Slate.WithAlpha(0.85f), sprites.Card, ImageType.Sliced);
            // The y is a fraction of the card's height. Neighbouring lines are 0.23 apart, about
            // 97 on a card 420 high, so the boxes of 80 do not overlap.
            Label Line(string name, float y, float size, FontStyle style = FontStyle.Normal) =>
                Fit(Text(At(info, name, new Vector2(0.5f, y), new Vector2(440, 80)), string.Empty, size, theme.Paper, style: style));
            window.infoNameTxt = Line("name", 0.83f, theme.HeaderSize, FontStyle.Bold);
            window.infoAgeTxt = Line("age", 0.6f, theme.BodySize);
            // The third line is put together by hand, since Line makes one box in the middle of
            // the card. Icon and name share the height 0.37, and the name is aligned left so that
            // it starts beside the icon.
            var sign = At(info, "zodiac_icon", new Vector2(0.2f, 0.37f), new Vector2(80, 80));
            window.infoZodiacIcon = Decor(sign, Color.White);
            window.infoZodiacIcon.PreserveAspect = true;
            window.infoZodiacTxt = Fit(Text(At(info, "zodiac", new Vector2(0.6f, 0.37f), new Vector2(320, 80)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left));
            window.infoBirthdayTxt = Line("birthday", 0.14f, theme.SecondarySize);
        }

        // The current level: heart with its number, the bar with its glow and count, and the affection-up button.
        private static void Bar(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            var band = Band(container, "progress_band", 1f, 130, -690);
            var heart = At(band, "heart", new Vector2(0.09f, 0.5f), new Vector2(120, 120));
            window.progressHeart = Decor(heart, Color.White);
            window.progressHeart.PreserveAspect = true;
            // UpdateSplitter writes the current level's order into this label.
            window.progressLvl = Text(heart, string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            var bar = At(band, "bar", new Vector2(0.46f, 0.5f), new Vector2(560, 60));
            window.progress = Decor(bar, Color.White, null, ImageType.Sliced);
            var fill = Fill(bar, "fill");
            fill.OffsetMin = new Vector2(6, 6);
            fill.OffsetMax = new Vector2(-6, -6);
            // With the pivot on the left edge, that edge stays put when the fill is scaled or
            // resized, so progress grows to the right.
            fill.Pivot = new Vector2(0, 0.5f);
            window.progressFill = fill;
            window.progressLight = Decor(fill, Color.White, null, ImageType.Sliced);
            // The glow has a group of its own at alpha 0, so it can be faded without touching the
            // rest of the bar. Made after the fill and before the count, it is drawn over the one
            // and under the other.
            var glow = Fill(bar, "glow");
            Decor(glow, theme.Gold.WithAlpha(0.45f), sprites.Card, ImageType.Sliced);
            window.progressAnim = Group(glow, 0);
            window.progressCount = Text(At(bar, "count", new Vector2(0.5f, 0.5f), new Vector2(300, 60)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            var (up, upLabel) = Button(band, "affection_up", theme.Primary(sprites.Card), new Vector2(0.86f, 0.5f), new Vector2(240, 110));
            window.affectionUpButton = up;
            window.affectionUpBtnTxt = upLabel;
            var upRect = up.GameObject.GetComponent<RectTransform>()!;
            // A child of the button, so it shrinks and springs back with it in OnAffectionUp, and
            // made after the label, so it covers it. It starts active, and the window has to hide
            // it when the button is open for use.
            var lockCover = Fill(upRect, "lock");
            Paint(lockCover, theme.Shadow, sprites.Card, ImageType.Sliced);
            var lockIcon = Decor(At(lockCover, "icon", new Vector2(0.5f, 0.5f), new Vector2(70, 70)), Color.White);
            BundleIcon.Attach(lockIcon, "icon_lock", keepTint: true);
            window.affectionUpLock = lockCover.GameObject;
        }

        // The two tracks' headers: the free one describes the pass, the paid one sells it.
        private static void Headers(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            var band = Band(container, "headers", 1f, 100, -815);
            // The with expression changes a copy of the primary style, so the teal stays on this
            // button. The paid header below replaces just the fill and keeps the primary text
            // colour.
            var (free, freeLabel) = Button(band, "free", theme.Primary(sprites.Card) with { Fill = theme.Teal, TextColor = theme.Paper }, new Vector2(0.27f, 0.5f), new Vector2(420, 90));
            window.freeButton = free;
            window.freeBtnTxt = freeLabel;
            var (paid, paidLabel) = Button(band, "paid", theme.Primary(sprites.Card) with { Fill = theme.Gold }, new Vector2(0.73f, 0.5f), new Vector2(420, 90));
            window.paidButton = paid;
            window.paidBtnTxt = paidLabel;
        }

        /// <summary>
        /// Builds the scroll area: a masked viewport, the list that slides inside it, and on that
        /// list the closing text and the rank-up line, which therefore scroll together with the
        /// rows.
        /// </summary>
        private static void List(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            var viewport = Fill(container, "rows");
            viewport.OffsetMax = new Vector2(0, -(ListTop + 100));
            viewport.OffsetMin = new Vector2(0, 20);
            // Clips the rows to the viewport; without it, rows scrolled upwards would be drawn
            // over the headers and the partner's card.
            viewport.GameObject.AddComponent<RectMask>();
            // Clear, but it takes the drag and the wheel between the rows.
            Paint(viewport, theme.Night.WithAlpha(0));
            var list = Fill(viewport, "list");
            // The list spans the viewport's width and hangs from its top edge. With both vertical
            // anchors at 1, SizeDelta.Y is its whole height, 0 for now, and the pivot at the top
            // makes it grow downwards. The scroll range comes from that height, so it must be set
            // when rows are added.
            list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            list.Pivot = new Vector2(0.5f, 1f);
            list.SizeDelta = Vector2.Zero;
            var scroll = viewport.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = viewport;
            scroll.Content = list;
            scroll.Horizontal = false;
            // Stops the list at its ends instead of letting a drag pull it past them.
            scroll.MovementType = MovementType.Clamped;
            window.scrollRect = scroll;
            window.scrollParent = list;
            // The parent is the panel and not the list, so the pattern row is not among the list's
            // own children.
            window.rowTemplate = Row(container, theme, sprites);

            var bottom = At(list, "bottom", new Vector2(0.5f, 1f), new Vector2(1000, 140));
            window.bottomGrp = bottom;
            window.bottomSoonTxt = Text(bottom, string.Empty, theme.BodySize, theme.SecondaryText);

            // The rank-up line on the boundary under the current level, its price tag in the middle.
            var splitter = At(list, "splitter", new Vector2(0.5f, 1f), new Vector2(1000, 80));
            // Sits on the splitter itself, so the fade in UpdateSplitter takes the line and the
            // price tag together.
            window.splitterAnim = Group(splitter);
            // Separate from the tag, because UpdateSplitter squeezes this object's X scale to 0
            // and back; scaling the whole splitter would squash the price as well.
            var line = At(splitter, "line", new Vector2(0.5f, 0.5f), new Vector2(1000, 12));
            window.splitterLine = Decor(line, Color.White, null, ImageType.Sliced);
            var tag = At(splitter, "tag", new Vector2(0.5f, 0.5f), new Vector2(260, 76));
            window.splitterBack = Paint(tag, Color.White, null, ImageType.Sliced);
            // The button covers the 260 wide tag, not the 1000 wide line.
            window.splitterBtn = tag.GameObject.AddComponent<Button>();
            window.splitterBtn.Colors = theme.ButtonTints;
            var icon = At(tag, "icon", new Vector2(0.25f, 0.5f), new Vector2(56, 56));
            window.splitterCurrencyIcon = Decor(icon, Color.White);
            window.splitterCurrencyIcon.PreserveAspect = true;
            window.splitterCurrencyTxt = Text(At(tag, "price", new Vector2(0.62f, 0.5f), new Vector2(140, 70)), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
            // MoveSplitter moves this object, so the line, the tag and the price must stay its
            // children.
            window.splitterGrp = splitter.GameObject;
            // Stays hidden until UpdateSplitter finds a level in progress and a configured cost.
            splitter.GameObject.SetActive(false);
        }

        // An inactive row the list copies: the free side, the level's heart, the paid side.
        private static AgencyBattlePassItem Row(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var rt = At(parent, "pass_row", new Vector2(0.5f, 1f), new Vector2(1000, RowHeight));
            // Switched off before the component is added, so the row is not active while its
            // fields are still being filled.
            rt.GameObject.SetActive(false);
            var row = rt.GameObject.AddComponent<AgencyBattlePassItem>();
            row.grayScaleMaterial = EffectMaterials.Greyscale(1f);
            var heart = At(rt, "heart", new Vector2(0.5f, 0.5f), new Vector2(110, 110));
            row.heart = Decor(heart, Color.White);
            row.heart.PreserveAspect = true;
            row.lvl = Text(heart, string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            (row.leftButton, var left) = SideButton(rt, "free_side", 0.22f, theme, sprites);
            (row.rightButton, var right) = SideButton(rt, "paid_side", 0.78f, theme, sprites);
            // The order carries meaning: index 0 is the free side on the left and index 1 the paid
            // side on the right, matching leftButton and rightButton.
            row.sides = [SideOf(left, theme, sprites), SideOf(right, theme, sprites)];
            return row;
        }

        private static (Button, RectTransform) SideButton(RectTransform row, string name, float x, Theme theme, ShellSprites sprites)
        {
            // Being 24 lower than the row, the side is 196 high in a row of 220, which leaves a
            // gap between neighbouring rows.
            var rt = At(row, name, new Vector2(x, 0.5f), new Vector2(400, RowHeight - 24));
            Paint(rt, theme.Slate.WithAlpha(0.92f), sprites.Card, ImageType.Sliced);
            var button = rt.GameObject.AddComponent<Button>();
            button.Colors = theme.ButtonTints;
            return (button, rt);
        }

        /// <summary>
        /// Makes two faces in the same place, currency rewards and a date picture. The date face
        /// starts off, but its lock, hot mark, notification and coming-soon cover are left on
        /// inside it, so code that shows the date has to set each of them.
        /// </summary>
        private static AgencyBattlePassItem.Side SideOf(RectTransform rt, Theme theme, ShellSprites sprites)
        {
            var side = new AgencyBattlePassItem.Side();
            var rewards = Fill(rt, "rewards");
            side.currencyGrp = rewards.GameObject;
            // ToArray makes the three slots now; a lazy query would not call Slot until it was
            // enumerated, and would build new cells each time it was.
            side.currency = Enumerable.Range(0, 3).Select(i => Slot(rewards, i, theme, sprites)).ToArray();

            var date = Fill(rt, "date");
            side.dateGrp = date.GameObject;
            var picture = Fill(date, "picture");
            picture.OffsetMin = new Vector2(8, 8);
            picture.OffsetMax = new Vector2(-8, -8);
            side.dateIcon = Decor(picture, Color.White);
            // Backing and title are siblings in the same band, so the backing can be hidden while
            // the title stays.
            var textBack = Band(date, "text_back", 0f, 64, 40);
            Decor(textBack, theme.Night.WithAlpha(0.75f));
            side.dateTextBack = textBack.GameObject;
            side.dateTitle = Fit(Text(Band(date, "title", 0f, 64, 40), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold));
            var lockMark = Decor(At(date, "lock", new Vector2(0.5f, 0.6f), new Vector2(80, 80)), Color.White);
            BundleIcon.Attach(lockMark, "icon_lock", keepTint: true);
            side.dateLock = lockMark.GameObject;
            var hot = Decor(At(date, "hot", new Vector2(0.88f, 0.82f), new Vector2(56, 56)), Color.White);
            BundleIcon.Attach(hot, "icon_star", keepTint: true);
            side.dateHotLabel = hot.GameObject;
            var notification = At(date, "notification", new Vector2(0.95f, 0.92f), new Vector2(34, 34));
            Decor(notification, theme.Crimson, sprites.Circle);
            side.dateNotification = notification.GameObject;
            // Made last, so when shown it covers the picture, the title and the marks.
            var soon = Fill(date, "coming_soon");
            Decor(soon, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            side.dateComingSoonTxt = Fit(Text(soon, string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold));
            side.dateComingSoon = soon.GameObject;
            date.GameObject.SetActive(false);
            return side;
        }

        private static AgencyBattlePassItem.Currency Slot(RectTransform rewards, int i, Theme theme, ShellSprites sprites)
        {
            // The cells sit at 0.2, 0.5 and 0.8 of the side. On a side 400 wide the step of 0.3 is
            // 120, exactly a cell's width, so three cells fit side by side without overlapping.
            var cell = At(rewards, "reward_" + i, new Vector2(0.2f + (0.3f * i), 0.5f), new Vector2(120, 170));
            var slot = new AgencyBattlePassItem.Currency { grp = cell.GameObject };
            var icon = At(cell, "icon", new Vector2(0.5f, 0.62f), new Vector2(90, 90));
            slot.icon = Decor(icon, Color.White);
            slot.icon.PreserveAspect = true;
            slot.count = Text(At(cell, "count", new Vector2(0.5f, 0.16f), new Vector2(120, 50)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
            GameObject Mark(string name, string sprite, Vector2 anchor, float size)
            {
                var mark = Decor(At(cell, name, anchor, new Vector2(size, size)), Color.White);
                BundleIcon.Attach(mark, sprite, keepTint: true);
                return mark.GameObject;
            }

            // Lock and check share one corner, so with both on the check would be drawn over the
            // lock.
            slot.lockIcon = Mark("lock", "icon_lock", new Vector2(0.8f, 0.85f), 44);
            slot.checkIcon = Mark("check", "icon_check", new Vector2(0.8f, 0.85f), 48);
            var notif = At(cell, "notification", new Vector2(0.85f, 0.9f), new Vector2(30, 30));
            Decor(notif, theme.Crimson, sprites.Circle);
            slot.notifIcon = notif.GameObject;
            // Cells start off, so a side with fewer than three rewards shows no empty places.
            cell.GameObject.SetActive(false);
            return slot;
        }

        // A small note over the headers: the pass description, or the coming-soon line.
        private static CanvasGroup Note(RectTransform container, string name, Theme theme, ShellSprites sprites, out Label? text)
        {
            // Both notes are made at this same spot, below the headers and over the first rows.
            var rt = At(container, name, new Vector2(0.5f, 1f), new Vector2(900, 220), new Vector2(0, -980));
            Paint(rt, theme.Slate, sprites.Card, ImageType.Sliced);
            var inner = Fill(rt, "text");
            inner.OffsetMin = new Vector2(30, 20);
            inner.OffsetMax = new Vector2(-30, -20);
            text = Text(inner, string.Empty, theme.BodySize, theme.Paper);
            // Hidden in two ways, by alpha 0 and by being inactive, so showing a note takes both
            // switching it on and raising its alpha.
            var group = Group(rt, 0);
            rt.GameObject.SetActive(false);
            return group;
        }

        /// <summary>
        /// Makes a dimmed backdrop over the panel with a card on it. The card is returned for the
        /// caller to fill, while the group handed out belongs to the backdrop, so fading it or
        /// switching its object off takes the card along. OnSplitterPopupOpen relies on the
        /// inactive start, since it does nothing for a popup that is already active.
        /// </summary>
        private static RectTransform Overlay(RectTransform container, string name, Theme theme, ShellSprites sprites, out CanvasGroup group)
        {
            var overlay = Fill(container, name);
            Paint(overlay, theme.Shadow);
            group = Group(overlay, 0);
            overlay.GameObject.SetActive(false);
            var card = At(overlay, "card", new Vector2(0.5f, 0.5f), new Vector2(900, 640));
            Paint(card, theme.Slate, sprites.Card, ImageType.Sliced);
            return card;
        }

        private static void DatePopup(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            var card = Overlay(container, "date_popup", theme, sprites, out var group);
            window.datePopup = group;
            window.datePopupTitleTxt = Fit(Text(Band(card, "title", 1f, 100, -80), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold));
            var desc = Fill(card, "desc");
            // On the 900 by 640 card these margins leave 800 by 270 for the text, between the
            // title at the top and the two buttons at the bottom.
            desc.OffsetMin = new Vector2(50, 220);
            desc.OffsetMax = new Vector2(-50, -150);
            window.datePopupDescTxt = Text(desc, string.Empty, theme.BodySize, theme.Paper);
            // The object is named continue but is stored as the cancel button.
            var (cancel, cancelLabel) = Button(card, "continue", theme.Primary(sprites.Card) with { Fill = theme.Teal, TextColor = theme.Paper }, new Vector2(0.27f, 0f), new Vector2(360, 110), new Vector2(0, 110));
            (window.datePopupCancelBtn, window.datePopupCancelBtnTxt) = (cancel, cancelLabel);
            var (reset, resetLabel) = Button(card, "reset", theme.Primary(sprites.Card), new Vector2(0.73f, 0f), new Vector2(360, 110), new Vector2(0, 110));
            (window.datePopupResetBtn, window.datePopupResetBtnTxt) = (reset, resetLabel);
            window.datePopupCloseBtn = Cross(card, "close", new Vector2(1f, 1f), new Vector2(-40, -40), theme, sprites);
        }

        private static void SplitterPopup(AgencyBattlePassWindow window, RectTransform container, Theme theme, ShellSprites sprites)
        {
            var card = Overlay(container, "splitter_popup", theme, sprites, out var group);
            window.splitterPopup = group;
            var desc = Band(card, "desc", 1f, 170, -150);
            // Just the side margins change; the vertical offsets set by Band are read back and
            // kept. The right margin is 110 against 50 on the left, to keep the text clear of the
            // close button in that corner.
            desc.OffsetMin = new Vector2(50, desc.OffsetMin.Y);
            desc.OffsetMax = new Vector2(-110, desc.OffsetMax.Y);
            window.splitterPopupDesc = Text(desc, string.Empty, theme.BodySize, theme.Paper);
            (Button, Label, Label) Offer(string name, float y)
            {
                // The two offers are 0.25 of the card's height apart, 160 on a card 640 high, so
                // buttons of 130 keep a gap of 30.
                var (button, label) = Button(card, name, theme.Primary(sprites.Card), new Vector2(0.5f, y), new Vector2(760, 130));
                var rect = button.GameObject.GetComponent<RectTransform>()!;
                var labelRect = label.GameObject.GetComponent<RectTransform>()!;
                // The label ends 260 before the right edge, at 500 of 760, which leaves the rest
                // for the icon at 0.7 (532) and the count at 0.87 (about 661).
                labelRect.OffsetMax = new Vector2(-260, 0);
                labelRect.OffsetMin = new Vector2(30, 0);
                label.Alignment = HorizontalAlignment.Left;
                var icon = Decor(At(rect, "icon", new Vector2(0.7f, 0.5f), new Vector2(70, 70)), Color.White);
                BundleIcon.Attach(icon, "crystal_normal", keepTint: true);
                var count = Text(At(rect, "count", new Vector2(0.87f, 0.5f), new Vector2(170, 90)), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
                // The order must match the assignments below: caption and count are both labels,
                // so swapping them would still compile, and UpdateSplitter would then write the
                // price into the caption.
                return (button, label, count);
            }

            (window.splitterPopupOneBtn, window.splitterPopupOneTxt, window.splitterPopupOneCount) = Offer("one_level", 0.45f);
            (window.splitterPopupMaxBtn, window.splitterPopupMaxTxt, window.splitterPopupMaxCount) = Offer("all_levels", 0.2f);
            window.splitterPopupCloseBtn = Cross(card, "close", new Vector2(1f, 1f), new Vector2(-40, -40), theme, sprites);
        }
    }
}
