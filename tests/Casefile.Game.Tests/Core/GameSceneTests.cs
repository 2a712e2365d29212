/*
 * Runs the composed game on a simulated host, from start-up to the menu and through later view
 * changes. The Game property builds the scene on first use, and frames advance when a test steps
 * the host, so a test can subscribe to the hub before start-up proceeds. Log lines and view
 * changes are collected in two shared lists that the assertions read.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Economy;
using Casefile.Game.Tests.Bundles;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tests.Core;

public sealed class GameSceneTests : IDisposable
{
    private readonly Host _host;
    private readonly AsyncRuntime _runtime;
    private readonly List<LogLine> _lines = new();
    private readonly List<Enums.SceneViewType> _views = new();
    private readonly ContentGame _content;
    private GameScene? _game;

    public GameSceneTests()
    {
        // One sink serves both the host and the content, so the no-errors check in the start-up
        // test covers both.
        var log = new LogSink();
        log.Subscribe(_lines.Add);
        _host = new Host(log);
        _runtime = new AsyncRuntime(_host);
        _content = new ContentGame(log);
    }

    private GameScene Game
    {
        get
        {
            // The view recorder is attached right after creation, before the next host step, so
            // that _views starts with the loader view.
            if (_game is null)
            {
                _game = _content.Create(_runtime, UI.TestWindows.WithGame(Enums.UIBaseType.TopPanel));
                _game.EventManager.OnSceneViewChanged += _views.Add;
            }

            return _game;
        }
    }

    public void Dispose()
    {
        // Uses the field and not the property, which would build a game only to dispose it. The
        // game goes before the runtime and the content it was created from.
        _game?.Dispose();
        _runtime.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// The condition reads the property, so its first evaluation also creates the game if no test
    /// line has. Callers assert the result, so a start-up that reaches no view within the limit
    /// fails there.
    /// </summary>
    private bool RunToFirstView() => _host.RunUntil(() => Game.FirstView is not null, 20);

    /// <summary>
    /// The tag is the view type's name, and the tagged object's first child carries the active flag
    /// that is checked.
    /// </summary>
    private bool ContentActive(Enums.SceneViewType type) => Game.Scene.FindWithTag(type.ToString(), true)!.GetChild(0).ActiveSelf;

    [Fact]
    public void ALanguageChangeInTheRunningGameRaisesTheHubsEventOnce()
    {
        var changes = 0;
        Game.EventManager.OnLanguageChange += () => changes++;
        Assert.True(RunToFirstView());

        Game.Localization.CurrentLanguage = "Russian";
        Assert.Equal(1, changes);
        // Setting the current value again raises nothing. Counting began before start-up, so the
        // total of one also shows that start-up raised none.
        Game.Localization.CurrentLanguage = "Russian";
        Assert.Equal(1, changes);
    }

    [Fact]
    public void StartUpRunsEveryStartRoutineAndEndsOnTheMenu()
    {
        var loaderStates = new List<(Enums.LoaderStateEnum, float)>();
        Game.EventManager.LoaderStateUpdated += (stage, progress) => loaderStates.Add((stage, progress));
        var menuLoaded = 0;
        Game.EventManager.OnMainMenuLoaded += () => menuLoaded++;

        Assert.True(RunToFirstView());

        Assert.Equal("MenuView", Game.FirstView);
        Assert.Equal(new[] { Enums.SceneViewType.LoaderView, Enums.SceneViewType.MenuView }, _views);
        Assert.Equal(Enums.SceneViewType.LoaderView, Game.SceneViewManager.PreviousViewType);
        Assert.True(ContentActive(Enums.SceneViewType.MenuView));
        Assert.False(ContentActive(Enums.SceneViewType.LoaderView));
        Assert.Equal(1, menuLoaded);
        Assert.Null(Game.Container.Resolve<GameStartUp>().TaskManager.CurrentTask);
        Assert.Null(Game.GameManager.FailedStartStep);
        Assert.Equal((Enums.LoaderStateEnum.GameDataLoading, 1f), loaderStates[^1]);
        Assert.Equal(1f, Game.LoaderProgress.TargetSize);
        Assert.All(loaderStates, s => Assert.InRange(s.Item2, 0f, 1f));
        Assert.Contains(loaderStates, s => s.Item1 == Enums.LoaderStateEnum.Auth);
        // Runs about five more frames of 0.02 s before looking at the panel and the music, which
        // the first view alone does not vouch for.
        _host.RunFor(0.1, 0.02f);
        Assert.True(Game.Container.Resolve<UIManager>().IsOpened(Enums.UIBaseType.TopPanel));
        Assert.Equal(SoundManager.SoundEnum.MenuMainTheme, Game.Container.Resolve<SoundManager>().LastMusicRequest);
        Assert.DoesNotContain(_lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void TicksRunOnTheContainersFrames()
    {
        var frames = 0;
        var seconds = new List<float>();
        Game.EventManager.OnFrameTick += _ => frames++;
        Game.EventManager.OnSecondTick += seconds.Add;
        _host.RunFor(2.05, 0.1f);
        // 2.05 s in 0.1 s steps is about 20 frames, with one either way for rounding. A second
        // tick carries the time that really elapsed, which can pass 1 s by up to one frame, hence
        // the 1.11 limit.
        Assert.InRange(frames, 19, 21);
        Assert.Equal(2, seconds.Count);
        Assert.All(seconds, s => Assert.InRange(s, 0.99f, 1.11f));
    }

    [Fact]
    public void CreateManagerGivesFreshManagersOfEachKind()
    {
        var gm = Game.Container.Resolve<GameStartUp>();
        // The EnergyManager kind yields a RewardManager. Each call builds a new one, separate from
        // the instance the container resolves.
        var energy = gm.CreateManager(Enums.GameManagerType.EnergyManager);
        Assert.IsType<RewardManager>(energy);
        Assert.NotSame(Game.Container.Resolve<RewardManager>(), energy);
        Assert.NotSame(energy, gm.CreateManager(Enums.GameManagerType.EnergyManager));
        Assert.IsType<SceneViewManager>(gm.CreateManager(Enums.GameManagerType.ViewManager));

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => gm.CreateManager((Enums.GameManagerType)22));
        Assert.Equal("gameManagerType", error.ParamName);
        Assert.Equal((Enums.GameManagerType)22, error.ActualValue);
    }

    [Fact]
    public void ManagerAndViewFactoriesAreOnlyForTheirOwners()
    {
        // A direct Resolve names no receiving type, so the owner restriction refuses it; the
        // message names the permitted owner.
        var manager = Assert.Throws<InjectionException>(() => Game.Container.Resolve<RewardManager.Factory>());
        Assert.Equal("'RewardManager.Factory' may be injected only into 'GameStartUp', not into a direct request.", manager.Message);
        var view = Assert.Throws<InjectionException>(() => Game.Container.Resolve<MenuView.Factory>());
        Assert.Equal("'MenuView.Factory' may be injected only into 'SceneViewManager', not into a direct request.", view.Message);
    }

    [Fact]
    public void LifeCycleNotificationsReachTheHub()
    {
        var seen = new List<string>();
        Game.EventManager.OnApplicationStart += () => seen.Add("start");
        Game.EventManager.OnApplicationPause += p => seen.Add("pause " + p);
        Game.EventManager.OnApplicationFocus += f => seen.Add("focus " + f);
        Game.EventManager.OnApplicationQuit += () => seen.Add("quit");
        // "start" comes with this frame; the later entries come straight from the lifecycle calls,
        // with no further step.
        _host.Step(0.1f);
        _runtime.Lifecycle.NotifyPaused(true);
        _runtime.Lifecycle.NotifyPaused(false);
        _runtime.Lifecycle.NotifyFocused(false);
        _runtime.Lifecycle.BeginQuit();
        Assert.Equal(new[] { "start", "pause True", "pause False", "focus False", "quit" }, seen);
    }

    [Fact]
    public void CloneCopiesATemplateUnderItsParentInjectedAndScaled()
    {
        var parent = Game.Scene.CreateRoot("List");
        var template = new Casefile.Platform.Scene.GameObject("Item", parent);
        // A scale other than one shows that the copy's scale is reset and not taken over from the
        // template.
        template.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        var origin = template.AddComponent<UI.TestWindow>();

        var copy = origin.Clone(Game.Container, setAcitve: false);

        Assert.NotSame(origin, copy);
        Assert.Same(parent, copy.GameObject.Parent);
        Assert.Equal(System.Numerics.Vector3.One, copy.Transform.LocalScale);
        Assert.False(copy.GameObject.ActiveSelf);
        Assert.Equal(2, parent.ChildCount);
    }

    [Theory]
    [InlineData(Enums.SceneViewType.GameplayView, false)]
    // Menu to menu: the show comes while the forced hide still animates, so the window's guard drops it.
    [InlineData(Enums.SceneViewType.MenuView, false)]
    public void LeavingTheMenuForceHidesTheTopPanelAndMenuToMenuRebuilds(Enums.SceneViewType next, bool topPanelShown)
    {
        Assert.True(RunToFirstView());
        _host.RunFor(0.1, 0.02f);
        Assert.True(Game.Container.Resolve<UIManager>().IsOpened(Enums.UIBaseType.TopPanel));
        var views = Game.SceneViewManager;
        // Kept to show that even a change from menu to menu replaces the view object.
        var menu = views.CurrentView;
        views.ChangeSceneView(next);
        Assert.NotSame(menu, views.CurrentView);
        _host.RunFor(0.1, 0.02f);
        Assert.Equal(topPanelShown, Game.Container.Resolve<UIManager>().IsOpened(Enums.UIBaseType.TopPanel));
        Assert.Equal(Enums.SceneViewType.MenuView, views.PreviousViewType);
        Assert.Equal(next, _views[^1]);
        Assert.True(ContentActive(next));
        Assert.Equal(next == Enums.SceneViewType.MenuView, ContentActive(Enums.SceneViewType.MenuView));
        Assert.Throws<ArgumentOutOfRangeException>(() => views.CreateSceneView((Enums.SceneViewType)3));
    }
}
