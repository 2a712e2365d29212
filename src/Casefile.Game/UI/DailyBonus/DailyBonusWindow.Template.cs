/*
 * Builds the calendar's widget tree and hands the pieces to the fields that DailyBonusWindow works
 * with. Build lays out the panel, card and grid, calling Cell for each day; Cell in turn uses Look
 * for the two backs and Item for the reward slots. The order of creation matters, since the window
 * finds its day cells by searching the layout and takes the last one found for the last day. Texts
 * and countdown set here are placeholders that the window overwrites, and the take listeners are
 * also added there, in Bind.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.DailyBonus;

public sealed partial class DailyBonusWindow
{
    /// <summary>
    /// A paper card over a dimmed back: the counters along the top, the header, six day cells and the
    /// countdown block in a grid of three columns, the last day as a wide cell below, and the close cross.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// With the countdown block these make seven tiles, so three columns give three rows.
        /// </summary>
        public const int SmallCells = 6;

        /// <summary>
        /// Three columns with two gaps of 20 take 3 * 270 + 40 = 850 of the grid's 880 width, and
        /// three rows take 3 * 250 + 40 = 790, its full height. A change here has to be carried
        /// into the grid's size and offset.
        /// </summary>
        private static readonly Vector2 CellSize = new(270, 250);

        public override Enums.UIBaseType Type => Enums.UIBaseType.DailyBonusWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<DailyBonusWindow>(parent, Enums.UIBaseGroup.Queued, Enums.UIBaseCanvas.Window, 500, out var root);
            // The dimmed back is a sibling of the panel, not its parent, so it still covers the
            // whole window when SetData raises the panel's lower anchor for the menu.
            Paint(Fill(root, "back"), theme.Shadow);
            var panel = Fill(root, "panel");
            window._panel = panel;
            RewardPopUp.Template.BuildCounters(panel, theme);

            var card = At(panel, "card", new Vector2(0.5f, 0.48f), new Vector2(960, 1280));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            // One line in the card's head, clear of its top edge and of the close button.
            window._headerTF = Text(At(card, "header", new Vector2(0.5f, 1f), new Vector2(760, 80), new Vector2(0, -70)), HeaderTerm, theme.HeaderSize * 0.75f, theme.Ink, style: FontStyle.Bold);
            (window._headerTF.Wrap, window._headerTF.Overflow) = (false, TextOverflow.Ellipsis);
            // The button's centre is 56 in from the card's corner and its half size 36, so it
            // starts 92 from the right edge; the centred header, 760 of 960 wide, ends 100 from
            // it, which leaves 8 between them.
            var (close, closeLabel) = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-56, -56));
            closeLabel.Text = "X";
            window._closeButton = close;
            // The cross is the whole button: hiding only its letter left a blank square on the card.
            window._closeButtonCross = close.GameObject;

            // The layout's 1080 height holds the grid's 790 at the top and the last day's 250 at
            // the bottom, with 40 left between them.
            var layout = At(card, "layout", new Vector2(0.5f, 0.5f), new Vector2(880, 1080), new Vector2(0, -40));
            window._layout = layout;
            var gridRect = At(layout, "grid", new Vector2(0.5f, 1f), new Vector2(880, 790), new Vector2(0, -395));
            var grid = gridRect.GameObject.AddComponent<GridLayoutGroup>();
            grid.CellSize = CellSize;
            grid.Spacing = new Vector2(20, 20);
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = 3;
            // UpdateView forces a rebuild of the rects in this list 0.2 seconds after a redraw,
            // once cells and countdown have been moved about.
            window._layoutsToRebuild.Add(gridRect);
            // Grid order is day order: the window puts day index k in cell k, except for the last
            // day, which goes to the wide cell. With five days, indices 0 to 3 fill the first four
            // cells and the other two are given null.
            for (var i = 0; i < SmallCells; i++)
            {
                Cell(At(gridRect, "day_" + i, new Vector2(0.5f), CellSize), theme, sprites);
            }

            // Shares the grid with the days but carries no UIDailyBonusDayItem, so it is not
            // counted among the day cells. UpdateView moves it by sibling index: with days 0 to 2
            // completed and none current it goes to index 3, just before day_3.
            var timer = At(gridRect, "timer", new Vector2(0.5f), CellSize);
            Paint(timer, theme.Night, sprites.Card, ImageType.Sliced);
            window._timerDayTF = Text(At(timer, "caption", new Vector2(0.5f, 0.7f), new Vector2(240, 60)), TimerDayTerm, theme.SecondarySize, theme.SecondaryText);
            window._timerDayTF.MinFontSize = theme.SecondarySize * 0.6f;
            window._timerTF = Text(At(timer, "countdown", new Vector2(0.5f, 0.4f), new Vector2(240, 60)), "00:00:00", theme.BodySize, theme.Gold, style: FontStyle.Bold);
            // The whole block is stored, not just its text, because UpdateButtons hides it while a
            // day can be claimed.
            window._timerButton = timer.GameObject;

            // Has to be created after the grid: the window treats the last cell under the layout
            // as the last day's.
            var lastRect = At(layout, "day_last", new Vector2(0.5f, 0f), new Vector2(840, 250), new Vector2(0, 125));
            var last = Cell(lastRect, theme, sprites);
            // Cell always sets TakeButton before it returns, so the null override holds.
            last.TakeButton!.Colors = theme.ButtonTints;
            return window;
        }

        /// <summary>
        /// Adds the day component to the given rect and builds the looks for all its states at
        /// once, keeping each in a field so that it can be switched without rebuilding. The same
        /// code serves the small cells and the 840 wide one, as most parts are anchored by
        /// fractions or edges.
        /// </summary>
        private static UIDailyBonusDayItem Cell(RectTransform rect, Theme theme, ShellSprites sprites)
        {
            var cell = rect.GameObject.AddComponent<UIDailyBonusDayItem>();
            cell._nextBack = Look(rect, "next_back", theme.Slate, sprites);
            cell._currentBack = Look(rect, "current_back", theme.Amber, sprites);
            var glow = Fill(rect, "current_glow");
            // Reaches 16 past the cell on each side, which stays inside the grid's gap of 20 and
            // so does not touch the neighbouring cell.
            glow.OffsetMin = new Vector2(-16, -16);
            glow.OffsetMax = new Vector2(16, 16);
            Decor(glow, theme.Gold.WithAlpha(0.35f), sprites.Glow);
            cell._currentGlow = glow.GameObject;
            var content = Fill(rect, "content");
            var scaler = content.GameObject.AddComponent<ScaleToHelper>();
            scaler._shakeOnEnable = false;

            cell._dayTxt = Text(At(content, "day", new Vector2(0.5f, 1f), new Vector2(200, 36), new Vector2(-20, -26)), UIDailyBonusDayItem.DayTerm, theme.SecondarySize - 4, theme.Paper);
            cell._dayCountTxt = Text(At(content, "number", new Vector2(0.5f, 1f), new Vector2(60, 36), new Vector2(70, -26)), "1", theme.BodySize, theme.Paper, style: FontStyle.Bold);
            cell._crystalIcon = Decor(At(content, "crystal", new Vector2(0f, 1f), new Vector2(36, 36), new Vector2(28, -26)), theme.Teal, sprites.Circle);
            BundleIcon.Attach(cell._crystalIcon, "crystal");
            cell._greyScaleMaterial = EffectMaterials.Greyscale(1f);

            var rows = new List<GameObject>();
            var items = new List<CurrencyItem>();
            for (var row = 0; row < 2; row++)
            {
                var rowRect = At(content, "row" + row, new Vector2(0.5f, row == 0 ? 0.55f : 0.25f), new Vector2(240, 70));
                rows.Add(rowRect.GameObject);
                for (var column = 0; column < 2; column++)
                {
                    // The item centres fall at 0.27 and 0.73 of the row's 240 width, about 65 and
                    // 175, so two items 110 wide sit side by side without overlapping.
                    var item = Item(At(rowRect, "item" + column, new Vector2(0.27f + (column * 0.46f), 0.5f), new Vector2(110, 70)), theme, 40);
                    items.Add(item);
                    // Icons are added row by row, so the slot at row 1, column 0 has index 2; the
                    // single large item added after the loops has index 4. Fly asks the cell for
                    // an icon by item position and item count, so keep this order.
                    cell.Icons.Add(item.iconImg!);
                }
            }

            cell._currencyGrps = [.. rows];
            cell._currencyItems = [.. items];
            cell._oneCurrencyItem = Item(At(content, "single", new Vector2(0.5f, 0.42f), new Vector2(180, 130)), theme, 80);
            cell.Icons.Add(cell._oneCurrencyItem.iconImg!);

            var locked = Fill(rect, "locked_glow");
            // Does not take pointer hits, so a tap on the overlay can reach the button on the cell
            // itself; the check, lock and take marks are set the same way.
            Paint(locked, theme.Night.WithAlpha(0.45f), sprites.Card, ImageType.Sliced).RaycastTarget = false;
            cell._lockedBlackGlow = locked.GameObject;
            // The taken day's stamp stands at its foot, below its items' counts.
            var check = At(rect, "check", new Vector2(0.5f, 0f), new Vector2(72, 72), new Vector2(0, 44));
            Paint(check, theme.Teal, sprites.Circle).RaycastTarget = false;
            Text(check, "OK", theme.BodySize, theme.Paper, style: FontStyle.Bold);
            cell._check = check.GameObject;
            var lockMark = At(rect, "lock", new Vector2(1f, 1f), new Vector2(44, 44), new Vector2(-30, -30));
            Paint(lockMark, theme.Steel, sprites.Circle).RaycastTarget = false;
            var lockIcon = Decor(At(lockMark, "icon", new Vector2(0.5f), new Vector2(28, 28)), theme.Paper);
            lockIcon.Enabled = false;
            BundleIcon.Attach(lockIcon, "icon_lock", keepTint: true);
            cell._lock = lockMark.GameObject;
            // The day that can be claimed wears a "Take" button along its foot; the whole cell takes the tap.
            var take = At(rect, "take", new Vector2(0.5f, 0f), new Vector2(200, 52), new Vector2(0, 30));
            Paint(take, theme.Teal, sprites.Card, ImageType.Sliced).RaycastTarget = false;
            cell._takeMarkTxt = Text(take, UIDailyBonusDayItem.TakeTerm, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            cell._takeMarkTxt.Wrap = false;
            cell._takeMark = take.GameObject;
            take.GameObject.SetActive(false);
            // Sits on the cell's own rect, not on the "Take" mark. Take looks up the current day
            // itself, so a tap on another day's cell claims that same day, or nothing if none is
            // current.
            cell.TakeButton = rect.GameObject.AddComponent<Button>();
            return cell;
        }

        private static GameObject Look(RectTransform rect, string name, Color color, ShellSprites sprites)
        {
            var look = Fill(rect, name);
            Paint(look, color, sprites.Card, ImageType.Sliced);
            return look.GameObject;
        }

        /// <summary>
        /// Makes one icon with its count, inactive at first so that an unfilled slot shows nothing.
        /// </summary>
        private static CurrencyItem Item(RectTransform rect, Theme theme, float icon)
        {
            var item = rect.GameObject.AddComponent<CurrencyItem>();
            item.iconImg = Decor(At(rect, "icon", new Vector2(0.3f, 0.5f), new Vector2(icon, icon)), Color.White);
            var count = Text(At(rect, "count", new Vector2(0.75f, 0.5f), new Vector2(80, 40)), "0", theme.BodySize - 4, theme.Paper, style: FontStyle.Bold);
            count.Wrap = false;
            item.countTxt = count;
            rect.GameObject.SetActive(false);
            return item;
        }
    }
}
