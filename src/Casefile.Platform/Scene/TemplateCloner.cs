/*
 * Duplicates a game-object tree in two passes, driven by reflection. Instantiate picks a cloner,
 * has Clone build the copy, then attaches it through Place. Clone first lets CreateTree make the
 * new objects and components, filling a map from originals to copies, and only then runs
 * CopyFields over the component pairs, so a reference to a part created later still resolves.
 * TryCopy decides per value whether to remap, deepen, share or skip, and calls back into
 * CopyFields for structs and [ClonedByValue] objects. Field lists and struct verdicts are cached
 * per type in the cloner, while the map lives for one Clone call.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Casefile.Platform.Injection;

namespace Casefile.Platform.Scene;

/// <summary>
/// Copies a game-object tree. Every component field is copied except [NotCloned] (or [NonSerialized]) ones, injected
/// members (the container fills them again), delegates, subscription sets (a copy listens for itself) and
/// collections other than arrays and <see cref="List{T}"/> (the copy keeps what its constructor made). References to objects and
/// components inside the copied tree point to their copies; references outside stay. Arrays, lists,
/// structs and [ClonedByValue] classes are copied deeply; other objects (assets, records,
/// services) are shared.
/// </summary>
internal sealed class TemplateCloner
{
    /// <summary>
    /// Filled by PlanOf and kept for the cloner's lifetime, so the attribute checks run once per
    /// type. Both caches are plain dictionaries: one cloner must not be used by two threads at
    /// once.
    /// </summary>
    private readonly Dictionary<Type, FieldInfo[]> _plans = new();
    private readonly Dictionary<Type, bool> _deepStructs = new();

    /// <summary>Clones <paramref name="template"/> and places the copy under <paramref name="parent"/> (or beside the template).</summary>
    public static GameObject Instantiate(GameObject template, GameObject? parent, out Dictionary<object, object> map)
    {
        // Prefers a cloner owned by a scene because its caches are already warm; a new one has to
        // reflect over the types again.
        var cloner = parent?.Scene?.Cloner ?? template.Scene?.Cloner ?? new TemplateCloner();
        var copy = cloner.Clone(template, out map);
        // Placing comes last: if the parent is the template itself, attaching earlier would change
        // the child list CreateTree is still walking. With neither parent nor scene the copy stays
        // detached.
        Place(copy, parent, template.Scene);
        return copy;
    }

    /// <summary>Puts a detached copy under <paramref name="parent"/>, else as a root of <paramref name="rootScene"/>.</summary>
    public static void Place(GameObject copy, GameObject? parent, Scene? rootScene)
    {
        if (parent is not null)
        {
            copy.SetParent(parent, false);
        }
        else if (rootScene is not null)
        {
            copy.SetSceneRoot(rootScene);
        }
    }

    /// <summary>A detached copy of the tree; <paramref name="map"/> maps every original object and component to its copy.</summary>
    public GameObject Clone(GameObject template, out Dictionary<object, object> map)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot copy destroyed object '{template.Name}'.");
        }

        // Compares by identity, so two distinct originals that count as equal still get separate
        // copies. Copies of [ClonedByValue] objects are added to it during the field pass.
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CreateTree(template, null, map, pairs);
        foreach (var (source, copy) in pairs)
        {
            CopyFields(source, copy, map);
        }

        return root;
    }

    /// <summary>
    /// Only components go into pairs for field copying; the game object's own state is carried over
    /// by hand here, so anything further it should pass on must be added to these lines.
    /// </summary>
    private static GameObject CreateTree(GameObject source, GameObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var copy = new GameObject(source.Name) { Tag = source.Tag };
        copy.SetActiveSelfSilently(source.ActiveSelf);
        if (parent is not null)
        {
            copy.SetParent(parent, false);
        }

        map[source] = copy;
        foreach (var component in source.Components)
        {
            Component target;
            if (component is Transform transform)
            {
                // The copy is read through its Transform property rather than added like other
                // components; only a derived transform type needs an AddComponent call first.
                if (transform.GetType() != typeof(Transform))
                {
                    copy.AddComponent(transform.GetType());
                }

                target = copy.Transform;
            }
            else
            {
                target = copy.AddComponent(component.GetType());
            }

            map[component] = target;
            pairs.Add((component, target));
        }

        foreach (var child in source.Children)
        {
            CreateTree(child, copy, map, pairs);
        }

        return copy;
    }

    /// <summary>
    /// Source and target may be the same boxed struct. Where TryCopy returns false, the target
    /// keeps what it already holds, for a component the value its constructor made.
    /// </summary>
    private void CopyFields(object source, object target, Dictionary<object, object> map)
    {
        foreach (var field in PlanOf(source.GetType()))
        {
            var value = field.GetValue(source);
            if (TryCopy(value, map, out var copied))
            {
                field.SetValue(target, copied);
            }
        }
    }

    /// <summary>
    /// Returns false for "do not copy": CopyFields then leaves the field alone, while lists and
    /// arrays store null in that slot to keep positions. The order of tests matters: strings,
    /// arrays and lists are enumerable too, so they must be handled before the IEnumerable test
    /// refuses the rest.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private bool TryCopy(object? value, Dictionary<object, object> map, out object? copy)
    {
        copy = value;
        switch (value)
        {
            case null:
            case string:
                return true;
            case SceneObject obj:
                // A field pointing to a child of the template gets the child's copy; one pointing
                // to an object outside the tree has no map entry and keeps the original.
                copy = map.TryGetValue(obj, out var mapped) ? mapped : obj;
                return true;
            case Delegate:
                return false;
            case Array array:
                copy = CopyArray(array, map);
                return true;
        }

        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum)
        {
            return true;
        }

        if (type.IsValueType)
        {
            if (NeedsDeepCopy(type))
            {
                // GetValue handed us a boxed copy; fix its references in place.
                CopyFields(value, value, map);
            }

            return true;
        }

        // Matches exactly List<T>. A class derived from it falls through to the enumerable test
        // and is not copied.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var source = (IList)value;
            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                list.Add(TryCopy(item, map, out var c) ? c : null);
            }

            copy = list;
            return true;
        }

        if (value is IEnumerable)
        {
            return false;
        }

        if (IsClonedByValue(type))
        {
            // Two fields sharing one such object in the original also share one copy. Arrays and
            // lists are not tracked this way: each reference to them yields a separate copy.
            if (map.TryGetValue(value, out var done))
            {
                copy = done;
                return true;
            }

            // Running a parameterless constructor, even a private one, gives the fields left out
            // of the plan their initial values; without one they stay null or zero.
            var instance = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } ctor
                ? ctor.Invoke(null)
                : RuntimeHelpers.GetUninitializedObject(type);
            // Registered before its fields are copied, so a cycle A to B to A finds A's copy
            // instead of recursing without end.
            map[value] = instance;
            CopyFields(value, instance, map);
            copy = instance;
            return true;
        }

        return true;
    }

    private Array CopyArray(Array array, Dictionary<object, object> map)
    {
        var element = array.GetType().GetElementType()!;
        var copy = Array.CreateInstance(element, array.Length);
        // These elements hold no references to remap, so a bulk copy is enough; others go through
        // TryCopy one by one.
        if (element.IsPrimitive || element.IsEnum || element == typeof(string))
        {
            Array.Copy(array, copy, array.Length);
            return copy;
        }

        for (var i = 0; i < array.Length; i++)
        {
            copy.SetValue(TryCopy(array.GetValue(i), map, out var c) ? c : null, i);
        }

        return copy;
    }

    /// <summary>
    /// The attribute is not looked up on base classes: a subclass must carry it itself or its
    /// instances are shared.
    /// </summary>
    private static bool IsClonedByValue(Type type) => type.IsDefined(typeof(ClonedByValueAttribute), false);

    /// <summary>
    /// True if a planned field is a reference other than string, or a nested struct for which this
    /// holds. A struct of two ints gives false and its boxed copy is used as is; one with an int
    /// and a List&lt;int&gt; gives true.
    /// </summary>
    private bool NeedsDeepCopy(Type valueType)
    {
        if (_deepStructs.TryGetValue(valueType, out var deep))
        {
            return deep;
        }

        deep = false;
        foreach (var field in PlanOf(valueType))
        {
            var t = field.FieldType;
            if ((!t.IsValueType && t != typeof(string)) || (t.IsValueType && !t.IsPrimitive && !t.IsEnum && t != valueType && NeedsDeepCopy(t)))
            {
                deep = true;
                break;
            }
        }

        _deepStructs[valueType] = deep;
        return deep;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private FieldInfo[] PlanOf(Type type)
    {
        if (_plans.TryGetValue(type, out var plan))
        {
            return plan;
        }

        var fields = new List<FieldInfo>();
        // GetFields on a derived type omits private fields of its bases, so each level is read
        // separately with DeclaredOnly.
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // The delegate test here goes by declared type; a delegate held in a field typed
                // object passes it and is refused later by TryCopy.
                if (field.IsDefined(typeof(NotClonedAttribute), false) || field.IsDefined(typeof(NonSerializedAttribute), false) || typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(Events.Subscriptions) || IsInjected(field))
                {
                    continue;
                }

                fields.Add(field);
            }
        }

        plan = fields.ToArray();
        _plans[type] = plan;
        return plan;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private static bool IsInjected(FieldInfo field)
    {
        if (field.IsDefined(typeof(InjectAttribute), true))
        {
            return true;
        }

        // Auto-property backing fields carry the attribute on the property.
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            // For "<Clock>k__BackingField" the slice gives "Clock", which is looked up only on the
            // type declaring the field, so a property of the same name in a base class is not
            // mistaken for it.
            var property = field.DeclaringType!.GetProperty(name[1..name.IndexOf('>')], BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            return property?.IsDefined(typeof(InjectAttribute), true) == true;
        }

        return false;
    }
}
