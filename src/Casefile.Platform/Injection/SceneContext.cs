using Casefile.Platform.Hosting;

namespace Casefile.Platform.Injection;

/// <summary>
/// Wires one scene: runs the installers in order, fills every component present in the scene (inactive
/// ones included) and builds the container. Build the scene's roots inactive and activate them after
/// <see cref="Run"/> so that Awake already sees injected references.
/// </summary>
public sealed class SceneContext : IDisposable
{
    public SceneContext(Scene.Scene scene, Host? host = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        Scene = scene;
        Container = new DiContainer(scene, host);
        Container.BindInstance(scene, Exposure.Self);
    }

    public Scene.Scene Scene { get; }

    public DiContainer Container { get; }

    public void Run(params IInstaller[] installers)
    {
        ArgumentNullException.ThrowIfNull(installers);
        foreach (var installer in installers)
        {
            Container.Install(installer);
        }

        foreach (var root in Scene.Roots.ToArray())
        {
            Container.QueueForInjection(root);
        }

        Container.Build();
    }

    public void Dispose() => Container.Dispose();
}
