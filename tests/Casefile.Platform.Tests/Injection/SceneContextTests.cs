/*
 * Checks that SceneContext fills the components already in a scene, even on inactive objects,
 * before Initialize or Awake can see them. The first test runs a plain installer and a component
 * installer, then reads what Hub and Helper recorded during their own callbacks. The second leaves
 * Hub unbound and expects Run to throw, naming both types.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Injection;

public class SceneContextTests
{
    [Fact]
    public void ScenesComponentsAreBoundOrFilledBeforeAnythingInitializesOrWakes()
    {
        var host = new Host();
        var scene = new SceneGraph(host);
        var game = new GameObject("Game", scene);
        // Switched off before components are added, so Awake waits for the SetActive(true) at the
        // end; otherwise HubAtAwake would be recorded while Hub was still null.
        game.SetActive(false);
        game.AddComponent<SceneInstaller>();
        var helper = game.AddComponent<Helper>();
        var window = new GameObject("Window", game);
        window.SetActive(false);
        var view = window.AddComponent<WindowView>();
        var settings = new Settings();

        using var context = new SceneContext(scene, host);
        // SettingsInstaller comes first because SceneInstaller has an injected Settings member
        // that is filled from its binding.
        context.Run(new SettingsInstaller(settings), game.GetComponent<SceneInstaller>()!);

        var hub = context.Container.Resolve<Hub>();
        Assert.True(hub.WindowWasFilledAtInitialize);
        Assert.Same(view, hub.Window);
        Assert.Same(hub, helper.Hub);
        Assert.Same(settings, game.GetComponent<SceneInstaller>()!.Settings);
        Assert.Same(scene, context.Container.Resolve<SceneGraph>());

        game.SetActive(true);
        Assert.Same(hub, helper.HubAtAwake);
    }

    [Fact]
    public void ASceneComponentWithAMissingBindingFailsTheBuildByName()
    {
        var scene = new SceneGraph();
        var hidden = new GameObject("hidden", scene);
        hidden.SetActive(false);
        hidden.AddComponent<Helper>();

        var context = new SceneContext(scene);
        var error = Assert.Throws<InjectionException>(() => context.Run());

        Assert.Contains("'SceneContextTests.Hub' required by 'SceneContextTests.Helper'", error.Message);
    }

    internal sealed class Settings
    {
    }

    internal sealed class Hub : IInitializable
    {
        [Inject]
        public WindowView Window { get; private set; } = null!;

        public bool WindowWasFilledAtInitialize { get; private set; }

        /// <summary>
        /// True only if the window was already filled, and with this same Hub, so one flag covers
        /// both directions of the Hub and WindowView reference.
        /// </summary>
        public void Initialize() => WindowWasFilledAtInitialize = Window.Hub == this;
    }

    internal sealed class Helper : Behaviour
    {
        [Inject]
        public Hub? Hub { get; private set; }

        public Hub? HubAtAwake { get; private set; }

        protected override void Awake() => HubAtAwake = Hub;
    }

    internal sealed class WindowView : Behaviour
    {
        [Inject]
        public Hub? Hub { get; private set; }
    }

    internal sealed class SceneInstaller : ComponentInstaller
    {
        [Inject]
        public Settings? Settings { get; private set; }

        public override void InstallBindings()
        {
            // Inactive objects must be included: the test's window is switched off, and skipping
            // it would leave Hub.Window without a binding.
            foreach (var window in GameObject.Scene!.FindComponents<WindowView>(includeInactive: true))
            {
                Container.BindInstance(window);
            }

            Container.BindSingle<Hub>();
        }
    }

    private sealed class SettingsInstaller(Settings settings) : Installer
    {
        public override void InstallBindings() => Container.BindInstance(settings);
    }
}
