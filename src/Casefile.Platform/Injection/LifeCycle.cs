namespace Casefile.Platform.Injection;

/// <summary>Called once by the container after every single instance is built and filled, in binding order.</summary>
public interface IInitializable
{
    void Initialize();
}

/// <summary>Called by the container every frame in the host's Tick phase, in binding order.</summary>
public interface ITickable
{
    void Tick();
}

/// <summary>Called by the container every frame in the host's LateTick phase, in binding order.</summary>
public interface ILateTickable
{
    void LateTick();
}

/// <summary>How a single instance is reachable.</summary>
public enum Exposure
{
    /// <summary>By its own type and by every interface it implements (so the container drives its life-cycle interfaces).</summary>
    SelfAndInterfaces,

    /// <summary>By its own type only.</summary>
    Self,
}

/// <summary>A binding, a missing dependency or a refused injection; the message names the types involved.</summary>
public sealed class InjectionException : Exception
{
    public InjectionException(string message)
        : base(message)
    {
    }

    public InjectionException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
