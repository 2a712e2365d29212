using System.Numerics;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Game.UI.ShellLayout;

namespace Casefile.Game.UI;

/// <summary>
/// The privacy panel's look: a paper card over a dimmed screen with a short text, a link to the
/// policy, the agree toggle and the accept button. <see cref="UiPrivacyPolicyPanel"/> drives it.
/// </summary>
public sealed class PrivacyPanelView : Behaviour
{
    public Label Title { get; private set; } = null!;

    public Label Body { get; private set; } = null!;

    public Button Policy { get; private set; } = null!;

    public Label PolicyText { get; private set; } = null!;

    public RectTransform PolicyUnderline { get; private set; } = null!;

    public Toggle Agree { get; private set; } = null!;

    public Label AgreeText { get; private set; } = null!;

    public Button Accept { get; private set; } = null!;

    public Label AcceptText { get; private set; } = null!;

    /// <summary>Builds the panel, hidden, as the last child of <paramref name="parent"/> (so above the views).</summary>
    public static PrivacyPanelView Build(RectTransform parent, ShellSprites sprites)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(sprites);
        var root = Fill(parent, "privacy_panel");
        root.GameObject.SetActive(false);
        var view = root.GameObject.AddComponent<PrivacyPanelView>();

        // The dimmed screen catches the pointer so nothing below can be pressed.
        Paint(root, GalleryPalette.Night.WithAlpha(0.9f));
        var card = At(root, "card", new Vector2(0.5f, 0.5f), new Vector2(920, 880));
        Paint(card, GalleryPalette.Paper, sprites.Card, ImageType.Sliced);
        var top = new Vector2(0.5f, 1);

        view.Title = Text(At(card, "title", top, new Vector2(820, 80), new Vector2(0, -90)), string.Empty, 56, GalleryPalette.Ink, style: FontStyle.Bold);
        view.Body = Text(At(card, "body", top, new Vector2(820, 280), new Vector2(0, -290)), string.Empty, 40, GalleryPalette.Ink, HorizontalAlignment.Left);
        view.Body.VerticalAlignment = VerticalAlignment.Top;

        var policy = At(card, "policy", top, new Vector2(820, 72), new Vector2(0, -480));
        Paint(policy, Color.Clear);
        view.Policy = policy.GameObject.AddComponent<Button>();
        view.PolicyText = Text(Fill(policy, "label"), string.Empty, 40, GalleryPalette.Steel, style: FontStyle.Bold);
        view.Policy.TargetGraphic = view.PolicyText;
        view.PolicyUnderline = At(policy, "underline", new Vector2(0.5f, 0), new Vector2(0, 3), new Vector2(0, 8));
        Paint(view.PolicyUnderline, GalleryPalette.Steel).RaycastTarget = false;

        var agree = At(card, "agree", top, new Vector2(820, 110), new Vector2(0, -595));
        Paint(agree, Color.Clear);
        view.Agree = agree.GameObject.AddComponent<Toggle>();
        var box = At(agree, "box", new Vector2(0, 0.5f), new Vector2(64, 64), new Vector2(32, 0));
        Paint(box, GalleryPalette.Steel, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.4f;
        var inner = At(box, "inner", new Vector2(0.5f, 0.5f), new Vector2(52, 52));
        Paint(inner, GalleryPalette.Paper, sprites.Card, ImageType.Sliced).PixelsPerUnitMultiplier = 0.3f;
        var check = Paint(At(box, "check", new Vector2(0.5f, 0.5f), new Vector2(36, 36)), GalleryPalette.Amber, sprites.Card, ImageType.Sliced);
        check.PixelsPerUnitMultiplier = 0.2f;
        check.RaycastTarget = false;
        view.Agree.Graphic = check;
        view.Agree.TargetGraphic = box.GetComponent<Image>();

        // Locked once on: it keeps its look rather than greying out.
        view.Agree.Colors = ColorBlock.Default with { Disabled = Color.White };
        var agreeLabel = UiSystem.CreateChild("label", agree);
        agreeLabel.Stretch();
        agreeLabel.OffsetMin = new Vector2(96, 0);
        view.AgreeText = Text(agreeLabel, string.Empty, 36, GalleryPalette.Ink, HorizontalAlignment.Left);

        (view.Accept, view.AcceptText) = PrimaryButton(card, "accept", sprites.Card, new Vector2(0.5f, 0), new Vector2(820, 120), new Vector2(0, 110));
        return view;
    }

    /// <summary>Puts the texts in and shows the panel with the toggle and the button as the consent stands.</summary>
    public void Show(ShellTexts texts, bool agreed)
    {
        ArgumentNullException.ThrowIfNull(texts);
        Title.Text = texts.PrivacyTitle;
        Body.Text = texts.PrivacyBody;
        PolicyText.Text = texts.PrivacyPolicy;
        AgreeText.Text = texts.PrivacyAgree;
        AcceptText.Text = texts.PrivacyAccept;
        Agree.SetIsOnWithoutNotify(agreed);
        GameObject.SetActive(true);
        Refresh(agreed, accepting: false);
        var width = PolicyText.PreferredWidth;
        PolicyUnderline.SizeDelta = new Vector2(width > 0 ? MathF.Min(width, 820) : 0, 3);
    }

    /// <summary>The toggle locks once on; the button is pressable only with the toggle on and not yet pressed.</summary>
    public void Refresh(bool agreed, bool accepting)
    {
        Agree.Interactable = !agreed;
        Accept.Interactable = agreed && !accepting;
        AcceptText.Alpha = Accept.Interactable ? 1f : 0.55f;
    }

    public void Hide() => GameObject.SetActive(false);
}
