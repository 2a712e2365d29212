/*
 * Frames the agency reputation screen and leaves its content to the UIAgencyReputation held in ui.
 * Template.Build creates the object tree and wires the fields; after that, SetData prepares each
 * opening by showing the content, resetting the bank state and placing the panel's lower edge. The
 * bank window can open over this one, and its show and hide events drive _bankIsOpen, which
 * decides whether the close cross dismisses the bank or this window. Bundle loading is followed
 * for the window's lifetime, while the cross and the bank events are followed between the two
 * runtime handler calls.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

/// <summary>
/// The agency reputation screen's frame: its panel (above the bottom panel in menu mode), the close
/// cross, and the strip over its top while the bank is open; the content is <see cref="UIAgencyReputation"/>.
/// </summary>
public sealed class AgencyReputationWindow : UIBase, IUncollectedReward
{
#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Template.Build fills these four fields; the methods reach them through null checks, so a
    /// window missing one of them skips that step instead of throwing.
    /// </summary>
    public UIAgencyReputation? ui;
    public RectTransform? panel;
    public Button? closeButton;
    public GameObject? topCutout;
#pragma warning restore SA1401

    /// <summary>
    /// Two groups because they end at different times: releasing _whileOpen drops the bank events
    /// but leaves the bundle subscription held here in place.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();
    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    /// <summary>
    /// Follows the bank window's show and hide events, and SetData resets it. HandleCloseClick
    /// reads it to choose what to close.
    /// </summary>
    [NotCloned]
    private bool _bankIsOpen;

    [NotCloned]
    private bool _menuMode;

    public UIAgencyReputation? UI => ui;

    public bool BankIsOpen => _bankIsOpen;

    /// <summary>An agency daily waits to be collected.</summary>
    public bool HasUncollected => ui?.HasUncollected == true;

    public bool MenuMode => _menuMode;

    protected override Button? BackButton => closeButton;

    /// <summary>A boxed true opens in menu mode, above the bottom panel; anything else fills the screen.</summary>
    public override void SetData(object? data)
    {
        // The content is shown here and hidden in HandleHide, separately from the window's own
        // object, which the two animation methods switch.
        ui?.Show();
        _bankIsOpen = false;
        topCutout?.SetActive(false);
        // The pattern matches only a boxed true, so null, false or an object of another type all
        // give the full-height panel without a cast error.
        _menuMode = data is true;
        if (panel is not null)
        {
            // Only the lower anchor moves: zero reaches the bottom of the parent, MenuModeBottom
            // stops above it. The top offset set in Build is untouched, so the gap above the panel
            // is the same in both modes.
            panel.AnchorMin = new Vector2(0, _menuMode ? AgencyWindow.MenuModeBottom : 0);
        }
    }

    public void HandleCloseClick()
    {
        // The bank is checked before the tutorial, so a tutorial that disables the cross still
        // lets it close the bank. The flag is not cleared here; OnUiHide does that when the bank's
        // hide event arrives, and this window stays open.
        if (_bankIsOpen)
        {
            _uiManager.Hide(Enums.UIBaseType.BankWindow).Catch(_ => { });
            return;
        }

        if (!_tutorialManager.IsClickDisabled(closeButton))
        {
            HandleHide();
        }
    }

    /// <summary>
    /// Closes without asking the tutorial or looking at the bank; those checks belong to
    /// HandleCloseClick. A failed hide is swallowed by the empty catch.
    /// </summary>
    public void HandleHide()
    {
        ui?.Hide();
        _uiManager.Hide(Enums.UIBaseType.AgencyReputationWindow).Catch(_ => { });
    }

    /// <summary>
    /// The content is initialized when the agency bundle event fires, not when the window opens, so
    /// this subscription must not depend on the window being open.
    /// </summary>
    protected override void RegisterLifetimeHandlers() => _eventManager.OnAgencyBundleLoaded.Subscribe(InitializeContent, _subscriptions);

    protected override void RemoveLifetimeHandlers() => _subscriptions.Release();

    /// <summary>
    /// Each subscription here has its counterpart in RemoveRuntimeHandlers. Keep the two in step: a
    /// listener left on the cross would be added again at the next opening, and one tap would then
    /// run HandleCloseClick twice.
    /// </summary>
    protected override void RegisterRuntimeHandlers()
    {
        closeButton?.OnClick.AddListener(HandleCloseClick);
        _eventManager.OnUiShow.Subscribe(OnUiShow, _whileOpen);
        _eventManager.OnUiHide.Subscribe(OnUiHide, _whileOpen);
    }

    protected override void RemoveRuntimeHandlers()
    {
        closeButton?.OnClick.RemoveListener(HandleCloseClick);
        _whileOpen.Release();
    }

    /// <summary>
    /// There is no motion: the object is switched on and one frame passes. Being an iterator, it
    /// does nothing until the caller starts stepping through it.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        GameObject.SetActive(false);
        yield return null;
    }

    private void InitializeContent() => ui?.Initialize();

    /// <summary>
    /// The event reports windows of every type, so the others are filtered out here and in
    /// OnUiHide.
    /// </summary>
    private void OnUiShow(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            _bankIsOpen = true;
            topCutout?.SetActive(true);
        }
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.BankWindow)
        {
            _bankIsOpen = false;
            // The flag drops at once, so the cross acts on this window again, while the strip
            // stays for CutoutHideDelay before it is switched off.
            _timeManager.DelayedCall(AgencyWindow.CutoutHideDelay, () => topCutout?.SetActive(false));
        }
    }

    /// <summary>The agency's name and level with its bar and reward button, then the dailies under their refresh timer.</summary>
    public sealed class Template : WindowTemplate
    {
        private const float TopPanelHeight = 150;

        public override Enums.UIBaseType Type => Enums.UIBaseType.AgencyReputationWindow;

        /// <summary>
        /// Builds the tree from the back forwards: panel, title, level card, refresh line, dailies,
        /// then the strip and the cross. Texts start empty and are handed to ui through its fields,
        /// so renaming or dropping one here affects UIAgencyReputation.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<AgencyReputationWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 110, out var root);
            var panel = Fill(root, "panel");
            panel.OffsetMax = new Vector2(0, -TopPanelHeight);
            window.panel = panel;
            Paint(panel, theme.Night);
            var ui = panel.GameObject.AddComponent<UIAgencyReputation>();
            window.ui = ui;
            // The link runs both ways: the window drives the content through ui, and the content
            // can reach its frame through window.
            ui.window = window;
            ui.title = Text(Band(panel, "title", 1f, 120, -75), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);

            // The level card: name, level badge, bar with its count, and the reward button with its mark.
            var card = Band(panel, "level_card", 1f, 220, -280);
            // Only the side margins change, 60 units each. The Y values are read back and reused
            // because they carry the height and position that Band gave the card.
            card.OffsetMin = new Vector2(60, card.OffsetMin.Y);
            card.OffsetMax = new Vector2(-60, card.OffsetMax.Y);
            Paint(card, theme.Slate, sprites.Card, ImageType.Sliced);
            var badge = At(card, "level", new Vector2(0.12f, 0.5f), new Vector2(150, 150));
            Paint(badge, theme.Gold, sprites.Circle);
            ui.reputationLvl = Text(badge, string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);
            ui.agencyName = Text(At(card, "agency_name", new Vector2(0.5f, 0.72f), new Vector2(500, 80)), string.Empty, theme.HeaderSize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
            ui.agencyName.Overflow = TextOverflow.Ellipsis;
            var bar = At(card, "bar", new Vector2(0.43f, 0.32f), new Vector2(380, 44));
            Paint(bar, theme.Night, sprites.Card, ImageType.Sliced);
            var fill = Fill(bar, "fill");
            ui.progress = FillBar(fill, theme);
            ui.progressCount = Text(At(card, "count", new Vector2(0.69f, 0.32f), new Vector2(110, 60)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            var (reward, _) = Button(card, "reward", theme.Primary(sprites.Card), new Vector2(0.86f, 0.5f), new Vector2(150, 110));
            ui.questRewardBtn = reward;
            var gift = Decor(At(reward.GameObject.GetComponent<RectTransform>()!, "gift", new Vector2(0.5f, 0.5f), new Vector2(80, 80)), theme.Ink);
            gift.PreserveAspect = true;
            BundleIcon.Attach(gift, ShellIcons.Gift, keepTint: true);
            // Anchored at (1, 1), the mark is centred on the button's top right corner and sticks
            // out past it.
            var pimp = At(reward.GameObject.GetComponent<RectTransform>()!, "pimp", new Vector2(1f, 1f), new Vector2(40, 40));
            Paint(pimp, theme.Crimson, sprites.Circle);
            ui.rewardPimp = pimp.GameObject;

            // The dailies: refresh line with its timer, then the rows.
            var refresh = Band(panel, "refresh", 1f, 80, -450);
            ui.refreshLine = refresh.GameObject;
            ui.dailyRefreshTxt = Text(At(refresh, "text", new Vector2(0.4f, 0.5f), new Vector2(560, 70)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Right);
            ui.dailyRefreshTxt.Overflow = TextOverflow.Ellipsis;
            ui.timer = Text(At(refresh, "timer", new Vector2(0.82f, 0.5f), new Vector2(220, 70)), string.Empty, theme.BodySize, theme.Gold, style: FontStyle.Bold);
            var list = Fill(panel, "dailies");
            list.OffsetMax = new Vector2(-60, -510);
            list.OffsetMin = new Vector2(60, 20);
            var layout = list.GameObject.AddComponent<VerticalLayoutGroup>();
            layout.Spacing = 20;
            layout.ChildAlignment = TextAnchor.UpperCenter;
            // The layout places the rows without resizing them, so each keeps the 960 by 200 set
            // in DailyRow; with the spacing of 20, successive rows start 220 apart.
            layout.ChildControlWidth = false;
            layout.ChildControlHeight = false;
            ui.scrollContent = list;
            // The template row hangs under the panel and not under the list, so the layout group
            // does not count it among the dailies.
            ui.dailyTemplate = DailyRow(panel, theme, sprites);

            var cutout = Band(panel, "top_cutout", 1f, 150, -75);
            Paint(cutout, theme.Night);
            window.topCutout = cutout.GameObject;
            cutout.GameObject.SetActive(false);
            // Created after the strip, so the cross comes later among the panel's children and
            // stays reachable while the strip covers the top; HandleCloseClick relies on it to
            // close the bank.
            var close = At(panel, "close", new Vector2(0.92f, 1f), new Vector2(90, 90), new Vector2(0, -75));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeButton = close.GameObject.AddComponent<Button>();
            return window;
        }

        /// <summary>
        /// Shared by the level card and the daily rows. The inset of 6 on each side leaves a rim of
        /// the bar visible: a bar 44 high gets a fill 32 high, one 36 high gets 24. The filled type
        /// lets progress reveal the image from one side without changing its size.
        /// </summary>
        private static Image FillBar(RectTransform fill, Theme theme)
        {
            fill.OffsetMin = new Vector2(6, 6);
            fill.OffsetMax = new Vector2(-6, -6);
            var image = Decor(fill, theme.Gold);
            image.Type = ImageType.Filled;
            image.FillMethod = FillMethod.Horizontal;
            return image;
        }

        // An inactive row the list copies: task text, bar with count, up to three rewards and the collect button.
        private static UIAgencyDailyItem DailyRow(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            var rt = At(parent, "daily_row", new Vector2(0.5f, 1f), new Vector2(960, 200));
            rt.GameObject.SetActive(false);
            Paint(rt, theme.Slate, sprites.Card, ImageType.Sliced);
            var row = rt.GameObject.AddComponent<UIAgencyDailyItem>();
            row.description = Text(At(rt, "description", new Vector2(0.32f, 0.72f), new Vector2(540, 70)), string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);
            row.description.Overflow = TextOverflow.Ellipsis;
            var bar = At(rt, "bar", new Vector2(0.27f, 0.3f), new Vector2(440, 36));
            Paint(bar, theme.Night, sprites.Card, ImageType.Sliced);
            row.progress = FillBar(Fill(bar, "fill"), theme);
            row.progressCount = Text(At(rt, "count", new Vector2(0.56f, 0.3f), new Vector2(110, 60)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            var rewards = At(rt, "rewards", new Vector2(0.69f, 0.5f), new Vector2(150, 180));
            row.currencyParent = rewards;
            // Makes two reward cells, anchored at 0.75 and 0.25 of the parent's height. In a
            // parent 180 high their centres are 90 apart, which leaves 10 between cells 80 high.
            // Each starts inactive, so a cell has to be switched on to be seen.
            row.currency = Enumerable.Range(0, 2).Select(i =>
            {
                var cell = At(rewards, "reward_" + i, new Vector2(0.5f, 0.75f - (0.5f * i)), new Vector2(150, 80));
                var item = cell.GameObject.AddComponent<CurrencyItem>();
                item.iconImg = Paint(At(cell, "icon", new Vector2(0.25f, 0.5f), new Vector2(64, 64)), Color.White);
                item.iconImg.PreserveAspect = true;
                item.countTxt = Text(At(cell, "count", new Vector2(0.72f, 0.5f), new Vector2(80, 70)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
                cell.GameObject.SetActive(false);
                return item;
            }).ToArray();
            var (collect, label) = Button(rt, "collect", theme.Primary(sprites.Card), new Vector2(0.87f, 0.5f), new Vector2(220, 100));
            row.collectButton = collect;
            row.buttonTxt = label;
            label.Overflow = TextOverflow.Ellipsis;
            // The overlay fills the whole button and is added after its label, so it shades the
            // text as well as the background.
            var disabled = Fill(collect.GameObject.GetComponent<RectTransform>()!, "disabled");
            row.collectButtonDisabled = Paint(disabled, theme.Shadow, sprites.Card, ImageType.Sliced);
            return row;
        }
    }
}
