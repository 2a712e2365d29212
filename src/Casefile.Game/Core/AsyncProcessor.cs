using System.Collections;

namespace Casefile.Game.Core;

/// <summary>The one host on which every multi-frame routine of the game runs.</summary>
public class AsyncProcessor
{
    private static readonly AsyncLocal<AsyncProcessor?> ScopedInstance = new();
    private static AsyncProcessor? _instance;

    public AsyncProcessor()
    {
        _instance = this;
        ScopedInstance.Value = this;
    }

    /// <summary>The host made last in this flow of execution (each game makes one).</summary>
    public static AsyncProcessor? Instance => ScopedInstance.Value ?? _instance;

    public object StartRoutine(IEnumerator routine) => throw new NotImplementedException();

    public void StopRoutine(object handle) => throw new NotImplementedException();
}
