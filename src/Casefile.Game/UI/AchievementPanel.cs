/*
 * Drops a toast with two localized lines in from above the top edge, keeps it for a while and
 * takes it away again. Initialize parks it small, transparent and out of view; the two-string
 * SetData gives the texts, and the show and hide routines tween position, scale and the alpha of
 * whichever graphics exist. The end of the show schedules a hide through the UI manager, and that
 * one pending action is the state that showing, hiding and disabling share. Template builds the
 * objects and fills the public fields the rest reads.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.UI;

/// <summary>
/// A toast that drops in from the top with an achievement's name and description and leaves by
/// itself 10 s later. A hide or a disabling cancels the pending automatic hide, so a later showing
/// starts a fresh 10 s.
/// </summary>
public sealed class AchievementPanel : UIBase
{
    /// <summary>
    /// The template anchors the toast to the top edge, so a positive Y lies above the screen and
    /// the drop runs from 240 down to negative values.
    /// </summary>
    public const float HiddenY = 240f;
    /// <summary>
    /// Counted from the end of the 0.5 s drop, so an untouched toast starts to leave about 10.5 s
    /// after its show began.
    /// </summary>
    public const float StaySeconds = 10f;

#pragma warning disable SA1401 // template fields
    public LocalizedLabel? nameTxtLocalized;
    public LocalizedLabel? descTxtLocalized;
    public Image? image;
#pragma warning restore SA1401

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>
    /// Holds at most one scheduled hide; CancelPendingHide runs before a new one is stored, so an
    /// older timer can't cut a later showing short.
    /// </summary>
    [NotCloned]
    private DelayedAction? _delayedAction;

    /// <summary>Whether an automatic hide is scheduled.</summary>
    public bool HasPendingHide => _delayedAction is { IsCompleted: false };

    private RectTransform Rect => (RectTransform)Transform;

    public override void Initialize()
    {
        // Only Y is replaced, so the X the template placed it at is kept.
        Rect.AnchoredPosition = Rect.AnchoredPosition with { Y = HiddenY };
        Transform.LocalScale = new Vector3(0.4f, 0.4f, 1f);
        foreach (var graphic in Graphics())
        {
            graphic.Alpha = 0f;
        }

        base.Initialize();
    }

    /// <summary>Gives the two labels their terms.</summary>
    public void SetData(string nameKey, string descKey)
    {
        if (nameTxtLocalized is not null)
        {
            nameTxtLocalized.Term = nameKey;
        }

        if (descTxtLocalized is not null)
        {
            descTxtLocalized.Term = descKey;
        }
    }

    /// <summary>
    /// General window data is ignored; the texts come in through the overload with two keys.
    /// </summary>
    public override void SetData(object? data)
    {
    }

    protected override void OnDisable()
    {
        // A toast switched off from outside never reaches the end of its hide routine, so the
        // timer has to be dropped here as well.
        CancelPendingHide();
        base.OnDisable();
    }

    protected override IEnumerator DoShowAnimation()
    {
        // The drop, dip and settle run beside the swell and shrink; the rectangle is the transform, so one sequence holds both.
        _tweens.Kill(Rect);
        // Y goes from 240 to -306 by 0.3 s, overshoots to -329 by 0.4 s and settles at -265 by 0.5
        // s; the scale peaks at 1.25 at 0.4 s and is back to 1 at 0.5 s.
        _tweens.Sequence().SetTarget(Rect)
            .Insert(0f, _tweens.AnchorPosY(Rect, -306f, 0.3f))
            .Insert(0.3f, _tweens.AnchorPosY(Rect, -329f, 0.1f))
            .Insert(0.4f, _tweens.AnchorPosY(Rect, -265f, 0.1f))
            .Insert(0f, _tweens.Scale(Transform, new Vector3(1.25f, 1.25f, 1f), 0.4f).SetEase(Ease.InQuad))
            .Insert(0.4f, _tweens.Scale(Transform, Vector3.One, 0.1f));
        foreach (var graphic in Graphics())
        {
            _tweens.Kill(graphic);
            _tweens.Fade(graphic, 1f, 0.4f).SetTarget(graphic);
        }

        // Equals the length of the sequence above, so the stay is timed from the settled toast.
        yield return new WaitForSeconds(0.5f);
        CancelPendingHide();
        _delayedAction = _timeManager.DelayedCall(StaySeconds, () => _uiManager.Hide(Enums.UIBaseType.AchievementPanel).Catch(_ => { }));
    }

    protected override IEnumerator DoHideAnimation()
    {
        // Stops a drop still under way, which would otherwise pull Y and scale against the tweens
        // below.
        _tweens.Kill(Rect);
        _tweens.AnchorPosY(Rect, HiddenY, 0.2f).SetEase(Ease.InQuad).SetTarget(Rect);
        _tweens.Scale(Transform, new Vector3(0.4f, 0.4f, 1f), 0.2f).SetEase(Ease.OutQuad).SetTarget(Transform);
        foreach (var graphic in Graphics())
        {
            _tweens.Kill(graphic);
            _tweens.Fade(graphic, 0f, 0.2f).SetEase(Ease.InQuad).SetTarget(graphic);
        }

        yield return new WaitForSeconds(0.2f);
        CancelPendingHide();
    }

    private void CancelPendingHide()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    /// <summary>
    /// Yields just the graphics that are present, so a toast without an image or a label still
    /// fades the rest.
    /// </summary>
    private IEnumerable<Graphic> Graphics()
    {
        if (image is not null)
        {
            yield return image;
        }

        if (nameTxtLocalized?.label is { } name)
        {
            yield return name;
        }

        if (descTxtLocalized?.label is { } desc)
        {
            yield return desc;
        }
    }

    /// <summary>A slate toast hanging from the top edge with the achievement's name over its description.</summary>
    public sealed class Template : WindowTemplate
    {
        public override Enums.UIBaseType Type => Enums.UIBaseType.AchievementPanel;

        public override UIBase Build(RectTransform parent, Theme theme, ShellSprites sprites)
        {
            ArgumentNullException.ThrowIfNull(theme);
            ArgumentNullException.ThrowIfNull(sprites);
            var root = At(parent, Type.ToString(), new Vector2(0.5f, 1f), new Vector2(760, 190));
            root.GameObject.SetActive(false);
            var window = root.GameObject.AddComponent<AchievementPanel>();
            window.SetTemplateValues(Type, Enums.UIBaseGroup.None, Enums.UIBaseCanvas.PopUp, 850);
            window.image = Paint(root, theme.Slate, sprites.Card, ImageType.Sliced);
            // The toast lies over other screens, so its card must not catch the clicks meant for
            // them.
            window.image.RaycastTarget = false;
            window.nameTxtLocalized = Localized(At(root, "name", new Vector2(0.5f, 0.7f), new Vector2(700, 60)), theme.HeaderSize, theme);
            window.descTxtLocalized = Localized(At(root, "description", new Vector2(0.5f, 0.3f), new Vector2(700, 70)), theme.BodySize, theme);
            return window;
        }

        private static LocalizedLabel Localized(RectTransform rt, float size, Theme theme)
        {
            var localized = rt.GameObject.AddComponent<LocalizedLabel>();
            localized.label = Text(rt, string.Empty, size, theme.Paper);
            return localized;
        }
    }
}
