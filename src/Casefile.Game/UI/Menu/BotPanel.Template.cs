using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Menu;

public sealed partial class BotPanel
{
    /// <summary>
    /// A slate bar along the bottom. The menu half: home, agency, daily bonus, wheel, daily quests,
    /// watch ads, reputation and settings; the gameplay half: watch ads, characters, player info and
    /// settings. Above the bar the location title; over it the blocker.
    /// </summary>
    /// <param name="questSequence">Builds the sequence-quest widget (a <see cref="IQuestSequenceWidget"/>) above the bar; none: the bar has none.</param>
    /// <param name="playerInfo">Builds the in-book player info (a <see cref="IPlayerInfoWidget"/>) in its slot; none: a plain button that opens the agency screen.</param>
    public sealed class Template(
        Func<RectTransform, Theme, Behaviour>? questSequence = null,
        Func<RectTransform, Theme, ShellSprites, Behaviour>? playerInfo = null) : WindowTemplate
    {
        public const float Height = 170;

        /// <summary>
        /// Where a scrolling list of a window over the menu ends: above the bar and the special-offer button
        /// standing on its right end, which both stay over the window and would lie on the list's rows.
        /// </summary>
        public const float ListBottom = Height + 140;

        /// <summary>The sequence quest's centre from the bar's bottom-left corner: left of the library's title.</summary>
        public static readonly Vector2 QuestSlotCentre = new(150, 1490);

        public override Enums.UIBaseType Type => Enums.UIBaseType.BotPanel;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<BotPanel>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 810, out var screen);

            // Everything stands on a line along the safe area's bottom edge.
            var root = Band(screen, "safe_bottom", 0f, 0);
            root.GameObject.AddComponent<SafeAreaBotPanel>();
            var bar = Band(root, "bar", 0f, Height, Height / 2);
            Paint(bar, theme.Slate);

            var menu = Fill(bar, "menu_panel");
            window.menuPanel = menu.GameObject;
            var slots = new Slots(menu, 8);
            window.homeButton = MenuButton<UIMenuButton>(slots.Next("home"), theme, sprites, "ui/menu/bot_panel/home", "H", ShellIcons.Home);
            window.agencyButton = MenuButton<UIAgencyButton>(slots.Next("agency"), theme, sprites, "ui/menu/bot_panel/agency", "A", ShellIcons.Agency);
            window.agencyButton.notifyContainer = Mark(window.agencyButton.Transform, theme, sprites);
            var daily = MenuButton<DailyBonusButton>(slots.Next("daily_bonus"), theme, sprites, "ui/menu/bot_panel/daily_bonus", "7", ShellIcons.DailyBonus);
            var timer = At((RectTransform)daily.Transform, "timer", new Vector2(0.5f, 1f), new Vector2(124, 34), new Vector2(0, 4));
            Paint(timer, theme.Night, sprites.Card, ImageType.Sliced);
            daily.countdownTxt = Text(timer, string.Empty, theme.SecondarySize - 8, theme.Gold);
            daily.timerBack = timer.GameObject;
            timer.GameObject.SetActive(false);
            window.dailyBonusButton = daily;
            window.wheelButton = Wheel(slots.Next("wheel"), theme, sprites);
            window.rewardMenuButton = UIRewardMenuButton.Build(slots.Next("daily_quests"), theme, sprites, new Vector2(0.5f, 0.55f), Vector2.Zero);
            window.rewardMenuButton.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
            window.rewardButton = WatchAds(slots.Next("watch_ads"), theme, sprites);
            window.agencyReputationButton = MenuButton<UIAgencyReputationButton>(slots.Next("reputation"), theme, sprites, "ui/menu/bot_panel/reputation", "R", ShellIcons.Reputation);
            window.agencyReputationButton.notifyContainer = Mark(window.agencyReputationButton.Transform, theme, sprites);
            window.settingsButton = MenuButton<UIMenuButton>(slots.Next("settings"), theme, sprites, "ui/menu/bot_panel/settings", "S", ShellIcons.Settings);

