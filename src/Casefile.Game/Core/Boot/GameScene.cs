using Casefile.Game.Characters;
using Casefile.Game.Net;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Core.Boot;

/// <summary>
/// The game's one scene: the two canvases with the three view roots, the panels and the overlay,
/// the scene components, and the container with its two installers. Creating it builds the container, which initializes <see cref="GameStartUp"/>
/// and so starts the start-up.
/// </summary>
public sealed class GameScene : IDisposable
{
    private readonly IDisposable _sceneRegistration;
    private readonly GameMediaServices _media;

    private GameScene(AsyncRuntime runtime, IEnumerable<object>? extraInstances)
    {
        var host = runtime.Host;
        Logger = new GameLogger(host.Log);
        Scene = new Scene(host.Log, host.Time);
        _sceneRegistration = Scene.Attach(host);
        var given = (extraInstances ?? Array.Empty<object>()).ToList();
        _media = new GameMediaServices(runtime, given, Logger);
        var display = given.OfType<UiDisplay>().FirstOrDefault();
        Canvases = GameCanvases.Create(Scene, host, display, display?.Textures ?? _media.Textures);

        // A run may say what its screen loses to notches; by default the safe area is the whole window.
        Canvases.Ui.SafeAreaInsets = given.OfType<SafeAreaInsets>().FirstOrDefault();
        var texts = ShellTexts.For(_media.Localization.CurrentLanguage);
        var theme = Theme.Default;
        var sprites = Canvases.Sprites;
        var viewRoots = new List<GameObject>();
        foreach (var viewType in Enum.GetValues<Enums.SceneViewType>())
        {
            var root = UiSystem.CreateChild(viewType.ToString(), Canvases.Main.RectTransform);
            root.Stretch();
            root.GameObject.Tag = viewType.ToString();
            viewRoots.Add(root.GameObject);
            var content = UiSystem.CreateChild("Content", root);
            content.Stretch();
            content.GameObject.SetActive(false);
            if (viewType == Enums.SceneViewType.LoaderView)
            {
                LoaderScreen = content.GameObject.AddComponent<LoaderViewHelper>();
                LoaderProgress = content.GameObject.AddComponent<LoaderProgressHelper>();
                ShellScreens.BuildLoader(content, LoaderScreen, LoaderProgress, theme, sprites, texts);
            }
            else if (viewType == Enums.SceneViewType.MenuView)
            {
                ShellScreens.BuildMenu(content, theme, sprites, texts);
            }
            else if (viewType == Enums.SceneViewType.GameplayView)
            {
                ReadingScreen.Build(content, content.GameObject.AddComponent<GameplayViewHelper>(), theme, sprites, texts);
            }
        }

        // Windows above the views, pop-ups above the windows, the start-up panels above all of them.
        UiSystem.CreateChild(UIManager.WindowCanvasName, Canvases.Main.RectTransform).Stretch();
        UiSystem.CreateChild(UIManager.PopUpCanvasName, Canvases.Main.RectTransform).Stretch();
        var panels = UiSystem.CreateChild("startup_panels", Canvases.Main.RectTransform);
        panels.Stretch();
        panels.GameObject.SetActive(false);
        ShellScreens.BuildSwitchView(panels, theme);
        StartUpPanels.BuildPrivacy(panels, theme, sprites, texts);
        StartUpPanels.BuildMaintenance(panels, theme, sprites);
        StartUpPanels.BuildNewVersion(panels, theme, sprites);
        var fpsOverlay = ShellScreens.BuildFpsOverlay(Canvases.Top, theme);
        fpsOverlay.GameObject.SetActive(false);
        var characterGallery = Characters.CharacterGallery.Build(Canvases.Top, theme);
        characterGallery.GameObject.SetActive(false);
        var evidenceGallery = Characters.EvidenceGallery.Build(Canvases.Top, theme);
        evidenceGallery.GameObject.SetActive(false);

        var templates = Scene.CreateRoot("Templates");
        templates.SetActive(false);
        var audioPrefab = new GameObject("AudioPrefab", templates);
        audioPrefab.AddComponent<AudioHelper>();

        // Scene components stay asleep until the container has filled them.
        var context = Scene.CreateRoot("SceneContext");
        context.SetActive(false);
        var installer = context.AddComponent<GameInstaller>();
        context.AddComponent<MonoHelper>();

        AsyncProcessor = new AsyncProcessor(runtime.Routines, host.Time);
        Container = new DiContainer(Scene, host);
        Container.BindInstance(Scene);
        Container.BindInstance(host.Time);

        // The account window asks the host to quit after the player took another saved game.
        Container.BindInstance(host);
        Container.BindInstance(runtime.Lifecycle);
        Container.BindInstance(AsyncProcessor);
        Container.BindInstance(Logger);
        Container.BindInstance(Canvases);
        Container.BindInstance(new UiSnapshot(Canvases.Ui, display?.RenderTargets ?? new HeadlessRenderTextureBackend()));
        Container.BindInstance(theme);
        Container.BindInstance(sprites);
        foreach (var instance in given.Where(g => g is not BindingOverrides).Concat(_media.Bindings(given)))
        {
            Container.BindInstance(instance);
        }

        var bubblePrefab = UIInfoBubble.Build(templates.Transform).GameObject;
        bubblePrefab.SetActive(true);
        var bookBubblePrefab = UIInfoBubbleBook.Build(templates.Transform, "book_reward_bubble", theme, sprites).GameObject;
        bookBubblePrefab.SetActive(true);
        var settings = new InstallerSettings { AudioPrefab = audioPrefab, Mixer = _media.Audio.Mixer, UIInfoBubblePrefab = bubblePrefab, UIInfoBubbleBookPrefab = bookBubblePrefab };
        Container.Install(new GameSettingsInstaller(settings, new GameInstaller.AnimationSettings()));
        Container.Install(installer);
        foreach (var overrides in given.OfType<BindingOverrides>())
        {
            overrides.ApplyTo(Container);
        }

        Container.Build();
        WaitOnTheLoaderForNetworkRetries(Container.Resolve<NetworkManager>(), Container.Resolve<GameManager>());
        Notices = new StartUpNoticeLine(EventManager, _media.Localization, given.OfType<StartUpNotice>().ToList());
        Container.InjectGameObject(context);
        foreach (var root in viewRoots)
        {
            Container.InjectGameObject(root);
        }

        Container.InjectGameObject(panels.GameObject);
        panels.GameObject.SetActive(true);
        context.SetActive(true);
        Container.InjectGameObject(fpsOverlay.GameObject);
        fpsOverlay.GameObject.SetActive(true);
        Container.InjectGameObject(characterGallery.GameObject);
        characterGallery.GameObject.SetActive(true);
        Container.InjectGameObject(evidenceGallery.GameObject);
        evidenceGallery.GameObject.SetActive(true);
    }

