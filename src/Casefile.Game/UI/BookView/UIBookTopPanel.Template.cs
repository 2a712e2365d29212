using System.Numerics;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.BookView;

public sealed partial class UIBookTopPanel
{
    /// <summary>
    /// Builds the top area over <paramref name="parent"/> (the reading screen): the home button and the two
    /// panels along the top, the reputation bars below the right panel (with the "rep_item" bar the reading
    /// screen copies), the bottom progress bar, and the four side buttons at their home places. Only the
    /// buttons and panels catch the pointer. The tap targets of the buttons belong to their own screens.
    /// </summary>
    public static UIBookTopPanel Build(RectTransform parent, Theme theme, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = Fill(parent, "book_top_panel");
        root.GameObject.SetActive(false);
        var panel = root.GameObject.AddComponent<UIBookTopPanel>();

        var home = Corner(root, "home_button", new Vector2(0, 1), new Vector2(132, 132), new Vector2(panel._homeBtnPosX, -36));
        Paint(home, theme.Paper, sprites.Circle);
        var homeButton = home.GameObject.AddComponent<Button>();
        homeButton.Colors = theme.ButtonTints;
        panel._homeBtnTransform = home;
        panel._homeBtnCanvasGroup = Group(home, CollapsedHomeAlpha);
        var homeIcon = At(home, "icon", new Vector2(0.5f), new Vector2(84, 84), new Vector2(6, 0));
        panel._homeImage = Paint(homeIcon, theme.Night, sprites.Circle);
        var chevron = Text(At(homeIcon, "chevron", new Vector2(0.5f), new Vector2(40, 84)), "‹", 64, theme.Paper, style: FontStyle.Bold);
        chevron.Wrap = false;

        var left = Corner(root, "left_panel", new Vector2(0, 1), new Vector2(420, 112), new Vector2(150, -46));
        panel._leftPanelTransform = left;
        panel._leftPanelImage = Paint(left, theme.Slate, sprites.Card, ImageType.Sliced);
        var leftButton = left.GameObject.AddComponent<Button>();
        leftButton.Colors = theme.ButtonTints;
        panel._homeButtons = [homeButton, leftButton];
        panel._leftArrow = Decor(At(left, "arrow", new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(34, 0)), theme.Amber, sprites.Circle);
        panel._leftText = PanelText(left, "text", theme, new Vector2(70, 0), new Vector2(-20, 0));

        var right = Corner(root, "right_panel", new Vector2(1, 1), new Vector2(420, 112), new Vector2(-24, -46));
        panel._rightPanelTransform = right;
        Paint(right, theme.Slate, sprites.Card, ImageType.Sliced);
        panel._rightText = PanelText(right, "text", theme, new Vector2(24, 0), new Vector2(-120, 0));
        panel._rightReward = Decor(At(right, "reward", new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-58, 0)), theme.Gold, sprites.Circle);
        panel._rightReward.Transform.LocalScale = new Vector3(0.65f, 0.65f, 1f);

        panel._reputationContainer = ReputationBars(root, theme, sprites);
        panel._bottomProgressBar = BottomBar(root, theme, sprites);

