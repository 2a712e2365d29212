/*
 * Builds the widget trees of the start-up panels and wires them to the components that drive them.
 * Each Build method calls Card for the shared frame, adds its panel component to the root, and
 * assigns the animator and widgets to that component. The privacy texts are written here from
 * ShellTexts, while the other two panels get empty labels that their own UpdateUi fills. Showing
 * goes through PanelAnimator, which switches and fades the content object under the root.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Panels;

/// <summary>
/// Builds the three start-up panels (privacy, maintenance, new version): each a paper card over a
/// dimmed screen, hidden until its event, above the views and the windows.
/// </summary>
public static class StartUpPanels
{
    /// <summary>
    /// The text is 100 narrower than the card, which leaves a margin of 50 on each side when
    /// centred.
    /// </summary>
    private const float CardWidth = 920;
    private const float TextWidth = 820;

    public static UiPrivacyPolicyPanel BuildPrivacy(RectTransform parent, Theme theme, ShellSprites sprites, ShellTexts texts)
    {
        // Checked before Card runs, so a null argument does not leave an orphaned panel under the
        // parent.
        ArgumentNullException.ThrowIfNull(texts);
        var (root, card, animator) = Card(parent, "privacy_panel", theme, sprites, 880);
        var panel = root.GameObject.AddComponent<UiPrivacyPolicyPanel>();
        panel.animator = animator;
        var top = new Vector2(0.5f, 1);
        // Rows hang from the card's top edge by their centres: the body, 280 high at 290, spans
        // 150 to 430, and the policy row, 72 high at 480, starts at 444. Changing one height means
        // moving the rows below it.
        panel.headerTxt = Text(At(card, "title", top, new Vector2(TextWidth, 80), new Vector2(0, -90)), texts.PrivacyTitle, theme.HeaderSize - 4, theme.Ink, style: FontStyle.Bold);
        panel.descriptionTxt = Text(At(card, "body", top, new Vector2(TextWidth, 280), new Vector2(0, -290)), texts.PrivacyBody, theme.BodySize - 2, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
        // Starts the body right under the title, so a short text leaves its gap at the bottom.
        panel.descriptionTxt.VerticalAlignment = VerticalAlignment.Top;

        var policy = At(card, "policy", top, new Vector2(TextWidth, 72), new Vector2(0, -480));
        // An invisible graphic over the whole row, giving the button an area to press that is
        // larger than its letters.
        Paint(policy, Color.Clear);
        panel.policyBtn = policy.GameObject.AddComponent<Button>();
        var policyText = Text(Fill(policy, "label"), texts.PrivacyPolicy, theme.BodySize - 2, theme.Steel, style: FontStyle.Bold);
        // Press and hover colours act on the visible text, since the row's own graphic is
        // transparent.
        panel.policyBtn.TargetGraphic = policyText;
        Decor(At(policy, "underline", new Vector2(0.5f, 0), new Vector2(UnderlineWidth(texts.PrivacyPolicy, theme), 3), new Vector2(0, 8)), theme.Steel);

        var agree = At(card, "agree", top, new Vector2(TextWidth, 110), new Vector2(0, -595));
        Paint(agree, Color.Clear);
        var toggle = agree.GameObject.AddComponent<Toggle>();
        var box = At(agree, "box", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(32, 0));
        Paint(box, theme.Steel, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.4f;
        Decor(At(box, "inner", new Vector2(0.5f, 0.5f), new Vector2(52, 52)), theme.Paper, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.3f;
        var check = Decor(At(box, "check", new Vector2(0.5f, 0.5f), new Vector2(36, 36)), theme.Amber, sprites.Card, ImageType.Sliced);
        check.PixelsPerUnitMultiplier = 0.2f;
        // The toggle shows and hides the amber square with its state, while its interaction
        // colours go to the box around it.
        toggle.Graphic = check;
        toggle.TargetGraphic = box.GetComponent<Image>();

        // Locked once on: it keeps its look rather than greying out.
        toggle.Colors = ColorBlock.Default with { Disabled = Color.White };
        // Consent starts switched off, and setting it this way raises no change event while the
        // panel is being built.
        toggle.SetIsOnWithoutNotify(false);
        var agreeLabel = Fill(agree, "label");
        // Clears the 64-wide box at the left edge and leaves a gap of 32 before the text.
        agreeLabel.OffsetMin = new Vector2(96, 0);
        Text(agreeLabel, texts.PrivacyAgree, theme.SecondarySize + 2, theme.Ink, HorizontalAlignment.Left);
        panel.agreeToggle = toggle;

        (panel.acceptBtn, panel.acceptBtnTxt) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0), new Vector2(TextWidth, 120), new Vector2(0, 110));
        panel.acceptBtnTxt.Text = texts.PrivacyAccept;
        return panel;
    }

    /// <summary>
    /// Leaves both labels empty: the panel fills them on each ShowPanel, when the end of the
    /// maintenance is known.
    /// </summary>
    public static UIMaintenancePanel BuildMaintenance(RectTransform parent, Theme theme, ShellSprites sprites)
    {
        var (root, card, animator) = Card(parent, "maintenance_panel", theme, sprites, 560);
        var panel = root.GameObject.AddComponent<UIMaintenancePanel>();
        panel.animator = animator;
        (panel.headerTxt, panel.descriptionTxt) = HeaderAndText(card, theme);
        // The panel's own texts wrap the end date in bold tags, which would otherwise appear as
        // letters.
        panel.descriptionTxt.RichText = true;
        return panel;
    }

    /// <summary>
    /// Like the maintenance panel with a redirect button added; the taller card, 640 against 560,
    /// makes room for it. The button's label is filled by the panel's UpdateUi.
    /// </summary>
    public static UINewVersionPanel BuildNewVersion(RectTransform parent, Theme theme, ShellSprites sprites)
    {
        var (root, card, animator) = Card(parent, "new_version_panel", theme, sprites, 640);
        var panel = root.GameObject.AddComponent<UINewVersionPanel>();
        panel.animator = animator;
        (panel.headerTxt, panel.descriptionTxt) = HeaderAndText(card, theme);
        (panel.redirectBtn, panel.redirectBtnTxt) = UiBuilder.Button(card, "redirect", theme.Primary(sprites.Card), new Vector2(0.5f, 0), new Vector2(TextWidth, 120), new Vector2(0, 110));
        return panel;
    }

    /// <summary>
    /// The header and text shared by the two panels that carry their own translations; both labels
    /// are empty until the panel writes them.
    /// </summary>
    private static (Label Header, Label Description) HeaderAndText(RectTransform card, Theme theme)
    {
        var top = new Vector2(0.5f, 1);
        var header = Text(At(card, "header", top, new Vector2(TextWidth, 80), new Vector2(0, -90)), string.Empty, theme.HeaderSize - 4, theme.Ink, style: FontStyle.Bold);
        var description = Text(At(card, "description", top, new Vector2(TextWidth, 240), new Vector2(0, -270)), string.Empty, theme.BodySize - 2, theme.Ink, lineSpacing: theme.LineSpacing);
        return (header, description);
    }

    // The panel's root stays active (its component listens); its content shows on the animator's switch.
    private static (RectTransform Root, RectTransform Card, PanelAnimator Animator) Card(RectTransform parent, string name, Theme theme, ShellSprites sprites, float height)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = Fill(parent, name);
        var content = Fill(root, "content");
        // Matches the animator's initial "not shown" state; the first switch to on activates the
        // content and fades it in.
        content.GameObject.SetActive(false);
        var animator = root.GameObject.AddComponent<PanelAnimator>();
        animator.content = content.GameObject;
        animator.group = Group(content);

        // The dimmed screen catches the pointer so nothing below can be pressed.
        Paint(content, theme.Night.WithAlpha(0.9f));
        var card = At(content, "card", new Vector2(0.5f, 0.5f), new Vector2(CardWidth, height));
        Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
        return (root, card, animator);
    }

    /// <summary>
    /// Estimates the width from the character count, taking 0.55 of the font size per character,
    /// and caps it at the row's width. With a BodySize of 32, 20 characters give 20 * 30 * 0.55 =
    /// 330, while 60 would give 990 and are cut to 820.
    /// </summary>
    private static float UnderlineWidth(string text, Theme theme) => Math.Min(TextWidth, text.Length * (theme.BodySize - 2) * 0.55f);
}
