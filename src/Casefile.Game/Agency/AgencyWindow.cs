using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Events;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Agency;

/// <summary>
/// The agency screen between chapters: the rooms menu. Opened from the bottom panel it stops above the
/// panel ("menu mode"); opened from the player info it fills the screen. What it shows is held here,
/// one screen per game run, for the room scene and the tutorial to read.
/// </summary>
public sealed class AgencyWindow : UIBase, IDressingRoomHintScreen
{
    /// <summary>Share of the screen's height the bottom panel takes in menu mode.</summary>
    public const float MenuModeBottom = 0.073f;

    public enum AgencyWindowState
    {
        Close = 0,
        MainMenu = 1,
        RoomMenu = 2,
        RoomEdit = 3,
        RoomEditPlace = 4,
    }

#pragma warning disable SA1401 // template fields
    public RectTransform? panel;
    public UIAgency? ui;
    public Button? closeButton;
    public GameObject? topCutout;
    public GameObject? affectionCounter;
    public GameObject? badgesCounter;
#pragma warning restore SA1401

    /// <summary>The cut-out stays this long after the bank over the agency hides, while the bank slides away.</summary>
    public const float CutoutHideDelay = 0.9f;

    private readonly Subscriptions _whileOpen = new();

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TutorialManager _tutorialManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [NotCloned]
    private bool _customizeWindowIsOpen;

    [NotCloned]
    private bool _menuMode;

    public AgencyWindowState CurrentState { get; set; } = AgencyWindowState.Close;

    /// <summary>The bank is open over the agency.</summary>
    public bool BankIsOpen { get; set; }

    /// <summary>A room is shown.</summary>
    public bool RoomIsOpen { get; set; }

    /// <summary>The player info's dressing-room hint runs.</summary>
    public bool TutorialOn { get; set; }

    public UIAgency? UI => ui;

    public Button? CloseBtn => closeButton;

    // In a room its own close leads back to the rooms (the agency's cross is hidden there); otherwise the cross.
    protected override Button? BackButton =>
        RoomIsOpen && !BankIsOpen && ui?.ShownRoom?.CloseBtn is { IsActiveAndEnabled: true } roomClose ? roomClose : closeButton;

    public override void Initialize()
    {
        base.Initialize();
        CurrentState = AgencyWindowState.Close;
        ui?.Initialize();
    }

    /// <summary>A boxed true opens in menu mode; anything else fills the screen.</summary>
    public override void SetData(object? data)
    {
        CurrentState = AgencyWindowState.MainMenu;
        _menuMode = data is true;
        SetMenuMode(_menuMode);
        ui?.Show();
        BankIsOpen = false;
        RoomIsOpen = false;
        topCutout?.SetActive(false);
    }

    public void SetMenuMode(bool value)
    {
        _eventManager.HandleAgencyMenuStateChanged();
        CurrentState = value ? AgencyWindowState.MainMenu : AgencyWindowState.RoomMenu;
        if (panel is not null)
        {
            panel.AnchorMin = new Vector2(0, value && _menuMode ? MenuModeBottom : 0);
        }
    }

    /// <summary>Closes the agency screen through the window manager.</summary>
    public void HideAgency()
    {
        CurrentState = AgencyWindowState.Close;
        _uiManager.Hide(Enums.UIBaseType.AgencyWindow).Catch(_ => { });
    }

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

    // Over the bank and the dressing window the agency counts badges, which they spend; otherwise affection.
    private void OnUiShow(Enums.UIBaseType type)
    {
        if (type is not (Enums.UIBaseType.CustomizeCharacter or Enums.UIBaseType.BankWindow))
        {
            return;
        }

        badgesCounter?.SetActive(true);
        affectionCounter?.SetActive(false);
        if (type == Enums.UIBaseType.CustomizeCharacter)
        {
            _customizeWindowIsOpen = true;
            return;
        }

        BankIsOpen = true;
        topCutout?.SetActive(true);
        closeButton?.GameObject.SetActive(true);
    }

