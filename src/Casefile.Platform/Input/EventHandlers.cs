using System.Numerics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Input;

/// <summary>The state of the primary pointer as handlers see it; one instance reused by the event system.</summary>
public sealed class PointerEventData
{
    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 Position { get; internal set; }

    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    public int Button { get; internal set; }

    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The top-most graphic under the pointer, or null.</summary>
    public Graphic? CurrentRaycast { get; internal set; }

    public GameObject? PointerEnter { get; internal set; }

    /// <summary>The object that received the pointer-down (it gets the up and the click).</summary>
    public GameObject? PointerPress { get; set; }

    public GameObject? RawPointerPress { get; internal set; }

    /// <summary>The object receiving drag events; a drag handler may hand the drag to another object.</summary>
    public GameObject? PointerDrag { get; set; }

    public bool Dragging { get; internal set; }

    public bool EligibleForClick { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    public int ClickCount { get; internal set; }
}

public interface IEventSystemHandler
{
}

public interface IPointerEnterHandler : IEventSystemHandler
{
    void OnPointerEnter(PointerEventData eventData);
}

public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}

public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}

public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}

public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}

/// <summary>Sent on pointer-down to the object that would be dragged, before the drag threshold is passed.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}

public interface IBeginDragHandler : IEventSystemHandler
{
    void OnBeginDrag(PointerEventData eventData);
}

public interface IDragHandler : IEventSystemHandler
{
    void OnDrag(PointerEventData eventData);
}

public interface IEndDragHandler : IEventSystemHandler
{
    void OnEndDrag(PointerEventData eventData);
}

public interface IDropHandler : IEventSystemHandler
{
    void OnDrop(PointerEventData eventData);
}

public interface IScrollHandler : IEventSystemHandler
{
    void OnScroll(PointerEventData eventData);
}

public interface ISelectHandler : IEventSystemHandler
{
    void OnSelect();
}

public interface IDeselectHandler : IEventSystemHandler
{
    void OnDeselect();
}

/// <summary>Keyboard input for the selected object (a text field).</summary>
public interface IKeyboardHandler : IEventSystemHandler
{
    /// <summary>Returns whether the key was used.</summary>
    bool OnKey(Key key, KeyModifiers modifiers);

    void OnText(int codepoint);
}
