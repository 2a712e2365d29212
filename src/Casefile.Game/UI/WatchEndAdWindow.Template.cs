/*
 * Builds the node tree of the chapter-end ad window in code and hands its controls to the window's
 * fields. Build makes a dimmed back and three cards, drawing on Face, Header and Reward for the
 * parts they share, and returns the window with all three cards inactive. The window's Initialize
 * then adds click handlers to the stored buttons, UpdateView fills texts and rewards, and its show
 * and click methods switch between cards. Those methods skip null fields, so a control left
 * unassigned here does nothing and raises no error.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

public sealed partial class WatchEndAdWindow
{
    public const string OfferHeaderTerm = "ui/windows/watch_end_ads_window/header";
    public const string OfferWatchTerm = "ui/windows/watch_end_ads_window/watch_button";

    /// <summary>
    /// One card over a dimmed back with three faces: the offer (cover, reward, watch and close), the
    /// confirmation that asks once more, and the line shown when the server did not confirm the video.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.WatchEndAdsWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<WatchEndAdWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 620, out var root);
            // The back takes raycasts itself, so taps beside a card stop here instead of reaching
            // the UI underneath.
            Paint(Fill(root, "back"), theme.Shadow).RaycastTarget = true;
            var size = new Vector2(820, 820);

            var main = Face(root, "main", size, theme, sprites);
            window.mainWindow = main.GameObject;
            // The offer's header and watch label carry their own terms, because UpdateView writes
            // only the confirmation and error texts.
            LocalizedLabel.Attach(Header(main, theme), OfferHeaderTerm);
            var cover = At(main, "cover", new Vector2(0.5f, 0.62f), new Vector2(260, 260));
            // UpdateView passes the reward's id to this cover, and does so only when the last
            // completed chapter has an ad reward.
            window._cover = cover.GameObject.AddComponent<RewardCurrencyCover>();
            window._cover.iconImg = Paint(cover, Color.White);
            window._cover.iconImg.PreserveAspect = true;
            window.rewardItem = Reward(At(main, "reward", new Vector2(0.5f, 0.36f), new Vector2(260, 90)), theme);
            (window.watchBtn, var watchLabel) = UiBuilder.Button(main, "watch", theme.Primary(sprites.Card), new Vector2(0.5f, 0.15f), new Vector2(360, 100));
            LocalizedLabel.Attach(watchLabel, OfferWatchTerm);
            // Anchored to the card's top right corner; the negative offset moves it 56 units
            // inwards on both axes.
            var close = At(main, "close", new Vector2(1f, 1f), new Vector2(84, 84), new Vector2(-56, -56));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeButton = close.GameObject.AddComponent<Button>();

            var popup = Face(root, "popup", size, theme, sprites);
            window.popup = popup.GameObject;
            window.popupHeaderTxt = Header(popup, theme);
            // Starts empty, as UpdateView writes the text from popupDescTerm and does so again
            // when the language changes.
            window.popupDescTxt = Text(At(popup, "description", new Vector2(0.5f, 0.7f), new Vector2(700, 150)), string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
            window.popupDescTxt.Wrap = true;
            window.popupRewardItem = Reward(At(popup, "reward", new Vector2(0.5f, 0.48f), new Vector2(260, 90)), theme);
            (window.popupWatchBtn, window.popupWatchTxt) = UiBuilder.Button(popup, "watch", theme.Primary(sprites.Card), new Vector2(0.5f, 0.28f), new Vector2(360, 100));
            (window.popupCloseButton, window.popupCloseTxt) = UiBuilder.Button(popup, "close", theme.Primary(sprites.Card), new Vector2(0.5f, 0.12f), new Vector2(360, 90));

            // Positions are fractions of the card, so this shorter one brings its buttons closer:
            // (0.34 - 0.13) * 560 = 117.6 units between anchors, against the 95 that half of both
            // heights takes up. Check this sum when changing the height.
            var error = Face(root, "error", new Vector2(820, 560), theme, sprites);
            window.errorPanel = error.GameObject;
            window.errorTxt = Text(At(error, "text", new Vector2(0.5f, 0.68f), new Vector2(700, 200)), string.Empty, theme.BodySize, theme.Paper, lineSpacing: theme.LineSpacing);
            window.errorTxt.Wrap = true;
            (window.errorRetryBtn, window.errorRetryTxt) = UiBuilder.Button(error, "retry", theme.Primary(sprites.Card), new Vector2(0.5f, 0.34f), new Vector2(360, 100));
            (window.errorCloseBtn, window.errorCloseTxt) = UiBuilder.Button(error, "close", theme.Primary(sprites.Card), new Vector2(0.5f, 0.13f), new Vector2(360, 90));
            return window;
        }

        private static RectTransform Face(RectTransform root, string name, Vector2 size, Theme theme, ShellSprites sprites)
        {
            var face = At(root, name, new Vector2(0.5f, 0.5f), size);
            Paint(face, theme.Night, sprites.Card, ImageType.Sliced);
            // Cards start hidden; DoShowAnimation turns on the main one and turns the other two
            // off at each showing.
            face.GameObject.SetActive(false);
            return face;
        }

        private static Label Header(RectTransform face, Theme theme)
        {
            var header = Text(At(face, "header", new Vector2(0.5f, 1f), new Vector2(760, 90), new Vector2(0, -80)), string.Empty, theme.HeaderSize, theme.Gold, style: FontStyle.Bold);
            // A translation too long for the 760-unit header ends in an ellipsis instead of
            // running past it.
            header.Overflow = TextOverflow.Ellipsis;
            return header;
        }

        private static CurrencyItem Reward(RectTransform rect, Theme theme)
        {
            var item = rect.GameObject.AddComponent<CurrencyItem>();
            item.iconImg = Paint(At(rect, "icon", new Vector2(0.25f, 0.5f), new Vector2(72, 72)), Color.White);
            item.iconImg.PreserveAspect = true;
            // The "0" stays until UpdateView sets the count, which it skips for a chapter without
            // an ad reward.
            item.countTxt = Text(At(rect, "count", new Vector2(0.7f, 0.5f), new Vector2(140, 80)), "0", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            return item;
        }
    }
}
