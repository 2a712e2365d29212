/*
 * Builds the loyalty part of an agency room's prototype: the level widget near the top and the
 * menu of level rewards that covers the room. BuildLevel runs as the last step of BuildAgencyRoom
 * and ends with BuildLevelRewardMenu; later siblings draw on top, so the menu lies over the widget
 * and both lie over the room. They hang on the root and not on the scrolling room, so they stay
 * put while the picture moves. No player data is read here: labels start empty, groups start
 * hidden, and the AgencyLocationHelper fields keep the references through which they are filled
 * and shown later.
 */
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

// The room's loyalty level: the widget in its top corner and the level-reward menu over the room.
public static partial class AgencyRoomTemplate
{
    /// <summary>
    /// A sprite name and not a picture: Icon hands it to BundleIcon, so it is not looked up in the
    /// room's own atlas.
    /// </summary>
    public const string LockIcon = "icon_lock";
    public const string CheckIcon = "icon_check";
    public const string GiftIcon = ShellIcons.Gift;
    /// <summary>
    /// The list keeps each row's own height and puts 20 between rows, so a row starts every 190
    /// units: the fourth starts 570 below the list's top. The 150 high reward cover has to fit
    /// inside this height.
    /// </summary>
    public const float RewardRowHeight = 170;

    private static void BuildLevel(AgencyLocationHelper helper, RectTransform root, Theme theme)
    {
        // The widget: level badge, the bar of the level being earned, and the reward button with its mark.
        var parent = At(root, "reputation", new Vector2(0.33f, 1f), new Vector2(560, 130), new Vector2(0, -200));
        helper.reputationParent = parent.GameObject;
        var group = Fill(parent, "quest_grp");
        helper.questGrp = group.GameObject;
        Paint(group, theme.Night.WithAlpha(0.85f));
        var badge = At(group, "level", new Vector2(0f, 0.5f), new Vector2(110, 110), new Vector2(70, 0));
        Paint(badge, theme.Gold);
        helper.reputationNum = Text(badge, string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
        var bar = At(group, "bar", new Vector2(0.5f, 0.5f), new Vector2(260, 40), new Vector2(-10, 0));
        helper.reputationGrp = bar.GameObject;
        Paint(bar, theme.Steel);
        // The inset of 5 on each side leaves the steel bar showing as a frame: 260 by 40 outside,
        // 250 by 30 for the gold.
        var fill = Fill(bar, "fill");
        fill.OffsetMin = new Vector2(5, 5);
        fill.OffsetMax = new Vector2(-5, -5);
        helper.progressFill = Decor(fill, theme.Gold);
        // A filled image is cut to a share of its width, so its rectangle keeps its full size at
        // every progress.
        helper.progressFill.Type = ImageType.Filled;
        helper.progressFill.FillMethod = FillMethod.Horizontal;
        helper.progress = bar.GameObject.AddComponent<Slider>();
        // The slider only displays: the player cannot drag it, and its value is a share of the
        // bar, so half way is 0.5 and not a number of points.
        helper.progress.Interactable = false;
        helper.progress.MinValue = 0f;
        helper.progress.MaxValue = 1f;
        var (reward, _) = Button(group, "reward", theme.Primary(null, theme.ButtonSize), new Vector2(1f, 0.5f), new Vector2(110, 110), new Vector2(-70, 0));
        helper.questRewardBtn = reward;
        Icon(At((RectTransform)reward.Transform, "gift", new Vector2(0.5f, 0.5f), new Vector2(76, 76)), GiftIcon, theme.Ink);
        var rewardGrp = At((RectTransform)reward.Transform, "reward_grp", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-6, -6));
        Paint(rewardGrp, theme.Crimson).RaycastTarget = false;
        helper.questRewardGrp = rewardGrp.GameObject;
        // Both fields name the same object, so hiding the mark through one hides it for the other,
        // and the last SetActive wins.
        helper.rewardPimp = rewardGrp.GameObject;
        var bubble = At(parent, "bubble", new Vector2(0.5f, 0f), new Vector2(560, 110), new Vector2(0, -70));
        Paint(bubble, theme.Paper);
        helper.questBubbleTxt = Text(bubble, string.Empty, theme.SecondarySize, theme.Ink);
        helper.questBubbleGrp = bubble.GameObject;
        // Three separate flags start off. The group and the bubble are both children of the
        // parent, so either shows only when the parent is on as well, and the bubble can show
        // without the group.
        bubble.GameObject.SetActive(false);
        group.GameObject.SetActive(false);
        parent.GameObject.SetActive(false);

        BuildLevelRewardMenu(helper, root, theme);
    }

