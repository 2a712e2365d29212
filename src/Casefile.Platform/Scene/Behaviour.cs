namespace Casefile.Platform.Scene;

/// <summary>
/// A component with a life cycle, driven by its object's activation and by its <see cref="Scene"/>:
/// <see cref="Awake"/> once, when the object is first active in hierarchy (even while disabled);
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> whenever "active in hierarchy and enabled" changes;
/// <see cref="Start"/> once, before the first <see cref="Update"/>; <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while enabled; <see cref="OnDestroy"/> when destroyed after
/// having been awake. A callback that throws is logged and the caller goes on.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    [NotCloned]
    private bool _awake;

    [NotCloned]
    private bool _live;

    [NotCloned]
    private bool _destroying;

    [NotCloned]
    internal bool Started;

    [NotCloned]
    internal bool StartQueued;

    [NotCloned]
    internal int StartSlot = -1;

    [NotCloned]
    internal int UpdateSlot = -1;

    [NotCloned]
    internal int LateUpdateSlot = -1;

    [NotCloned]
    internal Scene? RunningIn;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                Sync();
            }
        }
    }

    /// <summary>Enabled and its object active in hierarchy (OnEnable has run, OnDisable not yet).</summary>
    public bool IsActiveAndEnabled => _live;

    /// <summary>Whether <see cref="Awake"/> has run.</summary>
    public bool IsAwake => _awake;

    protected virtual void Awake()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void Start()
    {
    }

    protected virtual void Update()
    {
    }

    protected virtual void LateUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    internal override void OnActivationChanged()
    {
        if (!_awake && !_destroying && GameObject.ActiveInHierarchy)
        {
            _awake = true;
            Guard(Awake);
        }

        Sync();
    }

    internal override void BeginDestroy()
    {
        if (_destroying)
        {
            return;
        }

        _destroying = true;
        Sync();
        if (_awake)
        {
            Guard(OnDestroy);
        }
    }

    internal void InvokeStart() => Guard(Start);

    // Per-frame calls avoid a delegate allocation each frame.
    internal void InvokeUpdate()
    {
        try
        {
            Update();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    internal void InvokeLateUpdate()
    {
        try
        {
            LateUpdate();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }

    private void Sync()
    {
        var want = _enabled && _awake && !_destroying && !IsDestroyed && GameObject.ActiveInHierarchy;
        if (want == _live)
        {
            return;
        }

        _live = want;
        var scene = GameObject.Scene;
        if (want)
        {
            scene?.OnBehaviourEnabled(this);
            Guard(OnEnable);
        }
        else
        {
            RunningIn?.OnBehaviourDisabled(this);
            Guard(OnDisable);
        }
    }

    private void Guard(Action callback)
    {
        try
        {
            callback();
        }
        catch (Exception ex)
        {
            ReportException(ex);
        }
    }
}
