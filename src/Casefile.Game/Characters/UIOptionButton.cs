using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// The option of the dialogue menus and of the other screens that show a price: a label with one of four
/// price looks (none, plain, discounted, gold) or a reputation requirement in place of a price, and a small
/// reputation mark. Each state call sets every part it concerns, so the last call wins.
/// </summary>
public sealed class UIOptionButton : UIOptionBase
{
    public const string MirroredIconId = "crystal";

#pragma warning disable SA1401 // the template's field names
    public Image? OptionSimpleBackground;
    public Image? OptionDisableBackground;
    public Image? OptionCurrencyBackground;
    public Image? OptionGoldBackground;

    public GameObject? OptionCurrencyGO;
    public Image? OptionCurrencyImage;
    public Label? OptionCurrencyText;

    public GameObject? OptionCurrencyDiscountGO;
    public Image? OptionCurrencyDiscountImage;
    public Label? OptionCurrencyDiscountText;
    public Label? OptionCurrencyDiscountTopText;
    public GameObject? OptionCurrencyDiscountStrike;
    public GameObject? OptionCurrencyDiscountPassMark;

    public GameObject? OptionCurrencyGoldGO;
    public Image? OptionCurrencyGoldImage;
    public Label? OptionCurrencyGoldText;
    public Label? OptionCurrencyGoldTopText;
    public GameObject? OptionCurrencyGoldStrike;
    public GameObject? OptionCurrencyGoldPassMark;

    public GameObject? OptionCostReputationGO;
    public Image? OptionCostReputationImage;
    public Label? OptionCostReputationText;
    public Label? OptionCostReputationLevelText;

    public GameObject? OptionReputationGO;
    public Image? OptionReputationImage;

    public GameObject? OptionTextPaddingGO;
#pragma warning restore SA1401

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [NotCloned]
    private Image[] _images = [];

    /// <summary>The images the menus fade: those active under the option's root when it first woke.</summary>
    public IReadOnlyList<Image> Images => _images;

    private bool HasDiscountGroup => SceneObject.IsAlive(OptionCurrencyDiscountGO);

    protected override void Awake()
    {
        base.Awake();
        var root = OptionGO ?? GameObject;
        _images = root.GetComponentsInChildren<Image>(true).Where(i => ShownUnder(i.GameObject, root)).ToArray();
    }