        // The side buttons keep to the margins above the story: the dialogue boxes and the answers take the
        // lower screen and the middle, so a button there would lie on their text.
        panel._dressingRoomBtn = SideButton(root, "dressing_room_button", new Vector2(1, UIBookTopPanel.SideButtonUpperY), new Vector2(-90, 0), theme.Violet, ShellIcons.DressingRoom, theme, sprites);
        panel._charactersWindowBtn = SideButton(root, "characters_window_button", new Vector2(1, UIBookTopPanel.SideButtonLowerY), new Vector2(-90, 0), theme.Teal, ShellIcons.Characters, theme, sprites);
        panel._oneFileOfferBtn = SideButton(root, "offer_button", new Vector2(0, UIBookTopPanel.SideButtonUpperY), new Vector2(90, 0), theme.Crimson, ShellIcons.BookOffer, theme, sprites);
        panel._rewardWindowBtn = SideButton(root, "reward_window_button", new Vector2(0, UIBookTopPanel.SideButtonLowerY), new Vector2(90, 0), theme.Gold, ShellIcons.BookReward, theme, sprites);
        UIRewardBookButton.Attach(panel._rewardWindowBtn, theme, sprites);
        return panel;
    }

    // A part hung from a top corner by its own matching corner.
    private static RectTransform Corner(RectTransform root, string name, Vector2 corner, Vector2 size, Vector2 offset)
    {
        var rt = UiSystem.CreateChild(name, root);
        rt.SetAnchors(corner, corner);
        rt.Pivot = corner;
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    private static Label PanelText(RectTransform panel, string name, Theme theme, Vector2 min, Vector2 max)
    {
        var rt = Fill(panel, name);
        rt.OffsetMin = min;
        rt.OffsetMax = max;
        var label = Text(rt, string.Empty, theme.SecondarySize, theme.Paper, HorizontalAlignment.Left, FontStyle.Bold);
        label.Overflow = TextOverflow.Ellipsis;
        return label;
    }

    // The bar the reading screen copies per reputation: an icon that toggles the group, and a masked fill with its count.
    private static RectTransform ReputationBars(RectTransform root, Theme theme, ShellSprites sprites)
    {
        var container = Corner(root, "reputations", new Vector2(1, 1), new Vector2(360, 64), new Vector2(-24, -176));
        var item = At(container, "rep_item", new Vector2(0.5f), new Vector2(360, 64));
        var bar = Fill(item, "progress_bar");
        var back = UiSystem.CreateChild("back_mask", bar);
        back.SetAnchors(new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        back.Pivot = new Vector2(0, 0.5f);
        back.SizeDelta = new Vector2(260, 28);
        back.AnchoredPosition = new Vector2(80, 0);
        Decor(Fill(back, "back"), theme.Paper, sprites.Card, ImageType.Sliced);
        var fill = UiSystem.CreateChild("fill_mask", back);
        fill.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        fill.GameObject.AddComponent<RectMask>();
        var fillImage = Fill(fill, "fill");
        fillImage.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        fillImage.Pivot = new Vector2(0, 0.5f);
        fillImage.SizeDelta = new Vector2(260, 0);
        Decor(fillImage, theme.Crimson, sprites.Card, ImageType.Sliced);
        var count = Text(Fill(back, "count_text"), string.Empty, 20, theme.Ink, style: FontStyle.Bold);
        count.Wrap = false;
        var icon = Paint(At(item, "icon", new Vector2(0, 0.5f), new Vector2(60, 60), new Vector2(36, 0)), theme.Amber, sprites.Circle);
        icon.GameObject.AddComponent<Button>();
        return container;
    }

    private static CanvasGroup BottomBar(RectTransform root, Theme theme, ShellSprites sprites)
    {
        // Pivot on the left edge: the bar measures its fill from there.
        var band = UiSystem.CreateChild("bottom_progress_bar", root);
        band.SetAnchors(Vector2.Zero, new Vector2(1, 0));
        band.Pivot = new Vector2(0, 0.5f);
        band.OffsetMin = new Vector2(60, 14);
        band.OffsetMax = new Vector2(-180, 34);
        var group = Group(band, 0f);
        var bar = band.GameObject.AddComponent<UITopPanelProgressBar>();
        bar.group = band;
        bar.back = Fill(band, "back");
        Decor(bar.back, theme.Steel, sprites.Card, ImageType.Sliced);
        var mask = UiSystem.CreateChild("mask", band);
        mask.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        mask.Pivot = new Vector2(0, 0.5f);
        mask.SizeDelta = Vector2.Zero;
        mask.GameObject.AddComponent<RectMask>();
        bar.mask = mask;
        bar.progress = UiSystem.CreateChild("progress", mask);
        bar.progress.SetAnchors(Vector2.Zero, new Vector2(0, 1));
        bar.progress.Pivot = new Vector2(0, 0.5f);
        Decor(bar.progress, theme.Amber, sprites.Card, ImageType.Sliced);
        var text = UiSystem.CreateChild("right_text", band);
        text.SetAnchors(new Vector2(1, 0.5f), new Vector2(1, 0.5f));
        text.Pivot = new Vector2(0, 0.5f);
        text.SizeDelta = new Vector2(160, 40);
        text.AnchoredPosition = new Vector2(16, 0);
        bar.rightText = Text(text, string.Empty, 24, theme.SecondaryText, HorizontalAlignment.Left);
        return group;
    }

    // A round button on a holder: the button's local position (0, 0) is its home place.
    // The icon comes from the interface atlas; a pale disc stands in until it is there.
    private static RectTransform SideButton(RectTransform root, string name, Vector2 anchor, Vector2 offset, Color color, string icon, Theme theme, ShellSprites sprites)
    {
        var holder = At(root, name + "_holder", anchor, new Vector2(130, 130), offset);

        // Seen while at home or on its way; slid off the canvas it is hidden, so a wide window's margin never shows it.
        Group(holder);
        var button = At(holder, name, new Vector2(0.5f), new Vector2(120, 120));
        Paint(button, color, sprites.Circle);
        button.GameObject.AddComponent<Button>().Colors = theme.ButtonTints;
        var ring = Decor(At(button, "ring", new Vector2(0.5f), new Vector2(70, 70)), theme.Paper.WithAlpha(0.8f), sprites.Circle);
        var picture = Decor(At(button, "icon", new Vector2(0.5f), new Vector2(76, 76)), Color.White);
        picture.PreserveAspect = true;
        BundleIcon.Attach(picture, icon, ring.GameObject);
        return button;
    }
}
