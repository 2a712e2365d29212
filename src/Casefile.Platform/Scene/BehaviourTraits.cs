/*
 * Finds by reflection whether a behaviour type replaces Update or LateUpdate, and keeps the answer
 * so later lookups of that type skip the reflection.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Casefile.Platform.Scene;

/// <summary>Which per-frame callbacks a behaviour type overrides; worked out once per type.</summary>
internal sealed class BehaviourTraits
{
    private readonly Dictionary<Type, (bool Update, bool LateUpdate)> _cache = new();

    public (bool Update, bool LateUpdate) Of(Type type)
    {
        if (!_cache.TryGetValue(type, out var traits))
        {
            traits = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            _cache[type] = traits;
        }

        return traits;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // The base definition is the method's first declaration, so one that merely hides
        // Behaviour's with new does not count, while an override inherited from an intermediate
        // class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour)
            && method.DeclaringType != typeof(Behaviour);
    }
}
