/*
 * Builds the accept window's object tree and hands its widgets to the window's fields; no gift
 * data is read here. Build lays out the shade, the counters and the card, then the reward cells,
 * and fills the fields that SetData and _accept_income work on later. The labels start empty and
 * the cells inactive, so no gift is visible until SetData has run. The order in which cells and
 * row groups are added matters, because the window addresses both by index.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

public sealed partial class IncomeAcceptWindow
{
    /// <summary>A paper card under the player's counters: header, message, a glow with the cover, two rows of three cells and the accept button.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.IncomeAcceptWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<IncomeAcceptWindow>(parent, Enums.UIBaseGroup.Queued, Enums.UIBaseCanvas.PopUp, 550, out var root);
            Paint(Fill(root, "back"), theme.Shadow);
            RewardPopUp.Template.BuildCounters(root, theme);

            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(600, 780));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window.container = card;
            window.headerTF = Line(At(card, "header", new Vector2(0.5f, 1f), new Vector2(540, 64), new Vector2(0, -55)), theme.HeaderSize, theme);
            // Three lines between the header and the reward's shine; a longer message is set smaller.
            var message = At(card, "message", new Vector2(0.5f, 1f), new Vector2(540, 150), new Vector2(0, -170));
            window.incomeMsgTxt = Line(message, theme.BodySize, theme);
            window.incomeMsgTxt.Wrap = true;
            // Shrinking stops at 60 percent of the body size: a body size of 30 would go no lower
            // than 18.
            window.incomeMsgTxt.MinFontSize = theme.BodySize * 0.6f;

            var shine = At(card, "shine", new Vector2(0.5f, 0.56f), new Vector2(240, 240));
            window._shineIcon = Decor(shine, theme.Gold, sprites.Glow);
            // A faint start value; the window's shine animation is given its own maximum alpha
            // when SetData starts it.
            window._shineIcon.Alpha = 0.2f;
            var cover = At(card, "cover", new Vector2(0.5f, 0.56f), new Vector2(180, 180));
            window._cover = cover.GameObject.AddComponent<RewardCurrencyCover>();
            window._cover.iconImg = Paint(cover, Casefile.Platform.Graphics.Color.White);

            var area = At(card, "items", new Vector2(0.5f, 0.27f), new Vector2(540, 220));
            // Registered so that the show animation can force a rebuild of this area shortly after
            // it starts.
            window._layoutsToRebuild.Add(area);
            var cells = new List<CurrencyItem>();
            for (var row = 0; row < 2; row++)
            {
                // The anchors lie at 165 and 55 in the 220 high area, so the rows are 110 apart
                // and, being 100 high, leave a gap of 10.
                var rowRect = At(area, "row" + row, new Vector2(0.5f, row == 0 ? 0.75f : 0.25f), new Vector2(540, 100));
                // Added in row order, since ShowCells switches the second row through index 1.
                window.currencyCanvasGroup.Add(Group(rowRect));
                for (var column = 0; column < 3; column++)
                {
                    // Numbering runs on through both rows, so row 1, column 2 is cell5. The column
                    // anchors fall at 108, 270 and 432 of 540, which is 162 apart for cells 150
                    // wide.
                    var cellRect = At(rowRect, "cell" + ((row * 3) + column), new Vector2(0.2f + (column * 0.3f), 0.5f), new Vector2(150, 100));
                    cellRect.GameObject.SetActive(false);
                    var cell = cellRect.GameObject.AddComponent<CurrencyItem>();
                    var icon = At(cellRect, "icon", new Vector2(0.5f, 0.65f), new Vector2(56, 56));
                    cell.iconImg = Paint(icon, Casefile.Platform.Graphics.Color.White);
                    // The icon has a group of its own, so its alpha can be reset apart from the
                    // count and the row.
                    cell._iconCanvasGroup = Group(icon);
                    cell.countTxt = Line(At(cellRect, "count", new Vector2(0.5f, 0.15f), new Vector2(150, 36)), theme.BodySize, theme);
                    cells.Add(cell);
                }
            }

            window.currencyItems = [.. cells];
            var (accept, label) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(300, 80), new Vector2(0, 70));
            window.acceptBtn = accept;
            window.buttonTF = label;
            return window;
        }

        private static Label Line(RectTransform rt, float size, Theme theme) =>
            Text(rt, string.Empty, size, theme.Ink, lineSpacing: theme.LineSpacing);
    }
}
