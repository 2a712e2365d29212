/*
 * Builds small object graphs with DiContainer and checks lifetimes, member injection, restricted
 * factories, pools and bindings made at run time. Each test binds types first and then calls
 * Build, which creates and initializes the singles; after that it resolves them or steps the host.
 * The private classes at the end are the subjects: they record calls in a shared journal or expose
 * what was injected, so that the tests can compare references.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;

namespace Casefile.Platform.Tests.Injection;

public class ContainerTests
{
    [Fact]
    public void SinglesInitializeTickAndDisposeInBindingOrder()
    {
        var host = new Host();
        var journal = new List<string>();
        var container = new DiContainer(host: host);
        container.BindInstance(journal, Exposure.Self);
        container.BindSingle<Clock>();
        container.BindSingle<Screens>();
        // Hidden has Initialize and Tick but is exposed only as itself, so neither may show up in
        // the journal.
        container.BindSingle<Hidden>(Exposure.Self);
        container.Build();

        Assert.Equal(new[] { "Clock.Initialize", "Screens.Initialize" }, journal);
        journal.Clear();
        host.Step(0.1f);
        // Late ticks come after all the ordinary ones, even though Clock was bound before Screens.
        Assert.Equal(new[] { "Clock.Tick", "Screens.Tick", "Clock.LateTick" }, journal);

        journal.Clear();
        container.Dispose();
        // Stepping after disposal adds no entries, so the container has let go of the host.
        // Disposal follows binding order, not its reverse.
        host.Step(0.1f);
        Assert.Equal(new[] { "Clock.Dispose", "Screens.Dispose" }, journal);
    }

    [Fact]
    public void SinglesReferringToEachOtherAreFilledAfterEveryConstructorRan()
    {
        var container = new DiContainer();
        // Left and Right need each other, which works because both are injected through members
        // after construction. Constructor parameters on both sides could not be met in any order.
        container.BindSingle<Left>();
        container.BindSingle<Right>();
        container.BindSingle<UsesLeftInConstructor>();
        container.Build();

        var left = container.Resolve<Left>();
        var right = container.Resolve<Right>();
        Assert.Same(right, left.Right);
        Assert.Same(left, right.Left);
        Assert.Same(left, container.Resolve<UsesLeftInConstructor>().Left);
        Assert.True(left.SawRightAtInitialize);
    }

    [Fact]
    public void ARestrictedFactoryServesItsReceiverAndRefusesAnyOtherNamingBoth()
    {
        var container = new DiContainer();
        container.BindSingle<Left>();
        container.BindSingle<Right>();
        // Only Owner may receive this factory; the binding applies to the receiving type, not to a
        // name.
        container.BindFactory<Left.Factory>().WhenInjectedInto<Owner>();
        container.BindSingle<Owner>();
        container.Build();

        var owner = container.Resolve<Owner>();
        var a = owner.Factory.Create();
        var b = owner.Factory.Create();
        Assert.NotSame(a, b);
        // The factory makes a new Left each time, apart from the bound single, but fills it with
        // the one shared Right.
        Assert.NotSame(container.Resolve<Left>(), a);
        Assert.Same(container.Resolve<Right>(), a.Right);

        // Stranger itself is not bound, yet Instantiate still injects its members and so meets the
        // restriction.
        var refused = Assert.Throws<InjectionException>(() => container.Instantiate<Stranger>());
        Assert.Contains("Left.Factory", refused.Message);
        Assert.Contains("Owner", refused.Message);
        Assert.Contains("Stranger", refused.Message);
    }

    [Fact]
    public void AMissingBindingFailsAtBuildNamingTypeAndReceiver()
    {
        var container = new DiContainer();
        container.BindSingle<Left>();
        // Nothing is resolved here: Build itself finds that Left's need for Right cannot be met.
        var error = Assert.Throws<InjectionException>(container.Build);
        Assert.Contains("'ContainerTests.Right' required by 'ContainerTests.Left'", error.Message);
    }

    [Fact]
    public void PoolsReuseDespawnedItemsAndRefuseADoubleReturn()
    {
        var container = new DiContainer();
        container.BindSingle<Right>();
        container.BindSingle<Left>();
        container.BindMemoryPool<Item.Pool>().WithInitialSize(2);
        container.Build();
        var pool = container.Resolve<Item.Pool>();
        Assert.Equal(2, pool.NumInactive);

        var first = pool.Spawn("one");
        Assert.Equal("one", first.Value);
        Assert.Same(pool, first.SpawnedBy);
        Assert.Same(container.Resolve<Left>(), first.Left);
        pool.Despawn(first);
        Assert.True(first.Despawned);
        // An item returned twice could otherwise be handed to two users at once.
        Assert.Throws<InvalidOperationException>(() => pool.Despawn(first));

        // Two items are idle here, and the one returned last comes out first. The third spawn
        // finds none left and creates one, so the total grows from 2 to 3.
        var again = pool.Spawn("two");
        var other = pool.Spawn("three");
        var fresh = pool.Spawn("four");
        Assert.Same(first, again);
        Assert.Equal("two", again.Value);
        Assert.Equal(3, pool.NumTotal);
        Assert.Equal(3, pool.NumActive);
        Assert.NotSame(other, fresh);
    }

    [Fact]
    public void GameCodeReachesTheContainerOnlyThroughItsSmallInterfacesAndBindsFactoriesWhileRunning()
    {
        var container = new DiContainer();
        container.BindSingle<Left>();
        container.BindSingle<Right>();
        container.BindSingle<Servant>();
        container.Build();

        var servant = container.Resolve<Servant>();
        // The container implements both small interfaces, so Servant gets the container without
        // depending on its full type.
        Assert.Same(container, servant.Instantiator);
        Assert.Same(container, servant.Bindings);
        Assert.Same(container.Resolve<Right>(), servant.Instantiator.Instantiate<Left>().Right);

        // Binding after Build takes effect at once, and after Unbind the lookup throws again.
        servant.Bindings.BindFactory<Left.Factory>();
        var made = servant.Bindings.Factory<Left.Factory>().Create();
        Assert.Same(container.Resolve<Right>(), made.Right);
        Assert.True(servant.Bindings.Unbind<Left.Factory>());
        Assert.Throws<InjectionException>(() => servant.Bindings.Factory<Left.Factory>());
    }

    /// <summary>
    /// Bound with the default exposure, so the container finds these interfaces and calls them. The
    /// journal arrives through the constructor, which is why the list is bound too.
    /// </summary>
    private sealed class Clock(List<string> journal) : IInitializable, ITickable, ILateTickable, IDisposable
    {
        public void Initialize() => journal.Add("Clock.Initialize");

        public void Tick() => journal.Add("Clock.Tick");

        public void LateTick() => journal.Add("Clock.LateTick");

        public void Dispose() => journal.Add("Clock.Dispose");
    }

    private sealed class Screens(List<string> journal) : IInitializable, ITickable, IDisposable
    {
        public void Initialize() => journal.Add("Screens.Initialize");

        public void Tick() => journal.Add("Screens.Tick");

        public void Dispose() => journal.Add("Screens.Dispose");
    }

    /// <summary>Bound by its own type only: the container must not drive it.</summary>
    private sealed class Hidden(List<string> journal) : IInitializable, ITickable
    {
        public void Initialize() => journal.Add("Hidden.Initialize");

        public void Tick() => journal.Add("Hidden.Tick");
    }

    private sealed class Left : IInitializable
    {
        /// <summary>
        /// Injected into a private field, so injection is not limited to public members.
        /// </summary>
        [Inject]
        private Right _right = null!;

        public Right Right => _right;

        public bool SawRightAtInitialize { get; private set; }

        /// <summary>
        /// True only if both sides of the cycle were filled before any Initialize ran.
        /// </summary>
        public void Initialize() => SawRightAtInitialize = _right?.Left == this;

        public sealed class Factory : PlaceholderFactory<Left>
        {
        }
    }

    private sealed class Right
    {
        [Inject]
        public Left Left { get; private set; } = null!;
    }

    private sealed class UsesLeftInConstructor(Left left)
    {
        public Left Left { get; } = left;
    }

    private sealed class Owner
    {
        [Inject]
        public Left.Factory Factory { get; private set; } = null!;
    }

    private sealed class Servant
    {
        [Inject]
        public IInstantiator Instantiator { get; private set; } = null!;

        [Inject]
        public IRuntimeBindings Bindings { get; private set; } = null!;
    }

    /// <summary>
    /// Asks for the same member as Owner, so the receiving type is all that differs.
    /// </summary>
    private sealed class Stranger
    {
        [Inject]
        public Left.Factory Factory { get; private set; } = null!;
    }

    private sealed class Item : IPoolable
    {
        [Inject]
        public Left Left { get; private set; } = null!;

        public string Value { get; set; } = string.Empty;

        public IMemoryPool? SpawnedBy { get; private set; }

        public bool Despawned { get; private set; }

        /// <summary>
        /// Clears the flag left by an earlier OnDespawned, so a reused item reads as live again.
        /// </summary>
        public void OnSpawned(IMemoryPool pool)
        {
            SpawnedBy = pool;
            Despawned = false;
        }

        public void OnDespawned() => Despawned = true;

        public sealed class Pool : MemoryPool<string, Item>
        {
            /// <summary>
            /// Stores the argument of Spawn in the item, replacing the value left from its previous
            /// use: "one" becomes "two" on the same object.
            /// </summary>
            protected override void Reinitialize(string value, Item item) => item.Value = value;
        }
    }
}
