/*
 * Tests how a container reports bad installations, and how it treats optional members, installers
 * and type names. Installs holds one faulty setup per name, and Cases pairs each name with the
 * expected message and with whether Validate alone must catch the fault. The theory looks up the
 * setup, applies it to a new container, calls Validate and then Build, and checks that both agree.
 * The nested types exist to create one particular fault each or to give the name formatter
 * something to print.
 */
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Tests.Injection;

public class ValidationTests
{
    /// <summary>
    /// Keys must match the first column of Cases exactly, since the theory looks setups up by name.
    /// Using names keeps the theory data to plain strings and booleans, while the delegates stay
    /// here.
    /// </summary>
    private static readonly Dictionary<string, Action<DiContainer>> Installs = new()
    {
        ["constructor argument"] = c => c.BindSingle<NeedsClockInConstructor>(),
        ["restricted factory"] = c =>
        {
            // The factory itself is bound, so Owner is satisfied and the only fault is Stranger
            // asking for it.
            c.BindFactory<Widget.Factory>().WhenInjectedInto<Owner>();
            c.BindSingle<Owner>();
            c.BindSingle<Stranger>();
        },
        ["bound twice"] = c =>
        {
            c.BindInstance(new Clock());
            c.BindInstance(new Clock());
            c.BindSingle<NeedsClockInConstructor>();
        },
        ["optional bound twice"] = c =>
        {
            // Optional means the run may lack it, not that two bindings may leave it empty.
            c.BindInstance(new Clock());
            c.BindInstance(new Clock());
            // Settings is bound because HasOptional requires it; without it a missing binding
            // would be a second fault beside the duplicate Clock.
            c.BindInstance(new Settings());
            c.BindSingle<HasOptional>();
        },
        ["constructor cycle"] = c =>
        {
            // Both types are bound, so no binding is missing; the fault lies only in each
            // constructor needing the other's product.
            c.BindSingle<Chicken>();
            c.BindSingle<Egg>();
        },
        ["factory product"] = c => c.BindFactory<NeedsClockInConstructor.Factory>(),
        ["template component"] = c =>
        {
            // On an inactive child: a template's hidden parts are filled when copied, so they are checked too.
            var template = new GameObject("row");
            var cell = new GameObject("cell", template);
            cell.AddComponent<NeedsClockComponent>();
            cell.SetActive(false);
            // The pool's component is on the inactive child rather than on the template's root, so
            // the check has to walk the whole template.
            c.BindMemoryPool<NeedsClockComponent.Pool>().FromTemplate(template);
        },
        ["factory dependency"] = c => c.BindFactory<Widget.ClockedFactory>(),
        ["pool item"] = c => c.BindMemoryPool<NeedsClockInConstructor.Pool>(),
        ["queued tree"] = c =>
        {
            // Nothing is bound here. The fault comes from an existing object tree that is waiting
            // to be filled, again with the component on an inactive child.
            var tree = new GameObject("screen");
            var hidden = new GameObject("hidden", tree);
            hidden.AddComponent<NeedsClockComponent>();
            hidden.SetActive(false);
            c.QueueForInjection(tree);
        },
    };

