/*
 * Shows the daily rows, quests and achievements in a panel that slides up from below the screen.
 * The window class covers only opening, closing and the slide; the lists and the countdown belong
 * to the UIReward component, which Template.Build creates and fills with the widgets and row
 * prefabs it needs. The template nests columns whose heights follow their rows, so a QuestItem
 * that grows for its timer pushes down what follows. Showing and hiding both move the same panel
 * and wait for the same duration, and the window's object is deactivated only after the slide out.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Rewards;

/// <summary>The player's daily hub of quests: a panel that slides up from the bottom with the daily list, the quest rows and the reset countdown.</summary>
public sealed class RewardWindow : UIBase
{
    public const string HeaderTerm = "ui/windows/reward_window/header";

    /// <summary>Local y of the panel while it is out of sight below the screen.</summary>
    public const float HiddenY = -2400f;

#pragma warning disable SA1401, SA1307, IDE1006 // the window's widgets, filled by its template
    public RectTransform? _rewardPanelContainer;
    /// <summary>
    /// Seconds for the slide in either direction; the routines wait for the same value, so the two
    /// stay in step.
    /// </summary>
    public float _animDuration = 0.3f;
    public UIReward? uiReward;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private UIManager _uiManager = null!;

    /// <summary>
    /// Relies on the template having set uiReward; before that it gives null despite its type.
    /// </summary>
    public UIReward UIReward => uiReward!;

    /// <summary>
    /// Parks the panel below the screen before the first show, so it cannot appear in its final
    /// place for a moment.
    /// </summary>
    public override void Initialize()
    {
        if (_rewardPanelContainer is not null)
        {
            _rewardPanelContainer.LocalPosition = _rewardPanelContainer.LocalPosition with { Y = HiddenY };
        }

        base.Initialize();
    }

    // Closed by a button of another panel (the top panel's, the bar's); back closes it as that button does.
    public override bool HandlesBack => true;

    /// <summary>
    /// The hide is not awaited and its failure is swallowed, since nothing here depends on its
    /// outcome.
    /// </summary>
    public override void Back() => _uiManager.Hide(Enums.UIBaseType.RewardWindow).Catch(_ => { });

    /// <summary>
    /// The lists do not come from the show request, so data passed to the window is ignored.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (_rewardPanelContainer is { } panel)
        {
            // Ties the lower edge to the parent's bottom, so that the offsets below are measured
            // from there.
            panel.AnchorMin = Vector2.Zero;
            // Giving both vertical offsets the same value moves the panel without changing its
            // height, which stays the span between its anchors. Changing only one of them would
            // stretch it.
            panel.OffsetMin = panel.OffsetMin with { Y = HiddenY };
            panel.OffsetMax = panel.OffsetMax with { Y = HiddenY };
            // Ends a slide out that may still be running; otherwise two tweens would pull the same
            // panel in opposite directions.
            _tweens.Kill(panel);
            _tweens.LocalMoveY(panel, 0f, _animDuration).SetTarget(panel);
        }

        yield return new WaitForSeconds(_animDuration);
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (_rewardPanelContainer is { } panel)
        {
            // Starts from wherever the panel is now, so a window closed while still sliding in
            // turns back without a jump.
            _tweens.Kill(panel);
            _tweens.LocalMoveY(panel, HiddenY, _animDuration).SetTarget(panel);
        }

        yield return new WaitForSeconds(_animDuration);
        // Has to follow the wait, or the panel would vanish before it has slid out.
        GameObject.SetActive(false);
    }

    /// <summary>
    /// A night panel over most of the screen: title and countdown, the day's progress bar, then one
    /// scrolling column of daily rows, the quest rows and the achievements under their header.
    /// </summary>
    public sealed class Template : WindowTemplate
    {
        /// <summary>
        /// Height of the rows when first built; a quest row adds 50 to it while its timer is shown.
        /// </summary>
        private const float RowHeight = 130;

        public override Enums.UIBaseType Type => Enums.UIBaseType.RewardWindow;

        /// <summary>
        /// Builds the window from top to bottom: title, countdown and progress bar at fixed
        /// heights, then the scrolling list. The widgets go into the fields of UIReward and of the
        /// row components.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<RewardWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 450, out var root);
            var panel = Fill(root, "panel");
            // Leaves the top 14 percent of the parent uncovered by the panel.
            panel.AnchorMax = new Vector2(1, 0.86f);
            Paint(panel, theme.Night, sprites.Card, ImageType.Sliced);
            window._rewardPanelContainer = panel;
            var content = Fill(panel, "content");
            var reward = content.GameObject.AddComponent<UIReward>();
            window.uiReward = reward;

            LocalizedLabel.Attach(Text(Band(panel, "title", 0.96f, 80), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold), HeaderTerm);
            reward.countdownTxt = Text(Band(panel, "countdown", 0.91f, 50), string.Empty, theme.SecondarySize, theme.SecondaryText);
            BuildProgressBar(Band(panel, "progress", 0.84f, 110), theme, sprites);

            var view = Fill(panel, "list");
            view.AnchorMax = new Vector2(1, 0.78f);
            // The lower edge uses the bottom panel's own constant, so the list follows if that
            // panel's measure changes; 24 is kept free on each side.
            view.OffsetMin = new Vector2(24, BotPanel.Template.ListBottom);
            view.OffsetMax = new Vector2(-24, 0);
            // Clips the rows to the view, since the column inside it grows taller than the visible
            // area.
            view.GameObject.AddComponent<RectMask>();
            var scroll = view.GameObject.AddComponent<ScrollRect>();
            scroll.Horizontal = false;
            // The outer column puts 16 between its sections, while the inner columns use 0 and
            // leave the dividing to the rows' own separators.
            var column = Column(view, "column", 16);
            // The last row stands clear of the list's lower edge when scrolled to the end, its timer whole.
            column.GameObject.GetComponent<VerticalLayoutGroup>()!.Padding = new RectOffset(bottom: 24);
            scroll.Content = column;

            // Sections appear in the order they are added: daily rows, separator, quests,
            // achievement header, achievements. Moving one of these calls moves the section on
            // screen.
            var daily = Column(column, "daily", 0);
            // The prefabs are inactive rows placed inside the columns they serve, so they take no
            // space in the list.
            reward.dailyQuestItemPrefab = DailyRow(daily, theme, sprites);
            reward.dailyAdItemPrefab = DailyAdRow(daily, theme, sprites);
            var separator = Line(column, "daily_separator", theme);
            reward.dailyQuestSeparator = separator.GameObject;
            var quests = Column(column, "quests", 0);
            // Quest and achievement rows share one layout; the flag changes only the object's
            // name. Which parts are seen is decided by QuestItem from the bound record.
            reward.questItemPrefab = QuestRow(quests, theme, sprites, achievement: false);
            var header = Fixed(column, "achievement_header", 70);
            Text(header, "Achievements", theme.BodySize, theme.Gold, style: FontStyle.Bold);
            reward.achievementHeader = header.GameObject;
            var achievements = Column(column, "achievements", 0);
            reward.achievementItemPrefab = QuestRow(achievements, theme, sprites, achievement: true);
            return window;
        }

        /// <summary>
        /// Makes a column that is as wide as its parent and as tall as its children. Anchors and
        /// pivot at the top edge make it grow downwards, so its first row stays in place when rows
        /// are added.
        /// </summary>
        internal static RectTransform Column(RectTransform parent, string name, float spacing)
        {
            var column = Fill(parent, name);
            column.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            column.Pivot = new Vector2(0.5f, 1);
            // With anchors stretched across the parent, a zero width delta means the parent's full
            // width; the height is then set by the fitter.
            column.SizeDelta = Vector2.Zero;
            column.AnchoredPosition = Vector2.Zero;
            var layout = column.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = spacing;
            layout.ChildForceExpandHeight = false;
            // Lets the group set each child's height from its layout element. That is how a new
            // PreferredHeight in QuestItem reaches the screen and moves the rows below.
            layout.ChildControlHeight = true;
            layout.ChildControlWidth = true;
            // Sizes the column to its contents. Nested columns report their heights in turn, so
            // the outermost one gives the scroll view its full length.
            column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
            return column;
        }

        internal static RectTransform Fixed(RectTransform parent, string name, float height)
        {
            var rect = Fill(parent, name);
            var element = rect.GameObject.AddComponent<LayoutElement>();
            // Preferred and minimum height start equal, so the layout cannot squeeze the row.
            // QuestItem later raises the preferred one alone, from 130 to 180.
            element.PreferredHeight = height;
            element.MinHeight = height;
            return rect;
        }

        private static RectTransform Line(RectTransform parent, string name, Theme theme)
        {
            var line = Fixed(parent, name, 4);
            Paint(line, theme.Steel);
            return line;
        }

        /// <summary>
        /// Builds the icon and count pair that all three kinds of row use, placed in the row by the
        /// given anchor.
        /// </summary>
        private static CurrencyItem Reward(RectTransform row, Theme theme, Vector2 anchor)
        {
            var cell = At(row, "reward", anchor, new Vector2(150, 90));
            var item = cell.GameObject.AddComponent<CurrencyItem>();
            item.iconImg = Paint(At(cell, "icon", new Vector2(0.3f, 0.5f), new Vector2(64, 64)), Color.White);
            item.countTxt = Text(At(cell, "count", new Vector2(0.75f, 0.5f), new Vector2(80, 50)), string.Empty, theme.BodySize, theme.Paper);
            return item;
        }

        // One line beside the row's cover (from x = left), set smaller when a name is longer than the box.
        private static Label Left(RectTransform row, string name, Theme theme, float y = 0.5f, float left = 30)
        {
            // The box is 420 wide and placed by its middle, hence the 210: a left of 130 puts the
            // middle at 340 and the box from 130 to 550.
            var rect = At(row, name, new Vector2(0, y), new Vector2(420, 60), new Vector2(left + 210, 0));
            return Fit(Text(rect, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left));
        }

        private static DailyQuestItem DailyRow(RectTransform list, Theme theme, ShellSprites sprites)
        {
            var rect = Fixed(list, "daily_row", RowHeight);
            // The row is a prefab, so it stays inactive; copies have to be activated to be seen.
            rect.GameObject.SetActive(false);
            var row = rect.GameObject.AddComponent<DailyQuestItem>();
            var cover = At(rect, "cover", new Vector2(0, 0.5f), new Vector2(96, 96), new Vector2(60, 0));
            row._cover = cover.GameObject.AddComponent<RewardCurrencyCover>();
            row._cover.iconImg = Paint(cover, Color.White, sprites.Circle);
            row.nameTxt = Left(rect, "name", theme, left: 130);
            // Takes the same box as the name, so the two texts would overlap if both were filled.
            row.availableTxt = Left(rect, "available", theme, left: 130);
            row.rewardItem = Reward(rect, theme, new Vector2(0.62f, 0.5f));
            (row.collectBtn, row.collectBtnTxt) = UiBuilder.Button(rect, "collect", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(1, 0.5f), new Vector2(220, 80), new Vector2(-130, 0));
            (row.watchBtn, row.watchBtnTxt) = UiBuilder.Button(rect, "watch", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(1, 0.5f), new Vector2(220, 80), new Vector2(-130, 0));
            // The watch button lies exactly on the collect button, so it starts hidden, and
            // showing it calls for hiding the other.
            row.watchBtn.GameObject.SetActive(false);
            var separator = At(rect, "separator", new Vector2(0.5f, 0), new Vector2(900, 3));
            Paint(separator, theme.Steel);
            row.separator = separator.GameObject;
            return row;
        }

        private static DailyAdItem DailyAdRow(RectTransform list, Theme theme, ShellSprites sprites)
        {
            var rect = Fixed(list, "daily_ad_row", RowHeight);
            rect.GameObject.SetActive(false);
            var row = rect.GameObject.AddComponent<DailyAdItem>();
            row.rewardItem = Reward(rect, theme, new Vector2(0.2f, 0.5f));
            (row.collectBtn, row.collectBtnTxt) = UiBuilder.Button(rect, "collect", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(1, 0.5f), new Vector2(260, 80), new Vector2(-150, 0));
            // All three states get the same sprite, so swapping them does not change how the
            // button looks.
            row.enabledButtonSprite = sprites.Card;
            row.enabledButtonSpriteRed = sprites.Card;
            row.disabledButtonSprite = sprites.Card;
            // Covers the whole row while it loads. It is built last before the separator, above
            // the reward and the button, and starts inactive.
            var loading = Fill(rect, "loading");
            Paint(loading, theme.Shadow);
            row.loadingContainerCanvasGroup = Group(loading, 0);
            loading.GameObject.SetActive(false);
            var separator = At(rect, "separator", new Vector2(0.5f, 0), new Vector2(900, 3));
            Paint(separator, theme.Steel);
            row.separator = separator.GameObject;
            return row;
        }

        private static QuestItem QuestRow(RectTransform list, Theme theme, ShellSprites sprites, bool achievement)
        {
            var rect = Fixed(list, achievement ? "achievement_row" : "quest_row", RowHeight);
            rect.GameObject.SetActive(false);
            var row = rect.GameObject.AddComponent<QuestItem>();
            // Takes the element that Fixed added, the one the column reads, so that height changes
            // made by QuestItem take effect in the list.
            row.layoutElement = rect.GameObject.GetComponent<LayoutElement>();
            // These replace the field defaults of 120 and 170 with 130 and 180, so the row's first
            // height matches the one Fixed gave it.
            row.baseHeight = RowHeight;
            row.timerHeight = RowHeight + 50;
            // Name, reward and button sit at 0.62 of the height, above the middle, which leaves
            // the lower strip to the timer or the stars.
            row.nameTxt = Left(rect, "name", theme, 0.62f);
            // A quest's title from the server can be long (the Russian ones are): two smaller lines then,
            // in a box a little taller than one line's, still clear of the stars and the timer under it.
            row.nameTxt.Wrap = true;
            ((RectTransform)row.nameTxt.Transform).SizeDelta = new Vector2(420, 70);
            row.rewardItem = Reward(rect, theme, new Vector2(0.62f, 0.62f));
            (row.collectBtn, row.collectBtnTxt) = UiBuilder.Button(rect, "collect", theme.Primary(sprites.Card, theme.SecondarySize), new Vector2(1, 0.62f), new Vector2(220, 80), new Vector2(-130, 0));
            // Inside the row with room for the descenders of "До конца".
            var timer = At(rect, "timer", new Vector2(0, 0.14f), new Vector2(600, 44), new Vector2(320, 0));
            // Header and value are children of this object, so switching it hides both at once.
            row.timerPanel = timer.GameObject;
            row.timerHeaderTxt = Text(At(timer, "header", new Vector2(0.3f, 0.5f), new Vector2(340, 44)), string.Empty, theme.SecondarySize, theme.SecondaryText, HorizontalAlignment.Left);
            row.timerValueTxt = Text(At(timer, "value", new Vector2(0.8f, 0.5f), new Vector2(200, 44)), string.Empty, theme.SecondarySize, theme.Gold);
            // The stars use the same lower strip as the timer. They do not meet, because QuestItem
            // shows the timer for timed quests and the star controller shows stars for
            // achievements.
            var stars = At(rect, "stars", new Vector2(0, 0.2f), new Vector2(200, 40), new Vector2(200, 0));
            var controller = stars.GameObject.AddComponent<QuestItemStarController>();
            // Being above zero, it makes the stars follow each other at this interval instead of
            // frame by frame.
            controller.overrideDuration = 0.08f;
            // Three widgets in order from the first star; the controller caps its star counts at
            // this number, so a longer ladder needs more of them here.
            controller.starWidgets = Enumerable.Range(0, 3).Select(i => RateUsWindow.Template.Star(stars, i + 1, theme, sprites, 36).Star).ToArray();
            // Stays hidden until UpdateStarState meets an achievement that has both star
            // attributes.
            stars.GameObject.SetActive(false);
            row.starController = controller;
            var separator = At(rect, "separator", new Vector2(0.5f, 0), new Vector2(900, 3));
            Paint(separator, theme.Steel);
            row.separator = separator.GameObject;
            return row;
        }

        /// <summary>
        /// Builds the day's progress track with its fill and percentage, and the reward beside it,
        /// and hands them to UIDailyProgressBar.
        /// </summary>
        private static void BuildProgressBar(RectTransform band, Theme theme, ShellSprites sprites)
        {
            var bar = band.GameObject.AddComponent<UIDailyProgressBar>();
            var track = At(band, "track", new Vector2(0.4f, 0.5f), new Vector2(640, 44));
            Paint(track, theme.Slate, sprites.Card, ImageType.Sliced);
            var fill = Fill(track, "fill");
            bar.fillImage = Paint(fill, theme.Teal);
            // The fill spans the whole track and is revealed from the side by its fill amount, so
            // progress needs no resizing.
            bar.fillImage.Type = ImageType.Filled;
            bar.fillImage.FillMethod = FillMethod.Horizontal;
            bar.percentage = Text(Fill(track, "percentage"), "0%", theme.SecondarySize, theme.Paper);
            var reward = At(band, "reward", new Vector2(0.85f, 0.5f), new Vector2(220, 100));
            bar.rewardContainer = Group(reward);
            // The crystal and key places share the icon's anchor, so either kind of reward appears
            // at the same spot.
            bar.crystalRewardTransform = At(reward, "crystal_place", new Vector2(0.3f, 0.5f), new Vector2(70, 70));
            bar.keyRewardTransform = At(reward, "key_place", new Vector2(0.3f, 0.5f), new Vector2(60, 76));
            bar.rewardIcon = Paint(At(reward, "icon", new Vector2(0.3f, 0.5f), new Vector2(70, 70)), Color.White);
            bar.rewardCount = Text(At(reward, "count", new Vector2(0.75f, 0.5f), new Vector2(100, 50)), string.Empty, theme.BodySize, theme.Paper);
            // The button is put on the reward area itself, so a tap on the icon or the count
            // collects; there is no separate button to place.
            bar.collectButton = reward.GameObject.AddComponent<Button>();
        }
    }
}
