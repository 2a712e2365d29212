using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>What every pool offers regardless of its item and argument types.</summary>
public interface IMemoryPool
{
    Type ItemType { get; }

    int NumActive { get; }

    int NumInactive { get; }

    int NumTotal { get; }

    /// <summary>Returns a spawned item; returning an item that is not out of this pool fails.</summary>
    void Despawn(object item);

    /// <summary>Keeps exactly <paramref name="inactiveCount"/> items waiting, creating or destroying as needed.</summary>
    void Resize(int inactiveCount);

    /// <summary>Destroys every waiting item; items that are out stay out and may come back.</summary>
    void Clear();
}

/// <summary>Lets a factory bound to a pool spawn with its call's arguments.</summary>
internal interface IArgumentSpawner
{
    object SpawnWith(TypedArg[] args);
}

/// <summary>An item told when its pool hands it out and takes it back.</summary>
public interface IPoolable
{
    void OnSpawned(IMemoryPool pool);

    void OnDespawned();
}

/// <summary>
/// A pool of reusable items made by the container (new injected objects, or injected copies of a
/// template under a fixed parent). Component items are activated on spawn and deactivated and put
/// back under the pool's parent on despawn. Spawn order: the pool's Reinitialize with the spawn
/// arguments, <see cref="IPoolable.OnSpawned"/>, then <see cref="OnSpawned"/> (which activates).
/// </summary>
public abstract class MemoryPoolBase<T> : IMemoryPool, IArgumentSpawner
    where T : class
{
    private readonly Stack<T> _inactive = new();
    private readonly HashSet<T> _active = new(ReferenceEqualityComparer.Instance);

    public Type ItemType => typeof(T);

    public int NumActive => _active.Count;

    public int NumInactive => _inactive.Count;

    public int NumTotal => _active.Count + _inactive.Count;

    /// <summary>The parent of pooled component items, or null.</summary>
    public GameObject? ItemParent { get; internal set; }

    internal Func<T>? Creator { get; set; }

    public void Despawn(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!_active.Remove(item))
        {
            throw new InvalidOperationException(
                $"Cannot return '{item}' to the pool of {DiContainer.TypeName(typeof(T))}: it is not out of this pool (returned twice?).");
        }

        (item as IPoolable)?.OnDespawned();
        OnDespawned(item);
        if (IsUsable(item))
        {
            _inactive.Push(item);
        }
    }

    void IMemoryPool.Despawn(object item) => Despawn((T)item);

    public void Resize(int inactiveCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(inactiveCount);
        while (_inactive.Count > inactiveCount)
        {
            OnDestroyed(_inactive.Pop());
        }

        while (_inactive.Count < inactiveCount)
        {
            _inactive.Push(CreateItem());
        }
    }

    public void Clear() => Resize(0);

    internal abstract object SpawnWith(TypedArg[] args);

    object IArgumentSpawner.SpawnWith(TypedArg[] args) => SpawnWith(args);

    /// <summary>A new item was made (before its first spawn). Component items are deactivated.</summary>
    protected virtual void OnCreated(T item)
    {
        if (item is Component c)
        {
            c.GameObject.SetActive(false);
        }
    }

    /// <summary>The item leaves the pool. Component items are activated.</summary>
    protected virtual void OnSpawned(T item)
    {
        if (item is Component c)
        {
            c.GameObject.SetActive(true);
        }
    }

    /// <summary>The item came back. Component items are deactivated and returned under the pool's parent.</summary>
    protected virtual void OnDespawned(T item)
    {
        if (item is Component c && SceneObject.IsAlive(c))
        {
            c.GameObject.SetActive(false);
            if (ItemParent is not null && c.GameObject.Parent != ItemParent)
            {
                c.GameObject.SetParent(ItemParent, false);
            }
        }
    }

    /// <summary>A waiting item is dropped by <see cref="Resize"/> or <see cref="Clear"/>. Component items are destroyed.</summary>
    protected virtual void OnDestroyed(T item)
    {
        if (item is Component c)
        {
            SceneObject.Destroy(c.GameObject);
        }
        else if (item is IDisposable d)
        {
            d.Dispose();
        }
    }

    /// <summary>Takes a waiting item (or makes one) and marks it out.</summary>
    protected T TakeItem()
    {
        T? item = null;
        while (item is null && _inactive.Count > 0)
        {
            // A waiting item can be destroyed with its parent; make a new one instead.
            var candidate = _inactive.Pop();
            item = IsUsable(candidate) ? candidate : null;
        }

        item ??= CreateItem();
        _active.Add(item);
        return item;
    }

    /// <summary>Tells the item, then activates it, so its OnEnable sees what Reinitialize set.</summary>
    protected void NotifySpawned(T item)
    {
        (item as IPoolable)?.OnSpawned(this);
        OnSpawned(item);
    }

    private static bool IsUsable(T item) => item is not SceneObject obj || !obj.IsDestroyed;

    private T CreateItem()
    {
        var creator = Creator
            ?? throw new InjectionException($"Pool '{DiContainer.TypeName(GetType())}' is not bound in a container.");
        var item = creator();
        OnCreated(item);
        return item;
    }
}

public class MemoryPool<T> : MemoryPoolBase<T>
    where T : class
{
    public T Spawn()
    {
        var item = TakeItem();
        Reinitialize(item);
        NotifySpawned(item);
        return item;
    }

    internal override object SpawnWith(TypedArg[] args) => Spawn();

    protected virtual void Reinitialize(T item)
    {
    }
}

public class MemoryPool<TParam1, T> : MemoryPoolBase<T>
    where T : class
{
    public T Spawn(TParam1 param1)
    {
        var item = TakeItem();
        Reinitialize(param1, item);
        NotifySpawned(item);
        return item;
    }

    internal override object SpawnWith(TypedArg[] args) => Spawn((TParam1)args[0].Value!);

    protected virtual void Reinitialize(TParam1 param1, T item)
    {
    }
}

public class MemoryPool<TParam1, TParam2, T> : MemoryPoolBase<T>
    where T : class
{
    public T Spawn(TParam1 param1, TParam2 param2)
    {
        var item = TakeItem();
        Reinitialize(param1, param2, item);
        NotifySpawned(item);
        return item;
    }

    internal override object SpawnWith(TypedArg[] args) => Spawn((TParam1)args[0].Value!, (TParam2)args[1].Value!);

    protected virtual void Reinitialize(TParam1 param1, TParam2 param2, T item)
    {
    }
}

public class MemoryPool<TParam1, TParam2, TParam3, T> : MemoryPoolBase<T>
    where T : class
{
    public T Spawn(TParam1 param1, TParam2 param2, TParam3 param3)
    {
        var item = TakeItem();
        Reinitialize(param1, param2, param3, item);
        NotifySpawned(item);
        return item;
    }

    internal override object SpawnWith(TypedArg[] args) =>
        Spawn((TParam1)args[0].Value!, (TParam2)args[1].Value!, (TParam3)args[2].Value!);

    protected virtual void Reinitialize(TParam1 param1, TParam2 param2, TParam3 param3, T item)
    {
    }
}