    // Whether the object and each parent up to the root are switched on (the root itself may be waking).
    private static bool ShownUnder(GameObject go, GameObject root)
    {
        for (var g = go; g is not null && g != root; g = g.Parent)
        {
            if (!g.ActiveSelf)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Shows the option with <paramref name="text"/> on its label.</summary>
    public void SetText(string? text) => ShowText(text);

    /// <summary>Fades every image of the option to <paramref name="endAlpha"/> over <paramref name="duration"/> seconds.</summary>
    public void DOFade(float endAlpha, float duration)
    {
        foreach (var image in _images)
        {
            _tweens.Fade(image, endAlpha, duration).SetTarget(image);
        }
    }

    /// <summary>
    /// The price look: <paramref name="free"/> shows the currency background without a price; a positive
    /// count with a discount of at least 1 shows the discount group (or the gold group) on templates that
    /// have it; any other positive count the plain price; a count of 0 or less no price at all.
    /// </summary>
    public void SetPrice(string? id, int count, int discount, bool free, bool gold)
    {
        Show(OptionCostReputationGO, false);
        SetInteractable(true);
        Show(OptionDisableBackground, false);
        if (free)
        {
            Show(OptionCurrencyGO, false);
            Show(OptionTextPaddingGO, true);
            HideDiscountGroups();
            Show(OptionSimpleBackground, false);
            Show(OptionCurrencyBackground, true);
            SetTargetGraphic(OptionCurrencyBackground);
            return;
        }

        if (count > 0 && discount >= 1 && HasDiscountGroup)
        {
            Show(OptionCurrencyGO, false);
            Show(OptionCurrencyDiscountGO, !gold);
            Show(OptionCurrencyGoldGO, gold);
            Show(OptionTextPaddingGO, false);
            Show(OptionGoldBackground, gold);
            Show(OptionSimpleBackground, false);
            Show(OptionCurrencyBackground, !gold);
            SetTargetGraphic(gold ? OptionGoldBackground : OptionCurrencyBackground);
            SetNumber(gold ? OptionCurrencyGoldText : OptionCurrencyDiscountText, count);
            SetNumber(gold ? OptionCurrencyGoldTopText : OptionCurrencyDiscountTopText, discount);

            // A price above the one asked is the full price, crossed out; one below is the pass's price on
            // offer, shown plain with the pass's mark, so it never reads as a price raised.
            var struck = discount > count;
            Show(gold ? OptionCurrencyGoldStrike : OptionCurrencyDiscountStrike, struck);
            Show(gold ? OptionCurrencyGoldPassMark : OptionCurrencyDiscountPassMark, !struck);
            SetCurrencyIcon(gold ? OptionCurrencyGoldImage : OptionCurrencyDiscountImage, id);
            return;
        }

        if (count > 0)
        {
            SetNumber(OptionCurrencyText, count);
            SetCurrencyIcon(OptionCurrencyImage, id);
            Show(OptionCurrencyGO, true);
            Show(OptionTextPaddingGO, false);
            HideDiscountGroups();
            Show(OptionSimpleBackground, false);
            Show(OptionCurrencyBackground, true);
            SetTargetGraphic(OptionCurrencyBackground);
            return;
        }

        Show(OptionCurrencyGO, false);
        Show(OptionTextPaddingGO, true);
        HideDiscountGroups();
        Show(OptionSimpleBackground, true);
        Show(OptionCurrencyBackground, false);
        SetTargetGraphic(OptionSimpleBackground);
    }

    /// <summary>
    /// A reputation requirement in place of a price: the amount (in the level slot when
    /// <paramref name="center"/>) with the reputation's icon, and the disabled look unless <paramref name="enable"/>.
    /// </summary>
    public void SetPriceReputation(Sprite? icon, int price, bool enable, bool center)
    {
        Show(OptionCurrencyGO, false);
        Show(OptionCurrencyBackground, false);
        Show(OptionTextPaddingGO, true);
        if (price > 0 && icon is not null)
        {
            var amount = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetLabel(OptionCostReputationText, center ? string.Empty : amount);
            SetLabel(OptionCostReputationLevelText, center ? amount : string.Empty);
            if (OptionCostReputationImage is not null)
            {
                OptionCostReputationImage.Sprite = icon;
            }

            Show(OptionCostReputationGO, true);
        }
        else
        {
            Show(OptionCostReputationGO, false);
        }

        Show(OptionDisableBackground, !enable);
        Show(OptionSimpleBackground, enable);
        SetTargetGraphic(enable ? OptionSimpleBackground : OptionDisableBackground);
        SetInteractable(enable);
    }

    /// <summary>The small reputation mark: shown exactly when an icon is given.</summary>
    public void SetReputation(Sprite? icon)
    {
        Show(OptionReputationGO, icon is not null);
        if (icon is not null && OptionReputationImage is not null)
        {
            OptionReputationImage.Sprite = icon;
        }
    }

    /// <summary>Mirrors <paramref name="icon"/> horizontally when <paramref name="value"/>; the other axes stay.</summary>
    public static void SetImageFlip(Image? icon, bool value)
    {
        if (icon is null)
        {
            return;
        }

        var scale = icon.Transform.LocalScale;
        icon.Transform.LocalScale = scale with { X = value ? -MathF.Abs(scale.X) : MathF.Abs(scale.X) };
    }

    private void HideDiscountGroups()
    {
        if (HasDiscountGroup)
        {
            Show(OptionCurrencyDiscountGO, false);
            Show(OptionCurrencyGoldGO, false);
            Show(OptionGoldBackground, false);
        }
    }

    // A sprite missing from every atlas leaves the image empty; the price text is still written.
    private void SetCurrencyIcon(Image? image, string? id)
    {
        if (image is null)
        {
            return;
        }

        image.Sprite = string.IsNullOrEmpty(id) ? null : _assetManager.GetMainUiSprite(id);
        SetImageFlip(image, id == MirroredIconId);
    }

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>
    /// Builds an option button under <paramref name="parent"/>: a card across the width with the label on the
    /// left and the price on the right. <paramref name="withDiscount"/> adds the discount and gold groups.
    /// </summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UIOptionButton Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size, bool withDiscount = true)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var option = NewOption<UIOptionButton>(parent, name, size);
        var root = (RectTransform)option.Transform;
        option.OptionSimpleBackground = Background(root, "simple_background", theme.Paper, sprites);
        option.OptionDisableBackground = Background(root, "disable_background", theme.Steel, sprites);
        option.OptionCurrencyBackground = Background(root, "currency_background", theme.Amber, sprites);
        if (withDiscount)
        {
            option.OptionGoldBackground = Background(root, "gold_background", theme.Gold, sprites);
            option.OptionGoldBackground.GameObject.SetActive(false);
        }

        option.AddButton(theme.ButtonTints, option.OptionSimpleBackground);

        var mark = At(root, "reputation_mark", new Vector2(0, 0.5f), new Vector2(56, 56), new Vector2(52, 0));
        option.OptionReputationGO = mark.GameObject;
        option.OptionReputationImage = Decor(mark, Color.White, sprites.Circle);
        mark.GameObject.SetActive(false);

        var label = Fill(root, "text");
        label.OffsetMin = new Vector2(96, 0);
        label.OffsetMax = new Vector2(-200, 0);
        option.OptionText = Text(label, string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
        option.OptionText.Overflow = TextOverflow.Ellipsis;
        var padding = At(root, "text_padding", new Vector2(1, 0.5f), new Vector2(40, 10), new Vector2(-20, 0));
        option.OptionTextPaddingGO = padding.GameObject;

        var price = PriceSlot(root, "currency");
        option.OptionCurrencyGO = price.GameObject;
        option.OptionCurrencyImage = PriceIcon(price);
        option.OptionCurrencyText = PriceText(price, theme, theme.BodySize);
        price.GameObject.SetActive(false);

        var requirement = PriceSlot(root, "cost_reputation");
        option.OptionCostReputationGO = requirement.GameObject;
        option.OptionCostReputationImage = PriceIcon(requirement);
        option.OptionCostReputationText = PriceText(requirement, theme, theme.BodySize);
        option.OptionCostReputationLevelText = Text(Fill(requirement, "level"), string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        requirement.GameObject.SetActive(false);

        if (withDiscount)
        {
            (option.OptionCurrencyDiscountGO, option.OptionCurrencyDiscountImage, option.OptionCurrencyDiscountText, option.OptionCurrencyDiscountTopText, option.OptionCurrencyDiscountStrike, option.OptionCurrencyDiscountPassMark) =
                DiscountSlot(root, "currency_discount", theme, sprites);
            (option.OptionCurrencyGoldGO, option.OptionCurrencyGoldImage, option.OptionCurrencyGoldText, option.OptionCurrencyGoldTopText, option.OptionCurrencyGoldStrike, option.OptionCurrencyGoldPassMark) =
                DiscountSlot(root, "currency_gold", theme, sprites);
        }

        option.OptionDisableBackground.GameObject.SetActive(false);
        option.OptionCurrencyBackground.GameObject.SetActive(false);
        return option;
    }

    private static Image Background(RectTransform root, string name, Color color, ShellSprites sprites) =>
        Paint(Fill(root, name), color, sprites.Card, ImageType.Sliced);

    private static RectTransform PriceSlot(RectTransform root, string name)
    {
        var slot = UiSystem.CreateChild(name, root);
        slot.SetAnchors(new Vector2(1, 0), new Vector2(1, 1));
        slot.Pivot = new Vector2(1, 0.5f);
        slot.SizeDelta = new Vector2(180, 0);
        slot.AnchoredPosition = new Vector2(-16, 0);
        return slot;
    }

    private static Image PriceIcon(RectTransform slot) =>
        Decor(At(slot, "icon", new Vector2(0.72f, 0.5f), new Vector2(60, 60)), Color.White);

    private static Label PriceText(RectTransform slot, Theme theme, float size)
    {
        var text = Text(At(slot, "count", new Vector2(0.3f, 0.5f), new Vector2(100, 60)), string.Empty, size, theme.Ink, HorizontalAlignment.Right, FontStyle.Bold);
        text.Wrap = false;
        return text;
    }

    // The other price sits small above the one asked: crossed out by a thin bar when it is the full price,
    // beside the season pass's gold "VIP" mark (the menu's pass button wears the same) when it is the pass's price.
    private static (GameObject Group, Image Icon, Label Main, Label Top, GameObject Strike, GameObject PassMark) DiscountSlot(RectTransform root, string name, Theme theme, ShellSprites sprites)
    {
        var slot = PriceSlot(root, name);
        var icon = PriceIcon(slot);
        var main = PriceText(slot, theme, theme.BodySize);
        main.RectTransform.AnchoredPosition = new Vector2(0, -14);
        var topRect = At(slot, "top", new Vector2(0.3f, 0.5f), new Vector2(100, 36), new Vector2(0, 26));
        var top = Text(topRect, string.Empty, theme.SecondarySize, theme.Ink.WithAlpha(0.7f), HorizontalAlignment.Right);
        top.Wrap = false;
        var strike = Decor(At(topRect, "strike", new Vector2(0.7f, 0.5f), new Vector2(56, 3)), theme.Crimson).GameObject;
        var mark = At(slot, "pass_mark", new Vector2(0.72f, 0.5f), new Vector2(64, 26), new Vector2(0, 44));
        Paint(mark, theme.Gold, sprites.Card, ImageType.Sliced);
        var markText = Text(Fill(mark, "text"), "VIP", theme.SecondarySize * 0.7f, theme.Ink, HorizontalAlignment.Center, FontStyle.Bold);
        markText.Wrap = false;
        mark.GameObject.SetActive(false);
        slot.GameObject.SetActive(false);
        return (slot.GameObject, icon, main, top, strike, mark.GameObject);
    }
}
