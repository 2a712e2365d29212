/*
 * Paging works on the horizontal normalized position of a ScrollRect, where page i of n sits at i
 * / (n - 1). OnEndDrag picks a page from the position and velocity the drag left behind and passes
 * it to GoToPage, which either jumps there or stores _target. LateUpdate then moves the view to
 * _target in unscaled time and clears it on arrival. Pages are counted anew at each use, so
 * children may be switched on or off between calls.
 */
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

/// <summary>
/// Turns a horizontal scroll view into pages (one per active content child): a drag ends on the
/// nearest page, or the next one when flicked; <see cref="GoToPage"/> moves there smoothly.
/// </summary>
public sealed class ScrollPager : Behaviour, IEndDragHandler
{
    /// <summary>
    /// NaN means no move is pending, since 0 is itself a valid position.
    /// </summary>
    [NonSerialized]
    private float _target = float.NaN;

    public ScrollRect? Scroll { get; set; }

    /// <summary>Normalized units per second the view moves towards a page.</summary>
    public float Speed { get; set; } = 4f;

    /// <summary>Velocity in layout units per second above which a drag turns the page.</summary>
    public float FlickVelocity { get; set; } = 400f;

    public int CurrentPage { get; private set; }

    [field: NonSerialized]
    public UiEvent<int> OnPageChanged { get; } = new();

    public int PageCount
    {
        get
        {
            var content = Scroll?.Content;
            if (content is null)
            {
                return 0;
            }

            var n = 0;
            foreach (var child in content.GameObject.Children)
            {
                if (child.ActiveSelf)
                {
                    n++;
                }
            }

            return n;
        }
    }

    public void GoToPage(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0 || Scroll is null)
        {
            return;
        }

        page = Math.Clamp(page, 0, count - 1);
        var position = count == 1 ? 0 : page / (float)(count - 1);
        Scroll.StopMovement();
        if (animate)
        {
            _target = position;
        }
        else
        {
            _target = float.NaN;
            Scroll.HorizontalNormalizedPosition = position;
        }

        // The page counts as changed when the move starts, not when the view arrives.
        if (page != CurrentPage)
        {
            CurrentPage = page;
            OnPageChanged.Invoke(page);
        }
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (Scroll is null)
        {
            return;
        }

        var count = PageCount;
        if (count <= 1)
        {
            return;
        }

        var exact = Scroll.HorizontalNormalizedPosition * (count - 1);
        var velocity = Scroll.Velocity.X;
        // Negative velocity moves the content left, towards higher pages. From 1.3 a left flick
        // gives 2, a right flick gives 1, and a slow release rounds to 1. Results beyond either
        // end are clamped by GoToPage.
        var page = MathF.Abs(velocity) > FlickVelocity
            ? (velocity < 0 ? (int)MathF.Floor(exact) + 1 : (int)MathF.Ceiling(exact) - 1)
            : (int)MathF.Round(exact);
        GoToPage(page);
    }

    protected override void Awake() => Scroll ??= GetComponent<ScrollRect>();

    protected override void LateUpdate()
    {
        if (Scroll is null || float.IsNaN(_target) || Scroll.IsDragging)
        {
            return;
        }

        var dt = GameObject.Scene?.Time.UnscaledDeltaTime ?? 0f;
        var now = Scroll.HorizontalNormalizedPosition;
        var step = Speed * dt;
        // The last step lands on _target exactly, so the equality test below can end the move.
        var next = MathF.Abs(_target - now) <= step ? _target : now + (MathF.Sign(_target - now) * step);
        Scroll.StopMovement();
        Scroll.HorizontalNormalizedPosition = next;
        if (next == _target)
        {
            _target = float.NaN;
        }
    }
}
