using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>
/// What game code asks of the container once the game runs: fill objects and copies of templates.
/// The container binds itself as this, so only the composition root holds the container.
/// </summary>
public interface IInstantiator
{
    /// <summary>A new <typeparamref name="T"/>: constructor and members injected; <paramref name="args"/> fill matching types first.</summary>
    T Instantiate<T>(params object[] args);

    /// <summary>Fills the [Inject] members of an existing object.</summary>
    void Inject(object target, params object[] args);

    /// <summary>Fills the [Inject] members of every component of <paramref name="root"/> and its subtree.</summary>
    void InjectGameObject(GameObject root);

    /// <summary>Copies <paramref name="template"/> under <paramref name="parent"/> and injects the copy before placing it.</summary>
    GameObject InstantiateTemplate(GameObject template, Transform? parent = null);

    /// <summary>As <see cref="InstantiateTemplate(GameObject, Transform?)"/>, returning the copy's T.</summary>
    T InstantiateTemplate<T>(GameObject template, Transform? parent = null)
        where T : class;

    /// <summary>Adds an injected component to <paramref name="target"/>.</summary>
    T InstantiateComponent<T>(GameObject target, params object[] args)
        where T : Component;
}

/// <summary>
/// Bindings made and dropped while the game runs (a book's command pools come and go with its
/// pack), and the factories they bind. The container binds itself as this.
/// </summary>
public interface IRuntimeBindings
{
    FactoryBindingOptions BindFactory<TFactory>()
        where TFactory : FactoryBase;

    bool Unbind<TContract>();

    /// <summary>The factory bound as <typeparamref name="TFactory"/>.</summary>
    TFactory Factory<TFactory>()
        where TFactory : FactoryBase;
}
