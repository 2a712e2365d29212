/*
 * Drives the opening and closing of the special offer window and passes the base class's lifecycle
 * calls to the UISpecialOffer controller. Showing calls the controller's OnStartShow, plays the
 * tweens, then calls OnShow; hiding plays its tweens before switching the objects off. Both
 * animations fetch the same scene objects through Parts and skip whatever is absent, and each
 * kills the tweens on them first, so a show and a hide do not pull on the same object.
 */
using System.Collections;
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The special offer pop-up's window: kept for the whole run from start-up, so its controller follows
/// the bank's offers even while it is closed. It grows in and shrinks out; the rest is the controller's.
/// </summary>
public sealed partial class OneTimeOfferPopup : UIBase
{
    public const string ContainerName = "Container";
    public const string BackName = "back";

#pragma warning disable SA1401 // template fields
    public UISpecialOffer? scrUISpecialOffer;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    public override void Initialize()
    {
        scrUISpecialOffer?.Init();
        base.Initialize();
    }

    /// <summary>The pop-up takes its offer from the bank's events, never from a caller.</summary>
    public override void SetData(object? data)
    {
    }

    protected override void RegisterLifetimeHandlers() => scrUISpecialOffer?.RegisterLifetimeHandlers();

    protected override void RemoveLifetimeHandlers() => scrUISpecialOffer?.RemoveLifetimeHandlers();

    protected override void RegisterRuntimeHandlers() => scrUISpecialOffer?.RegisterRuntimeHandlers();

    protected override void RemoveRuntimeHandlers() => scrUISpecialOffer?.RemoveRuntimeHandlers();

    protected override IEnumerator DoShowAnimation()
    {
        scrUISpecialOffer?.OnStartShow();
        var (container, back, group) = Parts();
        if (back is not null)
        {
            _tweens.Kill(back);
            back.LocalScale = new Vector3(0.85f, 0.85f, 1);
        }

        if (group is not null)
        {
            _tweens.Kill(group);
            group.Alpha = 0;
        }

        container?.GameObject.SetActive(true);
        GameObject.SetActive(true);
        if (back is not null)
        {
            // Overshoots before settling: height goes from 0.85 to 1.05 in 0.15 s, then back to 1
            // in another 0.15 s, while width goes straight to 1. Both tweens carry back as target,
            // the object Kill is given.
            _tweens.Scale(back, new Vector3(1, 1.05f, 1), 0.15f).SetEase(Ease.InQuad).SetTarget(back)
                .OnComplete(() => _tweens.ScaleY(back, 1, 0.15f).SetEase(Ease.OutQuad).SetTarget(back));
        }

        if (group is not null)
        {
            _tweens.Fade(group, 1, 0.15f).SetTarget(group);
        }

        // Covers the two 0.15 s scale steps, so OnShow runs once the window has its final size;
        // change this wait together with them.
        yield return new WaitForSeconds(0.3f);
        scrUISpecialOffer?.OnShow();
    }

    protected override IEnumerator DoHideAnimation()
    {
        var (container, back, group) = Parts();
        if (back is not null)
        {
            _tweens.Kill(back);
            _tweens.Scale(back, new Vector3(0, 0, 1), 0.2f).SetEase(Ease.InQuad).SetTarget(back);
        }

        if (group is not null)
        {
            _tweens.Kill(group);
            _tweens.Fade(group, 0, 0.2f).SetTarget(group);
        }

        yield return new WaitForSeconds(0.2f);
        // Switched off only after the 0.2 s tweens, otherwise the shrink would not be seen.
        container?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    private (Transform? Container, Transform? Back, CanvasGroup? Group) Parts()
    {
        // The CanvasGroup is read from the container, not from back. Without a container all three
        // are null, and the animations only wait and switch the window.
        var container = GameObject.Transform.Find(ContainerName);
        return (container, container?.Find(BackName), container?.GameObject.GetComponent<CanvasGroup>());
    }
}
