/*
 * Tells the player that no ad can be shown, on a card with one close button. Initialize leaves it
 * transparent with the dimmed back off and wires the button; each show translates the three texts,
 * switches the back on and pops the card in, and each hide reverses that. The button only asks the
 * UI manager to hide the window, so closing runs through the same hide routine. Template builds
 * the card and fills the fields these methods use.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>The message shown when the player asks for an ad and no ad provider has one ready; one close button.</summary>
public sealed class AdErrorPopUp : UIBase
{
#pragma warning disable SA1401 // template fields
    public GameObject? back;
    public RectTransform? container;
    public Button? closeBtn;
    public Label? header;
    public Label? description;
    public Label? btn;
    /// <summary>
    /// Full localization terms, looked up by SetText on each show.
    /// </summary>
    public string headerKey = "ui/popup/ad_error/header";
    public string descriptionKey = "ui/popup/ad_error/description";
    public string btnKey = "ui/popup/ad_error/button";
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Fades the window as a whole; found or added by Initialize, which must therefore run before
    /// either animation.
    /// </summary>
    [NotCloned]
    private CanvasGroup? _group;

    public override void Initialize()
    {
        // An existing group is reused, so a repeated call adds no second one.
        _group ??= GameObject.GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        _group.Alpha = 0f;
        back?.SetActive(false);
        closeBtn?.OnClick.AddListener(Close);
        base.Initialize();
    }

    /// <summary>
    /// Names the close button as the window's back button for the base class.
    /// </summary>
    protected override Button? BackButton => closeBtn;

    public override void SetData(object? data)
    {
    }

    protected override void OnDestroy()
    {
        closeBtn?.OnClick.RemoveListener(Close);
        base.OnDestroy();
    }

    protected override IEnumerator DoShowAnimation()
    {
        // Translated on each show and not once at the start, so a language changed in between is
        // picked up.
        SetText(header, headerKey);
        SetText(description, descriptionKey);
        SetText(btn, btnKey);
        back?.SetActive(true);
        CardPop.In(_tweens, container, _group);

        // Holds the routine open while the card pops in, as the pop itself is started without
        // being waited for.
        yield return new WaitForSeconds(0.4f);
    }

    protected override IEnumerator DoHideAnimation()
    {
        CardPop.Out(_tweens, container, _group);

        yield return new WaitForSeconds(0.4f);
        // Switched off only after the wait, so the dimming stays behind the card while it leaves.
        back?.SetActive(false);
    }

    /// <summary>
    /// A failed hide is ignored; the promise's error goes nowhere.
    /// </summary>
    private void Close() => _uiManager.Hide(Enums.UIBaseType.AdErrorPopUp).Catch(_ => { });

    private void SetText(Label? label, string term) => CardPop.SetTerm(label, _localization, term);

    /// <summary>A small paper card over a dimmed back: header, description and the close button.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.AdErrorPopUp;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<AdErrorPopUp>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 650, out var root);
            var shade = Fill(root, "back");
            Paint(shade, theme.Shadow);
            window.back = shade.GameObject;
            var card = At(root, "container", new Vector2(0.5f, 0.5f), new Vector2(560, 420));
            Paint(card, theme.Paper, sprites.Card, ImageType.Sliced);
            window.container = card;
            // The labels start empty because the show routine fills them.
            window.header = Text(At(card, "header", new Vector2(0.5f, 1f), new Vector2(500, 64), new Vector2(0, -60)), string.Empty, theme.HeaderSize, theme.Ink);
            window.description = Text(At(card, "description", new Vector2(0.5f, 0.55f), new Vector2(500, 150)), string.Empty, theme.BodySize, theme.Ink, lineSpacing: theme.LineSpacing);
            window.description.Wrap = true;
            var (close, label) = UiBuilder.Button(card, "close", theme.Primary(sprites.Card), new Vector2(0.5f, 0f), new Vector2(260, 76), new Vector2(0, 70));
            window.closeBtn = close;
            window.btn = label;
            return window;
        }
    }
}