    // The menu: the character's card on top, the levels below in a list that scrolls, the cross in the corner.
    private static void BuildLevelRewardMenu(AgencyLocationHelper helper, RectTransform root, Theme theme)
    {
        var menu = Fill(root, "level_reward_menu");
        helper.levelRewardWindow = menu.GameObject;
        Paint(menu, theme.Night.WithAlpha(0.96f));
        var card = Band(menu, "info", 1f, 460, -390);
        // Only the left and right edges move, to 60 from the menu's sides; the Y parts are passed
        // back unchanged to keep the height and place that Band gave the card.
        card.OffsetMin = new Vector2(60, card.OffsetMin.Y);
        card.OffsetMax = new Vector2(-60, card.OffsetMax.Y);
        Paint(card, theme.Slate);
        // The portrait belongs to the card and to neither text group, so it stays when the
        // character's lines are swapped for the pets' lines.
        var portrait = At(card, "portrait", new Vector2(0f, 0.5f), new Vector2(300, 440), new Vector2(170, 0));
        helper.levelRewardMenuCharacterView = CharacterView.Build(portrait, "view");
        var person = Fill(card, "character");
        helper.levelRewardCharacterGroup = person.GameObject;
        // One empty line of the card, with y as a share of the card's height. Text too long for
        // the 560 wide box ends in an ellipsis and does not run over the card's edge.
        Label Line(RectTransform parent, string name, float y, float size, Color color, FontStyle style = FontStyle.Normal)
        {
            var label = Text(At(parent, name, new Vector2(0.62f, y), new Vector2(560, 64)), string.Empty, size, color, HorizontalAlignment.Left, style);
            label.Overflow = TextOverflow.Ellipsis;
            return label;
        }

        helper.levelRewardMenuInfoNameTxt = Line(person, "name", 0.84f, theme.HeaderSize, theme.Paper, FontStyle.Bold);
        helper.levelRewardMenuInfoDescriptionTxt = Line(person, "description", 0.66f, theme.BodySize, theme.Paper);
        helper.levelRewardMenuInfoAgeTxt = Line(person, "age", 0.5f, theme.BodySize, theme.SecondaryText);
        helper.levelRewardMenuInfoBirthdayTxt = Line(person, "birthday", 0.34f, theme.BodySize, theme.SecondaryText);
        helper.levelRewardMenuInfoZodiacTxt = Line(person, "zodiac", 0.16f, theme.BodySize, theme.SecondaryText);
        helper.levelRewardMenuInfoZodiacIcon = Decor(At(person, "zodiac_icon", new Vector2(1f, 0.16f), new Vector2(70, 70), new Vector2(-60, 0)), Color.White);
        helper.levelRewardMenuInfoZodiacIcon.PreserveAspect = true;
        var pets = Fill(card, "pets");
        helper.levelRewardPetsGroup = pets.GameObject;
        // Two blocks of three lines, one for each pet. The closest lines are 0.14 apart, which is
        // about 64 units on a card 460 high, just enough for the 64 high labels; a smaller step
        // would make them overlap.
        helper.petNameFirst = Line(pets, "pet_name_first", 0.84f, theme.HeaderSize, theme.Paper, FontStyle.Bold);
        helper.petJobFirst = Line(pets, "pet_job_first", 0.68f, theme.BodySize, theme.Paper);
        helper.petAgeFirst = Line(pets, "pet_age_first", 0.54f, theme.BodySize, theme.SecondaryText);
        helper.petNameSecond = Line(pets, "pet_name_second", 0.38f, theme.HeaderSize, theme.Paper, FontStyle.Bold);
        helper.petJobSecond = Line(pets, "pet_job_second", 0.22f, theme.BodySize, theme.Paper);
        helper.petAgeSecond = Line(pets, "pet_age_second", 0.08f, theme.BodySize, theme.SecondaryText);
        // Both groups fill the same card, so whoever shows the pets has to hide the character
        // group, and the other way round.
        pets.GameObject.SetActive(false);

        var viewport = Fill(menu, "rewards");
        // The view keeps 60 clear at the sides and the bottom, and starts 650 below the menu's top
        // to leave room for the card. The mask cuts off rows that scroll past these edges.
        viewport.OffsetMax = new Vector2(-60, -650);
        viewport.OffsetMin = new Vector2(60, 60);
        viewport.GameObject.AddComponent<RectMask>();
        var list = Fill(viewport, "list");
        // Anchored along the view's top edge with its pivot there, the list takes the view's width
        // and grows downwards, so the first level stays at the top when rows are added.
        list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        list.Pivot = new Vector2(0.5f, 1f);
        list.SizeDelta = Vector2.Zero;
        var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 20;
        layout.ChildAlignment = TextAnchor.UpperCenter;
        // The layout only places the rows and leaves their size alone, so each row must bring its
        // own width and height, as RewardRow sets them.
        layout.ChildControlWidth = false;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        // Gives the list the height of its rows, which the scroll needs to know how far it may go:
        // ten rows make 10 x 170 + 9 x 20 = 1880.
        list.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = list;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        helper._rewardsScrollRect = scroll;
        helper._scrollRectransform = viewport;
        helper.rewardItemsContainer = list;
        // The pattern row is a child of the menu and not of the list, so it is never one of the
        // list's own rows.
        helper.rewardItemTemplate = RewardRow(menu, theme);

        var (close, cross) = Button(menu, "close", theme.Primary(null, theme.HeaderSize), new Vector2(0.92f, 1f), new Vector2(90, 90), new Vector2(0, -75));
        cross.Text = "X";
        helper.levelRewardMenuCloseBtn = close;
        menu.GameObject.SetActive(false);
    }

