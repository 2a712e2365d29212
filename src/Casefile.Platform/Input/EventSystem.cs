/*
 * Dispatches input records one at a time through Process, with one PointerEventData shared by the
 * steps and the handlers. Pointer moves, presses and releases first go through Move, which updates
 * position, raycast and hover and runs any drag; Down and Up then work from that fresh raycast.
 * Down chooses the objects for the later up, click and drag events, and Up finishes the gesture
 * and clears them. Keys and text go to Selected, which Down also changes.
 */
using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Input;

/// <summary>
/// Turns the frame's input records into pointer and keyboard events on UI objects. The mouse is the
/// primary pointer. Records are handled in order, so a press and release in one frame still click.
/// </summary>
public sealed class EventSystem
{
    private readonly UiSystem _ui;
    private readonly PointerEventData _pointer = new();
    /// <summary>
    /// True from a primary press to its release; Move needs it to drag, and Up ignores a release
    /// without it.
    /// </summary>
    private bool _pressed;

    internal EventSystem(UiSystem ui) => _ui = ui;

    /// <summary>Window pixels the pointer must travel before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The object that gets keyboard input (a focused text field), or null.</summary>
    public GameObject? Selected { get; private set; }

    public PointerEventData Pointer => _pointer;

    /// <summary>The back key was pressed and no selected object used it.</summary>
    public event Action? BackPressed;

    /// <summary>Whether the pointer is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUi() => _pointer.CurrentRaycast is not null;

    public void SetSelected(GameObject? go)
    {
        if (ReferenceEquals(go, Selected))
        {
            return;
        }

        var old = Selected;
        // Switched before the callbacks, so OnDeselect and OnSelect both see the new selection.
        Selected = go;
        ExecuteEvents.Execute<IDeselectHandler, int>(old, 0, static (h, _) => h.OnDeselect());
        ExecuteEvents.Execute<ISelectHandler, int>(go, 0, static (h, _) => h.OnSelect());
    }

    internal void Process(in InputRecord r)
    {
        switch (r.Kind)
        {
            case InputKind.PointerMove:
                Move(r.Position);
                break;
            case InputKind.PointerDown when r.Button == 0:
                // Moving first makes the press act on what lies at this record's position, even if
                // no move record came before.
                Move(r.Position);
                Down();
                break;
            case InputKind.PointerUp when r.Button == 0:
                Move(r.Position);
                Up();
                break;
            case InputKind.Scroll:
                _pointer.ScrollDelta = r.Scroll;
                // Raycasts at the record's own position and leaves the pointer's position and
                // hover alone; the scroll amount is set only for this dispatch.
                ExecuteEvents.ExecuteHierarchy<IScrollHandler, PointerEventData>(Hit(r.Position)?.GameObject, _pointer, static (h, e) => h.OnScroll(e));
                _pointer.ScrollDelta = Vector2.Zero;
                break;
            case InputKind.KeyDown:
                var used = Selected is not null && KeyToSelected(r.Key, r.Modifiers);
                if (!used && r.Key == Key.Back)
                {
                    BackPressed?.Invoke();
                }

                break;
            case InputKind.Text when Selected is not null:
                ExecuteEvents.Execute<IKeyboardHandler, int>(Selected, r.Codepoint, static (h, c) => h.OnText(c));
                break;
        }
    }

    /// <summary>Re-checks what is under a still pointer (content may have moved).</summary>
    internal void RefreshHover() => UpdateHover(Hit(_pointer.Position));

