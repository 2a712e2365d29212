/*
 * Tests bindings that copy templates or construct products: memory pools, factories backed by a
 * pool, template factories and factories with arguments. Each test adds its bindings to a
 * container that already holds a shared Mixer, calls Build, and only then resolves the pool or
 * factory. The nested components record what they saw in Awake, OnEnable and OnSpawned, so the
 * tests can check the order of injection, spawning and activation as well as the final state.
 */
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Injection;

public class TemplateBindingTests
{
    private readonly SceneGraph _scene = new();
    private readonly DiContainer _container;
    private readonly Mixer _mixer = new();

    public TemplateBindingTests()
    {
        // xUnit creates a new instance of the class for each test, so bindings and scene objects
        // never carry over from one test to the next.
        _container = new DiContainer(_scene);
        _container.BindInstance(_mixer);
    }

    [Fact]
    public void AComponentPoolKeepsItsItemsUnderItsGroupAndReusesThem()
    {
        var template = new GameObject("audio");
        template.AddComponent<AudioItem>();
        // An initial size of 1 makes one copy during Build, which the test finds as the only child
        // of "sounds", inactive and not yet awake.
        _container.BindMemoryPool<AudioItem.Pool>().FromTemplate(template).UnderGroup("sounds").WithInitialSize(1);
        _container.Build();

        var pool = _container.Resolve<AudioItem.Pool>();
        var group = _scene.Find("sounds")!;
        Assert.Single(group.Children);
        Assert.False(group.GetChild(0).ActiveSelf);
        Assert.False(group.GetChild(0).GetComponent<AudioItem>()!.IsAwake);

        var item = pool.Spawn("rain");
        Assert.True(item.GameObject.ActiveInHierarchy);
        Assert.Equal("sound_rain", item.Name);
        // The values captured in OnEnable show that naming by Reinitialize and the OnSpawned call
        // both come before the copy is activated.
        Assert.Equal("sound_rain", item.NameAtEnable);
        Assert.Same(pool, item.OwnerAtEnable);
        Assert.Same(_mixer, item.MixerAtAwake);
        var elsewhere = new GameObject("elsewhere", _scene);
        // Moving the item away while it is in use lets the test see that Despawn puts it back
        // under the group.
        item.Transform.SetParent(elsewhere.Transform, false);

        pool.Despawn(item);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.Same(group, item.GameObject.Parent);
        Assert.Same(item, pool.Spawn("wind"));
        Assert.Equal("sound_wind", item.Name);
    }

    [Fact]
    public void APoolNeverHandsOutAnItemThatWasDestroyedMeanwhile()
    {
        var template = new GameObject("audio");
        template.AddComponent<AudioItem>();
        _container.BindMemoryPool<AudioItem.Pool>().FromTemplate(template).UnderGroup("sounds").WithInitialSize(1);
        _container.Build();
        var pool = _container.Resolve<AudioItem.Pool>();

        // Destroys the only idle copy without telling the pool, so Spawn has to skip it and supply
        // a live one.
        SceneObject.DestroyImmediate(_scene.Find("sounds", includeInactive: true)!.GetChild(0));
        var item = pool.Spawn("a");
        Assert.False(item.IsDestroyed);

        var window = new GameObject("window", _scene);
        item.Transform.SetParent(window.Transform, false);
        // The item was moved under this window and is destroyed along with it. Despawn then
        // receives a dead item, and NumInactive staying at 0 shows that it was not kept for reuse.
        SceneObject.DestroyImmediate(window);
        pool.Despawn(item);
        Assert.Equal(0, pool.NumInactive);
        Assert.False(pool.Spawn("b").IsDestroyed);
    }

    [Fact]
    public void AFactoryBoundToAPoolHandsOutPooledCopiesThatReturnThemselvesAndCanBeUnbound()
    {
        var group = new GameObject("CMDs", _scene);
        var template = new GameObject("say_cmd");
        template.AddComponent<SayCmd>();
        // Two copies are made up front under "CMDs". The first Create takes one of them, so the
        // child count is still 2 afterwards.
        _container.BindFactory<SayCmd.Factory>().FromPool<SayCmd.Pool>(2, template, group.Transform);
        _container.Build();

        var factory = _container.Resolve<SayCmd.Factory>();
        var first = factory.Create();
        Assert.Equal(2, group.ChildCount);
        Assert.True(first.GameObject.ActiveSelf);
        Assert.Same(_mixer, first.Mixer);

        first.Hide();
        Assert.False(first.GameObject.ActiveSelf);
        // The copy is already back in the pool, so returning it a second time throws.
        Assert.Throws<InvalidOperationException>(first.Hide);
        // Another copy is idle as well, yet the one returned last is handed out first.
        Assert.Same(first, factory.Create());

        Assert.True(_container.Unbind<SayCmd.Factory>());
        Assert.Throws<InjectionException>(() => _container.Resolve<SayCmd.Factory>());
    }

