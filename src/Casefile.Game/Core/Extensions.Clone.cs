using System.Numerics;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Core;

public static partial class Extensions
{
    /// <summary>
    /// An injected copy of <paramref name="origin"/>'s scene object under <paramref name="parent"/>
    /// (default: the origin's own parent), at scale 1 and in the asked active state; returns the
    /// copy's <typeparamref name="T"/>. Screens fill their lists from one template this way.
    /// </summary>
    public static T Clone<T>(this T origin, IInstantiator container, bool setAcitve = true, Transform? parent = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(origin);
        ArgumentNullException.ThrowIfNull(container);
        var copy = container.InstantiateTemplate<T>(origin.GameObject, parent ?? origin.Transform.Parent);
        copy.Transform.LocalScale = Vector3.One;
        copy.GameObject.SetActive(setAcitve);
        return copy;
    }
}

/// <summary>An empty scene component kept for scenes that reference it.</summary>
public class TestCompression : Behaviour
{
}