    private void OnUiHide(Enums.UIBaseType type)
    {
        if (type == Enums.UIBaseType.CustomizeCharacter)
        {
            badgesCounter?.SetActive(false);
            affectionCounter?.SetActive(true);
            _customizeWindowIsOpen = false;
        }
        else if (type == Enums.UIBaseType.BankWindow)
        {
            if (!_customizeWindowIsOpen)
            {
                badgesCounter?.SetActive(false);
                affectionCounter?.SetActive(true);
            }

            BankIsOpen = false;
            _timeManager.DelayedCall(CutoutHideDelay, () => topCutout?.SetActive(false));
            if (RoomIsOpen)
            {
                closeButton?.GameObject.SetActive(false);
            }
        }
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        yield return null;
    }

    protected override IEnumerator DoHideAnimation()
    {
        // A room left open when the agency goes is closed, so the next visit starts at the menu.
        RoomIsOpen = false;
        ui?.CloseCurRoom();
        GameObject.SetActive(false);
        yield return null;
    }

    private void HandleCloseClick()
    {
        if (BankIsOpen)
        {
            _uiManager.Hide(Enums.UIBaseType.BankWindow).Catch(_ => { });
        }
        else if (!_tutorialManager.IsClickDisabled(closeButton))
        {
            HideAgency();
        }
    }

    /// <summary>A full-screen panel: the agency's title, the column of room buttons and a close cross.</summary>
    public sealed class Template : WindowTemplate
    {
        // The top panel stays over every window; the agency starts below it.
        private const float TopPanelHeight = 150;
        private static readonly Vector2 ButtonSize = new(960, 270);
        private static readonly Vector2 CardSize = new(560, 156);
        private static readonly Vector2 MarkSize = new(330, 84);

        /// <summary>Height of the card's third line.</summary>
        private const float CardRow = 52;

        public override Enums.UIBaseType Type => Enums.UIBaseType.AgencyWindow;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<AgencyWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 100, out var root);
            var panel = Fill(root, "panel");
            panel.OffsetMax = new Vector2(0, -TopPanelHeight);
            window.panel = panel;
            Paint(panel, theme.Night);
            var ui = panel.GameObject.AddComponent<UIAgency>();
            window.ui = ui;
            var rooms = Fill(panel, "rooms_parent");
            ui.roomsParent = rooms;
            ui.window = window;
            var menu = Fill(panel, "menu");
            ui.menu = menu.GameObject;
            ui.agencyTitle = Text(Band(menu, "title", 1f, 150, -90), string.Empty, theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            // The room buttons scroll when they outgrow the screen; the menu sets the list's height.
            var viewport = Fill(menu, "rooms");
            viewport.OffsetMax = new Vector2(0, -170);
            viewport.OffsetMin = new Vector2(0, BotPanel.Template.ListBottom);
            viewport.GameObject.AddComponent<RectMask>();
            var list = Fill(viewport, "list");
            list.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
            list.Pivot = new Vector2(0.5f, 1f);
            list.SizeDelta = Vector2.Zero;
            var scroll = viewport.GameObject.AddComponent<ScrollRect>();
            scroll.Viewport = viewport;
            scroll.Content = list;
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
            ui.menuParent = list;
            ui.menuScroll = scroll;
            ui.roomButtonTemplate = RoomButton(menu, "room_button", theme, sprites, own: false);
            ui.ownRoomButtonTemplate = RoomButton(menu, "own_room_button", theme, sprites, own: true);
            // Over the bank the agency's top is covered, under its counters and its cross.
            var cutout = Band(panel, "top_cutout", 1f, 150, -75);
            Paint(cutout, theme.Night);
            window.topCutout = cutout.GameObject;
            cutout.GameObject.SetActive(false);
            var close = At(panel, "close", new Vector2(0.92f, 1f), new Vector2(90, 90), new Vector2(0, -75));
            Paint(close, theme.Slate, sprites.Circle);
            Text(close, "X", theme.HeaderSize, theme.Paper, style: FontStyle.Bold);
            window.closeButton = close.GameObject.AddComponent<Button>();
            ui.closeBtn = close.GameObject;
            GameObject Counter(Enums.BankItemType type) =>
                TopPanel.Template.Counter(At(panel, "counter_" + type, new Vector2(0, 1f), new Vector2(220, 90), new Vector2(140, -75)), type, theme, sprites).GameObject;
            window.affectionCounter = Counter(Enums.BankItemType.Daily_affection_point);
            window.badgesCounter = Counter(Enums.BankItemType.Badges);
            window.badgesCounter.SetActive(false);
            BuildDecorPanel(ui, panel, theme, sprites);
            BuildPlayStylePopup(ui, panel, theme, sprites);
            return window;
        }

