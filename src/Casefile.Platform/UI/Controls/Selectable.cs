using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;

namespace Casefile.Platform.UI;

public enum Transition
{
    None,
    ColorTint,
    SpriteSwap,
    Scale,
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}

/// <summary>Colours a control's target graphic is tinted with per state.</summary>
public record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(Color.White, new Color(0.96f, 0.96f, 0.96f), new Color(0.78f, 0.78f, 0.78f), new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>Sprites a control's target image shows per state (null keeps the normal sprite).</summary>
public record struct SpriteState(Sprite? Highlighted, Sprite? Pressed, Sprite? Disabled);

/// <summary>
/// Base of controls: interactable flag (also gated by canvas groups above), pointer hover and press
/// state, and a look per state (colour tint, sprite swap or scale of the target).
/// </summary>
public abstract class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private bool _interactable = true;

    [NonSerialized]
    private bool _hover;

    [NonSerialized]
    private bool _down;

    [NonSerialized]
    private Sprite? _normalSprite;

    [NonSerialized]
    private bool _normalSpriteKnown;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyState();
        }
    }

    public Transition Transition { get; set; } = Transition.ColorTint;

    /// <summary>The graphic whose look follows the state (defaults to the graphic on this object).</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    /// <summary>Scale of the target while pressed, for the scale transition.</summary>
    public float PressedScale { get; set; } = 0.95f;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : _down ? SelectionState.Pressed
        : _hover ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable and not blocked by a non-interactable canvas group above.</summary>
    public bool IsInteractable() => _interactable && IsAttached && CanvasGroup.AllowsInteraction(GameObject);

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hover = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hover = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        _down = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        _down = false;
        ApplyState();
    }

    protected override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        _hover = false;
        _down = false;
        ApplyState();
    }

    /// <summary>Updates the target's look to the current state.</summary>
    protected void ApplyState()
    {
        if (!IsAttached)
        {
            return;
        }

        TargetGraphic ??= GetComponent<Graphic>();
        if (TargetGraphic is not { } target)
        {
            return;
        }

        var state = State;
        switch (Transition)
        {
            case Transition.ColorTint:
                target.TintColor = state switch
                {
                    SelectionState.Highlighted => Colors.Highlighted,
                    SelectionState.Pressed => Colors.Pressed,
                    SelectionState.Disabled => Colors.Disabled,
                    _ => Colors.Normal,
                };
                break;
            case Transition.SpriteSwap when target is Image image:
                if (!_normalSpriteKnown)
                {
                    _normalSprite = image.Sprite;
                    _normalSpriteKnown = true;
                }

                image.Sprite = state switch
                {
                    SelectionState.Highlighted => SpriteState.Highlighted ?? _normalSprite,
                    SelectionState.Pressed => SpriteState.Pressed ?? _normalSprite,
                    SelectionState.Disabled => SpriteState.Disabled ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
            case Transition.Scale:
                var s = state == SelectionState.Pressed ? PressedScale : 1f;
                target.Transform.LocalScale = new Vector3(s, s, 1);
                break;
        }
    }
}
