using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Motion;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A full-screen picture of the book that comes out of a white flash and slowly zooms. Only the
/// command's own next button moves on, and it wakes after a few seconds; the zoom ends with the line.
/// </summary>
public sealed partial class CutsceneCmd : NextButtonCmd<CutsceneCmd>
{
    [Inject]
    private TimeManager _timeManager = null!;

    /// <summary>Seconds of the zoom.</summary>
    public const float FADE_DURATION = 16f;

    /// <summary>Seconds before the player may move on.</summary>
    public const float TAP_TO_CONTINUE_DELAY = 4f;

    public const float FlashSeconds = 1f;

    /// <summary>The scale the zoom reaches (ZoomIn) or starts from (ZoomOut).</summary>
    public const float ZoomScale = 1.1f;

#pragma warning disable SA1401 // the command's widgets, filled when the panel is built
    public Image? maskImage;
    public Image? flashImage;
    public Image? _zoomImage;
    public RectTransform? _currentRectTransform;
#pragma warning restore SA1401

    [Inject]
    private TweenRunner _tweens = null!;

    /// <summary>The running zoom, kept so that the line's end stops it.</summary>
    [NotCloned]
    private Tween? _sequence;

    [NotCloned]
    private DelayedAction? _delayedAction;

    /// <summary>The zoom while it runs.</summary>
    public Tween? Zoom => _sequence is { IsActive: true } zoom ? zoom : null;

    protected override IEnumerator SetDataCmd()
    {
        EnsurePanel();
        SleepNextButton();
        CancelRelease();
        _delayedAction = _timeManager.DelayedCall(TAP_TO_CONTINUE_DELAY, Release);
        StopZoom();
        var data = _cmdData as Data;
        var sprite = data is null ? null : _bookManager.BookSpriteAtlas?.Find(data.IconId);
        if (sprite is null)
        {
            GameLogger.Log("Couldn't find cutscene sprite with id " + data?.IconId);
            _zoomImage!.Sprite = null;
        }
        else
        {
            _zoomImage!.Sprite = sprite;
            StartZoom(data!.AnimType);
        }

        yield return null;
    }

    protected override IEnumerator ShowCmd()
    {
        _isDone = false;
        HideHint();
        _tweens.Complete(maskImage!);
        _tweens.Complete(flashImage!);
        maskImage!.Color = Color.Black.WithAlpha(0f);
        _tweens.Fade(flashImage!, 0f, FlashSeconds).SetTarget(flashImage!);
        yield return new WaitForSeconds(FlashSeconds);
    }

    /// <summary>The zoom and a pending release end with the line, so nothing of it moves on a later screen.</summary>
    protected override IEnumerator HideCmd()
    {
        StopZoom();
        CancelRelease();
        HideHint();
        if (_zoomImage is not null)
        {
            _zoomImage.Sprite = null;
        }

        if (flashImage is not null)
        {
            flashImage.Color = flashImage.Color.WithAlpha(1f);
        }

        yield return null;
    }

    protected override IEnumerator ClearCmd()
    {
        CancelRelease();
        StopZoom();
        yield break;
    }

    private void StartZoom(AnimationType type)
    {
        var rect = _currentRectTransform!;
        switch (type)
        {
            case AnimationType.ZoomIn:
                _sequence = _tweens.Scale(rect, ZoomScale, FADE_DURATION).SetEase(Ease.Linear).SetTarget(rect);
                break;
            case AnimationType.ZoomOut:
                rect.LocalScale = new System.Numerics.Vector3(ZoomScale, ZoomScale, 1f);
                _sequence = _tweens.Scale(rect, 1f, FADE_DURATION).SetEase(Ease.Linear).SetTarget(rect);
                break;
            default:
                // The two moves have no motion of their own.
                break;
        }
    }

    private void StopZoom()
    {
        _sequence?.Kill();
        _sequence = null;
        if (_currentRectTransform is { } rect)
        {
            rect.LocalScale = System.Numerics.Vector3.One;
        }
    }

    private void Release()
    {
        _delayedAction = null;
        WakeNextButton();
    }

    private void CancelRelease()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
    }

    /// <summary>The panel, built once on the command's own object (its template carries only data).</summary>
    private void EnsurePanel()
    {
        if (_nextCmdBtn is not null)
        {
            return;
        }

        var rect = GameObject.Transform as RectTransform ?? GameObject.AddComponent<RectTransform>();
        rect.Stretch();
        maskImage = Paint(Fill(rect, "mask"), Color.Black.WithAlpha(0f));
        _currentRectTransform = Fill(rect, "zoom");
        _zoomImage = Decor(_currentRectTransform, Color.White);
        _zoomImage.PreserveAspect = false;
        flashImage = Decor(Fill(rect, "flash"), Color.White);
        AddNextButton(rect);
    }
}
