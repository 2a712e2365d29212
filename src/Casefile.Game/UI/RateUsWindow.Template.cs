/*
 * Builds the rate-us window's widgets in code and hands them to the window's fields together with
 * their localization keys and animations. Build works from the dimmed root to the card, its texts,
 * the star row and the buttons, and makes the window animations last because they drive the group
 * and card created earlier. Part makes a text block and Star makes one star with its button and
 * its own three animations. Blocks that share a place on the card are separate objects, so each
 * can be switched on and off by itself.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

public sealed partial class RateUsWindow
{
    /// <summary>A paper card over a dimmed screen: title, five stars, and the buttons of each phase.</summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// Also sets the height of the star row, which is 20 more than this, and the default size
        /// in Star.
        /// </summary>
        private const float StarSize = 130;

        public override Enums.UIBaseType Type => Enums.UIBaseType.RateUsWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<RateUsWindow>(parent, Enums.UIBaseGroup.Queued, Enums.UIBaseCanvas.Window, 400, out var root);
            window.overrideDuration = 0.08f;
            // One group over both the dimmed background and the card, kept in a local because the
            // reset, show and hide animations all drive its alpha.
            var group = Group(root, 0);
            window.background = Paint(root, theme.Night.WithAlpha(0.7f));

            var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(920, 1040));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            // The label is built empty and its key is stored beside it, a pattern the other texts
            // of the card repeat.
            window.titleText = Text(Band(card, "title", 1, 120, -90), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            window.titleLocalizationKey = "ui/popup/rate_us/title";
            var close = Button(card, "close", theme.Primary(sprites.Circle, theme.ButtonSize), new Vector2(1, 1), new Vector2(90, 90), new Vector2(-70, -70));
            close.Label.Text = "X";
            window.closeButton = close.Button;

            window.objHeader = Part(card, "header", 0.79f, 110, theme, out var header);
            window.headerText = header;
            window.headerLocalizationKey = "ui/popup/rate_us/header";
            var top = Band(card, "desc_top", 0.7f, 6);
            Decor(top, theme.Amber.WithAlpha(0.6f));
            // Only the horizontal insets change; the Y offsets carry the band's position and its
            // height of 6 and must be kept. With 160 off each side, the line is 600 wide on the
            // 920 card.
            top.OffsetMin = new Vector2(160, top.OffsetMin.Y);
            top.OffsetMax = new Vector2(-160, top.OffsetMax.Y);
            window.objDescTop = top.GameObject;

            var row = Band(card, "stars", 0.55f, StarSize + 20);
            window.objStars = row.GameObject;
            // Both arrays use the same index, so stars[i] and starButtons[i] belong to the same
            // slot; keep them in step.
            var stars = new RateUsStarWidget[5];
            var buttons = new Button[5];
            for (var i = 0; i < 5; i++)
            {
                (stars[i], buttons[i]) = Star(row, i, theme, sprites);
            }

            window.stars = stars;
            window.starButtons = buttons;

            window.objDesc = Part(card, "desc", 0.33f, 200, theme, out var motivation);
            window.motivationText = motivation;
            window.motivationLocalizationKey = "ui/popup/rate_us/motivation";
            // Sits at the same height as the star row, so the two would overlap if both were
            // active.
            window.objExcuse = Part(card, "excuse", 0.55f, 320, theme, out var excuse);
            window.excuseText = excuse;
            window.excuseLocalizationKey = "ui/popup/rate_us/excuse";

            var style = theme.Primary(sprites.Card);
            var rate = Button(card, "rate", style, new Vector2(0.5f, 0.14f), new Vector2(520, 120));
            (window.objRateBtn, window.rateButton, window.rateBtnText, window.rateBtnLocalizationKey) = (rate.Button.GameObject, rate.Button, rate.Label, "ui/popup/rate_us/rate_button");
            var support = Button(card, "support", style, new Vector2(0.5f, 0.26f), new Vector2(520, 120));
            (window.objSupportButton, window.supportButton, window.supportBtnText, window.supportBtnLocalizationKey) = (support.Button.GameObject, support.Button, support.Label, "ui/popup/rate_us/support_button");
            // Centred about 125 above the card's bottom, against about 146 for the rate button, so
            // those two overlap and are not for showing together. The support button, at about
            // 270, clears it.
            var refuse = Button(card, "refuse", theme.Primary(sprites.Card) with { Fill = theme.Steel, TextColor = theme.Paper }, new Vector2(0.5f, 0.12f), new Vector2(520, 110));
            (window.objRefuseButton, window.refuseButton, window.refuseBtnText, window.refuseBtnLocalizationKey) = (refuse.Button.GameObject, refuse.Button, refuse.Label, "ui/popup/rate_us/refuse_button");

            // Sets alpha 0 and scale 0.9 at once, the same values from which the show animation
            // starts, so playing one after the other makes no jump.
            window.resetAnimation = Animation(root, "reset_animation", a =>
            {
                a.nodes7 = [new CanvasGroupSetter { target = group, floatValue = 0 }];
                a.nodes10 = [new RectTransformSetter { target = card, local = true, type = RectTransformDataType.Scale, vector3Value = new Vector3(0.9f, 0.9f, 1) }];
            });
            // The fade and the growth both last 0.25 seconds and so end together; change the two
            // durations as a pair.
            window.showAnimation = Animation(root, "show_animation", a =>
            {
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.25f, curve = AnimationCurve.Linear(), floatStartValue = 0, floatEndValue = 1 }];
                a.nodes9 = [Scale(card, 0.25f, 0.9f, 1f, AnimationCurve.EaseInOut())];
            });
            // Only the alpha is animated back; the card keeps its full scale until the reset or
            // the next show sets it to 0.9.
            window.hideAnimation = Animation(root, "hide_animation", a =>
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.2f, curve = AnimationCurve.Linear(), floatStartValue = 1, floatEndValue = 0 }]);
            return window;
        }

        /// <summary>
        /// Makes a text block inset by 70 on each side, 780 wide on this card, keeping the Y
        /// offsets that hold its height. It returns the object for switching the block and gives
        /// the label through the out parameter.
        /// </summary>
        private static GameObject Part(RectTransform card, string name, float y, float height, Theme theme, out Label label)
        {
            var band = Band(card, name, y, height);
            band.OffsetMin = new Vector2(70, band.OffsetMin.Y);
            band.OffsetMax = new Vector2(-70, band.OffsetMax.Y);
            label = Text(band, string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
            return band.GameObject;
        }

        // A dark disc with a gold one on top that grows in when the star is lit.
        internal static (RateUsStarWidget Star, Button Button) Star(RectTransform row, int index, Theme theme, ShellSprites sprites, float size = StarSize)
        {
            // Slots spread out from index 2 in the middle. At size 130 the step is 154, so the
            // offsets are -308, -154, 0, 154 and 308 and the row is 746 wide. The names count from
            // 1.
            var slot = At(row, "star_" + (index + 1), new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2((index - 2) * (size + 24), 0));
            Paint(slot, theme.Steel, sprites.Circle);
            var button = slot.GameObject.AddComponent<Button>();
            button.Colors = theme.ButtonTints;
            // 16 smaller than the slot, which leaves a dark rim of 8 around the gold disc when it
            // is lit.
            var lit = At(slot, "lit", new Vector2(0.5f, 0.5f), new Vector2(size - 16, size - 16));
            Decor(lit, theme.Gold, sprites.Circle);
            var star = slot.GameObject.AddComponent<RateUsStarWidget>();
            // Rises past full size to 1.2 at 70% of the time, 0.14 of the 0.2 seconds, then
            // settles at 1.
            var bounce = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 1.2f), new Keyframe(1, 1));
            // Only the gold disc is scaled, here and in the two animations below, so the dark slot
            // and its button keep their size while the star is unlit.
            star.resetAnimation = Animation(slot, "reset", a =>
                a.nodes10 = [new RectTransformSetter { target = lit, local = true, type = RectTransformDataType.Scale, vector3Value = new Vector3(0, 0, 1) }]);
            star.showAnimation = Animation(slot, "show", a => a.nodes9 = [Scale(lit, 0.2f, 0, 1, bounce)]);
            star.hideAnimation = Animation(slot, "hide", a => a.nodes9 = [Scale(lit, 0.15f, 1, 0, AnimationCurve.Linear())]);
            return (star, button);
        }
    }
}
