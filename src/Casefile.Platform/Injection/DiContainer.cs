/*
 * Bindings live in one ordered list and in an index by contract type; install calls only record
 * them, and objects are made during Build or on request. Each request goes through ResolveFor,
 * which tries the caller's extra arguments, then has FindBinding pick the one binding that accepts
 * the receiver and asks it for its instance. Making an object has two steps, Construct for the
 * constructor and InjectMembers for the rest, and the phase field decides how far a single
 * instance is taken when it is asked for. Factories and pools are handed delegates that lead back
 * into these steps, so their products are injected in the same way.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Injection;

/// <summary>
/// The dependency-injection container. Install bindings, then <see cref="Build"/>: it validates
/// every binding (a missing one fails naming the type and its receiver), constructs the single
/// instances in binding order (constructor arguments first), fills their [Inject] members once all
/// exist (so singles may refer to each other in cycles), calls <see cref="IInitializable"/> in binding
/// order and from then on ticks <see cref="ITickable"/> in the host's Tick phase and
/// <see cref="ILateTickable"/> in LateTick. <see cref="Dispose"/> calls <see cref="IDisposable"/>.
/// Only singles bound by their interfaces take part in these life cycles.
/// </summary>
public sealed class DiContainer : IInstantiator, IRuntimeBindings, IDisposable
{
    private readonly List<Binding> _bindings = new();
    /// <summary>
    /// Holds the same bindings as the ordered list, each under every one of its contracts; the two
    /// must change together, as AddBinding and Unbind do. A list may be left empty after Unbind, so
    /// a key alone doesn't prove that a binding exists.
    /// </summary>
    private readonly Dictionary<Type, List<Binding>> _byContract = new();
    /// <summary>
    /// Reflection results per type, kept for the container's lifetime so that validation,
    /// construction and injection share one scan.
    /// </summary>
    private readonly Dictionary<Type, TypeInjector> _injectors = new();
    private readonly List<IDisposable> _registrations = new();
    /// <summary>
    /// Roots waiting for Build, which injects them and then lets go of them.
    /// </summary>
    private readonly List<GameObject> _queuedTrees = new();
    private readonly Host? _host;
    private readonly LogSink _log;
    private Phase _phase = Phase.Installing;
    /// <summary>
    /// This array and the two below stay empty until Build takes its snapshot, so ticking and
    /// disposal do not see singles bound later.
    /// </summary>
    private ITickable[] _tickables = Array.Empty<ITickable>();
    private ILateTickable[] _lateTickables = Array.Empty<ILateTickable>();
    private IDisposable[] _disposables = Array.Empty<IDisposable>();
    private int _order;

    public DiContainer(Scene.Scene? scene = null, Host? host = null)
    {
        Scene = scene;
        _host = host;
        // Both scene and host may be null: logging falls back from the host's sink to the scene's,
        // then to a new one.
        _log = host?.Log ?? scene?.Log ?? new LogSink();
        // Game code asks for the small interfaces; the container itself stays with the composition root.
        AddBinding(new SingleBinding
        {
            Contracts = [typeof(DiContainer), typeof(IInstantiator), typeof(IRuntimeBindings)],
            Order = _order++,
            Concrete = typeof(DiContainer),
            Exposure = Exposure.Self,
            Instance = this,
            FromInstance = true,
        });
    }

    /// <summary>
    /// The phase decides what GetSingle may do: refuse to make instances, make them without
    /// filling, or make and fill them.
    /// </summary>
    private enum Phase
    {
        Installing,
        Constructing,
        Filling,
        Ready,
        Disposed,
    }

    /// <summary>The scene that copies of templates go into when no parent is given.</summary>
    public Scene.Scene? Scene { get; }

    /// <summary>
    /// False again after Dispose, and still false while Build constructs and fills.
    /// </summary>
    public bool IsBuilt => _phase is Phase.Ready;

    /// <summary>Binds <paramref name="instance"/> as the single instance of its runtime type (and its interfaces).</summary>
    public BindingOptions BindInstance<T>(T instance, Exposure exposure = Exposure.SelfAndInterfaces)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(instance);
        // The runtime type is used, not T, so a value passed as a base class can also be resolved
        // by its own class; ContractsOf adds T as well.
        var type = instance.GetType();
        return AddBinding(new SingleBinding
        {
            Contracts = ContractsOf(type, exposure, typeof(T)),
            Order = _order++,
            Concrete = type,
            Exposure = exposure,
            Instance = instance,
            FromInstance = true,
        });
    }

    /// <summary>Binds one container-made instance of <typeparamref name="T"/> for the container's lifetime.</summary>
    public BindingOptions BindSingle<T>(Exposure exposure = Exposure.SelfAndInterfaces)
        where T : class
    {
        return AddBinding(new SingleBinding
        {
            Contracts = ContractsOf(typeof(T), exposure, typeof(T)),
            Order = _order++,
            Concrete = typeof(T),
            Exposure = exposure,
        });
    }

    /// <summary>Binds one container-made <typeparamref name="TConcrete"/> reachable as <typeparamref name="TContract"/> only.</summary>
    public BindingOptions BindSingle<TContract, TConcrete>()
        where TContract : class
        where TConcrete : class, TContract
    {
        // Exposure.Self also keeps this instance out of the Initialize, Tick, LateTick and Dispose
        // calls, since Build selects only singles exposed with their interfaces.
        return AddBinding(new SingleBinding
        {
            Contracts = new[] { typeof(TContract) },
            Order = _order++,
            Concrete = typeof(TConcrete),
            Exposure = Exposure.Self,
        });
    }

    /// <summary>
    /// Binds a factory. A <see cref="PlaceholderFactory{T}"/> makes new injected products (or, with options,
    /// copies of a template or items of a pool); a <see cref="TemplateFactory{T}"/> copies the template given at each call.
    /// </summary>
    public FactoryBindingOptions BindFactory<TFactory>()
        where TFactory : FactoryBase
    {
        // Throws for an unsuitable factory type before anything is recorded. The source found here
        // is a starting value: GetFactory reads the binding when the factory is first made, so
        // options have to be set before then.
        var (source, product, parameters) = DescribeFactory(typeof(TFactory));
        var binding = new FactoryBinding
        {
            Contracts = new[] { typeof(TFactory) },
            Order = _order++,
            FactoryType = typeof(TFactory),
            ProductType = product,
            ParameterTypes = parameters,
            Source = source,
        };
        AddBinding(binding);
        return new FactoryBindingOptions(binding);
    }

    /// <summary>Binds a memory pool of type <typeparamref name="TPool"/>, resolvable by that type.</summary>
    public PoolBindingOptions BindMemoryPool<TPool>()
        where TPool : IMemoryPool
    {
        var binding = MakePoolBinding(typeof(TPool), new[] { typeof(TPool) }, _order++);
        AddBinding(binding);
        return new PoolBindingOptions(binding);
    }

    /// <summary>Removes every binding reachable as <typeparamref name="TContract"/>.</summary>
    public bool Unbind<TContract>() => Unbind(typeof(TContract));

    /// <summary>
    /// Takes each binding out under all its contracts, not just the one named: if a service is
    /// bound as Foo and IFoo, unbinding IFoo makes Foo unresolvable too. Instances that Build has
    /// already put in the tick and dispose arrays go on being driven.
    /// </summary>
    public bool Unbind(Type contract)
    {
        if (!_byContract.TryGetValue(contract, out var list) || list.Count == 0)
        {
            return false;
        }

        // The copy is needed because the inner loop also removes from this very list, as the
        // contract is one of the binding's own.
        foreach (var binding in list.ToArray())
        {
            _bindings.Remove(binding);
            foreach (var c in binding.Contracts)
            {
                _byContract[c].Remove(binding);
            }
        }

        return true;
    }

    public bool HasBinding<T>() => HasBinding(typeof(T));

    /// <summary>
    /// Ignores receiver limits: a contract can count as bound here and still be refused to a given
    /// receiver.
    /// </summary>
    public bool HasBinding(Type contract) => _byContract.TryGetValue(contract, out var list) && list.Count > 0;

    /// <summary>Injects the installer (it may read instances already bound) and runs its bindings.</summary>
    public void Install(IInstaller installer)
    {
        ArgumentNullException.ThrowIfNull(installer);
        // Injection comes first so that InstallInto can use the installer's members. Before Build
        // this can supply bound instances, but not singles the container has yet to make.
        Inject(installer);
        installer.InstallInto(this);
    }

    /// <summary>Checks that every binding's dependencies can be met; throws one error listing every problem.</summary>
    public void Validate()
    {
        // Problems are gathered rather than thrown one by one. The same type can be checked
        // through several bindings or trees, so equal messages are merged at the end.
        var errors = new List<string>();
        foreach (var binding in _bindings.ToArray())
        {
            binding.Validate(this, errors);
        }

        foreach (var root in _queuedTrees)
        {
            // No argument types are passed, because Build injects these trees without extra
            // arguments.
            ValidateTemplate(root, Array.Empty<Type>(), errors);
        }

        if (errors.Count > 0)
        {
            throw new InjectionException("Dependency validation failed:" + Environment.NewLine
                + string.Join(Environment.NewLine, errors.Distinct()));
        }
    }

    /// <summary>
    /// Has <see cref="Build"/> validate and fill the components of <paramref name="root"/>'s tree (inactive ones
    /// included) after the single instances are filled and before any is initialized.
    /// </summary>
    public void QueueForInjection(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        if (_phase != Phase.Installing)
        {
            throw new InvalidOperationException("Trees are queued for injection before the container is built; use InjectGameObject afterwards.");
        }

        _queuedTrees.Add(root);
    }

    /// <summary>Validates, creates and fills the single instances, initializes them and starts ticking.</summary>
    public void Build()
    {
        if (_phase != Phase.Installing)
        {
            throw new InvalidOperationException("The container has already been built.");
        }

        // Runs while the phase is still Installing, so a container that fails validation can take
        // the missing bindings and be built again.
        Validate();
        // A snapshot: singles bound by code that runs during the build are not in it, and are made
        // when first asked for.
        var singles = _bindings.OfType<SingleBinding>().ToArray();
        _phase = Phase.Constructing;
        foreach (var single in singles)
        {
            // Does nothing for a bound instance or for a single that an earlier constructor
            // already needed. That on-demand step puts a dependency before its user even when it
            // was bound later.
            Construct(single);
        }

        _phase = Phase.Filling;
        foreach (var single in singles)
        {
            Fill(single);
        }

        foreach (var root in _queuedTrees)
        {
            // A tree may have been destroyed since it was queued, for instance by a constructor
            // run above.
            if (!root.IsDestroyed)
            {
                InjectGameObject(root);
            }
        }

        _queuedTrees.Clear();
        // Set before any Initialize call, so that a single bound or first requested from there
        // comes back filled.
        _phase = Phase.Ready;
        // One object may be bound more than once, so duplicates are dropped by reference;
        // otherwise it would be initialized, ticked and disposed once per binding. Reference
        // comparison also keeps apart two objects that call themselves equal. The container is
        // left out so that it doesn't dispose itself.
        var driven = singles.Where(s => s.Exposure == Exposure.SelfAndInterfaces && s.Instance != this)
            .Select(s => s.Instance!).Distinct(ReferenceEqualityComparer.Instance).ToArray();
        // The arrays are stored before Initialize runs, so if one throws, Dispose still reaches
        // all the disposable singles.
        _tickables = driven.OfType<ITickable>().ToArray();
        _lateTickables = driven.OfType<ILateTickable>().ToArray();
        _disposables = driven.OfType<IDisposable>().ToArray();
        foreach (var initializable in driven.OfType<IInitializable>())
        {
            initializable.Initialize();
        }

        // Registration comes last, so no Tick arrives before every Initialize has returned.
        // Without a host the container never ticks.
        if (_host is not null)
        {
            _registrations.Add(_host.Register(FramePhase.Tick, Tick));
            _registrations.Add(_host.Register(FramePhase.LateTick, LateTick));
        }
    }

    public T Resolve<T>() => (T)Resolve(typeof(T));

    public TFactory Factory<TFactory>()
        where TFactory : FactoryBase => Resolve<TFactory>();

    /// <summary>
    /// The null receiver marks a direct request, which bindings limited to certain receivers can
    /// refuse.
    /// </summary>
    public object Resolve(Type contract) => ResolveFor(contract, null, optional: false, null)!;

    /// <summary>
    /// Returns null when the contract is unbound or is refused to direct requests, but still throws
    /// when several bindings match.
    /// </summary>
    public T? TryResolve<T>()
        where T : class => (T?)ResolveFor(typeof(T), null, optional: true, null);

    /// <summary>Every binding of <typeparamref name="T"/> open to a direct request, in binding order.</summary>
    public List<T> ResolveAll<T>()
    {
        // The way to get at a contract bound several times, which Resolve rejects. Bindings that
        // refuse a direct request are skipped, and an unbound contract gives an empty list.
        var result = new List<T>();
        if (_byContract.TryGetValue(typeof(T), out var list))
        {
            // Copied because making an instance runs constructors, and those may add or remove
            // bindings of this contract.
            foreach (var binding in list.ToArray())
            {
                if (binding.Accepts(null))
                {
                    result.Add((T)binding.GetInstance(this));
                }
            }
        }

        return result;
    }

    /// <summary>A new <typeparamref name="T"/>: constructor and members injected; <paramref name="args"/> fill matching types first.</summary>
    public T Instantiate<T>(params object[] args) => (T)Instantiate(typeof(T), args);

    public object Instantiate(Type type, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(type);
        // One set serves both constructor and members, and is null when there are no arguments. A
        // value taken by a constructor parameter is no longer there for a member; whatever is left
        // over raises an error once the object is made.
        var argSet = ArgSet.Of(args);
        var result = Create(type, argSet);
        argSet?.ThrowIfUnused(type);
        return result;
    }

    /// <summary>Fills the [Inject] members of an existing object.</summary>
    public void Inject(object target, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        var argSet = ArgSet.Of(args);
        InjectMembers(target, argSet);
        argSet?.ThrowIfUnused(target.GetType());
    }

    /// <summary>Fills the [Inject] members of every component of <paramref name="root"/> and its subtree, inactive ones included.</summary>
    public void InjectGameObject(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        // All members of all components are resolved from bindings alone, and a missing required
        // one throws midway, leaving earlier components filled.
        foreach (var component in root.GetComponentsInChildren<Component>(true))
        {
            InjectMembers(component, null);
        }
    }

    /// <summary>
    /// Copies <paramref name="template"/> under <paramref name="parent"/> (or as a root of <see cref="Scene"/>),
    /// injects every component of the copy, and only then places it, so Awake sees its references.
    /// </summary>
    public GameObject InstantiateTemplate(GameObject template, Transform? parent = null) =>
        InstantiateTemplate(template, parent, null, null);

    /// <summary>As <see cref="InstantiateTemplate(GameObject, Transform?)"/>, returning the copy's T (root first, then children).</summary>
    public T InstantiateTemplate<T>(GameObject template, Transform? parent = null)
        where T : class => ComponentOf<T>(InstantiateTemplate(template, parent, null, null), template);

    /// <summary>Adds an injected component to <paramref name="target"/>; its Awake sees its references.</summary>
    public T InstantiateComponent<T>(GameObject target, params object[] args)
        where T : Component => (T)InstantiateComponent(typeof(T), target, args);

    public Component InstantiateComponent(Type type, GameObject target, params object[] args)
    {
        ArgumentNullException.ThrowIfNull(target);
        // Checked before anything is created, so a wrong type leaves the target untouched.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new InjectionException($"'{TypeName(type)}' is not a concrete component type.");
        }

        return InstantiateComponent(type, target, ArgSet.Of(args));
    }

    /// <summary>Stops ticking and disposes the disposable single instances in binding order.</summary>
    public void Dispose()
    {
        if (_phase == Phase.Disposed)
        {
            return;
        }

        // Set first, so that a single whose Dispose calls back into the container returns at once
        // instead of starting a second round.
        _phase = Phase.Disposed;
        // Ticking ends before anything is disposed, so Tick is not called on a disposed service.
        foreach (var r in _registrations)
        {
            r.Dispose();
        }

        _registrations.Clear();
        foreach (var d in _disposables)
        {
            // A failing Dispose is logged so that the remaining singles are still disposed.
            try
            {
                d.Dispose();
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
    }

    /// <summary>A readable type name: nested types with their outer type, generics with their arguments.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2055", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    public static string TypeName(Type type)
    {
        var name = type.Name;
        // Reflection names a generic type with a backtick and its arity, as in List`1; only the
        // part before the backtick is kept.
        var tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }

        // A generic parameter such as T also reports a declaring type, so it is caught here;
        // otherwise it would be printed as a member of that type.
        if (type.IsGenericParameter || !type.IsNested)
        {
            return type.IsGenericType ? name + GenericSuffix(type.GetGenericArguments()) : name;
        }

        // A type nested in a generic type carries the outer type's arguments first.
        var outer = type.DeclaringType!;
        // For Outer<int>.Inner<string> the arguments are [int, string] and the outer count is 1.
        // The outer type is closed over the first, the second stays with Inner, and the result is
        // "Outer<Int32>.Inner<String>".
        var args = type.IsGenericType ? type.GetGenericArguments() : Type.EmptyTypes;
        var outerCount = outer.IsGenericTypeDefinition ? outer.GetGenericArguments().Length : 0;
        if (outerCount > 0 && args.Length >= outerCount && !type.IsGenericTypeDefinition)
        {
            outer = outer.MakeGenericType(args[..outerCount]);
        }

        var own = args.Length > outerCount ? args[outerCount..] : Type.EmptyTypes;
        return TypeName(outer) + "." + name + (own.Length > 0 ? GenericSuffix(own) : string.Empty);
    }

    private static string GenericSuffix(Type[] args) => "<" + string.Join(", ", args.Select(TypeName)) + ">";

    /// <summary>
    /// Checks the pool type when it is bound, so one without an item type, or an abstract one,
    /// fails at once and not at the first spawn.
    /// </summary>
    internal static PoolBinding MakePoolBinding(Type poolType, Type[] contracts, int order)
    {
        var itemType = PoolItemType(poolType)
            ?? throw new InjectionException($"'{TypeName(poolType)}' does not derive from MemoryPoolBase<T>.");
        if (poolType.IsAbstract)
        {
            throw new InjectionException($"Pool '{TypeName(poolType)}' is abstract.");
        }

        return new PoolBinding { Contracts = contracts, Order = order, PoolType = poolType, ItemType = itemType };
    }

    /// <summary>
    /// Returns the instance, making it if needed. During construction and filling it may come back
    /// with members still unset, which is what lets singles refer to each other in cycles; Build
    /// fills it later.
    /// </summary>
    internal object GetSingle(SingleBinding binding)
    {
        if (binding.Instance is null)
        {
            if (_phase == Phase.Installing)
            {
                throw new InjectionException(
                    $"'{TypeName(binding.Concrete)}' is made when the container is built; only bound instances can be resolved before that.");
            }

            Construct(binding);
        }

        // Covers singles bound after Build, or made too late for its snapshot: they are filled on
        // first request.
        if (_phase == Phase.Ready && !binding.Filled)
        {
            Fill(binding);
        }

        return binding.Instance!;
    }

    internal object GetFactory(FactoryBinding binding)
    {
        // One factory per binding. It is made on first request, and its product source is fixed at
        // that moment.
        if (binding.Factory is not null)
        {
            return binding.Factory;
        }

        var factory = (FactoryBase)Create(binding.FactoryType, null);
        binding.Factory = factory;
        var product = binding.ProductType;
        switch (binding.Source)
        {
            // The delegates below look up dependencies at each call, not now, so making the
            // factory neither creates a product nor needs the product's bindings.
            case ProductSource.New:
                factory.Provider = args => Produce(product, args);
                break;
            case ProductSource.FixedTemplate:
                factory.Provider = args =>
                {
                    // The template's components share this set's use count through forks, so the
                    // check after the copy complains only about an argument that no component
                    // took.
                    var set = new ArgSet(args);
                    var copy = InstantiateTemplate(binding.Template!, binding.Parent, set, null);
                    set.ThrowIfUnused(product);
                    return ComponentOf(product, copy, binding.Template!);
                };
                break;
            case ProductSource.TemplateAtCall:
                factory.TemplateProvider = (template, parent) => ComponentOf(product, InstantiateTemplate(template, parent, null, null), template);
                break;
            case ProductSource.Pool:
                // The pool itself is first made by this call if nothing has asked for it yet.
                factory.Provider = args => SpawnFromPool(binding.Pool!, args);
                break;
        }

        return factory;
    }

    internal object GetPool(PoolBinding binding)
    {
        if (binding.Pool is not null)
        {
            return binding.Pool;
        }

        var pool = (IMemoryPool)Create(binding.PoolType, null);
        // Stored before the pool is filled, so an item that asks for its own pool while being made
        // gets this one instead of starting another.
        binding.Pool = pool;
        // An explicit parent wins over a group name; with neither, the items get no parent.
        var parent = binding.Parent?.GameObject ?? (binding.GroupName is null ? null : FindOrMakeGroup(binding.GroupName));
        SetupPool(pool, binding, parent);
        // Must follow SetupPool, because growing the pool calls the Creator set there.
        pool.Resize(binding.InitialSize);
        return pool;
    }

    /// <summary>
    /// Adds messages to the list without making anything. Pass construct as false for components,
    /// whose constructor parameters the container doesn't supply; argTypes are the types that extra
    /// arguments will have.
    /// </summary>
    internal void ValidateType(Type type, bool construct, IReadOnlyList<Type> argTypes, List<string> errors)
    {
        var injector = InjectorOf(type);
        if (construct && injector.ConstructorError is not null)
        {
            errors.Add(injector.ConstructorError);
        }

        IEnumerable<InjectPoint> points = injector.Members;
        if (construct)
        {
            points = injector.Parameters.Concat(points);
        }

        foreach (var point in points)
        {
            // An argument type covers any point it can be assigned to: one of type Dog satisfies a
            // member of type Animal, so no binding is looked for.
            if (argTypes.Any(a => point.Type.IsAssignableFrom(a)))
            {
                continue;
            }

            // An optional member may lack a binding, but one bound twice is a fault, not an absence.
            if (FindBinding(point.Type, type, out var error, out var ambiguous) is null && (!point.Optional || ambiguous))
            {
                errors.Add(error!);
            }
        }
    }

    internal void ValidateTemplate(GameObject template, IReadOnlyList<Type> argTypes, List<string> errors)
    {
        // Each component type is checked once, however many copies of it the tree holds.
        foreach (var type in template.GetComponentsInChildren<Component>(true).Select(c => c.GetType()).Distinct())
        {
            ValidateType(type, construct: false, argTypes, errors);
        }
    }

    /// <summary>
    /// Records the binding under every contract. Binding is still open after Build, but such a
    /// binding isn't validated here, and a late single is neither initialized nor ticked. Two
    /// bindings for one contract are accepted; the clash shows when one of them is requested.
    /// </summary>
    private BindingOptions AddBinding(Binding binding)
    {
        if (_phase == Phase.Disposed)
        {
            throw new ObjectDisposedException(nameof(DiContainer));
        }

        _bindings.Add(binding);
        foreach (var contract in binding.Contracts)
        {
            if (!_byContract.TryGetValue(contract, out var list))
            {
                list = new List<Binding>();
                _byContract[contract] = list;
            }

            list.Add(binding);
        }

        return new BindingOptions(binding);
    }

    private void Tick()
    {
        foreach (var t in _tickables)
        {
            // Caught per item, so one failing service neither stops the others this frame nor
            // loses its own turn in the next.
            try
            {
                t.Tick();
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
    }

    private void LateTick()
    {
        foreach (var t in _lateTickables)
        {
            try
            {
                t.LateTick();
            }
            catch (Exception ex)
            {
                _log.Exception(ex);
            }
        }
    }

    private void Construct(SingleBinding binding)
    {
        if (binding.Instance is not null)
        {
            return;
        }

        // Says that this constructor is already running further up the stack. If A's constructor
        // takes B and B's takes A, the second request for A ends here instead of recursing without
        // end.
        if (binding.Constructing)
        {
            throw new InjectionException(
                $"Constructor cycle through '{TypeName(binding.Concrete)}'; take one of the references as an [Inject] field instead.");
        }

        binding.Constructing = true;
        try
        {
            binding.Instance = Construct(binding.Concrete, null);
        }
        finally
        {
            // Cleared even on failure, so a later attempt reports its real cause and not a false
            // cycle.
            binding.Constructing = false;
        }
    }

    private void Fill(SingleBinding binding)
    {
        if (binding.Filled || binding.Instance == this)
        {
            binding.Filled = true;
            return;
        }

        // Marked before the members are resolved: if A and B have each other as members, filling A
        // may ask for B, which asks for A again, and that request must not start a second fill.
        binding.Filled = true;
        InjectMembers(binding.Instance!, null);
    }

    /// <summary>
    /// Extra arguments go before bindings, so a caller can override a bound service for one object.
    /// Optional turns a missing or refused binding into null, but never an ambiguous one.
    /// </summary>
    private object? ResolveFor(Type contract, Type? receiver, bool optional, ArgSet? args)
    {
        if (args is not null && args.TryTake(contract, out var arg))
        {
            return arg;
        }

        var binding = FindBinding(contract, receiver, out var error, out var ambiguous);
        if (binding is null)
        {
            return optional && !ambiguous ? null : throw new InjectionException(error!);
        }

        return binding.GetInstance(this);
    }

    /// <summary>
    /// Returns the single binding that accepts this receiver, or null with error always set.
    /// Ambiguous is true only for several matches, which lets callers treat "bound twice" more
    /// strictly than "not bound".
    /// </summary>
    private Binding? FindBinding(Type contract, Type? receiver, out string? error, out bool ambiguous)
    {
        error = null;
        ambiguous = false;
        var who = receiver is null ? "a direct request" : $"'{TypeName(receiver)}'";
        if (!_byContract.TryGetValue(contract, out var list) || list.Count == 0)
        {
            error = $"Missing binding for '{TypeName(contract)}' required by {who}.";
            return null;
        }

        Binding? found = null;
        var count = 0;
        // Counts all matches instead of stopping at the first: no binding has priority over
        // another, so two that accept the receiver are an error whatever their order.
        foreach (var binding in list)
        {
            if (binding.Accepts(receiver))
            {
                found ??= binding;
                count++;
            }
        }

        if (count == 0)
        {
            var allowed = string.Join("', '", list.Select(b => TypeName(b.Receiver!)).Distinct());
            error = $"'{TypeName(contract)}' may be injected only into '{allowed}', not into {who}.";
            return null;
        }

        if (count > 1)
        {
            ambiguous = true;
            error = $"'{TypeName(contract)}' required by {who} is bound {count} times; ask for all of them with ResolveAll.";
            return null;
        }

        return found;
    }

    private object Create(Type type, ArgSet? args)
    {
        var instance = Construct(type, args);
        InjectMembers(instance, args);
        return instance;
    }

    private object Construct(Type type, ArgSet? args)
    {
        // Components get their constructor call elsewhere, as they must be injected and then
        // attached to a game object.
        if (typeof(Component).IsAssignableFrom(type))
        {
            throw new InjectionException($"Component '{TypeName(type)}' must be made on a game object (InstantiateComponent or a template).");
        }

        var injector = InjectorOf(type);
        if (injector.ConstructorError is not null)
        {
            throw new InjectionException(injector.ConstructorError);
        }

        var values = new object?[injector.Parameters.Length];
        var parameters = injector.Constructor!.GetParameters();
        for (var i = 0; i < values.Length; i++)
        {
            var point = injector.Parameters[i];
            var value = ResolveFor(point.Type, type, point.Optional, args);
            // A parameter that resolves to null takes its declared default: with "int retries = 3"
            // and nothing bound to an optional point, it gets 3. An extra argument whose value is
            // null is replaced by the default in the same way.
            values[i] = value ?? (parameters[i].HasDefaultValue ? parameters[i].DefaultValue : null);
        }

        try
        {
            return injector.Constructor.Invoke(values);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            // Reflection wraps whatever the constructor throws; unwrapping it puts the real
            // message in the error. Dependencies are resolved before the try, so their own errors
            // pass through unwrapped.
            throw new InjectionException($"Constructing '{TypeName(type)}' failed: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    private void InjectMembers(object target, ArgSet? args)
    {
        // Uses the runtime type, so members of a derived class are filled even when the caller
        // holds a base reference.
        var type = target.GetType();
        foreach (var point in InjectorOf(type).Members)
        {
            var value = ResolveFor(point.Type, type, point.Optional, args);
            // An optional member with no value is left alone, so it keeps what its initializer
            // gave it. A required one is set even to null, which an extra argument can carry.
            if (value is not null || !point.Optional)
            {
                point.Setter!(target, value);
            }
        }
    }

    private TypeInjector InjectorOf(Type type)
    {
        if (!_injectors.TryGetValue(type, out var injector))
        {
            injector = TypeInjector.Build(type);
            _injectors[type] = injector;
        }

        return injector;
    }

    private object Produce(Type product, TypedArg[] args)
    {
        var set = new ArgSet(args);
        object result;
        if (typeof(Component).IsAssignableFrom(product))
        {
            // The new object takes the product type's name and joins the container's scene if
            // there is one. The component path checks for unused arguments itself, hence the check
            // only in the other branch.
            var go = Scene is null ? new GameObject(product.Name) : new GameObject(product.Name, Scene);
            result = InstantiateComponent(product, go, set);
        }
        else
        {
            result = Create(product, set);
            set.ThrowIfUnused(product);
        }

        return result;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private Component InstantiateComponent(Type type, GameObject target, ArgSet? args)
    {
        // Created detached instead of through the game object, since attaching may wake it. The
        // type needs a parameterless constructor, which may be private. Injection and the
        // unused-argument check come before attaching, so if either throws, the target has not
        // been changed.
        var component = (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InjectionException($"Could not create '{TypeName(type)}'."));
        InjectMembers(component, args);
        args?.ThrowIfUnused(type);
        target.AttachComponent(component);
        return component;
    }

    private object SpawnFromPool(PoolBinding poolBinding, TypedArg[] args) =>
        ((IArgumentSpawner)GetPool(poolBinding)).SpawnWith(args);

    private GameObject InstantiateTemplate(GameObject template, Transform? parent, ArgSet? args, bool? active)
    {
        ArgumentNullException.ThrowIfNull(template);
        // The cloner comes from the parent's scene, else the container's, else the template's;
        // with no scene at all a new one is used.
        var scene = parent?.GameObject.Scene ?? Scene ?? template.Scene;
        var cloner = scene?.Cloner ?? new TemplateCloner();
        var copy = cloner.Clone(template, out _);
        // Pools pass false so that the copy is already inactive when it is placed; null keeps the
        // state the clone came with.
        if (active.HasValue)
        {
            copy.SetActiveSelfSilently(active.Value);
        }

        foreach (var component in copy.GetComponentsInChildren<Component>(true))
        {
            // Each component gets its own fork, so two components that both want the same argument
            // both receive it, while within one component a value fills one member only. Checking
            // for unused values is left to the caller, who holds the shared set.
            InjectMembers(component, args?.Fork());
        }

        TemplateCloner.Place(copy, parent?.GameObject, Scene ?? template.Scene);
        return copy;
    }

    private void SetupPool(IMemoryPool pool, PoolBinding binding, GameObject? parent)
    {
        // The item type is known only at run time, so the generic method is closed over it by
        // reflection. It is found by name alone: a second method called SetupTypedPool would make
        // this lookup ambiguous and throw.
        var setup = typeof(DiContainer).GetMethod(nameof(SetupTypedPool), BindingFlags.Instance | BindingFlags.NonPublic)!
            .MakeGenericMethod(binding.ItemType);
        setup.Invoke(this, new object?[] { pool, binding, parent });
    }

    private void SetupTypedPool<T>(MemoryPoolBase<T> pool, PoolBinding binding, GameObject? parent)
        where T : class
    {
        pool.ItemParent = parent;
        // Chooses how items are made: a copy of the template, a component on a new game object, or
        // a plain injected object. Only the delegate is stored here; items are made when the pool
        // calls it.
        if (binding.Template is { } template)
        {
            // Items are made inactive so nothing wakes before its first spawn.
            pool.Creator = () => ComponentOf<T>(InstantiateTemplate(template, parent?.Transform, null, false), template);
        }
        else if (typeof(Component).IsAssignableFrom(typeof(T)))
        {
            pool.Creator = () =>
            {
                var go = new GameObject(typeof(T).Name);
                // Made inactive before the component is attached and placed only at the end, so
                // neither step wakes the item.
                go.SetActive(false);
                // The cast picks the overload that takes an ArgSet; a bare null would fit the
                // params array just as well and would not compile.
                var component = (T)(object)InstantiateComponent(typeof(T), go, (ArgSet?)null);
                TemplateCloner.Place(go, parent, Scene);
                return component;
            };
        }
        else
        {
            pool.Creator = () => (T)Create(typeof(T), null);
        }
    }

    private GameObject FindOrMakeGroup(string name)
    {
        var scene = Scene ?? throw new InjectionException($"A pool group '{name}' needs a container with a scene.");
        // Only roots are searched, and the first with this name is taken, so pools that name the
        // same group share one parent.
        foreach (var root in scene.Roots)
        {
            if (root.Name == name)
            {
                return root;
            }
        }

        return new GameObject(name, scene);
    }

    private static T ComponentOf<T>(GameObject copy, GameObject template)
        where T : class => (T)ComponentOf(typeof(T), copy, template);

    private static object ComponentOf(Type type, GameObject copy, GameObject template)
    {
        // A factory or pool may have the game object itself as its product, and that is not among
        // the components.
        if (type == typeof(GameObject))
        {
            return copy;
        }

        foreach (var component in copy.GetComponentsInChildren<Component>(true))
        {
            // Also matches base classes and interfaces. If several components fit, the first in
            // tree order is returned.
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        throw new InjectionException($"Template '{template.Name}' has no '{TypeName(type)}'.");
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Reflects over the game's own types (bound services, components, templates), which the published build keeps whole.")]
    private static Type[] ContractsOf(Type type, Exposure exposure, Type declared)
    {
        var contracts = new List<Type> { type };
        // A declared base class isn't among the type's interfaces, so it needs its own entry. A
        // Circle bound as Shape with Exposure.Self gets the contracts Circle and Shape.
        if (declared != type && !declared.IsInterface)
        {
            contracts.Add(declared);
        }

        if (exposure == Exposure.SelfAndInterfaces)
        {
            contracts.AddRange(type.GetInterfaces());
        }
        else if (declared.IsInterface)
        {
            // With Exposure.Self the type's other interfaces stay hidden, but the one named in the
            // binding must still resolve.
            contracts.Add(declared);
        }

        return contracts.Distinct().ToArray();
    }

    private static (ProductSource Source, Type Product, Type[] Parameters) DescribeFactory(Type factoryType)
    {
        if (factoryType.IsAbstract)
        {
            throw new InjectionException($"Factory '{TypeName(factoryType)}' is abstract.");
        }

        // Walks up the base types, because a factory is usually a plain class derived from a
        // generic one; the nearest known base decides.
        for (var t = factoryType; t is not null; t = t.BaseType)
        {
            if (!t.IsGenericType)
            {
                continue;
            }

            var def = t.GetGenericTypeDefinition();
            var args = t.GetGenericArguments();
            if (def == typeof(TemplateFactory<>))
            {
                return (ProductSource.TemplateAtCall, args[0], Array.Empty<Type>());
            }

            if (def == typeof(PlaceholderFactory<>) || def == typeof(PlaceholderFactory<,>)
                || def == typeof(PlaceholderFactory<,,>) || def == typeof(PlaceholderFactory<,,,>))
            {
                // The last type argument is the product and those before it are the call's
                // parameters: PlaceholderFactory<int, Enemy> gives product Enemy and parameters
                // [int].
                return (ProductSource.New, args[^1], args[..^1]);
            }
        }

        throw new InjectionException($"'{TypeName(factoryType)}' derives from neither PlaceholderFactory nor TemplateFactory.");
    }

    /// <summary>
    /// Finds T of the MemoryPoolBase&lt;T&gt; that the pool derives from, at any depth; null means
    /// it is not such a pool, which MakePoolBinding turns into an error.
    /// </summary>
    private static Type? PoolItemType(Type poolType)
    {
        for (var t = poolType; t is not null; t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(MemoryPoolBase<>))
            {
                return t.GetGenericArguments()[0];
            }
        }

        return null;
    }
}
