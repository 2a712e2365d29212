/*
 * Shows a confirmation card with two buttons and passes the player's choice on through events. The
 * template builds the card, its texts and three timelines; SetData puts the window into its hidden
 * pose, and the show and hide routines activate it, play a timeline and wait for its end. The
 * button listeners are added and removed by the runtime handler pair. Neither answer closes the
 * window here, so closing it is up to the code that listens.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.Timeline;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI.Library;

/// <summary>
/// Asks whether to open a chapter that is not translated into the player's language. It only
/// raises the answer; the book preview listens and opens the book or gives its play button back.
/// </summary>
public sealed class UnlocalizedChapterConfirmWindow : UIBase
{
    public const string HeaderTerm = "ui/menu/unlocalized_chapter/header";
    public const string DescriptionTerm = "ui/menu/unlocalized_chapter/desc";
    public const string AcceptTerm = "ui/menu/unlocalized_chapter/accept";
    public const string CancelTerm = "ui/menu/unlocalized_chapter/cancel";

#pragma warning disable SA1401 // template fields
    /// <summary>
    /// Also handed to the base class through BackButton, so replacing it changes both.
    /// </summary>
    public Button? cancelButton;
    public Button? acceptButton;
    /// <summary>
    /// The show and hide timelines may be missing: their routines then skip the wait and only
    /// switch the object on or off.
    /// </summary>
    public Animatron? showAnimation;
    public Animatron? hideAnimation;
    public Animatron? resetAnimation;
#pragma warning restore SA1401

    /// <summary>
    /// Raised without arguments, so a listener must itself remember which chapter was asked about.
    /// </summary>
    public event Action? OnCancel;

    public event Action? OnAccept;

    /// <summary>Back to the hidden start pose.</summary>
    protected override Button? BackButton => cancelButton;

    /// <summary>
    /// The argument is ignored, as the texts are fixed terms. The reset timeline leaves alpha and
    /// scale at 0, so the card does not flash at full size when the object is next activated.
    /// </summary>
    public override void SetData(object? data)
    {
        resetAnimation?.Play();
        GameObject.SetActive(false);
    }

    protected override void RegisterRuntimeHandlers()
    {
        cancelButton?.OnClick.AddListener(Cancel);
        acceptButton?.OnClick.AddListener(Accept);
    }

    /// <summary>
    /// Removal works because the same methods are named as in RegisterRuntimeHandlers; lambdas
    /// written in both places would not match, and the listeners would pile up.
    /// </summary>
    protected override void RemoveRuntimeHandlers()
    {
        cancelButton?.OnClick.RemoveListener(Cancel);
        acceptButton?.OnClick.RemoveListener(Accept);
    }

    /// <summary>
    /// Activation comes first because SetData and the hide routine both leave the object inactive.
    /// The routine ends only after the timeline's duration has passed.
    /// </summary>
    protected override IEnumerator DoShowAnimation()
    {
        GameObject.SetActive(true);
        if (showAnimation is not null)
        {
            showAnimation.Play();
            yield return new WaitForSeconds(showAnimation.Duration);
        }
    }

    protected override IEnumerator DoHideAnimation()
    {
        if (hideAnimation is not null)
        {
            hideAnimation.Play();
            yield return new WaitForSeconds(hideAnimation.Duration);
        }

        // Comes after the wait, since an inactive object would cut the closing animation off. It
        // also runs when there is no hide timeline.
        GameObject.SetActive(false);
    }

    private void Cancel() => OnCancel?.Invoke();

    private void Accept() => OnAccept?.Invoke();

    /// <summary>A small card with the question and two buttons; its three timelines fade and pop the card.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.UnlocalizedChapterWindow;

        /// <summary>
        /// The fade acts on the root's group and the pop on the card, so the texts and buttons,
        /// being children of the card, follow both.
        /// </summary>
        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var window = NewWindow<UnlocalizedChapterConfirmWindow>(parent, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.Window, 170, out var root);
            var group = Group(root, 0);
            var card = ShadedCard(root, theme, sprites, new Vector2(880, 600), theme.Paper);
            // The label starts empty; its text comes from the term attached here.
            LocalizedLabel.Attach(Text(At(card, "header", new Vector2(0.5f, 0.85f), new Vector2(800, 80)), string.Empty, theme.HeaderSize, theme.Ink, style: FontStyle.Bold), HeaderTerm);
            LocalizedLabel.Attach(Text(At(card, "desc", new Vector2(0.5f, 0.55f), new Vector2(800, 200)), string.Empty, theme.BodySize, theme.Ink), DescriptionTerm);
            // On the 880 wide card, buttons 340 wide centred at 0.28 and 0.72 span about 76 to 416
            // and 464 to 804, leaving a gap of 47.
            var (cancel, cancelLabel) = UiBuilder.Button(card, "cancel", theme.Primary(sprites.Card), new Vector2(0.28f, 0.15f), new Vector2(340, 100));
            LocalizedLabel.Attach(cancelLabel, CancelTerm);
            var (accept, acceptLabel) = UiBuilder.Button(card, "accept", theme.Primary(sprites.Card), new Vector2(0.72f, 0.15f), new Vector2(340, 100));
            LocalizedLabel.Attach(acceptLabel, AcceptTerm);
            (window.cancelButton, window.acceptButton) = (cancel, accept);
            // Overshoots before settling: over the 0.3 s of the show, the card reaches 1.05 of its
            // size at 0.21 s and returns to 1 at the end.
            var pop = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.7f, 1.05f), new Keyframe(1, 1));
            // The hidden pose, set without animation. Only X and Y of the scale go to 0; Z stays
            // 1.
            window.resetAnimation = Animation(root, "reset", a =>
            {
                a.nodes7 = [new CanvasGroupSetter { target = group, floatValue = 0 }];
                a.nodes10 = [new RectTransformSetter { target = card, local = true, type = RectTransformDataType.Scale, vector3Value = new Vector3(0, 0, 1) }];
            });
            // Starts from the values the reset timeline sets. The fade is done after 0.25 s,
            // slightly before the pop.
            window.showAnimation = Animation(root, "show", a =>
            {
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.25f, curve = AnimationCurve.Linear(), floatStartValue = 0, floatEndValue = 1 }];
                a.nodes9 = [Scale(card, 0.3f, 0, 1, pop)];
            });
            // Ends at alpha 0 and scale 0, the same values as the reset pose, so a later show
            // starts from the right place.
            window.hideAnimation = Animation(root, "hide", a =>
            {
                a.nodes8 = [new CanvasGroupAnimator { target = group, duration = 0.25f, curve = AnimationCurve.Linear(), floatStartValue = 1, floatEndValue = 0 }];
                a.nodes9 = [Scale(card, 0.25f, 1, 0, AnimationCurve.Linear())];
            });
            return window;
        }
    }
}
