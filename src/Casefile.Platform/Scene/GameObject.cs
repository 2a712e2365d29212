using System.Buffers;
using System.Diagnostics.CodeAnalysis;

namespace Casefile.Platform.Scene;

/// <summary>
/// A node of the scene tree: a name, a tag, an active flag, a parent, ordered children and
/// components. Every object has a <see cref="Transform"/> as its first component.
/// An object created without a scene is detached (a template): it never becomes active in
/// hierarchy and its components get no callbacks until it is placed into a scene.
/// </summary>
public sealed class GameObject : SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private GameObject? _parent;
    private Scene? _scene;
    private string _name;
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private bool _dying;

    /// <summary>A detached object (a template until placed into a scene).</summary>
    public GameObject(string name = "GameObject")
    {
        _name = name ?? string.Empty;
        var transform = new Transform();
        transform.Bind(this);
        _components.Add(transform);
    }

    /// <summary>A new root of <paramref name="scene"/>.</summary>
    public GameObject(string name, Scene scene)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(scene);
        _scene = scene;
        scene.AddRoot(this);
        RefreshActive();
    }

    /// <summary>A new last child of <paramref name="parent"/>, in the parent's scene.</summary>
    public GameObject(string name, GameObject parent)
        : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        SetParent(parent, false);
    }

    public override string Name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public string Tag { get; set; } = Untagged;

    public Scene? Scene => _scene;

    public Transform Transform => (Transform)_components[0];

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself, every ancestor active, and placed in a scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public GameObject? Parent => _parent;

    public IReadOnlyList<GameObject> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<Component> Components => _components;

    public int SiblingIndex
    {
        get => Siblings()?.IndexOf(this) ?? 0;
        set => MoveInSiblings(value);
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public GameObject GetChild(int index) => _children[index];

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }

        _activeSelf = value;
        RefreshActive();
    }

    public void SetAsFirstSibling() => MoveInSiblings(0);

    public void SetAsLastSibling() => MoveInSiblings(int.MaxValue);

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: a root of its scene) as the last child.
    /// With <paramref name="worldPositionStays"/> the local values change so the world placement stays.
    /// </summary>
    public void SetParent(GameObject? parent, bool worldPositionStays = true)
    {
        ThrowIfDestroyed();
        if (parent == _parent && (parent is not null || _scene is null || _scene.Contains(this)))
        {
            return;
        }

        if (parent is not null)
        {
            parent.ThrowIfDestroyed();
            for (var p = parent; p is not null; p = p._parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent.Name}'.");
                }
            }

            if (_scene is not null && parent._scene is null)
            {
                throw new InvalidOperationException($"Cannot put scene object '{Name}' under detached object '{parent.Name}'.");
            }

            // Live behaviours are registered with their scene; objects stay in the scene they entered.
            if (_scene is not null && parent._scene != _scene)
            {
                throw new InvalidOperationException($"Cannot move '{Name}' to another scene.");
            }
        }

        var world = worldPositionStays ? Transform.LocalToWorldMatrix : default;
        var oldParent = _parent;
        Detach();
        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (parent._scene != _scene)
            {
                SetSceneRecursive(parent._scene);
            }
        }
        else
        {
            _scene?.AddRoot(this);
        }

        if (worldPositionStays)
        {
            Transform.SetWorldMatrix(world);
        }

        Transform.InvalidateWorld();
        NotifyParentChanged();
        oldParent?.NotifyChildrenChanged();
        parent?.NotifyChildrenChanged();
        RefreshActive();
    }

    public T AddComponent<T>()
        where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a component of <paramref name="type"/>. A <see cref="Transform"/> subtype replaces the plain
    /// transform (its local values are kept). On an active object Awake and OnEnable run before this returns.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"'{type.Name}' is not a concrete component type.", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Could not create '{type.Name}'."));
        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var result = new List<T>();
        GetComponents(result);
        return result;
    }

    /// <summary>Appends this object's components of type T to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>First T on this object or a descendant (depth first); inactive objects skipped unless asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveBySelfFlags())
        {
            return null;
        }

        return FindInChildren<T>(this, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        GetComponentsInChildren(result, includeInactive);
        return result;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !IsActiveBySelfFlags())
        {
            return;
        }

        CollectInChildren(this, results, includeInactive);
    }

    /// <summary>First T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var go = this; go is not null; go = go._parent)
        {
            if (!includeInactive && !go.IsActiveBySelfFlags())
            {
                continue;
            }

            var found = go.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>A descendant by relative path of child names ("Container/back"); inactive ones included.</summary>
    public GameObject? FindChild(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current._children)
            {
                if (child._name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant (depth first, not this object) named <paramref name="name"/>; inactive ones included.</summary>
    public GameObject? FindDescendant(string name)
    {
        foreach (var child in _children)
        {
            if (child._name == name)
            {
                return child;
            }

            var deep = child.FindDescendant(name);
            if (deep is not null)
            {
                return deep;
            }
        }

        return null;
    }

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string GetPath() => _parent is null ? _name : _parent.GetPath() + "/" + _name;

    public override string ToString() => _name;

    internal void AttachComponent(Component component)
    {
        ThrowIfDestroyed();
        if (component is Transform newTransform)
        {
            ReplaceTransform(newTransform);
            return;
        }

        component.Bind(this);
        _components.Add(component);
        if (_activeInHierarchy)
        {
            component.OnActivationChanged();
        }
    }

    /// <summary>Active by its own flag and every ancestor's (scene membership not required).</summary>
    internal bool IsActiveBySelfFlags()
    {
        for (var go = this; go is not null; go = go._parent)
        {
            if (!go._activeSelf)
            {
                return false;
            }
        }

        return true;
    }

    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    /// <summary>Places a detached parentless object into <paramref name="scene"/> as a root.</summary>
    internal void SetSceneRoot(Scene scene)
    {
        scene.AddRoot(this);
        SetSceneRecursive(scene);
        RefreshActive();
    }

    /// <summary>Recomputes the active-in-hierarchy flag here and below, running enable/disable callbacks.</summary>
    internal void RefreshActive()
    {
        var should = _activeSelf && !_dying && !IsDestroyed && _scene is not null
            && (_parent is null || _parent._activeInHierarchy);
        if (should == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = should;
        var components = _components.ToArray();
        foreach (var c in components)
        {
            // A callback may have flipped the state back; the nested refresh has done the rest.
            if (_activeInHierarchy != should)
            {
                return;
            }

            if (!c.IsDestroyed && c.GameObject == this)
            {
                c.OnActivationChanged();
            }
        }

        var children = _children.ToArray();
        foreach (var child in children)
        {
            if (_activeInHierarchy != should)
            {
                return;
            }

            if (child._parent == this)
            {
                child.RefreshActive();
            }
        }
    }

    internal void DestroyNow()
    {
        if (IsDestroyed || _dying)
        {
            return;
        }

        _dying = true;
        RefreshActive();
        RunDestroyCallbacks();
        var parent = _parent;
        Detach();
        _parent = null;
        MarkDestroyed();
        parent?.NotifyChildrenChanged();
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        if (component is Transform)
        {
            throw new InvalidOperationException($"The transform of '{Name}' cannot be destroyed; destroy the object instead.");
        }

        component.BeginDestroy();
        _components.Remove(component);
        component.IsDestroyed = true;
    }

    private void ReplaceTransform(Transform newTransform)
    {
        var old = Transform;
        if (old.GetType() != typeof(Transform) || newTransform.GetType() == typeof(Transform))
        {
            throw new InvalidOperationException($"'{Name}' already has a {old.GetType().Name}.");
        }

        newTransform.Bind(this);
        newTransform.CopyLocalFrom(old);
        _components[0] = newTransform;
        old.IsDestroyed = true;

        // The new transform may place its children differently.
        foreach (var child in _children)
        {
            child.Transform.InvalidateWorld();
        }
    }

    private void RunDestroyCallbacks()
    {
        foreach (var c in _components.ToArray())
        {
            c.BeginDestroy();
        }

        foreach (var child in _children.ToArray())
        {
            if (!child.IsDestroyed && !child._dying)
            {
                child._dying = true;
                child.RunDestroyCallbacks();
            }
        }
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in _components)
        {
            c.IsDestroyed = true;
        }

        foreach (var child in _children)
        {
            child.MarkDestroyed();
        }
    }

    private void Detach()
    {
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            _scene?.RemoveRoot(this);
        }
    }

    private void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        foreach (var child in _children)
        {
            child.SetSceneRecursive(scene);
        }
    }

    private void NotifyChildrenChanged()
    {
        if (IsDestroyed || _dying)
        {
            return;
        }

        // A pooled snapshot: components may come and go in the callbacks, and reordering children
        // (a recycling list does it every scrolled frame) should not allocate.
        var count = _components.Count;
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            _components.CopyTo(snapshot);
            for (var i = 0; i < count; i++)
            {
                snapshot[i].OnTransformChildrenChangedInternal();
            }
        }
        finally
        {
            ArrayPool<Component>.Shared.Return(snapshot, clearArray: true);
        }
    }

    private void NotifyParentChanged()
    {
        foreach (var c in _components.ToArray())
        {
            c.OnTransformParentChangedInternal();
        }

        foreach (var child in _children.ToArray())
        {
            child.NotifyParentChanged();
        }
    }

    private List<GameObject>? Siblings() => _parent is not null ? _parent._children : _scene?.RootList;

    private void MoveInSiblings(int index)
    {
        var siblings = Siblings();
        if (siblings is null)
        {
            return;
        }

        var current = siblings.IndexOf(this);
        var target = Math.Clamp(index, 0, siblings.Count - 1);
        if (current == target)
        {
            return;
        }

        siblings.RemoveAt(current);
        siblings.Insert(target, this);
        _parent?.NotifyChildrenChanged();
    }

    private void ThrowIfDestroyed()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"'{Name}' has been destroyed.");
        }
    }

    private static T? FindInChildren<T>(GameObject go, bool includeInactive)
        where T : class
    {
        var own = go.GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in go._children)
        {
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            var found = FindInChildren<T>(child, includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static void CollectInChildren<T>(GameObject go, List<T> results, bool includeInactive)
        where T : class
    {
        go.GetComponents(results);
        foreach (var child in go._children)
        {
            if (includeInactive || child._activeSelf)
            {
                CollectInChildren(child, results, includeInactive);
            }
        }
    }
}