    // Whether the fault is caught by validation, before anything is constructed, or only while constructing:
    // a fault that validation skips would still fail in Build with the same message, later.
    public static TheoryData<string, bool, string> Cases => new()
    {
        { "constructor argument", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.NeedsClockInConstructor'" },
        { "restricted factory", true, "'ValidationTests.Widget.Factory' may be injected only into 'ValidationTests.Owner', not into 'ValidationTests.Stranger'" },
        { "bound twice", true, "'ValidationTests.Clock' required by 'ValidationTests.NeedsClockInConstructor' is bound 2 times" },
        { "optional bound twice", true, "'ValidationTests.Clock' required by 'ValidationTests.HasOptional' is bound 2 times" },
        { "constructor cycle", false, "Constructor cycle through 'ValidationTests." },
        { "factory product", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.NeedsClockInConstructor'" },
        { "template component", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.NeedsClockComponent'" },
        { "factory dependency", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.Widget.ClockedFactory'" },
        { "pool item", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.NeedsClockInConstructor'" },
        { "queued tree", true, "Missing binding for 'ValidationTests.Clock' required by 'ValidationTests.NeedsClockComponent'" },
    };

    /// <summary>
    /// Each case runs Validate first and Build second on the same container, so a failed or passed
    /// validation must not change what Build reports.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ABadInstallationFailsAtBuildWithAMessageNamingTheTypes(string install, bool byValidation, string expected)
    {
        var container = new DiContainer(new Casefile.Platform.Scene.Scene());
        Installs[install](container);

        if (byValidation)
        {
            // The prefix shows that validation raised the error; Contains is used for the rest
            // because the specific fault follows it.
            var early = Assert.Throws<InjectionException>(container.Validate);
            Assert.StartsWith("Dependency validation failed:", early.Message);
            Assert.Contains(expected, early.Message);
        }
        else
        {
            // For the constructor cycle, validation must pass without throwing, which leaves the
            // fault for Build to find while constructing.
            container.Validate();
        }

        var error = Assert.Throws<InjectionException>(container.Build);

        Assert.Contains(expected, error.Message);
        // The prefix must be present exactly when validation catches the fault. For the
        // constructor cycle, Build's message must therefore lack it.
        Assert.Equal(byValidation, error.Message.StartsWith("Dependency validation failed:", StringComparison.Ordinal));
        // A failed Build must not leave the container marked as built.
        Assert.False(container.IsBuilt);
    }

    [Fact]
    public void OptionalMembersStayUnsetAndInstallersSeeBoundInstances()
    {
        var container = new DiContainer();
        var settings = new Settings();
        // Must be installed before GameInstaller, whose SettingsSeen is filled from this binding.
        container.Install(new SettingsInstaller(settings));
        var gameInstaller = new GameInstaller();
        container.Install(gameInstaller);
        container.Build();

        Assert.Same(settings, gameInstaller.SettingsSeen);
        var hasOptional = container.Resolve<HasOptional>();
        // No Clock is bound, so the optional member stays null and Build still succeeds, while the
        // required Settings beside it is filled.
        Assert.Null(hasOptional.Clock);
        Assert.Same(settings, hasOptional.Settings);
    }

    /// <summary>
    /// In reflection a nested type carries its outer type's arguments too:
    /// Command&lt;Clock&gt;.Pair&lt;int&gt; reports both Clock and Int32. The formatter has to
    /// divide them, giving Clock to Command and Int32 to Pair. Names are the runtime's, so int
    /// appears as Int32, and namespaces are left out.
    /// </summary>
    [Theory]
    [InlineData(typeof(Clock), "ValidationTests.Clock")]
    [InlineData(typeof(List<Clock>), "List<ValidationTests.Clock>")]
    [InlineData(typeof(Command<Clock>.Factory), "ValidationTests.Command<ValidationTests.Clock>.Factory")]
    [InlineData(typeof(Command<Clock>.Pair<int>), "ValidationTests.Command<ValidationTests.Clock>.Pair<Int32>")]
    public void TypeNamesInMessagesShowOuterTypesAndArguments(Type type, string expected) =>
        Assert.Equal(expected, DiContainer.TypeName(type));

    internal sealed class Clock
    {
    }

    internal sealed class Command<T>
    {
        public sealed class Factory
        {
        }

        public sealed class Pair<TOther>
        {
        }
    }

    /// <summary>
    /// Needs Clock through its constructor, so the same missing binding can be reached directly, as
    /// a factory's product or as a pool's item.
    /// </summary>
    internal sealed class NeedsClockInConstructor(Clock clock)
    {
        public Clock Clock { get; } = clock;

        public sealed class Factory : PlaceholderFactory<NeedsClockInConstructor>
        {
        }

        public sealed class Pool : MemoryPool<NeedsClockInConstructor>
        {
        }
    }

    /// <summary>
    /// Needs Clock through an injected member, for the cases where the component already sits on a
    /// template or in a queued tree.
    /// </summary>
    internal sealed class NeedsClockComponent : Behaviour
    {
        [Inject]
        public Clock? Clock { get; private set; }

        public sealed class Pool : MemoryPool<NeedsClockComponent>
        {
        }
    }

    internal sealed class Widget
    {
        public sealed class Factory : PlaceholderFactory<Widget>
        {
        }

        public sealed class ClockedFactory : PlaceholderFactory<Widget>
        {
            /// <summary>
            /// The dependency belongs to the factory, not to Widget, so the error must name
            /// ClockedFactory as the type that requires it.
            /// </summary>
            [Inject]
            public Clock? Clock { get; private set; }
        }
    }

    internal sealed class Owner
    {
        [Inject]
        public Widget.Factory? Factory { get; private set; }
    }

    internal sealed class Stranger
    {
        [Inject]
        public Widget.Factory? Factory { get; private set; }
    }

    internal sealed class Chicken(Egg egg)
    {
        public Egg Egg { get; } = egg;
    }

    /// <summary>
    /// Closes the loop with Chicken: neither constructor can run until the other has finished.
    /// </summary>
    internal sealed class Egg(Chicken chicken)
    {
        public Chicken Chicken { get; } = chicken;
    }

    internal sealed class Settings
    {
    }

    internal sealed class HasOptional
    {
        [Inject(Optional = true)]
        public Clock? Clock { get; private set; }

        [Inject]
        public Settings? Settings { get; private set; }
    }

    private sealed class SettingsInstaller(Settings settings) : Installer
    {
        public override void InstallBindings() => Container.BindInstance(settings);
    }

    private sealed class GameInstaller : Installer
    {
        /// <summary>
        /// Lets the test see that an installer's own members are filled from bindings made by an
        /// installer that ran before it.
        /// </summary>
        [Inject]
        public Settings? SettingsSeen { get; private set; }

        public override void InstallBindings() => Container.BindSingle<HasOptional>();
    }
}
