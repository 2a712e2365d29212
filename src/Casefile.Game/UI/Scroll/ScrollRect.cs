using Casefile.Platform.Input;

namespace Casefile.Game.UI.Scroll;

/// <summary>The game's scroll view: drags can be switched off, and a started or ended drag is announced.</summary>
public class ScrollRect : Casefile.Platform.UI.ScrollRect
{
    public bool DragEnabled { get; set; } = true;

    public event Action? OnDragStarted;

    public event Action? OnDragEnded;

    public override void OnBeginDrag(PointerEventData eventData)
    {
        if (!DragEnabled)
        {
            return;
        }

        base.OnBeginDrag(eventData);
        OnDragStarted?.Invoke();
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (DragEnabled)
        {
            base.OnDrag(eventData);
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (!DragEnabled)
        {
            return;
        }

        base.OnEndDrag(eventData);
        OnDragEnded?.Invoke();
    }
}

/// <summary>
/// A scroll view inside other scroll views. A drag that starts across its own scroll axis goes, for its
/// whole length, to every drag handler of every ancestor; a drag along its axis scrolls this view.
/// </summary>
public class ScrollRectExtension : Casefile.Platform.UI.ScrollRect
{
    private bool _routeToParent;

    public ScrollRectExtension()
    {
        // The routing below replaces the base view's own hand-over to one ancestor.
        PassCrossAxisDragsToParent = false;
    }

    /// <summary>Whether the drag under way belongs to the ancestors.</summary>
    public bool RouteToParent => _routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ToAncestors<IInitializePotentialDragHandler>(eventData, static (h, e) => h.OnInitializePotentialDrag(e));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        var d = eventData.Delta;
        _routeToParent = (!Horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) || (!Vertical && MathF.Abs(d.X) < MathF.Abs(d.Y));
        if (_routeToParent)
        {
            ToAncestors<IBeginDragHandler>(eventData, static (h, e) => h.OnBeginDrag(e));
        }
        else
        {
            base.OnBeginDrag(eventData);
        }
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (_routeToParent)
        {
            ToAncestors<IDragHandler>(eventData, static (h, e) => h.OnDrag(e));
        }
        else
        {
            base.OnDrag(eventData);
        }
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (_routeToParent)
        {
            ToAncestors<IEndDragHandler>(eventData, static (h, e) => h.OnEndDrag(e));
        }
        else
        {
            base.OnEndDrag(eventData);
        }

        _routeToParent = false;
    }

    private void ToAncestors<T>(PointerEventData eventData, Action<T, PointerEventData> call)
        where T : class, IEventSystemHandler
    {
        for (var parent = GameObject.Parent; parent is not null; parent = parent.Parent)
        {
            ExecuteEvents.Execute(parent, eventData, call);
        }
    }
}
