namespace Casefile.Platform.Events;

/// <summary>
/// The subscriptions an owner holds: it adds each handle where it subscribes and releases them all at
/// once where it stops listening (a component that subscribes on enable releases on disable). Released,
/// the set is empty and may be filled again.
/// </summary>
public sealed class Subscriptions : IDisposable
{
    private readonly List<IDisposable> _handles = new();

    public int Count => _handles.Count;

    public void Add(IDisposable handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        _handles.Add(handle);
    }

    /// <summary>Releases every subscription, the last made first.</summary>
    public void Release()
    {
        for (var i = _handles.Count - 1; i >= 0; i--)
        {
            _handles[i].Dispose();
        }

        _handles.Clear();
    }

    public void Dispose() => Release();
}