        private static readonly Vector2 RowSize = new(280, 310);

        // The decor list of a place, across the room's top under its cross, where no place stands, with the locked
        // message under it; the markers below stay free to switch places.
        private static void BuildDecorPanel(UIAgency ui, RectTransform panel, Theme theme, ShellSprites sprites)
        {
            const float listHeight = 350, message = 90, top = 170;
            var decor = Band(panel, "room_decor", 1f, listHeight + message + 10, -top - ((listHeight + message + 10) / 2));
            ui._roomDecor = decor.GameObject;
            var view = Band(decor, "items", 1f, listHeight, -listHeight / 2);
            Paint(view, theme.Night.WithAlpha(0.85f));
            ui._scroll = Casefile.Game.UI.Scroll.ScrollList.BuildHorizontal(view, decor, holder => BuildRow(ui, holder, theme, sprites));
            var locked = Band(decor, "locked_message", 1f, message, -listHeight - 10 - (message / 2));
            Paint(locked, theme.Night.WithAlpha(0.85f), sprites.Card, ImageType.Sliced);
            ui._lockedMessageTF = Text(locked, string.Empty, theme.BodySize, theme.Paper);
            ui._lockedMessageTF.MinFontSize = theme.BodySize * 0.6f;
            ui._lockedMessageGroup = locked.GameObject;
            locked.GameObject.SetActive(false);
            decor.GameObject.SetActive(false);
        }

        private static AgencyListItem BuildRow(UIAgency owner, RectTransform holder, Theme theme, ShellSprites sprites)
        {
            var rect = UiSystem.CreateChild("row", holder);
            rect.SizeDelta = RowSize;
            var row = rect.GameObject.AddComponent<AgencyListItem>();
            row._owner = owner;
            Paint(rect, theme.Night.WithAlpha(0.01f));
            row._button = rect.GameObject.AddComponent<Button>();
            row._button.Colors = theme.ButtonTints;
            var main = Fill(rect, "main");
            row._mainView = main.GameObject;
            var frame = Fill(main, "frame");
            Decor(frame, theme.Slate, sprites.Card, ImageType.Sliced);
            row._defaultElement = frame.GameObject;
            var selected = Fill(main, "frame_selected");
            Decor(selected, theme.Amber, sprites.Card, ImageType.Sliced);
            row._selectedElement = selected.GameObject;
            var picture = At(main, "picture", new Vector2(0.5f, 1f), new Vector2(RowSize.X - 24, 130), new Vector2(0, -80));
            Decor(picture, theme.Paper.WithAlpha(0.9f), sprites.Card, ImageType.Sliced);
            var icon = At(picture, "icon", new Vector2(0.5f, 0.5f), new Vector2(RowSize.X - 44, 110));
            row._icon = Decor(icon, Color.White);
            row._icon.PreserveAspect = true;
            row._name = Text(At(main, "name", new Vector2(0.5f, 1f), new Vector2(RowSize.X - 20, 50), new Vector2(0, -178)), string.Empty, theme.SecondarySize, theme.Paper, style: FontStyle.Bold);
            // A long name shrinks on its one line rather than running into the price.
            row._name.Wrap = false;
            row._name.MinFontSize = theme.SecondarySize * 0.6f;
            var marker = At(main, "new", new Vector2(1f, 1f), new Vector2(40, 40), new Vector2(-26, -26));
            Decor(marker, theme.Crimson, sprites.Circle);
            row._newItemMarker = marker.GameObject;

            var price = Casefile.Game.UI.Scroll.PriceArea.Build(main, theme, sprites, AgencyListItem.ClosedPriceHeight);
            (row._movePriceTarget, row._buyItemGroup, row._buyItemIcon, row._itemCostText, row._buyButton, row._buyItemText) = (price.Area, price.Buy, price.CostIcon, price.Cost, price.BuyButton, price.BuyText);
            (row._haveItemGroup, row._lockedItemGroup, row._lockedItemText) = (price.Have, price.Locked, price.LockedText);
            var fake = Fill(rect, "placeholder");
            Decor(fake, theme.Slate.WithAlpha(0.4f), sprites.Card, ImageType.Sliced);
            row._fakeLock = fake.GameObject;
            fake.GameObject.SetActive(false);
            return row;
        }

