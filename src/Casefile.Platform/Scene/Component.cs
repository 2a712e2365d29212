namespace Casefile.Platform.Scene;

/// <summary>A part of a <see cref="GameObject"/>. Fields not marked [NotCloned] are copied into clones.</summary>
public abstract class Component : SceneObject
{
    [NotCloned]
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject
        ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a game object.");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    public string Tag
    {
        get => GameObject.Tag;
        set => GameObject.Tag = value;
    }

    /// <summary>True once the component sits on a game object.</summary>
    public bool IsAttached => _gameObject is not null;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public List<T> GetComponents<T>()
        where T : class => GameObject.GetComponents<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => GameObject.GetComponentInParent<T>(includeInactive);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name} ({GetType().Name})";

    /// <summary>Called on the components of an object and its descendants after the object changed parent.</summary>
    protected virtual void OnTransformParentChanged()
    {
    }

    /// <summary>Called on an object's components after a child was added, removed or reordered.</summary>
    protected virtual void OnTransformChildrenChanged()
    {
    }

    internal void Bind(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>The object's active-in-hierarchy flag changed (or the component was added to an active object).</summary>
    internal virtual void OnActivationChanged()
    {
    }

    /// <summary>Runs the component's disable and destroy callbacks.</summary>
    internal virtual void BeginDestroy()
    {
    }

    internal void OnTransformParentChangedInternal()
    {
        try
        {
            OnTransformParentChanged();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    internal void OnTransformChildrenChangedInternal()
    {
        try
        {
            OnTransformChildrenChanged();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    internal void ReportException(Exception ex)
    {
        var scene = _gameObject?.Scene;
        if (scene is null)
        {
            throw new InvalidOperationException($"Callback of {this} failed.", ex);
        }

        scene.Log.Exception(ex);
    }
}
