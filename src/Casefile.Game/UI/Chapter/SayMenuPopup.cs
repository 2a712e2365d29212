/*
 * Gives the player a second look at a paid dialogue option after the free one was picked. The
 * window is filled in two independent calls: SetData with one argument sets the fixed texts and
 * the character, and the longer SetData sets what belongs to the menu and stores the continuation.
 * HandleAcceptClick only hides the window, while HandleCloseClick takes the continuation, runs it
 * and then hides. Showing fades the container in; hiding is immediate. Template builds the tree
 * and uses the same container name that the show routine looks up.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Chapter;

/// <summary>
/// The pop-up a dialogue menu opens when the player picks the free option of a menu that also offers a paid
/// one: the player's character in the current place, the menu's line, both options with the paid one's price.
/// Accept goes back to the menu; close runs the menu's continuation for the free choice, once.
/// </summary>
public sealed class SayMenuPopup : UIBase
{
    /// <summary>
    /// Used for the fade and for the wait after it, so the show routine ends together with the
    /// tween.
    /// </summary>
    public const float FadeSeconds = 0.5f;
    /// <summary>
    /// Build names the object with this and DoShowAnimation finds it by the same name; if the two
    /// differed, the fade would be skipped without an error.
    /// </summary>
    public const string ContainerName = "Container";
    public const string PlayerCharacterId = "You";

#pragma warning disable SA1401, SA1307, IDE1006 // the template's field names
    public Button? acceptBtn;
    public Button? closeBtn;
    public CharacterView? characterView;
    public Image? location;
    public Label? bubbleName;
    public Label? bubbleTxt;
    public Label? paidOptionTxt;
    public Label? freeOptionTxt;
    public Label? currencyCount;
    public Label? headerTxt;
    public Label? descriptionTxt;
    public Label? descriptionSecondTxt;
    public Label? btnTxt;
    public Image? currencyIcon;
    public string headerTerm = "ui/saymenu_popup/header";
    public string descriptionTerm = "ui/saymenu_popup/desc";
    public string descriptionSecondTerm = "ui/saymenu_popup/desc_second";
    public string btnTerm = "ui/saymenu_popup/btn";
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private GameManager _gameManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Set by the longer SetData and emptied by HandleCloseClick, which is what limits it to one
    /// run. It is not touched by accepting.
    /// </summary>
    [NotCloned]
    private Action? _onCloseCallback;

    /// <summary>
    /// Stays true after the player accepts, since the continuation is kept, and turns false once
    /// the close has taken it.
    /// </summary>
    public bool HasCloseCallback => _onCloseCallback is not null;

    public override void Initialize()
    {
        // The base is set up first. The listeners are added here and not while filling or showing,
        // so those steps do not add them again.
        base.Initialize();
        acceptBtn?.OnClick.AddListener(HandleAcceptClick);
        closeBtn?.OnClick.AddListener(HandleCloseClick);
    }

    /// <summary>The fixed texts and the player's character; the data itself is ignored.</summary>
    protected override Button? BackButton => closeBtn;

    /// <summary>
    /// Ignores its argument and sets the texts that are the same for each menu, plus the player's
    /// name. It shares no label with the longer overload, so the order of the two calls does not
    /// matter, but both are needed for a complete window.
    /// </summary>
    public override void SetData(object? data)
    {
        SetLabel(headerTxt, Translate(headerTerm));
        SetLabel(descriptionTxt, Translate(descriptionTerm));
        SetLabel(descriptionSecondTxt, Translate(descriptionSecondTerm));
        SetLabel(btnTxt, Translate(btnTerm));
        characterView?.SetDataWithoutSnapshot(PlayerCharacterId, CharacterView.Neutral, false, true);
        // A player without a name gets an empty label above the bubble.
        SetLabel(bubbleName, _gameManager.PlayerName ?? string.Empty);
    }

    /// <summary>
    /// The place, the menu's already translated line, the two option terms and the paid option's current
    /// price; <paramref name="onClose"/> runs when the player confirms the free choice.
    /// </summary>
    public void SetData(Sprite? loc, string? bubbleText, string? paidText, string? freeText, string? dropIcon, int dropCount, Action? onClose)
    {
        if (location is not null)
        {
            // A null sprite is assigned as well, which clears the place left by an earlier menu.
            location.Sprite = loc;
        }

        // Shown as received, unlike the two options below, which arrive as terms and go through
        // Translate.
        SetLabel(bubbleTxt, bubbleText ?? string.Empty);
        // Translate needs a term, so null becomes an empty label here and no lookup is made.
        SetLabel(paidOptionTxt, paidText is null ? string.Empty : Translate(paidText));
        SetLabel(freeOptionTxt, freeText is null ? string.Empty : Translate(freeText));
        if (currencyIcon is not null)
        {
            // A menu without an icon name clears the picture, so the currency of an earlier menu
            // does not remain.
            currencyIcon.Sprite = string.IsNullOrEmpty(dropIcon) ? null : _assetManager.GetMainUiSprite(dropIcon);
        }

        SetLabel(currencyCount, dropCount.ToString(CultureInfo.InvariantCulture));
        // Replaces what was stored before, also with null; a continuation kept from an earlier
        // accept is dropped at this point.
        _onCloseCallback = onClose;
    }

    /// <summary>Back to the menu: the pop-up hides and the continuation is kept for a later close.</summary>
    public void HandleAcceptClick() => _uiManager.Hide(Enums.UIBaseType.SayMenuPopup);

    /// <summary>The free choice stands: the continuation runs once and is forgotten.</summary>
    public void HandleCloseClick()
    {
        var callback = _onCloseCallback;
        // The field is emptied before the call. A close triggered from inside the continuation
        // then finds nothing to run, and a new continuation stored during the call is not wiped
        // afterwards.
        _onCloseCallback = null;
        callback?.Invoke();
        // The hide is asked for after the continuation has returned, so the menu's next step
        // begins while the pop-up is still open.
        _uiManager.Hide(Enums.UIBaseType.SayMenuPopup);
    }

    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        var container = GameObject.FindChild(ContainerName);
        if (container is not null)
        {
            // Build already puts a group on the container; one is added only if it is missing,
            // because the fade needs something to act on.
            var group = container.GetComponent<CanvasGroup>() ?? container.AddComponent<CanvasGroup>();
            // The alpha goes to zero before the container is activated, so it does not appear at
            // full strength for a moment before the fade.
            group.Alpha = 0f;
            container.SetActive(true);
            _tweens.Fade(group, 1f, FadeSeconds).SetTarget(group);
        }

        // The wait runs even if no container was found, so showing takes the same time either way.
        yield return new WaitForSeconds(FadeSeconds);
    }

    protected override IEnumerator DoHideAnimation()
    {
        // Hiding has no animation. The yield break below ends the routine at once, so no time is
        // spent waiting.
        GameObject.SetActive(false);
        yield break;
    }

    /// <summary>
    /// Falls back to the term itself when there is no localization package.
    /// </summary>
    private string Translate(string term) => _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    private static void SetLabel(Label? label, string text)
    {
        if (label is not null)
        {
            label.Text = text;
        }
    }

    /// <summary>A dimmed screen with a paper card: the header, the scene with the player and the line, the two options, and the buttons.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.SayMenuPopup;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<SayMenuPopup>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 700, out var root);
            // The shade is a child of the root and not of the container, so it stands at full
            // strength at once while the card fades in.
            Paint(Fill(root, "shade"), theme.Shadow);
            var box = Fill(root, ContainerName);
            // Adds the group that DoShowAnimation later fades.
            Group(box);
            var card = At(box, "card", new Vector2(0.5f), new Vector2(960, 1500));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window.headerTxt = Text(At(card, "header", new Vector2(0.5f, 1), new Vector2(860, 100), new Vector2(0, -80)), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold);

            // The upper parts hang from the card's top edge with negative offsets, and the
            // descriptions and the accept button stand on the bottom edge with positive ones.
            // Changing the card's height of 1500 therefore changes the gap between the two sets.
            var scene = At(card, "scene", new Vector2(0.5f, 1), new Vector2(860, 620), new Vector2(0, -460));
            window.location = Paint(Fill(scene, "location"), theme.Slate);
            var portrait = At(scene, "portrait", new Vector2(0.25f, 0.5f), new Vector2(380, 600));
            window.characterView = CharacterView.Build(portrait, "character");
            var bubble = At(scene, "bubble", new Vector2(0.7f, 0.7f), new Vector2(460, 220));
            Paint(bubble, theme.Paper, sprites.Card, ImageType.Sliced);
            window.bubbleName = Text(At(bubble, "name", new Vector2(0.5f, 1), new Vector2(420, 50), new Vector2(0, -36)), string.Empty, theme.SecondarySize, theme.Crimson, HorizontalAlignment.Left, FontStyle.Bold);
            var line = Fill(bubble, "text");
            line.OffsetMin = new Vector2(20, 16);
            // The text starts 64 below the bubble's top, which leaves that strip to the name, 50
            // high.
            line.OffsetMax = new Vector2(-20, -64);
            window.bubbleTxt = Text(line, string.Empty, theme.SecondarySize, theme.Ink, HorizontalAlignment.Left, lineSpacing: theme.LineSpacing);

            var paid = At(card, "paid_option", new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, -860));
            Paint(paid, theme.Amber, sprites.Card, ImageType.Sliced);
            var paidLabel = Fill(paid, "text");
            // The text ends 180 before the right edge, which keeps a long option clear of the
            // price: the icon is set at -50 and the count at -130 from that edge.
            paidLabel.OffsetMax = new Vector2(-180, 0);
            paidLabel.OffsetMin = new Vector2(30, 0);
            window.paidOptionTxt = Text(paidLabel, string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Left);
            window.currencyIcon = Decor(At(paid, "icon", new Vector2(1, 0.5f), new Vector2(60, 60), new Vector2(-50, 0)), Color.White);
            window.currencyCount = Text(At(paid, "count", new Vector2(1, 0.5f), new Vector2(90, 60), new Vector2(-130, 0)), string.Empty, theme.BodySize, theme.Ink, HorizontalAlignment.Right, FontStyle.Bold);
            // Set 130 below the paid option; both are 110 high, so 20 is left between them.
            var free = At(card, "free_option", new Vector2(0.5f, 1), new Vector2(860, 110), new Vector2(0, -990));
            Paint(free, theme.Steel, sprites.Card, ImageType.Sliced);
            var freeLabel = Fill(free, "text");
            freeLabel.OffsetMin = new Vector2(30, 0);
            window.freeOptionTxt = Text(freeLabel, string.Empty, theme.BodySize, theme.Paper, HorizontalAlignment.Left);

            window.descriptionTxt = Text(At(card, "description", new Vector2(0.5f, 0), new Vector2(860, 90), new Vector2(0, 400)), string.Empty, theme.SecondarySize, theme.Ink);
            window.descriptionSecondTxt = Text(At(card, "description_second", new Vector2(0.5f, 0), new Vector2(860, 90), new Vector2(0, 310)), string.Empty, theme.SecondarySize, theme.Ink.WithAlpha(0.75f));
            var (accept, acceptLabel) = Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.5f, 0), new Vector2(620, 120), new Vector2(0, 170));
            window.acceptBtn = accept;
            // The button's own label is kept as a field because SetData translates it; the close
            // button's label is a fixed sign set here once.
            window.btnTxt = acceptLabel;
            var (close, closeLabel) = Button(card, "close", new ButtonStyle(theme.Steel, theme.Paper, sprites.Circle, theme.ButtonSize, theme.ButtonTints), new Vector2(1, 1), new Vector2(90, 90), new Vector2(-40, -40));
            closeLabel.Text = "×";
            window.closeBtn = close;
            return window;
        }
    }
}
