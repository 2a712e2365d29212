namespace Casefile.Platform.Promises;

/// <summary>The rejection of a promise whose wait was cancelled. Not reported as unhandled.</summary>
public sealed class PromiseCancelledException : OperationCanceledException
{
    public PromiseCancelledException()
        : base("The wait was cancelled.")
    {
    }

    public PromiseCancelledException(string message)
        : base(message)
    {
    }
}