            var game = Fill(bar, "game_panel");
            game.GameObject.SetActive(false);
            window.gamePanel = game.GameObject;
            var gameSlots = new Slots(game, 4);
            window.gameRewardButton = WatchAds(gameSlots.Next("watch_ads"), theme, sprites);
            var characters = gameSlots.Next("characters");
            window.charactersButton = characters.GameObject.AddComponent<CharactersWindowButton>();
            window.charactersButton.button = PlainButton(characters, theme, sprites, "ui/menu/bot_panel/characters", "C", ShellIcons.CaseFile);
            window.charactersButton.notifyContainer = Mark(characters, theme, sprites);
            window.charactersButton.notifyText = Text(Fill((RectTransform)window.charactersButton.notifyContainer.Transform, "count"), "0", theme.SecondarySize - 8, theme.Paper);
            var info = gameSlots.Next("player_info");
            window.inGamePlayerInfo = info.GameObject;
            if (playerInfo is null)
            {
                window.inGamePlayerInfoButton = PlainButton(info, theme, sprites, "ui/menu/bot_panel/player_info", "P", ShellIcons.Player);
            }
            else
            {
                // The widget's own tap opens the agency screen, so the bar binds no click of its own here.
                window.inGamePlayerInfoWidget = playerInfo(At(info, "widget", new Vector2(0.5f), new Vector2(Height - 20, Height - 20)), theme, sprites);
            }

            window.gameSettingsButton = PlainButton(gameSlots.Next("settings"), theme, sprites, "ui/menu/bot_panel/settings", "S", ShellIcons.Settings);

            // Offers sit on the bar's right end above it; hidden until an offer runs.
            var special = At(root, "special_offer", new Vector2(1f, 0f), new Vector2(120, 120), new Vector2(-80, ListBottom - 70));
            Paint(special, theme.Crimson, sprites.Circle);
            Glyph(special, "%", ShellIcons.SpecialOffer, 84, theme.HeaderSize, theme.Paper);
            window.specialOfferButton = special.GameObject.AddComponent<SpecialOfferWindowButton>();
            window.specialOfferButton._button = special.GameObject.AddComponent<Button>();
            var specialTime = At(special, "countdown", new Vector2(0.5f, 0f), new Vector2(150, 44), new Vector2(0, -14));
            Paint(specialTime, theme.Night, sprites.Card, ImageType.Sliced);
            window.specialOfferButton._countdownTxt = Text(specialTime, string.Empty, theme.SecondarySize - 8, theme.Paper, style: FontStyle.Bold);
            var specialDiscount = At(special, "discount", new Vector2(1f, 1f), new Vector2(80, 44), new Vector2(-10, -6));
            Paint(specialDiscount, theme.Gold, sprites.Card, ImageType.Sliced);
            window.specialOfferButton._discountTxt = Fit(Text(Fill(specialDiscount, "label"), string.Empty, theme.SecondarySize - 10, theme.Ink, style: FontStyle.Bold));
            specialDiscount.GameObject.SetActive(false);
            special.GameObject.SetActive(false);
            var offer = At(root, "offer", new Vector2(1f, 0f), new Vector2(120, 120), new Vector2(-80, Height + 200));
            Paint(offer, theme.Gold, sprites.Circle);
            Glyph(offer, "$", ShellIcons.Offer, 84, theme.HeaderSize, theme.Ink);
            window.offerButton = offer.GameObject.AddComponent<OfferWindowButton>();
            window.offerButton.button = offer.GameObject.AddComponent<Button>();
            window.offerButton._redOfferCountdownTxt = OfferCountdown(offer, "countdown_red", theme.Crimson, theme.Paper, theme, sprites);
            window.offerButton._whiteOfferCountdownTxt = OfferCountdown(offer, "countdown_white", theme.Paper, theme.Ink, theme, sprites);
            window.offerButton._whiteOfferCountdownTxt.Transform.Parent!.GameObject.SetActive(false);
            var offerDiscount = At(offer, "discount", new Vector2(1f, 1f), new Vector2(80, 44), new Vector2(-10, -6));
            Paint(offerDiscount, theme.Crimson, sprites.Card, ImageType.Sliced);
            window.offerButton._discountTxt = Fit(Text(Fill(offerDiscount, "label"), string.Empty, theme.SecondarySize - 10, theme.Paper, style: FontStyle.Bold));
            offerDiscount.GameObject.SetActive(false);
            offer.GameObject.SetActive(false);