    // A start-chain request that gave up waits on the loader's Retry like a step of the start-up.
    private static void WaitOnTheLoaderForNetworkRetries(NetworkManager network, GameManager start)
    {
        network.StartStepGaveUp += reason =>
            start.ShowStepWaitingForRetry(nameof(NetworkManager), network.NetworkLineText(), reason, network.RetryStartStepNow);
        network.StartStepRecovered += () => start.StepRecovered(nameof(NetworkManager));
    }

    public Scene Scene { get; }

    /// <summary>What the player is told once the start-up has shown its first view.</summary>
    public StartUpNoticeLine Notices { get; }

    public DiContainer Container { get; }

    public AsyncProcessor AsyncProcessor { get; }

    /// <summary>The run's logger; its network lines go to the host's log.</summary>
    public GameLogger Logger { get; }

    /// <summary>The main canvas (views and panels) and the top canvas (overlays).</summary>
    public GameCanvases Canvases { get; }

    /// <summary>The loader screen's tips, user id and retry line, under the loader view's root.</summary>
    public LoaderViewHelper LoaderScreen { get; private set; } = null!;

    /// <summary>The loader screen's bar, stage text and download line.</summary>
    public LoaderProgressHelper LoaderProgress { get; private set; } = null!;

    public GameManager GameManager => Container.Resolve<GameManager>();

    public SceneViewManager SceneViewManager => Container.Resolve<SceneViewManager>();

    public EventManager EventManager => Container.Resolve<EventManager>();

    /// <summary>The translation tables of this game.</summary>
    public Localization.LocalizationPackage Localization => _media.Localization;

    /// <summary>
    /// The view shown once start-up has chosen the first view ("BookView:&lt;id&gt;" when it opened a
    /// book through the story engine); null before.
    /// </summary>
    public string? FirstView => !GameManager.IsStartUpComplete ? null
        : GameManager.StartBookId is { } book ? "BookView:" + book
        : SceneViewManager.CurrentViewType.ToString();

    /// <summary>Builds the scene and its container on <paramref name="runtime"/>; start-up begins at once.</summary>
    public static GameScene Create(AsyncRuntime runtime, params object[] extraInstances)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return new GameScene(runtime, extraInstances);
    }

    public void Dispose()
    {
        Container.Dispose();
        _media.Dispose();
        Canvases.Dispose();
        _sceneRegistration.Dispose();
    }
}