    [Fact]
    public void ATemplateFactoryCopiesTheTemplateGivenAtEachCallUnderTheGivenParent()
    {
        _container.BindFactory<SayCmd.CopyFactory>();
        _container.Build();
        var parent = new GameObject("items", _scene);
        var template = new GameObject("row");
        // The component sits on a child, so the factory has to search below the copied root. That
        // is why the product is named "inner" and the given parent is two levels above it.
        new GameObject("inner", template).AddComponent<SayCmd>();

        var factory = _container.Resolve<SayCmd.CopyFactory>();
        var a = factory.Create(template, parent.Transform);
        var b = factory.Create(template, parent.Transform);

        Assert.NotSame(a, b);
        Assert.Same(_mixer, a.Mixer);
        Assert.Equal("inner", a.Name);
        Assert.Equal(2, parent.ChildCount);
        Assert.Same(parent, a.GameObject.Parent!.Parent);
    }

    [Fact]
    public void ATemplateFactoryArgumentReachesEveryComponentOfTheCopy()
    {
        var template = new GameObject("face");
        template.AddComponent<MoodView>();
        // A second MoodView on a child shows that the argument fills the whole copy, not just the
        // component that Create returns.
        new GameObject("eyes", template).AddComponent<MoodView>();
        _container.BindFactory<MoodView.Factory>().FromTemplate(template);
        _container.Build();

        var view = _container.Resolve<MoodView.Factory>().Create(new ShapeData("calm"));

        Assert.Equal(new[] { "calm", "calm" }, view.GetComponentsInChildren<MoodView>().Select(v => v.Data!.Name));
        Assert.Same(_scene, view.GameObject.Scene);
    }

    [Fact]
    public void FactoryArgumentsFillTheProductAndAnUnusedArgumentIsAnError()
    {
        _container.BindFactory<Shape.Factory>();
        // Build accepts this factory; its surplus argument is reported only when Create is called.
        _container.BindFactory<Shape.WrongFactory>();
        _container.Build();

        var shape = _container.Resolve<Shape.Factory>().Create(new ShapeData("round"), 3);
        Assert.Equal("round", shape.Data.Name);
        Assert.Equal(3, shape.Size);
        Assert.Same(_mixer, shape.Mixer);

        // Shape takes the ShapeData and the int, which leaves the string with no member to fill.
        // The message must name both the leftover type and the product.
        var error = Assert.Throws<InjectionException>(() => _container.Resolve<Shape.WrongFactory>().Create(new ShapeData("x"), 1, "extra"));
        Assert.Contains("'String'", error.Message);
        Assert.Contains("Shape", error.Message);
    }

    internal sealed class Mixer
    {
    }

    internal sealed class AudioItem : Behaviour, IPoolable
    {
        [Inject]
        private Mixer? _mixer = null;

        public Mixer? MixerAtAwake { get; private set; }

        public IMemoryPool? Owner { get; private set; }

        public void OnSpawned(IMemoryPool pool) => Owner = pool;

        public void OnDespawned() => Owner = null;

        public string? NameAtEnable { get; private set; }

        public IMemoryPool? OwnerAtEnable { get; private set; }

        /// <summary>
        /// Copies the private injected field at Awake, so a test can tell that injection had
        /// happened by then.
        /// </summary>
        protected override void Awake() => MixerAtAwake = _mixer;

        protected override void OnEnable()
        {
            NameAtEnable = Name;
            OwnerAtEnable = Owner;
        }

        public sealed class Pool : MemoryPool<string, AudioItem>
        {
            /// <summary>
            /// Turns the spawn argument into the object's name: "rain" gives "sound_rain", and
            /// reuse with "wind" gives "sound_wind".
            /// </summary>
            protected override void Reinitialize(string clip, AudioItem item) => item.Name = "sound_" + clip;
        }
    }

    internal sealed class SayCmd : Behaviour, IPoolable
    {
        private IMemoryPool? _pool;

        [Inject]
        public Mixer? Mixer { get; private set; }

        public void OnSpawned(IMemoryPool pool) => _pool = pool;

        /// <summary>
        /// Leaves _pool set, so a second Hide still reaches the pool and gets its
        /// InvalidOperationException instead of failing on a null reference.
        /// </summary>
        public void OnDespawned()
        {
        }

        /// <summary>
        /// Valid only after OnSpawned has stored the pool; before that, _pool is null and the call
        /// fails.
        /// </summary>
        public void Hide() => _pool!.Despawn(this);

        public sealed class Factory : PlaceholderFactory<SayCmd>
        {
        }

        public sealed class Pool : MemoryPool<SayCmd>
        {
        }

        public sealed class CopyFactory : TemplateFactory<SayCmd>
        {
        }
    }

    internal sealed record ShapeData(string Name);

    internal sealed class MoodView : Behaviour
    {
        [Inject]
        public ShapeData? Data { get; private set; }

        public sealed class Factory : PlaceholderFactory<ShapeData, MoodView>
        {
        }
    }

    internal sealed class Shape(ShapeData data, Mixer mixer)
    {
        public ShapeData Data { get; } = data;

        public Mixer Mixer { get; } = mixer;

        /// <summary>
        /// Filled by member injection from the factory's int argument, while the ShapeData argument
        /// goes through the constructor.
        /// </summary>
        [Inject]
        public int Size { get; private set; }

        public sealed class Factory : PlaceholderFactory<ShapeData, int, Shape>
        {
        }

        public sealed class WrongFactory : PlaceholderFactory<ShapeData, int, string, Shape>
        {
        }
    }
}
