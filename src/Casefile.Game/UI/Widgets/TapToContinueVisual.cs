/*
 * Animates one tap-to-continue hint through its canvas group, its hand, its text and an optional
 * circle. Show starts the fade-in, sets the text, then runs either the circle's looping sequence
 * or, without a circle, two endless colour tweens. Hide makes the group transparent but leaves the
 * object active and the sequence alive, so the next Show can restart it. Tweens outside the
 * sequence carry their graphic or group as target, which is how KillOwn finds them.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>
/// The pulsing hand with its "tap to continue" label. Shown, it fades in over a second and pulses for
/// ever; hidden, it is invisible at once and calls back when its short fade ends.
/// </summary>
public sealed class TapToContinueVisual : Behaviour
{
    public const float ShowFadeSeconds = 1f;
    public const float HideFadeSeconds = 0.3f;

    public Image? _handImage;

    /// <summary>Optional: without it the hint only pulses its colours.</summary>
    public Image? _tapCircleImage;

    public Label? _infoTxt;

    public CanvasGroup? _canvasGroup;

    public string _infoTerm = "ui/widget/tap_to_continue/text";

    private static readonly Color Dimmed = new(0.5f, 0.5f, 0.5f, 1f);

    [Inject]
    private TweenRunner _tweens = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    [NotCloned]
    private Sequence? _sequence;

    /// <summary>
    /// Keeps the reset in OnEnable to the first activation; later ones leave alpha and colour as
    /// they are.
    /// </summary>
    [NotCloned]
    private bool _activatedOnce;

    /// <summary>The looping pulse, built on the first show and restarted on later ones.</summary>
    public Sequence? PulseSequence => _sequence;

    protected override void OnEnable()
    {
        if (_activatedOnce)
        {
            return;
        }

        _activatedOnce = true;
        if (_canvasGroup is not null)
        {
            _canvasGroup.Alpha = 0;
        }

        if (_handImage is not null)
        {
            _handImage.Color = Color.White;
        }
    }

    /// <summary>
    /// The callback runs when the fade-in completes, or at once, before the text is set, when there
    /// is no canvas group.
    /// </summary>
    public void Show(Action? callback, bool removeNewLines)
    {
        SetWhite();
        if (_canvasGroup is not null)
        {
            var fade = _tweens.Fade(_canvasGroup, 1, ShowFadeSeconds).SetTarget(_canvasGroup);
            if (callback is not null)
            {
                fade.OnComplete(callback);
            }
        }
        else
        {
            callback?.Invoke();
        }

        if (_infoTxt is not null)
        {
            // Without the localization package the term itself is shown.
            var text = _localization is null ? _infoTerm : LocalizationUtils.GetTranslation(_localization, _infoTerm, "English");
            _infoTxt.Text = removeNewLines ? text.Replace('\n', ' ') : text;
        }

        if (_tapCircleImage is not null)
        {
            // The circle starts at nothing, since the pulse only begins to grow it 2.4 s into the
            // loop.
            _tapCircleImage.Transform.LocalScale = Vector3.Zero;
            if (_sequence is not null && _sequence.IsActive)
            {
                _sequence.Restart();
            }
            else
            {
                // The sequence takes the hand and label present now; ones assigned later do not
                // join a sequence that is merely restarted.
                _sequence = BuildPulse(_tapCircleImage);
            }
        }
        else
        {
            if (_handImage is not null)
            {
                // Yoyo runs white to grey and back: 2 s here and 2.4 s for the text, so the two
                // meet in step every 12 s. The loops are endless and stop only when killed by
                // target.
                _tweens.Colour(_handImage, Dimmed, 1f).SetTarget(_handImage).SetLoops(-1, LoopType.Yoyo).SetAmbient();
            }

            if (_infoTxt is not null)
            {
                _tweens.Colour(_infoTxt, Dimmed, 1.2f).SetTarget(_infoTxt).SetLoops(-1, LoopType.Yoyo).SetAmbient();
            }
        }
    }

    public void Hide(Action? callback)
    {
        // Comes first, as a fade-in still running would raise the alpha again after it is set to
        // 0.
        KillOwn();
        if (_canvasGroup is null)
        {
            callback?.Invoke();
            SetWhite();
            return;
        }

        _canvasGroup.Alpha = 0;
        // The alpha is already 0, so this tween changes nothing visible and serves as a 0.3 s
        // delay before the callback. With the group as target, a second Hide or OnDestroy kills it
        // too.
        _tweens.Fade(_canvasGroup, 0, HideFadeSeconds).SetTarget(_canvasGroup).OnComplete(() =>
        {
            callback?.Invoke();
            SetWhite();
        });
    }

    protected override void OnDestroy()
    {
        // Killed by reference, because the sequence is given no target for KillOwn to use.
        _sequence?.Kill();
        KillOwn();
    }

    private void KillOwn()
    {
        if (_handImage is not null)
        {
            _tweens.Kill(_handImage);
        }

        if (_infoTxt is not null)
        {
            _tweens.Kill(_infoTxt);
        }

        if (_canvasGroup is not null)
        {
            _tweens.Kill(_canvasGroup);
        }
    }

    /// <summary>
    /// Undoes the grey that a killed colour loop may have stopped at.
    /// </summary>
    private void SetWhite()
    {
        if (_handImage is not null)
        {
            _handImage.Color = Color.White;
        }

        if (_infoTxt is not null)
        {
            _infoTxt.Color = Color.White;
        }
    }

    /// <summary>
    /// One loop lasts 3.2 s. The hand dips to 0.9 and returns between 0.8 and 1.6 s, then again
    /// from 2.4 to 3.2 s; with the second dip the circle grows and the label is squeezed to 0.8 of
    /// its height. A missing hand or label is left out and the remaining times stay the same.
    /// </summary>
    private Sequence BuildPulse(Image circle)
    {
        // Ambient: it pulses for as long as the line waits, so it moves at the ambient rate.
        var seq = _tweens.Sequence().SetAutoKill(false).SetLoops(-1).SetAmbient();
        var hand = _handImage?.Transform;
        var label = _infoTxt?.Transform;
        if (hand is not null)
        {
            seq.Insert(0.8f, _tweens.Scale(hand, 0.9f, 0.4f));
            seq.Insert(1.2f, _tweens.Scale(hand, 1f, 0.4f));
            seq.Insert(2.4f, _tweens.Scale(hand, 0.9f, 0.4f));
        }

        seq.Insert(2.4f, _tweens.Scale(circle.Transform, 1.2f, 0.6f));
        if (label is not null)
        {
            seq.Insert(2.4f, _tweens.Scale(label, new Vector3(1, 0.8f, 1), 0.4f));
        }

        // Overlaps the growth, which runs until 3.0 s, so the circle is already fading as it
        // reaches 1.2.
        seq.Insert(2.8f, _tweens.Fade(circle, 0, 0.4f));
        if (hand is not null)
        {
            seq.Insert(2.8f, _tweens.Scale(hand, 1f, 0.4f));
        }

        // Takes no time and sits at the loop's end, so each round begins with the circle at scale
        // 0, as Show leaves it.
        seq.Insert(3.2f, _tweens.Scale(circle.Transform, 0f, 0f));

        // Added after the fade to 0 that starts at the same time, so the circle is visible again as the loop restarts.
        seq.Insert(2.8f, _tweens.Fade(circle, 1, 0f));
        if (label is not null)
        {
            seq.Insert(2.8f, _tweens.Scale(label, Vector3.One, 0.4f));
        }

        return seq;
    }
}
