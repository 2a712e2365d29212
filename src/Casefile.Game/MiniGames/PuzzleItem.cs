using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Input;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// One strip of the puzzle picture: pressed it grows a little and comes to the top, dragged it moves up
/// and down (never above the highest strip's top), released it glides back to the place it owns.
/// </summary>
public sealed class PuzzleItem : Behaviour, IPointerDownHandler, IBeginDragHandler, IDragHandler, IPointerUpHandler
{
#pragma warning disable SA1401, SA1307, IDE1006 // template fields
    /// <summary>The number of the place where this strip belongs (1 for the first place).</summary>
    public int ID;
#pragma warning restore SA1401, SA1307, IDE1006

    [Inject(Optional = true)] // a test world without motion puts the strip in place at once
    private TweenRunner? _tweens = null;

    [NotCloned]
    private Sequence? _sequence;

    [NotCloned]
    private bool _pressed;

    /// <summary>The place the strip owns.</summary>
    public PuzzleMiniGame.Slot? Slot { get; set; }

    /// <summary>The highest top edge a strip may be dragged to, shared by the strips of a game.</summary>
    public float TopBorderY { get; set; } = float.MaxValue;

    public float SizeChangeSeconds { get; set; } = 0.2f;

    public float MoveSeconds { get; set; } = 0.2f;

    public float ScaleMultiplier { get; set; } = 1.02f;

    /// <summary>Whether the strip takes the pointer.</summary>
    public bool TakesInput { get; set; } = true;

    public bool IsAnimating => _sequence is { IsActive: true, IsPlaying: true };

    public RectTransform Rect => (RectTransform)Transform;

    [field: NotCloned]
    public event Action<PuzzleItem>? Selected;

    [field: NotCloned]
    public event Action<PuzzleItem>? EndMove;

    /// <summary>Pressed: to the top of the column's drawing and a little larger.</summary>
    public void Press()
    {
        if (!TakesInput)
        {
            return;
        }

        _pressed = true;
        Transform.SetAsLastSibling();
        Selected?.Invoke(this);
        Kill();
        if (_tweens is { } tweens)
        {
            _sequence = tweens.Sequence().Append(tweens.Scale(Transform, ScaleMultiplier, SizeChangeSeconds).SetEase(Ease.Linear)).SetTarget(this);
        }
        else
        {
            Transform.LocalScale = new Vector3(ScaleMultiplier, ScaleMultiplier, 1f);
        }
    }

    /// <summary>A drag step of <paramref name="dy"/> play-area units; refused when it would lift the top edge above the border.</summary>
    public void DragBy(float dy)
    {
        if (!_pressed)
        {
            return;
        }

        var at = Rect.AnchoredPosition;
        if (at.Y + (Rect.Rect.Height * 0.5f) + dy <= TopBorderY)
        {
            Rect.AnchoredPosition = at with { Y = at.Y + dy };
        }
    }

    /// <summary>Let go: back to full size and into its place, then <see cref="EndMove"/>.</summary>
    public void Release()
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        GlideHome();
    }

    /// <summary>Stops what the strip was doing and glides it to the place it owns.</summary>
    public void GlideHome()
    {
        Kill();
        var home = Slot?.Position ?? Rect.AnchoredPosition;
        if (_tweens is not { } tweens)
        {
            Transform.LocalScale = Vector3.One;
            Rect.AnchoredPosition = home;
            EndMove?.Invoke(this);
            return;
        }

        _sequence = tweens.Sequence()
            .Append(tweens.Scale(Transform, 1f, SizeChangeSeconds).SetEase(Ease.Linear))
            .Join(tweens.AnchorPos(Rect, home, MoveSeconds).SetEase(Ease.Linear))
            .OnComplete(() => EndMove?.Invoke(this))
            .SetTarget(this);
    }

    public void OnPointerDown(PointerEventData eventData) => Press();

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        // Window pixels to the column's own units.
        var scale = Rect.ParentRect?.LossyScale.Y is { } s && s > 0f ? s : 1f;
        DragBy(eventData.Delta.Y / scale);
    }

    public void OnPointerUp(PointerEventData eventData) => Release();

    protected override void OnDestroy() => Kill();

    private void Kill()
    {
        if (_sequence is { } sequence)
        {
            _sequence = null;
            sequence.Kill();
        }
    }
}
