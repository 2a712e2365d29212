/*
 * Announces a met character in a small panel that closes itself, without claiming anything: the
 * reward is only looked up to choose an icon. SetData fills the texts, portrait and icon, and the
 * show animation drops the panel in and then starts the timer for closing. A tap and the timer
 * both go through HideNow. The pending timer is kept in one field, which is cleared whenever the
 * timer fires or is cancelled, so a closed panel leaves no timer behind. The hide animation
 * returns the panel to the pose from which the next show starts.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.UI;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Evidence;

/// <summary>
/// A small pop-up that announces a character: portrait, name, description and the icon of the reward for
/// meeting the character. It drops in from the top and hides itself five seconds after it starts showing.
/// </summary>
public sealed class NewCharacterPanel : UIBase
{
    public const string newCharTerm = "ui/widget/character_panel/cloud_text";
    /// <summary>
    /// Offset above the top edge while the panel is away; Initialize and the hide animation both
    /// put it here, and the show moves it down to -125.
    /// </summary>
    public const float HiddenY = 240f;
    /// <summary>
    /// Counted from the end of the show animation: 0.5 seconds of showing plus 4.5 make five
    /// seconds in all.
    /// </summary>
    public const float AutoHideDelay = 4.5f;

#pragma warning disable SA1401 // the window's widgets, filled by its template
    public CharacterView? characterView;
    public Label? nameTF;
    public Label? descTF;
    public Label? newCharTF;
    public RectTransform? newCharLayout;
    public GameObject? rewardIconGroup;
    public Image? rewardIcon;
    public Button? button;

    /// <summary>The panel that moves and scales; its image fades with the texts.</summary>
    public RectTransform? panel;
    public Image? panelImage;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private RewardManager _rewardManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// The pending automatic hide, or null when none is waiting. CancelHide and the timer's own
    /// callback reset it.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    public bool HideScheduled => _delayedAction is not null;

    public override void Initialize()
    {
        base.Initialize();
        if (panel is not null)
        {
            // The show animation does not set a start pose of its own, so the first show relies on
            // this one: hidden offset, scale 0.4 and alpha 0, the same values the hide animation
            // ends with.
            panel.AnchoredPosition = panel.AnchoredPosition with { Y = HiddenY };
            panel.LocalPosition = panel.LocalPosition with { Z = 0 };
            panel.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        }

        SetAlpha(0f);
    }

    /// <summary>
    /// The general data argument is ignored; the typed overload below carries the content.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    /// <summary>The character, its texts and its meeting reward; shown next as window 38.</summary>
    public void SetData(string id, string? nameKey, string? descKey)
    {
        SetText(nameTF, nameKey);
        SetText(descTF, descKey);
        SetText(newCharTF, newCharTerm);
        // The ribbon's layout is refreshed a little after its text has changed; the null test runs
        // when the delay ends.
        _timeManager.DelayedCall(0.1f, () => newCharLayout?.MarkLayoutDirty());
        characterView?.SetDataWithoutSnapshot(id, CharacterView.Neutral, false, false);
        // Looked up without a book id, unlike on the evidence card, and used for the icon alone.
        var reward = _rewardManager.GetCharacterReward(id, null, true);
        if (reward is null || reward.Count == 0)
        {
            // No reward is a normal case: the icon's badge is hidden and the rest of the panel
            // stays filled.
            rewardIconGroup?.SetActive(false);
            return;
        }

        rewardIconGroup?.SetActive(true);
        var first = reward.Keys.First();
        if (!string.IsNullOrEmpty(first) && rewardIcon is not null)
        {
            // The icon is the item's glowing variant, found by suffix: "crystal" becomes
            // "crystal_glow".
            rewardIcon.Sprite = _assetManager.GetMainUiSprite(first + "_glow");
        }
    }

    // A tap lets the player dismiss the announcement before it hides by itself.
    protected override void RegisterLifetimeHandlers() => button?.OnClick.AddListener(HideNow);

    /// <summary>
    /// Passing the same method as on registering is what makes the removal work; a lambda written
    /// here would be a different delegate and remove nothing.
    /// </summary>
    protected override void RemoveLifetimeHandlers() => button?.OnClick.RemoveListener(HideNow);

    /// <summary>
    /// The empty Catch drops a failed hide, which leaves neither the tap nor the timer with an
    /// error to handle.
    /// </summary>
    private void HideNow() => _uiManager.Hide(Enums.UIBaseType.CharacterPanel).Catch(_ => { });

    protected override void OnDisable()
    {
        base.OnDisable();
        // A panel disabled by any route must not be hidden later by a timer from that showing.
        CancelHide();
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (panel is { } p)
        {
            // The panel falls past its resting place to -166 in 0.3 seconds and springs back up to
            // -125 in 0.1.
            _tweens.AnchorPosY(p, -166f, 0.3f).SetTarget(p).OnComplete(() => _tweens.AnchorPosY(p, -125f, 0.1f).SetTarget(p));
            _tweens.Scale(p, 1.25f, 0.4f).SetEase(Ease.InQuad).SetTarget(p).OnComplete(() => _tweens.Scale(p, 1f, 0.1f).SetTarget(p));
        }

        Fade(1f, 0.4f, Ease.OutQuad);
        yield return new WaitForSeconds(0.5f);
        // Cancels a timer left from an earlier show before the field is overwritten; otherwise
        // that timer would keep running with nothing to cancel it by.
        CancelHide();
        _delayedAction = _timeManager.DelayedCall(AutoHideDelay, () =>
        {
            // Cleared before hiding, so HideScheduled is already false and CancelHide finds no
            // finished timer to cancel.
            _delayedAction = null;
            HideNow();
        });
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (panel is { } p)
        {
            // Returns to the values set in Initialize, because the next show starts from wherever
            // the panel was left.
            _tweens.AnchorPosY(p, HiddenY, 0.2f).SetEase(Ease.InQuad).SetTarget(p);
            _tweens.Scale(p, 0.4f, 0.2f).SetEase(Ease.OutQuad).SetTarget(p);
        }

        Fade(0f, 0.2f, Ease.InQuad);
        yield return new WaitForSeconds(0.2f);
        CancelHide();
    }

    /// <summary>
    /// Can be called at any time and repeatedly: without a pending timer it does nothing.
    /// </summary>
    private void CancelHide()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    private void Fade(float alpha, float seconds, Ease ease)
    {
        foreach (var g in new Graphic?[] { panelImage, nameTF, descTF })
        {
            if (g is not null)
            {
                _tweens.Fade(g, alpha, seconds).SetEase(ease).SetTarget(g);
            }
        }
    }

    /// <summary>
    /// Sets at once what Fade reaches over time. Both cover the same three graphics, and one added
    /// to Fade alone would be fully visible before its first fade.
    /// </summary>
    private void SetAlpha(float alpha)
    {
        foreach (var g in new Graphic?[] { panelImage, nameTF, descTF })
        {
            if (g is not null)
            {
                g.Alpha = alpha;
            }
        }
    }

    private void SetText(Label? label, string? key)
    {
        if (label is not null)
        {
            // A null key gives an empty label, and a missing localization package shows the raw
            // key instead of failing.
            label.Text = key is null ? string.Empty : _localization is null ? key : LocalizationUtils.GetTranslation(_localization, key, "English");
        }
    }

    /// <summary>A paper card hanging from the top edge: portrait on the left, texts and reward on the right.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.CharacterPanel;

        /// <summary>
        /// Builds the panel and fills the window's fields; the window itself then sets the hidden
        /// pose in Initialize.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<NewCharacterPanel>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 800, out var root);
            var card = At(root, "panel", new Vector2(0.5f, 1f), new Vector2(960, 400));
            window.panel = card;
            window.panelImage = Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            var portrait = At(card, "portrait", new Vector2(0f, 0.5f), new Vector2(300, 400), new Vector2(170, 0));
            // The mask crops the larger figure to head and shoulders size: the view is 450 by 800
            // in a 300 by 400 frame and starts 40 above it, so 75 units are lost on each side and
            // 360 at the bottom.
            var mask = portrait.GameObject.AddComponent<RectMask>();
            _ = mask;
            var view = CharacterView.Build(portrait, "character");
            var viewRect = (RectTransform)view.Transform;
            viewRect.SetAnchors(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f));
            viewRect.Pivot = new Vector2(0.5f, 1f);
            viewRect.SizeDelta = new Vector2(450, 800);
            viewRect.AnchoredPosition = new Vector2(0, 40);
            window.characterView = view;
            var cloudBox = At(card, "new_character", new Vector2(0.5f, 1f), new Vector2(420, 64), new Vector2(120, -4));
            Paint(cloudBox, theme.Amber, sprites.Card, ImageType.Sliced);
            window.newCharLayout = cloudBox;
            // Starts with the untranslated key, which SetData replaces with the translation.
            window.newCharTF = Text(cloudBox, newCharTerm, theme.SecondarySize, theme.Ink, style: FontStyle.Bold);
            var name = At(card, "name", new Vector2(0f, 1f), new Vector2(560, 70), new Vector2(620, -110));
            window.nameTF = Text(name, string.Empty, theme.HeaderSize, theme.Ink, HorizontalAlignment.Left, FontStyle.Bold);
            var desc = At(card, "description", new Vector2(0f, 1f), new Vector2(560, 170), new Vector2(620, -250));
            var descLabel = Text(desc, string.Empty, theme.SecondarySize, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);
            descLabel.Overflow = TextOverflow.Ellipsis;
            window.descTF = descLabel;
            var group = At(card, "reward", new Vector2(1f, 0f), new Vector2(96, 96), new Vector2(-70, 70));
            Paint(group, theme.Slate, sprites.Circle);
            window.rewardIconGroup = group.GameObject;
            window.rewardIcon = Decor(At(group, "icon", new Vector2(0.5f, 0.5f), new Vector2(72, 72)), Platform.Graphics.Color.White);
            // The button sits on the card itself, so a tap anywhere on the card dismisses it.
            window.button = card.GameObject.AddComponent<Button>();
            return window;
        }
    }
}