            // Under the menu half, so the reading screen never shows the sequence quest over its lines. It stands
            // beside the library's title, across from the moneybox, where it covers none of the library's controls;
            // the bar hides it while a window lies over the library.
            var quest = At(menu, "quest_sequence_slot", new Vector2(0f, 0f), new Vector2(200, 220), QuestSlotCentre);
            window.questSequenceButton = questSequence?.Invoke(quest, theme);

            var title = At(root, "location_title", new Vector2(0.5f, 0f), new Vector2(760, 80), new Vector2(0, Height + 60));
            Decor(title, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            window.locationTitlePopup = Group(title, 0f);
            window.locationTitle = Text(Fill(title, "text"), string.Empty, theme.BodySize, theme.Paper);

            // Catches every tap on the bar while the story engine keeps it switched on.
            var blocker = Fill(bar, "blocker");
            Paint(blocker, theme.Night.WithAlpha(0.35f));
            blocker.GameObject.SetActive(false);
            window.blocker = blocker.GameObject;
            return window;
        }

        private static T MenuButton<T>(RectTransform cell, Theme theme, ShellSprites sprites, string term, string glyph, string icon)
            where T : UIMenuButton, new()
        {
            var menuButton = cell.GameObject.AddComponent<T>();
            menuButton.button = cell.GameObject.AddComponent<Button>();
            menuButton.button.Colors = theme.ButtonTints;
            ButtonSoundHelper.Attach(cell.GameObject, SoundManager.SoundEnum.SwitchPanel);
            Paint(cell, Color.White.WithAlpha(0f));
            var look = Fill(cell, "base");
            var disc = At(look, "icon", new Vector2(0.5f, 0.62f), new Vector2(74, 74));
            Decor(disc, theme.Steel, sprites.Circle);
            Glyph(disc, glyph, icon, 52, theme.BodySize, theme.Paper);
            menuButton.baseGroup = look.GameObject;
            var selected = Fill(cell, "selected");
            var selectedDisc = At(selected, "icon", new Vector2(0.5f, 0.62f), new Vector2(84, 84));
            Decor(selectedDisc, theme.Amber, sprites.Circle);
            Glyph(selectedDisc, glyph, icon, 58, theme.BodySize, theme.Ink);
            selected.GameObject.SetActive(false);
            menuButton.selectedGroup = selected.GameObject;
            menuButton.title = Caption(cell, theme, term);
            menuButton.titleLocalizationKey = term;
            return menuButton;
        }

        private static Button PlainButton(RectTransform cell, Theme theme, ShellSprites sprites, string term, string glyph, string icon)
        {
            var button = cell.GameObject.AddComponent<Button>();
            button.Colors = theme.ButtonTints;
            ButtonSoundHelper.Attach(cell.GameObject, SoundManager.SoundEnum.SwitchPanel);
            Paint(cell, Color.White.WithAlpha(0f));
            var disc = At(cell, "icon", new Vector2(0.5f, 0.62f), new Vector2(74, 74));
            Decor(disc, theme.Steel, sprites.Circle);
            Glyph(disc, glyph, icon, 52, theme.BodySize, theme.Paper);
            var caption = cell.GameObject.AddComponent<UIMenuButton>();
            caption.title = Caption(cell, theme, term);
            caption.titleLocalizationKey = term;
            return button;
        }