        // Inactive templates the menu copies; a copy lines up under the ones before it. The own room's
        // template also counts the play styles.
        private static GameObject RoomButton(RectTransform parent, string name, Theme theme, ShellSprites sprites, bool own)
        {
            var rt = At(parent, name, new Vector2(0.5f, 1f), ButtonSize);
            rt.Pivot = new Vector2(0.5f, 1f);
            var button = rt.GameObject.AddComponent<UIAgencyRoomButton>();
            Paint(rt, theme.Slate, sprites.Card, ImageType.Sliced);
            button.button = rt.GameObject.AddComponent<Button>();
            var picture = Fill(rt, "location");
            picture.OffsetMin = new Vector2(12, 12);
            picture.OffsetMax = new Vector2(-12, -12);
            button.location = Decor(picture, theme.Paper);
            CharacterCard(button, picture, theme, sprites, own);
            LoyaltyMarks(button, picture, theme, sprites);
            var nameBand = Band(rt, "name", 0f, 80, 50);
            Paint(nameBand, theme.Shadow);
            button.roomName = Text(nameBand, string.Empty, theme.ButtonSize, theme.Paper, style: FontStyle.Bold);
            // A locked room's picture lies under a veil, so what opens it reads clear of the picture.
            var locked = Fill(picture, "locked");
            button.lockedGrp = locked.GameObject;
            Decor(locked, theme.Night.WithAlpha(0.8f));
            // The silhouette of a locked room; the pet room shows its pets' picture in the same place.
            var silhouette = At(picture, "locked_character", new Vector2(0.11f, 0.6f), new Vector2(130, 130));
            button.lockedCharacter = Decor(silhouette, theme.Paper);
            // The pets' picture stands where a partner's card has the sign.
            (button.lockedCharacterPlace, button.petPicturePlace) = ((silhouette.AnchorMin, silhouette.SizeDelta), (new Vector2(524f / 936, 188f / 246), new Vector2(72, 72)));
            button.lockedCharacter.PreserveAspect = true;
            var requirement = At(locked, "locked_title", new Vector2(0.58f, 0.64f), new Vector2(720, 150));
            button.lockedTitle = Text(requirement, string.Empty, theme.BodySize, theme.Paper);
            button.lockedTitle.MinFontSize = theme.BodySize * 0.6f;
            rt.GameObject.SetActive(false);
            return rt.GameObject;
        }