    // An inactive row the menu copies: the level, the reward with its amount, and the lock, mark or check.
    private static UIAgencyReputationRewardItem RewardRow(RectTransform parent, Theme theme)
    {
        var rt = At(parent, "reward_row", new Vector2(0.5f, 1f), new Vector2(900, RewardRowHeight));
        // The row's own flag is off, so opening the menu does not bring the pattern into view.
        rt.GameObject.SetActive(false);
        var row = rt.GameObject.AddComponent<UIAgencyReputationRewardItem>();
        row.CurrentRectTransform = rt;
        var back = Fill(rt, "back");
        Paint(back, theme.Amber.WithAlpha(0.9f));
        row._back = back.GameObject;
        // Added after the amber back and just as large, so it hides that one whenever both are on.
        var backDisabled = Fill(rt, "back_disabled");
        Paint(backDisabled, theme.Slate);
        row._backDisabled = backDisabled.GameObject;
        var level = At(rt, "level", new Vector2(0f, 0.5f), new Vector2(130, 130), new Vector2(100, 0));
        Paint(level, theme.Gold).RaycastTarget = false;
        row.repCount = Text(level, string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
        var cover = At(rt, "cover", new Vector2(0.45f, 0.5f), new Vector2(150, 150));
        row._rewardCover = Decor(cover, theme.Night.WithAlpha(0.6f));
        var icon = At(cover, "icon", new Vector2(0.5f, 0.5f), new Vector2(110, 110));
        row._rewardIcon = Decor(icon, Color.White);
        row._rewardIcon.PreserveAspect = true;
        row._rewardAmount = Text(At(rt, "amount", new Vector2(0.64f, 0.5f), new Vector2(160, 80)), string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
        // The lock and the check stand on the same spot and both are left on here, so the row has
        // to pick which one shows.
        row._lock = Icon(At(rt, "lock", new Vector2(1f, 0.5f), new Vector2(80, 80), new Vector2(-90, 0)), LockIcon, theme.Paper).GameObject;
        row._check = Icon(At(rt, "check", new Vector2(1f, 0.5f), new Vector2(80, 80), new Vector2(-90, 0)), CheckIcon, theme.Teal).GameObject;
        var pimp = At(rt, "pimp", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-20, -20));
        Paint(pimp, theme.Crimson).RaycastTarget = false;
        row._pimp = pimp.GameObject;
        row._greyScaleMaterial = EffectMaterials.Greyscale(1f);
        // The button sits on the row's root, so the whole row is its area and not just the reward
        // icon.
        row.button = rt.GameObject.AddComponent<Button>();
        return row;
    }

    /// <summary>
    /// Makes an image without a sprite and leaves the picture to BundleIcon, which gets it by name.
    /// The aspect is kept, so a sprite that is not square is not stretched to its box.
    /// </summary>
    private static Image Icon(RectTransform rt, string sprite, Color tint, bool keepTint = true)
    {
        var image = Decor(rt, tint);
        image.PreserveAspect = true;
        BundleIcon.Attach(image, sprite, keepTint: keepTint);
        return image;
    }
}
