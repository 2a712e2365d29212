/*
 * Holds the container's records of what can be resolved, and the options objects that edit those
 * records after they are added. A record carries its contracts, an optional receiver limit, its
 * settings and the object once made. GetInstance hands the record back to DiContainer, which
 * creates and caches; Validate has DiContainer check dependencies without creating anything. The
 * options write straight into a record the container already holds, so settings must be in place
 * before Build validates them and before the first resolve uses them.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>One declaration of the container, in binding order.</summary>
internal abstract class Binding
{
    /// <summary>
    /// Keys under which DiContainer.AddBinding files the record. Empty for a pool owned by a
    /// factory, which is therefore reachable through that factory alone.
    /// </summary>
    public required Type[] Contracts { get; init; }

    public int Order { get; init; }

    /// <summary>When set, only receivers of this type (or derived) may get the binding.</summary>
    public Type? Receiver { get; set; }

    /// <summary>
    /// A null receiver stands for a direct request such as Resolve, so a restricted binding refuses
    /// it. A binding limited to a base class also accepts receivers derived from it, but not the
    /// reverse.
    /// </summary>
    public bool Accepts(Type? receiver) => Receiver is null || (receiver is not null && Receiver.IsAssignableFrom(receiver));

    public abstract object GetInstance(DiContainer container);

    public abstract void Validate(DiContainer container, List<string> errors);
}

internal sealed class SingleBinding : Binding
{
    public required Type Concrete { get; init; }

    public required Exposure Exposure { get; init; }

    /// <summary>
    /// Null until the container constructs it, unless FromInstance supplied it up front.
    /// </summary>
    public object? Instance { get; set; }

    public bool FromInstance { get; init; }

    /// <summary>
    /// True while the constructor's arguments are resolved and it runs; being asked for again in
    /// that time means a constructor cycle.
    /// </summary>
    public bool Constructing { get; set; }

    /// <summary>
    /// Set before the members are injected, not after, so singles that refer to each other do not
    /// fill one another endlessly.
    /// </summary>
    public bool Filled { get; set; }

    public override object GetInstance(DiContainer container) => container.GetSingle(this);

    /// <summary>
    /// A supplied instance needs no constructor check, but Build still fills its [Inject] members,
    /// so those are checked.
    /// </summary>
    public override void Validate(DiContainer container, List<string> errors) =>
        container.ValidateType(Concrete, construct: !FromInstance, Array.Empty<Type>(), errors);
}

internal enum ProductSource
{
    New,
    FixedTemplate,
    TemplateAtCall,
    Pool,
}

internal sealed class FactoryBinding : Binding
{
    public required Type FactoryType { get; init; }

    public required Type ProductType { get; init; }

    public required Type[] ParameterTypes { get; init; }

    public ProductSource Source { get; set; }

    public GameObject? Template { get; set; }

    public Transform? Parent { get; set; }

    public PoolBinding? Pool { get; set; }

    public FactoryBase? Factory { get; set; }

    public override object GetInstance(DiContainer container) => container.GetFactory(this);

    public override void Validate(DiContainer container, List<string> errors)
    {
        container.ValidateType(FactoryType, construct: true, Array.Empty<Type>(), errors);
        switch (Source)
        {
            case ProductSource.New:
                // A component is made on a game object without constructor injection, so just its
                // members are checked. Members that accept one of ParameterTypes need no binding.
                container.ValidateType(ProductType, construct: !typeof(Component).IsAssignableFrom(ProductType), ParameterTypes, errors);
                break;
            case ProductSource.FixedTemplate:
                container.ValidateTemplate(Template!, ParameterTypes, errors);
                break;
            case ProductSource.TemplateAtCall:
                // The template is unknown until the call, so the declared product is all there is
                // to check. An interface or abstract product is skipped, because it does not tell
                // which component will turn up.
                if (ProductType.IsClass && !ProductType.IsAbstract)
                {
                    container.ValidateType(ProductType, construct: false, Array.Empty<Type>(), errors);
                }

                break;
            case ProductSource.Pool:
                // A pool made by FromPool is not in the container's own list, so it is validated
                // through its factory.
                Pool!.Validate(container, errors);
                break;
        }
    }
}

internal sealed class PoolBinding : Binding
{
    public required Type PoolType { get; init; }

    public required Type ItemType { get; init; }

    public int InitialSize { get; set; }

    public GameObject? Template { get; set; }

    public Transform? Parent { get; set; }

    public string? GroupName { get; set; }

    public IMemoryPool? Pool { get; set; }

    public override object GetInstance(DiContainer container) => container.GetPool(this);

    public override void Validate(DiContainer container, List<string> errors)
    {
        container.ValidateType(PoolType, construct: true, Array.Empty<Type>(), errors);
        // With a template, the components found on it are checked. Whether one of them is an
        // ItemType shows when an item is made.
        if (Template is not null)
        {
            container.ValidateTemplate(Template, Array.Empty<Type>(), errors);
        }
        else
        {
            container.ValidateType(ItemType, construct: !typeof(Component).IsAssignableFrom(ItemType), Array.Empty<Type>(), errors);
        }
    }
}

/// <summary>Options of a single-instance binding.</summary>
public class BindingOptions
{
    internal BindingOptions(Binding binding) => Binding = binding;

    internal Binding Binding { get; }

    /// <summary>Only receivers of type <typeparamref name="TReceiver"/> may get this; others fail naming both types.</summary>
    public BindingOptions WhenInjectedInto<TReceiver>() => WhenInjectedInto(typeof(TReceiver));

    public BindingOptions WhenInjectedInto(Type receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        // The limit is read at lookup, so it applies even though the binding is already filed. A
        // second call replaces the first.
        Binding.Receiver = receiver;
        return this;
    }
}

/// <summary>Options of a factory binding.</summary>
public sealed class FactoryBindingOptions : BindingOptions
{
    internal FactoryBindingOptions(FactoryBinding binding)
        : base(binding)
    {
    }

    private FactoryBinding Factory => (FactoryBinding)Binding;

    /// <summary>
    /// Hides the base method to return the derived options, so factory calls can follow in the
    /// chain.
    /// </summary>
    public new FactoryBindingOptions WhenInjectedInto<TReceiver>()
    {
        base.WhenInjectedInto(typeof(TReceiver));
        return this;
    }

    /// <summary>Each product is an injected copy of <paramref name="template"/> under <paramref name="parent"/>.</summary>
    public FactoryBindingOptions FromTemplate(GameObject template, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        EnsureNotTemplateAtCall();
        // Source decides which settings GetFactory uses, so after both FromTemplate and FromPool
        // the later call wins.
        Factory.Source = ProductSource.FixedTemplate;
        Factory.Template = template;
        Factory.Parent = parent;
        return this;
    }

    /// <summary>Creating through the factory spawns from a pool of <typeparamref name="TPool"/> made for this binding.</summary>
    public FactoryBindingOptions FromPool<TPool>(int initialSize = 0, GameObject? template = null, Transform? parent = null)
        where TPool : IMemoryPool
    {
        EnsureNotTemplateAtCall();
        var pool = DiContainer.MakePoolBinding(typeof(TPool), Array.Empty<Type>(), -1);
        // The pool's items must be usable as the factory's product: a pool of a derived class
        // suits a factory of its base, not the reverse.
        if (!Factory.ProductType.IsAssignableFrom(pool.ItemType))
        {
            throw new InjectionException($"Pool '{DiContainer.TypeName(typeof(TPool))}' does not make '{DiContainer.TypeName(Factory.ProductType)}'.");
        }

        pool.InitialSize = initialSize;
        pool.Template = template;
        pool.Parent = parent;
        Factory.Source = ProductSource.Pool;
        Factory.Pool = pool;
        return this;
    }

    private void EnsureNotTemplateAtCall()
    {
        if (Factory.Source == ProductSource.TemplateAtCall)
        {
            throw new InjectionException($"'{DiContainer.TypeName(Factory.FactoryType)}' takes its template at each call.");
        }
    }
}

/// <summary>Options of a memory-pool binding.</summary>
public sealed class PoolBindingOptions : BindingOptions
{
    internal PoolBindingOptions(PoolBinding binding)
        : base(binding)
    {
    }

    private PoolBinding Pool => (PoolBinding)Binding;

    public new PoolBindingOptions WhenInjectedInto<TReceiver>()
    {
        base.WhenInjectedInto(typeof(TReceiver));
        return this;
    }

    /// <summary>Items made when the pool is first asked for.</summary>
    public PoolBindingOptions WithInitialSize(int size)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(size);
        Pool.InitialSize = size;
        return this;
    }

    /// <summary>Items are injected copies of <paramref name="template"/>.</summary>
    public PoolBindingOptions FromTemplate(GameObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        Pool.Template = template;
        return this;
    }

    /// <summary>Component items live under <paramref name="parent"/>.</summary>
    public PoolBindingOptions UnderParent(Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Takes precedence over a group name when both are set.
        Pool.Parent = parent;
        return this;
    }

    /// <summary>Component items live under a scene root named <paramref name="groupName"/> (made when missing).</summary>
    public PoolBindingOptions UnderGroup(string groupName)
    {
        ArgumentException.ThrowIfNullOrEmpty(groupName);
        // The root is looked up or made when the pool is first requested, which needs a container
        // with a scene.
        Pool.GroupName = groupName;
        return this;
    }
}
