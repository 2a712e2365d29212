/*
 * Turns a track's path and property into a delegate that writes a value to a scene object. Resolve
 * finds the target object, then asks the handlers in list order and takes the first setter
 * offered. The constructor registers the transform handler and Add inserts ahead of it, so an
 * added handler can override a built-in property.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.Animation;

/// <summary>
/// Finds where a track writes: transform and activation properties out of the box; handlers add others
/// (alpha and colour of UI types). Unresolved tracks are skipped.
/// </summary>
public sealed class ClipBindings
{
    private readonly List<Func<GameObject, ClipProperty, Action<float>?>> _handlers = new();

    public ClipBindings()
    {
        _handlers.Add(TransformSetter);
    }

    /// <summary>Adds a way to write a property; later handlers are asked first.</summary>
    public ClipBindings Add(Func<GameObject, ClipProperty, Action<float>?> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Insert(0, handler);
        return this;
    }

    public Action<float>? Resolve(GameObject root, ClipTrack track)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(track);
        var target = track.Path.Length == 0 ? root : root.FindChild(track.Path);
        if (target == null)
        {
            return null;
        }

        foreach (var handler in _handlers)
        {
            // A null from a handler means it does not cover this property on this object, and the
            // next one is asked.
            if (handler(target, track.Property) is { } setter)
            {
                return setter;
            }
        }

        return null;
    }

    private static Action<float>? TransformSetter(GameObject go, ClipProperty property)
    {
        // The returned delegates capture this transform or object, so later writes need no search.
        // Each replaces one axis and keeps the others, which lets separate X, Y and Z tracks work
        // together. Alpha and colour give null here and are left to added handlers.
        var t = go.Transform;
        return property switch
        {
            ClipProperty.PositionX => v => t.LocalPosition = t.LocalPosition with { X = v },
            ClipProperty.PositionY => v => t.LocalPosition = t.LocalPosition with { Y = v },
            ClipProperty.PositionZ => v => t.LocalPosition = t.LocalPosition with { Z = v },
            ClipProperty.ScaleX => v => t.LocalScale = t.LocalScale with { X = v },
            ClipProperty.ScaleY => v => t.LocalScale = t.LocalScale with { Y = v },
            ClipProperty.ScaleZ => v => t.LocalScale = t.LocalScale with { Z = v },
            ClipProperty.RotationZ => v => t.LocalEulerAngles = t.LocalEulerAngles with { Z = v },
            ClipProperty.Active => v => go.SetActive(v >= 0.5f),
            _ => null,
        };
    }
}
