using Casefile.Platform.Input;

namespace Casefile.Platform.UI;

/// <summary>Calls its <see cref="OnClick"/> listeners when clicked while interactable and enabled.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    [field: NonSerialized]
    public UiEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData eventData) => Press();

    /// <summary>Clicks the button from code (same checks as a pointer click).</summary>
    public void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}
