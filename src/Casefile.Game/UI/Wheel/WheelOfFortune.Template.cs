/*
 * Builds the object tree of the wheel window and fills the fields that the rest of WheelOfFortune
 * animates and switches. Both wheels come from the same helper, and SlotAngle feeds the slots'
 * positions as well as the list of final angles, so the picture and the stopping points agree.
 * Order matters: the toggles, covers and wheels come first, because the starting look and
 * BuildButtons use the objects they create. The finished tree has the free side chosen, with the
 * container, the glow and the wipe switched off.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Wheel;

public sealed partial class WheelOfFortune
{
    /// <summary>
    /// A card over a dimmed back: the free and premium toggles, the two wheels of eight slots under a
    /// pointer at the top, the spin buttons, the partner with a speech bubble, and the close cross.
    /// </summary>
    /// <param name="portrait">Builds the partner's portrait under its container (a <see cref="IPartnerPortrait"/>); none: no partner is drawn.</param>
    public sealed class Template(Func<RectTransform, Behaviour>? portrait = null) : WindowTemplate
    {
        /// <summary>
        /// Eight slots give steps of 45 degrees. Slot placement and the final angles both count by
        /// this number.
        /// </summary>
        public const int Slots = 8;
        /// <summary>
        /// The covers, glow, pointer and curtain take their size or offset from this, but the card,
        /// toggles and spin buttons use fixed numbers, so a larger wheel needs those checked too.
        /// </summary>
        public const float WheelSize = 720;

        public override Enums.UIBaseType Type => Enums.UIBaseType.WheelOfFortuneWindow;

        /// <summary>The angle of the rotating part that brings slot <paramref name="index"/> under the pointer.</summary>
        public static float SlotAngle(int index) => (360f - (index * 360f / Slots)) % 360f;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<WheelOfFortune>(parent, Enums.UIBaseGroup.Queued, Enums.UIBaseCanvas.Window, 520, out var root);
            Paint(Fill(root, "back"), theme.Shadow);
            var container = Fill(root, "Container");
            window._container = Group(container);
            // The content starts switched off and Build does not turn it on again; that is left to
            // the code that shows the window.
            container.GameObject.SetActive(false);
            var card = At(container, "card", new Vector2(0.5f, 0.5f), new Vector2(1000, 1500));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);

            // The same colour Toggle gives its captions, so the premium caption already looks
            // unselected and only the free one is recoloured below.
            window._unselectedColor = theme.Steel;
            // The chosen side's tile is tinted in its colour, so its caption reads in paper over it.
            window._freeSelectedColor = theme.Paper;
            window._premiumSelectedColor = theme.Paper;
            (window._changeToFreeButton, window._freeText, window._freeSelection) = Toggle(card, "toggle_free", -200, theme, sprites, theme.Violet);
            (window._changeToPremiumButton, window._premiumText, window._premiumSelection) = Toggle(card, "toggle_premium", 200, theme, sprites, theme.Amber);

            window._purpleCover = Cover(card, "purple_cover", theme.Violet, sprites);
            window._orangeCover = Cover(card, "orange_cover", theme.Amber, sprites);
            (window._freeWheelGO, window._freeWheelRT) = Wheel(card, "free_wheel", theme, sprites, theme.Violet, window._freeWheelRewards);
            (window._premiumWheelGO, window._premiumWheelRT) = Wheel(card, "premium_wheel", theme, sprites, theme.Amber, window._premiumWheelRewards);
            window._premiumWheelGO.SetActive(false);

            // The window starts on the free side, and a first show there applies nothing: the template
            // wears that side's look (its tile chosen, its caption in paper, the golden side's off).
            window._freeText.Color = window._freeSelectedColor;
            window._premiumSelection.SetActive(false);
            window._orangeCover.SetActive(false);
            for (var i = 0; i < Slots; i++)
            {
                // Added in slot order, so entry i belongs to slot i of either wheel: 0, 315, 270,
                // 225 and so on down to 45 for slot 7. Slot 0 would give 360, which the remainder
                // in SlotAngle turns into 0.
                window._rewardFinalAngles.Add(SlotAngle(i));
            }

            var glow = At(card, "paid_wheel_glow", new Vector2(0.5f, 0.56f), new Vector2(WheelSize + 120, WheelSize + 120));
            Decor(glow, theme.Gold.WithAlpha(0.3f), sprites.Glow);
            // StartPremiumSpin switches the glow on, and EndSpin switches it off after a premium
            // spin.
            glow.GameObject.SetActive(false);
            window._paidWheelAnimGO = glow.GameObject;
            // Shares the wheel's centre but hangs on the card, so it stays still while the wheel
            // turns. Its middle is 380 above that centre and it is 80 high, so its lower end at
            // 340 just covers the 20-wide rim.
            var pointer = At(card, "pointer", new Vector2(0.5f, 0.56f), new Vector2(60, 80), new Vector2(0, (WheelSize / 2) + 20));
            Decor(pointer, theme.Crimson, sprites.Card, ImageType.Sliced);

            BuildButtons(window, card, theme, sprites);

            var partner = At(card, "sidekick", new Vector2(0f, 0f), new Vector2(300, 420), new Vector2(170, 330));
            window._sidekickContainer = partner.GameObject;
            // Without a portrait builder this stays null while the empty container still exists,
            // so code using the partner has to allow for null.
            window._sidekick = portrait?.Invoke(partner);
            var bubble = At(card, "bubble", new Vector2(0f, 0f), new Vector2(400, 170), new Vector2(480, 530));
            Paint(bubble, theme.Night, sprites.Card, ImageType.Sliced);
            var inside = Fill(bubble, "text");
            // The insets leave 372 by 154 of the 400 by 170 bubble for the phrase.
            inside.OffsetMin = new Vector2(14, 8);
            inside.OffsetMax = new Vector2(-14, -8);
            var bubbleText = Text(inside, string.Empty, theme.SecondarySize, theme.Paper, lineSpacing: theme.LineSpacing);
            // A long Russian phrase sets smaller rather than losing its end.
            bubbleText.MinFontSize = theme.SecondarySize * 0.7f;
            bubbleText.Overflow = TextOverflow.Ellipsis;
            window._bubbleText = bubbleText;

            var (close, closeLabel) = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-56, -56));
            closeLabel.Text = "X";
            window._closeButton = close;

            var wipe = Fill(card, "switch_animation");
            var animation = wipe.GameObject.AddComponent<SwitchAnimation>();
            // A child of the wipe, because Play scales and fades the curtain while Finish switches
            // off the wipe object that carries the component. At Play's largest scale of 1.2 the
            // 800-wide curtain reaches 960, still inside the 1000-wide card.
            var curtain = At(wipe, "curtain", new Vector2(0.5f, 0.56f), new Vector2(WheelSize + 80, WheelSize + 80));
            Decor(curtain, theme.Night, sprites.Circle);
            // Play needs this field: with no curtain it finishes at once and no wipe is seen.
            animation.curtain = Group(curtain, 0f);
            // Play does not activate its object, so whoever starts the wipe has to switch it on.
            wipe.GameObject.SetActive(false);
            window._skeletonAnim = animation;
            return window;
        }

        /// <summary>
        /// Needs both wheel groups to be built already. The buttons go under the group and not
        /// under its rotating part, so they appear and vanish with their wheel but do not turn with
        /// it.
        /// </summary>
        private static void BuildButtons(WheelOfFortune window, RectTransform card, Theme theme, ShellSprites sprites)
        {
            var free = At((RectTransform)window._freeWheelGO!.Transform, "free_buttons", new Vector2(0.5f, 0f), new Vector2(460, 140), new Vector2(0, 150));
            // BeginSpin fades this group to 0 and EndSpin brings it back to 1; the premium buttons
            // get a group of their own for the same purpose.
            window._freeButtonContainerCG = Group(free);
            var (spin, spinLabel) = UiBuilder.Button(free, "free_spin", theme.Primary(sprites.Card), new Vector2(0.5f, 0.5f), new Vector2(420, 120));
            // The button's own label is switched off because the ticket and ad contents below each
            // carry a caption.
            spinLabel.GameObject.SetActive(false);
            window._freeSpinButton = spin;
            var ticket = Fill((RectTransform)spin.Transform, "ticket_content");
            LocalizedLabel.Attach(Fit(Text(At(ticket, "label", new Vector2(0.4f, 0.5f), new Vector2(240, 80)), string.Empty, theme.ButtonSize, theme.Ink, style: FontStyle.Bold)), SpinTerm);
            // Inside the 420-wide button the caption spans 48 to 288 and this badge about 294 to
            // 394, so a wider caption would run into the count.
            var ticketCount = At(ticket, "tickets", new Vector2(0.82f, 0.5f), new Vector2(100, 70));
            Paint(ticketCount, theme.Night, sprites.Card, ImageType.Sliced);
            window._freeTicketCount = Text(ticketCount, "0", theme.BodySize, Color.White, style: FontStyle.Bold);
            window._ticketGO = ticketCount.GameObject;
            window._freeSpinBtnTicketContent = ticket.GameObject;
            var ad = Fill((RectTransform)spin.Transform, "ad_content");
            var adLabel = Fill(ad, "label");
            adLabel.OffsetMin = new Vector2(20, 0);
            adLabel.OffsetMax = new Vector2(-20, 0);
            LocalizedLabel.Attach(Fit(Text(adLabel, string.Empty, theme.ButtonSize, theme.Ink, style: FontStyle.Bold)), WatchAdTerm);
            // Ticket content on and ad content off is the starting state, so the two captions do
            // not overlap before SetFreeSpinButtonContent is first called.
            ad.GameObject.SetActive(false);
            window._freeSpinBtnAdContent = ad.GameObject;

            var premium = At((RectTransform)window._premiumWheelGO!.Transform, "premium_buttons", new Vector2(0.5f, 0f), new Vector2(460, 140), new Vector2(0, 150));
            window._premiumButtonContainerCG = Group(premium);
            var (paid, paidLabel) = UiBuilder.Button(premium, "premium_spin", theme.Primary(sprites.Card), new Vector2(0.5f, 0.5f), new Vector2(420, 120));
            LocalizedLabel.Attach(paidLabel, SpinTerm);
            paidLabel.RectTransform.OffsetMax = new Vector2(0, -40);
            window._premiumSpinButton = paid;
            window._premiumSpinCostText = Text(At((RectTransform)paid.Transform, "cost", new Vector2(0.5f, 0.22f), new Vector2(380, 40)), string.Empty, theme.SecondarySize, theme.Ink);
        }

        /// <summary>
        /// Builds one side's tile and returns the parts the window recolours or switches. With x at
        /// -200 and 200 on the 1000-wide card the tiles span 110 to 490 and 510 to 890, and the
        /// close cross begins at 908.
        /// </summary>
        private static (Button Button, Label Text, GameObject Selection) Toggle(RectTransform card, string name, float x, Theme theme, ShellSprites sprites, Color selected)
        {
            // Narrow enough that the golden tile ends before the close cross in the card's corner.
            var rect = At(card, name, new Vector2(0.5f, 1f), new Vector2(380, 100), new Vector2(x, -90));
            Paint(rect, theme.Slate, sprites.Card, ImageType.Sliced);
            var button = rect.GameObject.AddComponent<Button>();
            button.Colors = theme.ButtonTints;
            var selection = Fill(rect, "selection");
            // The tint is translucent, so the slate tile shows through; hiding this one object
            // makes the side look unselected.
            Decor(selection, selected.WithAlpha(0.35f), sprites.Card, ImageType.Sliced);
            var label = Text(Fill(rect, "label"), string.Empty, theme.ButtonSize, theme.Steel, style: FontStyle.Bold);
            return (button, label, selection.GameObject);
        }

        private static GameObject Cover(RectTransform card, string name, Color color, ShellSprites sprites)
        {
            // The extra 60 makes the disc stand out 30 beyond the wheel all round.
            var cover = At(card, name, new Vector2(0.5f, 0.56f), new Vector2(WheelSize + 60, WheelSize + 60));
            Decor(cover, color.WithAlpha(0.25f), sprites.Circle);
            return cover.GameObject;
        }

        // The state's group: the wheel with its hub and, added later, its spin buttons.
        private static (GameObject Group, RectTransform Rotating) Wheel(RectTransform card, string name, Theme theme, ShellSprites sprites, Color rim, List<WheelRewardItem> slots)
        {
            var group = Fill(card, name);
            var wheel = At(group, "wheel", new Vector2(0.5f, 0.56f), new Vector2(WheelSize, WheelSize));
            // Only this part turns in a spin. It holds the rim, the face and the slots, while the
            // hub is attached to its parent and stays still.
            var rotating = Fill(wheel, "rotating");
            Decor(rotating, rim, sprites.Circle);
            Decor(At(rotating, "face", new Vector2(0.5f), new Vector2(WheelSize - 40, WheelSize - 40)), theme.Night, sprites.Circle);
            for (var i = 0; i < Slots; i++)
            {
                // Slot i sits where turning the wheel by its angle brings it up under the pointer.
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -SlotAngle(i) * MathF.PI / 180f);
                // The slot starts at the top, 244.8 from the centre, and is turned back by its own
                // angle. Slot 2 has angle 270, so it lands at the left, (-244.8, 0), and turning
                // the wheel by 270 carries it to the top.
                var at = Vector3.Transform(new Vector3(0, WheelSize * 0.34f, 0), turn);
                var slotRect = At(rotating, "slot" + i, new Vector2(0.5f), new Vector2(140, 150), new Vector2(at.X, at.Y));
                // Tilts the slot by the opposite of its stopping angle, so the two cancel out and
                // the prize stands upright under the pointer.
                slotRect.LocalEulerAngles = new Vector3(0, 0, -SlotAngle(i));
                var slot = slotRect.GameObject.AddComponent<WheelRewardItem>();
                slot._rewardIcon = Decor(At(slotRect, "icon", new Vector2(0.5f, 0.62f), new Vector2(90, 90)), Color.White);
                slot._count = Text(At(slotRect, "count", new Vector2(0.5f, 0.12f), new Vector2(140, 44)), "0", theme.BodySize, theme.Paper, style: FontStyle.Bold);
                // The list order has to follow i, to match the final angles; BeginSpin searches
                // this list for the drawn id.
                slots.Add(slot);
            }

            Decor(At(wheel, "hub", new Vector2(0.5f), new Vector2(110, 110)), theme.Gold, sprites.Circle);
            return (group.GameObject, rotating);
        }
    }
}
