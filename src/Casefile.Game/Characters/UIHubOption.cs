/*
 * Builds a hub card holding three stacked backgrounds plus a glow, two icons and a price group,
 * and switches between its looks by toggling those objects. Build makes the tree inactive and
 * wires the references; after injection and activation, the base class forwards button taps to
 * onClick. SetLocked, SetComplete and SetPrice each start from ResetState, then turn on only what
 * their look needs, so they can be called in any order without parts of the previous look staying
 * visible. SetText is separate: it writes the label and activates the root, which no state method
 * does.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Characters;

/// <summary>
/// An option of the hub command: reset, locked, complete, or open (free with a glow, or priced). The hub
/// reads <see cref="Complete"/> and <see cref="IsLocked"/> to pulse only the open options.
/// </summary>
public sealed class UIHubOption : UIOptionBase
{
#pragma warning disable SA1401 // the template's field names
    /// <summary>
    /// Show and SetNumber skip a null part, so a template may lack some of these.
    /// </summary>
    public GameObject? ReadyIcon;
    public GameObject? Locked;
    public GameObject? OpenAnimation;
    public Image? OptionCompleteBackground;
    public Image? OptionLockedBackground;
    public Image? OptionCurrencyBackground;
    public GameObject? OptionCurrencyGO;
    public Image? OptionCurrencyImage;
    public Label? OptionCurrencyText;
#pragma warning restore SA1401

    /// <summary>
    /// Read only by SetPrice, for a positive count with an id, so injection must come before such a
    /// call.
    /// </summary>
    [Inject]
    private AssetManager _assetManager = null!;

    /// <summary>
    /// True from SetComplete until the next state call, since each one runs ResetState first.
    /// </summary>
    public bool Complete { get; private set; }

    /// <summary>Set by <see cref="SetLocked"/>; no other state clears it (options are made anew per hub).</summary>
    public bool IsLocked { get; private set; }

    /// <summary>
    /// Does not bring back a label that SetLocked has hidden; the text is written but stays unseen
    /// until another state call.
    /// </summary>
    public void SetText(string? text) => ShowText(text);

    /// <summary>Every part hidden but the label; not interactable. <see cref="IsLocked"/> is kept.</summary>
    public void ResetState()
    {
        Complete = false;
        // The locked and complete looks rely on this to refuse taps; only SetPrice turns
        // interaction back on, so it must do so after the reset.
        SetInteractable(false);
        Show(OptionText, true);
        Show(OpenAnimation, false);
        Show(ReadyIcon, false);
        Show(Locked, false);
        Show(OptionLockedBackground, false);
        Show(OptionCurrencyBackground, false);
        Show(OptionCompleteBackground, false);
        Show(OptionCurrencyGO, false);
    }

    public void SetLocked()
    {
        ResetState();
        Show(OptionLockedBackground, true);
        SetTargetGraphic(OptionLockedBackground);
        Show(Locked, true);
        // Must follow ResetState, which shows the label again.
        Show(OptionText, false);
        IsLocked = true;
    }

    public void SetComplete()
    {
        ResetState();
        Show(OptionCompleteBackground, true);
        SetTargetGraphic(OptionCompleteBackground);
        Show(ReadyIcon, true);
        Complete = true;
    }

    /// <summary>An open option: free (count 0 or less) glows on the open background; a price shows its icon and count.</summary>
    public void SetPrice(string? id, int count)
    {
        ResetState();
        SetInteractable(true);
        if (count <= 0)
        {
            // The free look shares its background with the locked one; the glow, the visible label
            // and the interactable button set it apart.
            Show(OptionLockedBackground, true);
            SetTargetGraphic(OptionLockedBackground);
            Show(OpenAnimation, true);
            return;
        }

        SetNumber(OptionCurrencyText, count);
        if (OptionCurrencyImage is not null)
        {
            // An empty id clears the sprite, so an icon from an earlier price does not stay beside
            // the new count.
            OptionCurrencyImage.Sprite = string.IsNullOrEmpty(id) ? null : _assetManager.GetMainUiSprite(id);
        }

        Show(OptionCurrencyGO, true);
        Show(OptionCurrencyBackground, true);
        SetTargetGraphic(OptionCurrencyBackground);
    }

    /// <summary>A hub option card of <paramref name="size"/> under <paramref name="parent"/>.</summary>
    /// <remarks>Returned inactive: inject the tree, then activate it so that it wakes with its references.</remarks>
    public static UIHubOption Build(RectTransform parent, string name, Theme theme, ShellSprites sprites, Vector2 size)
    {
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(sprites);
        var option = NewOption<UIHubOption>(parent, name, size);
        var root = (RectTransform)option.Transform;
        // Stays active in every state, unlike the backgrounds, and is the button's target graphic
        // until a state call picks another.
        var hit = Paint(Fill(root, "hit"), Color.Clear);
        option.OptionLockedBackground = Paint(Fill(root, "locked_background"), theme.Steel, sprites.Card, ImageType.Sliced);
        option.OptionCompleteBackground = Paint(Fill(root, "complete_background"), theme.Teal, sprites.Card, ImageType.Sliced);
        option.OptionCurrencyBackground = Paint(Fill(root, "currency_background"), theme.Amber, sprites.Card, ImageType.Sliced);
        // The glow is 40 units larger than the card each way: a 600 by 120 card gets a 640 by 160
        // glow.
        var glow = At(root, "open_animation", new Vector2(0.5f), size + new Vector2(40, 40));
        Decor(glow, theme.Gold.WithAlpha(0.35f), sprites.Glow);
        option.OpenAnimation = glow.GameObject;
        // Must happen before the root is activated, because Awake attaches the tap listener to
        // this button and skips it when there is none.
        option.AddButton(theme.ButtonTints, hit);
        var label = Fill(root, "text");
        label.OffsetMin = new Vector2(24, 0);
        label.OffsetMax = new Vector2(-24, 0);
        option.OptionText = Text(label, string.Empty, theme.BodySize, theme.Ink, style: FontStyle.Bold);
        option.OptionText.Overflow = TextOverflow.Ellipsis;
        var ready = At(root, "ready_icon", new Vector2(1, 1), new Vector2(48, 48), new Vector2(-28, -28));
        Decor(ready, theme.Paper, sprites.Circle);
        option.ReadyIcon = ready.GameObject;
        var locked = At(root, "locked", new Vector2(0.5f), new Vector2(64, 64));
        Decor(locked, theme.Night, sprites.Circle);
        option.Locked = locked.GameObject;
        var price = At(root, "currency", new Vector2(0.5f, 0), new Vector2(160, 56), new Vector2(0, 34));
        option.OptionCurrencyGO = price.GameObject;
        // Anchors are fractions of the 160-wide group: the icon sits at 120 and the count at 48,
        // so the number reads before its icon.
        option.OptionCurrencyImage = Decor(At(price, "icon", new Vector2(0.75f, 0.5f), new Vector2(48, 48)), Color.White);
        option.OptionCurrencyText = Text(At(price, "count", new Vector2(0.3f, 0.5f), new Vector2(90, 56)), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Right, FontStyle.Bold);
        // Until a state method is called, only the label and the transparent hit image are left
        // switched on under the root.
        foreach (var part in new GameObject[] { option.OptionLockedBackground.GameObject, option.OptionCompleteBackground.GameObject, option.OptionCurrencyBackground.GameObject, glow.GameObject, ready.GameObject, locked.GameObject, price.GameObject })
        {
            part.SetActive(false);
        }

        return option;
    }
}
