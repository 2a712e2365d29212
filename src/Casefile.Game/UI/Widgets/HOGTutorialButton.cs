using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Widgets;

/// <summary>An arrow that scrolls while it is held down (the search panel's, an agency room's).</summary>
public sealed class HOGTutorialButton : Behaviour, Casefile.Platform.Input.IPointerDownHandler, Casefile.Platform.Input.IPointerUpHandler
{
    public CanvasGroup? canvasGroup;

    [NotCloned]
    private bool _enabled;

    /// <summary>True only while the pointer is held on the arrow.</summary>
    public bool IsHeld => _enabled;

    public CanvasGroup? CanvasGroup => canvasGroup;

    public void OnPointerDown(Casefile.Platform.Input.PointerEventData eventData) => _enabled = true;

    public void OnPointerUp(Casefile.Platform.Input.PointerEventData eventData) => _enabled = false;

    protected override void OnDisable() => _enabled = false;
}