        private static WatchAdsWindowButton WatchAds(RectTransform cell, Theme theme, ShellSprites sprites)
        {
            var watch = cell.GameObject.AddComponent<WatchAdsWindowButton>();
            watch.button = PlainButton(cell, theme, sprites, "ui/menu/bot_panel/watch_ads", "+", ShellIcons.Gift);
            watch.look = Group(cell);
            // The mark and the countdown sit inside the cell's top, clear of what the screen shows above the bar.
            var free = At(cell, "free", new Vector2(0.5f, 1f), new Vector2(96, 30), new Vector2(0, -16));
            Decor(free, theme.Teal, sprites.Card, ImageType.Sliced);
            LocalizedLabel.Attach(Text(free, "FREE", theme.SecondarySize - 10, theme.Paper, style: FontStyle.Bold), "ui/menu/bot_panel/watch_ads_free");
            free.GameObject.SetActive(false);
            watch.free = free.GameObject;

            // The countdown in the mark's place while no ad can be watched.
            var countdown = At(cell, "countdown", new Vector2(0.5f, 1f), new Vector2(120, 30), new Vector2(0, -16));
            Decor(countdown, theme.Night, sprites.Card, ImageType.Sliced);
            watch.countdownTxt = Text(countdown, string.Empty, theme.SecondarySize - 12, theme.Paper, style: FontStyle.Bold);
            watch.countdownTxt.Wrap = false;
            countdown.GameObject.SetActive(false);

            // The reward to expect, on the icon's shoulder, with a shine behind it.
            var drop = At(cell, "notify_drop", new Vector2(0.5f, 0.62f), new Vector2(44, 44), new Vector2(34, 22));
            watch.shine = Decor(At(drop, "shine", new Vector2(0.5f), new Vector2(56, 56)), theme.Gold.WithAlpha(0.6f), sprites.Glow).GameObject;
            watch.notifyDropImg = Decor(At(drop, "icon", new Vector2(0.5f), new Vector2(40, 40)), Color.White);
            watch.notifyDropImg.PreserveAspect = true;
            drop.GameObject.SetActive(false);
            return watch;
        }

        private static WatchWheelButton Wheel(RectTransform cell, Theme theme, ShellSprites sprites)
        {
            var wheel = cell.GameObject.AddComponent<WatchWheelButton>();
            wheel.button = cell.GameObject.AddComponent<Button>();
            wheel.button.Colors = theme.ButtonTints;
            Paint(cell, Color.White.WithAlpha(0f));
            var disc = At(cell, "icon", new Vector2(0.5f, 0.62f), new Vector2(74, 74));
            Decor(disc, theme.Gold, sprites.Circle);
            Glyph(disc, "W", ShellIcons.Wheel, 56, theme.BodySize, theme.Ink);
            wheel._text = Caption(cell, theme, WatchWheelButton.ButtonTextTerm);
            return wheel;
        }

        // The button's icon from the interface atlas in the glyph's colour; the letter stands in until the picture is there.
        // The offer button's time left on a plate of its own, red or white by the offer's type.
        private static Label OfferCountdown(RectTransform offer, string name, Color plate, Color ink, Theme theme, ShellSprites sprites)
        {
            var time = At(offer, name, new Vector2(0.5f, 0f), new Vector2(150, 44), new Vector2(0, -14));
            Paint(time, plate, sprites.Card, ImageType.Sliced);
            return Text(Fill(time, "label"), string.Empty, theme.SecondarySize - 8, ink, style: FontStyle.Bold);
        }

        private static void Glyph(RectTransform disc, string letter, string icon, float size, float letterSize, Color color) =>
            BundleIcon.OnDisc(disc, letter, icon, size, letterSize, color);

        private static GameObject Mark(Transform cell, Theme theme, ShellSprites sprites)
        {
            var mark = At((RectTransform)cell, "notify", new Vector2(0.75f, 0.9f), new Vector2(34, 34));
            Paint(mark, theme.Crimson, sprites.Circle);
            mark.GameObject.SetActive(false);
            return mark.GameObject;
        }

        private static Label Caption(RectTransform cell, Theme theme, string term)
        {
            var caption = Text(At(cell, "title", new Vector2(0.5f, 0.14f), new Vector2(132, 36)), term, theme.SecondarySize - 10, theme.Paper);
            caption.Wrap = false;
            caption.Overflow = TextOverflow.Ellipsis;
            return caption;
        }

        // Equal cells across a half of the bar, left to right.
        private sealed class Slots(RectTransform half, int count)
        {
            private int _next;

            public RectTransform Next(string name)
            {
                var x = (_next++ + 0.5f) / count;
                return At(half, name, new Vector2(x, 0.5f), new Vector2(1080f / count, Height));
            }
        }
    }
}