        // Top left: who works in the room. Two lines of name and job; a partner's third line has the sign and
        // birthday, the own room's its play-style counters. Names are shown as written, never as markup.
        private static void CharacterCard(UIAgencyRoomButton button, RectTransform picture, Theme theme, ShellSprites sprites, bool own)
        {
            var info = At(picture, "character_info", new Vector2(0f, 1f), CardSize, new Vector2(12 + (CardSize.X / 2), -12 - (CardSize.Y / 2)));
            Paint(info, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            button.characterCard = info.GameObject;
            var infoText = Fill(info, "text");
            infoText.OffsetMin = new Vector2(20, CardRow);
            infoText.OffsetMax = new Vector2(-96, -6);
            button.characterInfo = Text(infoText, string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left);
            button.characterInfo.RichText = false;
            button.characterInfo.MinFontSize = theme.SecondarySize * 0.7f;
            var zodiac = At(info, "zodiac", new Vector2(1f, 1f), new Vector2(72, 72), new Vector2(-48, -46));
            button.partnerZodiacImage = Decor(zodiac, theme.Paper);
            zodiac.GameObject.SetActive(false);
            var row = At(info, "third_line", new Vector2(0.5f, 0f), new Vector2(CardSize.X - 40, CardRow - 6), new Vector2(0, (CardRow / 2) + 2));
            button.partnerZodiac = Fit(Text(At(row, "zodiac_name", new Vector2(0f, 0.5f), new Vector2(170, CardRow - 6), new Vector2(85, 0)), string.Empty, theme.SecondarySize, theme.Gold, HorizontalAlignment.Left, FontStyle.Bold));
            button.partnerBirthDay = Fit(Text(At(row, "birthday", new Vector2(1f, 0.5f), new Vector2(CardSize.X - 230, CardRow - 6), new Vector2(-(CardSize.X - 230) / 2, 0)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left));
            if (own)
            {
                PlayStyles(button, row, theme, sprites);
            }
        }

        // The own room's counters, one per play style; a tap explains the style.
        private static void PlayStyles(UIAgencyRoomButton button, RectTransform row, Theme theme, ShellSprites sprites)
        {
            var group = Fill(row, "play_styles");
            button.playStylesGrp = group.GameObject;
            const float cell = 84, icon = 40;
            button.playstyles = Casefile.Game.Economy.InventoryManager.PlayStyleItems.Select((id, i) =>
            {
                var rt = At(group, id, new Vector2(0f, 0.5f), new Vector2(cell - 8, CardRow - 6), new Vector2((cell / 2) + (i * cell), 0));
                Paint(rt, theme.Night.WithAlpha(0.01f));
                var selected = At(rt, "selected", new Vector2(0f, 0.5f), new Vector2(icon + 12, icon + 12), new Vector2((icon / 2) + 6, 0));
                Decor(selected, theme.Amber, sprites.Circle);
                selected.GameObject.SetActive(false);
                var image = Decor(At(rt, "icon", new Vector2(0f, 0.5f), new Vector2(icon, icon), new Vector2((icon / 2) + 6, 0)), Color.White);
                image.PreserveAspect = true;
                var count = Fit(Text(At(rt, "count", new Vector2(1f, 0.5f), new Vector2(cell - icon - 14, CardRow - 6), new Vector2(-(cell - icon - 14) / 2, 0)), "0", theme.SecondarySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold));
                return new UIAgencyRoomButton.Playstyle { id = id, icon = image, button = rt.GameObject.AddComponent<Button>(), selected = selected.GameObject, count = count };
            }).ToArray();
            group.GameObject.SetActive(false);
        }

        // Top right: the loyalty level (its cover with the number, the bar of the level being earned, or the word
        // that a reward waits), and under it the affection level.
        private static void LoyaltyMarks(UIAgencyRoomButton button, RectTransform picture, Theme theme, ShellSprites sprites)
        {
            var quest = At(picture, "quest", new Vector2(1f, 1f), MarkSize, new Vector2(-12 - (MarkSize.X / 2), -12 - (MarkSize.Y / 2)));
            Decor(quest, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            button.questGrp = quest.GameObject;
            var cover = At(quest, "level_cover", new Vector2(1f, 0.5f), new Vector2(MarkSize.Y, MarkSize.Y), new Vector2(-MarkSize.Y / 2, 0));
            button.levelCover = Decor(cover, Color.White);
            // The tutorial's arrow points at the mark: a tap on it reaches the card's button like any other.
            button.levelCover.RaycastTarget = true;
            button.reputationNum = Fit(Text(cover, string.Empty, theme.ButtonSize, theme.Paper, style: FontStyle.Bold));
            var pimp = At(cover, "pimp", new Vector2(1f, 1f), new Vector2(30, 30), new Vector2(-6, -6));
            Decor(pimp, theme.Crimson, sprites.Circle);
            button._pimp = pimp.GameObject;
            var barWidth = MarkSize.X - MarkSize.Y - 36;
            var bar = At(quest, "progress", new Vector2(0f, 0.5f), new Vector2(barWidth, 30), new Vector2(18 + (barWidth / 2), 0));
            Decor(bar, theme.Shadow, sprites.Card, ImageType.Sliced);
            button.reputationGrp = bar.GameObject;
            var fill = Fill(bar, "fill");
            fill.OffsetMin = new Vector2(4, 4);
            fill.OffsetMax = new Vector2(-4, -4);
            button.progressBar = Decor(fill, Color.White);
            button.progressBar.Type = ImageType.Filled;
            button.progressBar.FillMethod = FillMethod.Horizontal;
            var reward = At(quest, "reward", new Vector2(0f, 0.5f), new Vector2(barWidth, MarkSize.Y - 10), new Vector2(18 + (barWidth / 2), 0));
            button.questRewardGrp = reward.GameObject;
            button.rewardReadyText = Fit(Text(reward, string.Empty, theme.SecondarySize, theme.Gold, style: FontStyle.Bold));
            reward.GameObject.SetActive(false);
            quest.GameObject.SetActive(false);

            var affection = At(picture, "affection", new Vector2(1f, 1f), new Vector2(MarkSize.X, 60), new Vector2(-12 - (MarkSize.X / 2), -12 - MarkSize.Y - 10 - 30));
            Decor(affection, theme.Night.WithAlpha(0.8f), sprites.Card, ImageType.Sliced);
            button.affectionProgressGrp = affection.GameObject;
            var heart = At(affection, "heart", new Vector2(0f, 0.5f), new Vector2(44, 44), new Vector2(34, 0));
            button.affectionIcon = Decor(heart, Color.White);
            button.affectionIcon.PreserveAspect = true;
            button.affectionProgressTxt = Fit(Text(At(affection, "text", new Vector2(1f, 0.5f), new Vector2(MarkSize.X - 74, 56), new Vector2(-(MarkSize.X - 74) / 2 - 8, 0)), string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left));
            affection.GameObject.SetActive(false);
        }

        // Over the whole agency: a tap anywhere closes the bubble that explains a play style.
        private static void BuildPlayStylePopup(UIAgency ui, RectTransform panel, Theme theme, ShellSprites sprites)
        {
            var popup = Fill(panel, "play_style_popup");
            Paint(popup, theme.Night.WithAlpha(0.35f));
            ui._playStylePopup = Group(popup, 0f);
            ui._playStylePopupBtn = popup.GameObject.AddComponent<Button>();
            var dialogue = At(popup, "dialogue", new Vector2(0.5f, 0.5f), new Vector2(720, 210));
            Decor(dialogue, theme.Paper, sprites.Card, ImageType.Sliced);
            ui._playStyleDialogue = dialogue;
            var title = Band(dialogue, "title", 1f, 60, -42);
            ui._playStylePopupTitle = Fit(Text(title, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold));
            var desc = Fill(dialogue, "description");
            desc.OffsetMin = new Vector2(30, 16);
            desc.OffsetMax = new Vector2(-30, -76);
            ui._playStylePopupDesc = Text(desc, string.Empty, theme.SecondarySize, theme.Ink);
            ui._playStylePopupDesc.MinFontSize = theme.SecondarySize * 0.7f;
            popup.GameObject.SetActive(false);
        }
    }
}
