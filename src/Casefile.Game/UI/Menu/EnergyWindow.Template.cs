/*
 * Builds the energy shop's object tree in code and hands its parts to the window's public fields.
 * Build lays out a card with a title, a fixed number of item rows and a close cross, leaving the
 * labels that vary empty and the icons without sprites. Initialize later attaches the clicks to
 * the buttons stored here, and SetData fills texts and icons on each opening, so both rely on the
 * fields and the item order set in Build.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Menu;

public sealed partial class EnergyWindow
{
    /// <summary>A card with the title, the refill row and one row per exchange, each with its price button, and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>The refill and two exchanges.</summary>
        public const int Items = 3;

        public override Enums.UIBaseType Type => Enums.UIBaseType.EnergyWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<EnergyWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 170, out var root);
            var card = ShadedCard(root, theme, sprites, new Vector2(900, 860), theme.Night);
            window.windowTitle = Text(At(card, "header", new Vector2(0.5f, 0.91f), new Vector2(700, 80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            window.windowTitle.Overflow = TextOverflow.Ellipsis;
            window.items = new EnergyItem[Items];
            // The index is the contract with BuyItem and SetData: row 0 is the refill, row k sells
            // exchange k − 1. Exchanges beyond the last row are not offered.
            for (var i = 0; i < Items; i++)
            {
                // Rows sit at heights 0.7, 0.46 and 0.22 of the card; a fourth would land at
                // −0.02, below its edge.
                var row = At(card, "item_" + i, new Vector2(0.5f, 0.7f - (0.24f * i)), new Vector2(800, 180));
                Paint(row, theme.Slate, sprites.Card, ImageType.Sliced);
                // Root and Layout are the same row: SetData hides it through Root when its
                // exchange is missing, and rebuilds it through Layout a frame later.
                var item = new EnergyItem { Root = row.GameObject, Layout = row };
                var icon = At(row, "icon", new Vector2(0.1f, 0.5f), new Vector2(110, 110));
                item.Icon = icon;
                item.IconImage = Paint(icon, Color.White);
                if (i == 0)
                {
                    window.refillTitle = Text(At(row, "title", new Vector2(0.4f, 0.5f), new Vector2(340, 150)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
                    window.refillTitle.Wrap = true;
                }
                else
                {
                    // Count stays null on the refill row, which SetData leaves before it writes
                    // counts.
                    item.Count = Text(At(row, "count", new Vector2(0.32f, 0.5f), new Vector2(200, 90)), string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
                }

                var (button, _) = Button(row, "buy", theme.Primary(sprites.Card), new Vector2(0.8f, 0.5f), new Vector2(260, 110));
                var priceIcon = At(button.GameObject.GetComponent<RectTransform>()!, "price_icon", new Vector2(0.22f, 0.5f), new Vector2(64, 64));
                item.PriceIcon = Paint(priceIcon, Color.White);
                var price = button.GameObject.GetComponent<RectTransform>()!;
                item.Price = Text(At(price, "price", new Vector2(0.62f, 0.5f), new Vector2(150, 90)), string.Empty, theme.ButtonSize, theme.Ink, style: FontStyle.Bold);
                item.Price.Overflow = TextOverflow.Ellipsis;
                item.Button = button;
                window.items[i] = item;
            }

            var close = At(card, "close", new Vector2(0.94f, 0.94f), new Vector2(90, 90));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            // Also serves as the window's BackButton.
            window.closeBtn = close.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
