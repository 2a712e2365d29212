using Casefile.Platform.Injection;

namespace Casefile.Game.Story.Commands;

/// <summary>Where the dispatcher takes command objects from.</summary>
public interface ICmdSource
{
    /// <summary>An instance of the command class <typeparamref name="T"/>, ready for its set-data step.</summary>
    ICmdBase Take<T>()
        where T : BookCmdBase<T>;
}

/// <summary>The pools the book's command pack bound: each take goes through the class's factory.</summary>
public sealed class PooledCmdSource(IRuntimeBindings bindings) : ICmdSource
{
    public ICmdBase Take<T>()
        where T : BookCmdBase<T> => bindings.Factory<BookCmdBase<T>.Factory>().Create();
}
