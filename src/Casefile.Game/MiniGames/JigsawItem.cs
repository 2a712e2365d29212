using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.MiniGames;

/// <summary>
/// A jigsaw piece, or a group of joined pieces made while playing: pressed it comes upright and to the
/// front, dragged it follows the finger, released it tries its edges against its neighbours'.
/// </summary>
public sealed class JigsawItem : Behaviour, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IPointerUpHandler
{
    public enum Type
    {
        item = 0,
        group = 1,
    }

#pragma warning disable SA1401, SA1300, IDE1006 // template fields
    public Type ItemType = Type.item;
    public string _id = string.Empty;
    public float _startAngle;
    public float _rotationTime = 0.2f;
    public bool _canDrag = true;
    public bool IsConnected;
    public List<JigsawConnect> _connects = new();
    public List<JigsawItem> connectedItems = new();
    public Graphic? _icon;
    public JigsawMiniGame? _game;

    /// <summary>Where the piece lies in the template (its anchored position), so each run starts from there.</summary>
    public Vector2 _templatePosition;
#pragma warning restore SA1401, SA1300, IDE1006

    public string Id => _id;

    public RectTransform CurrentRectTransform => (RectTransform)Transform;

    /// <summary>The turn about the screen's normal, from -180 to 180 degrees.</summary>
    public float Angle
    {
        get
        {
            var z = Transform.LocalEulerAngles.Z % 360f;
            return z > 180f ? z - 360f : z < -180f ? z + 360f : z;
        }
        set => Transform.LocalEulerAngles = new Vector3(0f, 0f, value);
    }

    public void OnPointerDown(PointerEventData eventData) => _game?.Press(this);

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        eventData.UseDragThreshold = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        _game?.DragBy(this, eventData.Position - eventData.Delta, eventData.Position);
    }

    public void OnPointerUp(PointerEventData eventData) => _game?.Release(this);
}
