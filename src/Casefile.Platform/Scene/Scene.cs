using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Scene;

/// <summary>
/// The live object tree: roots, per-frame calls and deferred destruction. Attached to a
/// <see cref="Host"/> it runs Start and Update in <see cref="FramePhase.Update"/>, LateUpdate in
/// <see cref="FramePhase.LateUpdate"/> and destroys what <see cref="Destroy"/> queued in
/// <see cref="FramePhase.EndOfFrame"/>. Without a host, tests drive it with the Run methods.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    // Behaviours waiting for Start; one that is disabled or destroyed first leaves a hole (null), so a
    // scene that copies and destroys objects between frames does not keep them all.
    private readonly List<Behaviour?> _startQueue = new();
    private int _startHoles;
    private bool _starting;
    private readonly BehaviourRunList _updates = new(late: false);
    private readonly BehaviourRunList _lateUpdates = new(late: true);
    private readonly BehaviourTraits _traits = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    private readonly HashSet<SceneObject> _pendingSet = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDisposable> _hostRegistrations = new();

    public Scene(LogSink? log = null, FrameTime? time = null)
    {
        Log = log ?? new LogSink();
        Time = time ?? new FrameTime();
        Cloner = new TemplateCloner();
    }

    /// <summary>A scene driven by <paramref name="host"/>, sharing its log and frame time.</summary>
    public Scene(Host host)
        : this(host.Log, host.Time)
    {
        Attach(host);
    }

    public LogSink Log { get; }

    public FrameTime Time { get; }

    public IReadOnlyList<GameObject> Roots => _roots;

    internal List<GameObject> RootList => _roots;

    internal TemplateCloner Cloner { get; }

    /// <summary>Registers the scene's frame work on <paramref name="host"/>; dispose to stop.</summary>
    public IDisposable Attach(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var regs = new[]
        {
            host.Register(FramePhase.Update, RunUpdate),
            host.Register(FramePhase.LateUpdate, RunLateUpdate),
            host.Register(FramePhase.EndOfFrame, FlushDestroyed),
        };
        _hostRegistrations.AddRange(regs);
        return new Detacher(regs);
    }

    /// <summary>A new active root object.</summary>
    public GameObject CreateRoot(string name) => new(name, this);

    /// <summary>Runs pending Start calls, then Update of every enabled behaviour.</summary>
    public void RunUpdate()
    {
        // Starts queued by other Starts run in this same pass.
        _starting = true;
        try
        {
            for (var i = 0; i < _startQueue.Count; i++)
            {
                var b = _startQueue[i];
                if (b is null)
                {
                    continue;
                }

                b.StartQueued = false;
                b.StartSlot = -1;
                if (b.Started || !b.IsActiveAndEnabled)
                {
                    continue;
                }

                b.Started = true;
                Track(b);
                b.InvokeStart();
            }
        }
        finally
        {
            _starting = false;
            ClearStartQueue();
        }

        _updates.Walk();
    }

    public void RunLateUpdate() => _lateUpdates.Walk();

    /// <summary>Destroys everything queued by <see cref="Destroy"/>, including what their callbacks queue.</summary>
    public void FlushDestroyed()
    {
        var guard = 0;
        while (_pendingDestroy.Count > 0 && guard++ < 1000)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            _pendingSet.Clear();
            foreach (var obj in batch)
            {
                SceneObject.DestroyImmediate(obj);
            }
        }
    }

    /// <summary>Ends the scene: stops its frame work and destroys every object, running their destroy callbacks.</summary>
    public void Close()
    {
        foreach (var r in _hostRegistrations)
        {
            r.Dispose();
        }

        _hostRegistrations.Clear();
        FlushDestroyed();
        foreach (var root in _roots.ToArray())
        {
            root.DestroyNow();
        }

        ClearStartQueue();
    }

    /// <summary>Queues <paramref name="obj"/> for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj is Transform)
        {
            throw new InvalidOperationException($"The transform of '{obj.Name}' cannot be destroyed; destroy the object instead.");
        }

        if (!obj.IsDestroyed && _pendingSet.Add(obj))
        {
            _pendingDestroy.Add(obj);
        }
    }

    /// <summary>
    /// An object by path from a root ("Views/Gameplay/gameplay_canvas") or, for a plain name, the first
    /// object of that name anywhere (depth first). Inactive objects are skipped unless asked for.
    /// </summary>
    public GameObject? Find(string nameOrPath, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(nameOrPath);
        var path = nameOrPath.TrimStart('/');
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var rootName = path[..slash];
            foreach (var root in _roots)
            {
                if (root.Name == rootName && root.FindChild(path[(slash + 1)..]) is { } found
                    && (includeInactive || found.ActiveInHierarchy))
                {
                    return found;
                }
            }

            return null;
        }

        foreach (var go in Walk(includeInactive))
        {
            if (go.Name == path)
            {
                return go;
            }
        }

        return null;
    }

    public GameObject? FindWithTag(string tag, bool includeInactive = false)
    {
        foreach (var go in Walk(includeInactive))
        {
            if (go.CompareTag(tag))
            {
                return go;
            }
        }

        return null;
    }

    public List<GameObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var result = new List<GameObject>();
        foreach (var go in Walk(includeInactive))
        {
            if (go.CompareTag(tag))
            {
                result.Add(go);
            }
        }

        return result;
    }

    /// <summary>Every component of type T in the scene, in tree order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots.ToArray())
        {
            root.GetComponentsInChildren(result, includeInactive);
        }

        return result;
    }

    public T? FindComponent<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var go in Walk(includeInactive))
        {
            var c = go.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/>, or as a root of this scene.</summary>
    public GameObject Instantiate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = Cloner.Clone(template, out _);
        TemplateCloner.Place(copy, parent?.GameObject, this);
        return copy;
    }

    internal bool Contains(GameObject root) => _roots.Contains(root);

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal void OnBehaviourEnabled(Behaviour b)
    {
        b.RunningIn = this;
        if (b.Started)
        {
            Track(b);
        }
        else if (!b.StartQueued)
        {
            b.StartQueued = true;
            b.StartSlot = _startQueue.Count;
            _startQueue.Add(b);
        }
    }

    internal void OnBehaviourDisabled(Behaviour b)
    {
        _updates.Remove(b);
        _lateUpdates.Remove(b);
        LeaveStartQueue(b);
        b.RunningIn = null;
    }

    /// <summary>The number of behaviours waiting for their Start.</summary>
    internal int PendingStartCount => _startQueue.Count - _startHoles;

    // A disabled behaviour is queued again when it is enabled; a destroyed one never is.
    private void LeaveStartQueue(Behaviour b)
    {
        if (!b.StartQueued || b.StartSlot < 0)
        {
            return;
        }

        _startQueue[b.StartSlot] = null;
        b.StartSlot = -1;
        b.StartQueued = false;
        _startHoles++;
        if (!_starting && _startHoles * 2 > _startQueue.Count)
        {
            CompactStartQueue();
        }
    }

    private void CompactStartQueue()
    {
        var write = 0;
        for (var read = 0; read < _startQueue.Count; read++)
        {
            if (_startQueue[read] is { } b)
            {
                _startQueue[write] = b;
                b.StartSlot = write++;
            }
        }

        _startQueue.RemoveRange(write, _startQueue.Count - write);
        _startHoles = 0;
    }

    private void ClearStartQueue()
    {
        foreach (var b in _startQueue)
        {
            if (b is not null)
            {
                b.StartQueued = false;
                b.StartSlot = -1;
            }
        }

        _startQueue.Clear();
        _startHoles = 0;
    }

    private void Track(Behaviour b)
    {
        var (update, late) = _traits.Of(b.GetType());
        if (update)
        {
            _updates.Add(b);
        }

        if (late)
        {
            _lateUpdates.Add(b);
        }
    }

    private IEnumerable<GameObject> Walk(bool includeInactive)
    {
        var stack = new Stack<GameObject>();
        for (var i = _roots.Count - 1; i >= 0; i--)
        {
            stack.Push(_roots[i]);
        }

        while (stack.Count > 0)
        {
            var go = stack.Pop();
            if (!includeInactive && !go.ActiveInHierarchy)
            {
                continue;
            }

            yield return go;
            for (var i = go.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(go.GetChild(i));
            }
        }
    }

    private sealed class Detacher(IDisposable[] registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations)
            {
                r.Dispose();
            }
        }
    }
}