    private bool KeyToSelected(Key key, KeyModifiers mods)
    {
        var used = false;
        var components = Selected!.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IKeyboardHandler h && components[i] is Behaviour { IsActiveAndEnabled: true })
            {
                // The |= does not short-circuit: each live handler gets the key even after another
                // has used it.
                used |= h.OnKey(key, mods);
            }
        }

        return used;
    }

    private Graphic? Hit(Vector2 position) => _ui.Raycast(position);

    private void Move(Vector2 position)
    {
        _pointer.Delta = position - _pointer.Position;
        _pointer.Position = position;
        var hit = Hit(position);
        UpdateHover(hit);
        if (!_pressed || _pointer.PointerDrag is null)
        {
            return;
        }

        if (!_pointer.Dragging)
        {
            // The threshold is inclusive: after a press at (100, 100), a move to (106, 108) is
            // exactly 10 pixels away and begins a drag at the default setting.
            var far = !_pointer.UseDragThreshold || Vector2.Distance(position, _pointer.PressPosition) >= DragThreshold;
            if (!far)
            {
                return;
            }

            // The delta of a drag's first event spans from the press point.
            _pointer.Delta = position - _pointer.PressPosition;
            _pointer.Dragging = true;
            ExecuteEvents.Execute<IBeginDragHandler, PointerEventData>(_pointer.PointerDrag, _pointer, static (h, e) => h.OnBeginDrag(e));
            // When the drag belongs to another object than the press, the pressed object gets its
            // up now and loses the click; clearing PointerPress keeps Up from sending a second
            // one. If both are the same object, the press stays and a click can still follow the
            // drag.
            if (_pointer.PointerPress is not null && !ReferenceEquals(_pointer.PointerPress, _pointer.PointerDrag))
            {
                ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(_pointer.PointerPress, _pointer, static (h, e) => h.OnPointerUp(e));
                _pointer.EligibleForClick = false;
                _pointer.PointerPress = null;
                _pointer.RawPointerPress = null;
            }
        }

        // Checked again because OnBeginDrag may have set PointerDrag to another object or to null.
        if (_pointer.Dragging && _pointer.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IDragHandler, PointerEventData>(_pointer.PointerDrag, _pointer, static (h, e) => h.OnDrag(e));
        }
    }

    private void Down()
    {
        _pressed = true;
        var hit = _pointer.CurrentRaycast?.GameObject;
        _pointer.PressPosition = _pointer.Position;
        _pointer.Delta = Vector2.Zero;
        _pointer.EligibleForClick = true;
        _pointer.Dragging = false;
        // Reset before the handlers run, so OnInitializePotentialDrag can turn the threshold off
        // for this press alone.
        _pointer.UseDragThreshold = true;
        _pointer.RawPointerPress = hit;
        var press = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler, PointerEventData>(hit, _pointer, static (h, e) => h.OnPointerDown(e));
        // With no down handler, the nearest click handler takes the press. If a child handles only
        // down and its parent handles click, the child holds the press, Up finds no match and no
        // click is sent.
        _pointer.PointerPress = press ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        _pointer.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (_pointer.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IInitializePotentialDragHandler, PointerEventData>(_pointer.PointerDrag, _pointer, static (h, e) => h.OnInitializePotentialDrag(e));
        }

        // Pressing elsewhere moves keyboard focus: to a selectable under the pointer, or nowhere.
        SetSelected(ExecuteEvents.GetEventHandler<ISelectHandler>(hit));
    }

    private void Up()
    {
        if (!_pressed)
        {
            return;
        }

        _pressed = false;
        var hit = _pointer.CurrentRaycast?.GameObject;
        // The order is up, then click or drop, then end of drag. The fields are cleared last, so a
        // drop handler can still read PointerDrag.
        ExecuteEvents.Execute<IPointerUpHandler, PointerEventData>(_pointer.PointerPress, _pointer, static (h, e) => h.OnPointerUp(e));
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        // A click needs the release to resolve to the same object that took the press; a drop is
        // tried only when no click is sent.
        if (_pointer.PointerPress is not null && ReferenceEquals(_pointer.PointerPress, clickHandler) && _pointer.EligibleForClick)
        {
            _pointer.ClickCount++;
            ExecuteEvents.Execute<IPointerClickHandler, PointerEventData>(clickHandler, _pointer, static (h, e) => h.OnPointerClick(e));
        }
        else if (_pointer.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy<IDropHandler, PointerEventData>(hit, _pointer, static (h, e) => h.OnDrop(e));
        }

        if (_pointer.Dragging && _pointer.PointerDrag is not null)
        {
            ExecuteEvents.Execute<IEndDragHandler, PointerEventData>(_pointer.PointerDrag, _pointer, static (h, e) => h.OnEndDrag(e));
        }

        _pointer.Dragging = false;
        _pointer.PointerPress = null;
        _pointer.RawPointerPress = null;
        _pointer.PointerDrag = null;
        _pointer.EligibleForClick = false;
    }

    private void UpdateHover(Graphic? hit)
    {
        // Set before the early return, since another graphic on the same object changes the
        // raycast but not the hover target.
        _pointer.CurrentRaycast = hit;
        var target = hit?.GameObject;
        var old = _pointer.PointerEnter;
        if (ReferenceEquals(old, target))
        {
            return;
        }

        // Shared ancestors get neither event: moving from child A to child B of one panel sends
        // exit to A and enter to B, and nothing to the panel.
        var common = CommonAncestor(old, target);
        for (var g = old; g is not null && !ReferenceEquals(g, common); g = g.Parent)
        {
            ExecuteEvents.Execute<IPointerExitHandler, PointerEventData>(g, _pointer, static (h, e) => h.OnPointerExit(e));
        }

        // Set between the loops, so exit handlers still read the old object and enter handlers the
        // new one.
        _pointer.PointerEnter = target;
        for (var g = target; g is not null && !ReferenceEquals(g, common); g = g.Parent)
        {
            ExecuteEvents.Execute<IPointerEnterHandler, PointerEventData>(g, _pointer, static (h, e) => h.OnPointerEnter(e));
        }
    }

    /// <summary>
    /// Returns the nearest object, counting a itself, that is b or an ancestor of b; null if either
    /// is null or they share no root.
    /// </summary>
    private static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        for (var x = a; x is not null; x = x.Parent)
        {
            for (var y = b; y is not null; y = y.Parent)
            {
                if (ReferenceEquals(x, y))
                {
                    return x;
                }
            }
        }

        return null;
    }
}
