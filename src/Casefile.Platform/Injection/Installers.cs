using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>Something that declares bindings into a container (see <see cref="DiContainer.Install"/>).</summary>
public interface IInstaller
{
    void InstallInto(DiContainer container);
}

/// <summary>A plain installer, such as one that binds settings objects.</summary>
public abstract class Installer : IInstaller
{
    /// <summary>The container being installed into; set before <see cref="InstallBindings"/> runs.</summary>
    protected DiContainer Container { get; private set; } = null!;

    public abstract void InstallBindings();

    void IInstaller.InstallInto(DiContainer container)
    {
        Container = container;
        InstallBindings();
    }
}

/// <summary>An installer that is a scene component, so it can reach objects of its scene.</summary>
public abstract class ComponentInstaller : Behaviour, IInstaller
{
    [NotCloned]
    private DiContainer? _container;

    protected DiContainer Container => _container ?? throw new InvalidOperationException("The installer has not been installed.");

    public abstract void InstallBindings();

    void IInstaller.InstallInto(DiContainer container)
    {
        _container = container;
        InstallBindings();
    }
}
