using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The loader bar and the privacy panel of a game held at the first-launch panel, driven through the UI's own input.</summary>
public sealed class ShellScreensTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Opener _opener = new();
    private SdkGame? _game;

    public void Dispose()
    {
        _game?.Dispose();
        _folder.Dispose();
    }

    private SdkGame HeldAtThePanel(string? language = null)
    {
        if (language is not null)
        {
            var prefs = new PreferencesStore(Path.Combine(_folder.Path, PreferencesStore.DefaultFileName), new());
            prefs.SetString(LanguageStarter.PrefsKey, language);
            prefs.Save();
        }

        _game = new SdkGame(_folder.Path, urlOpener: _opener);
        Assert.True(_game.Host.RunUntil(() => _game.Panel.IsShown, 5));
        return _game;
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.8f, 0.8f)]
    [InlineData(1f, 1f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.5f, 0f)]
    public void TheLoaderBarFillsAsFarAsTheLoaderProgress(float progress, float filled)
    {
        var game = HeldAtThePanel();
        var fill = game.Scene.LoaderScreen.progressFill!;
        game.Events.HandleLoaderStateUpdated(Enums.LoaderStateEnum.AssetsDownloading, progress);
        game.Scene.Canvases.Ui.RunLayout();

        var inner = fill.ParentRect!.WorldRect();
        Assert.True(inner.Width > 700, $"the bar should be wide, got {inner.Width}");
        Assert.Equal(filled * inner.Width, fill.WorldRect().Width, 0.5f);
        Assert.Equal(inner.XMin, fill.WorldRect().XMin, 0.5f);
        Assert.True(fill.GameObject.ActiveInHierarchy);

        game.Events.HandleLoaderStateReset();
        game.Scene.Canvases.Ui.RunLayout();
        Assert.Equal(0f, fill.WorldRect().Width, 0.5f);
    }

    [Theory]
    [InlineData(null, "Downloading content", "3 of 20", "Your privacy")]
    [InlineData("German", "Downloading content", "3 of 20", "Your privacy")]
    [InlineData("Russian", "Загрузка материалов", "3 из 20", "Ваша конфиденциальность")]
    public void TheLoaderShowsItsStageAndDownloadCountAndThePanelItsTextInTheGameLanguage(string? language, string stage, string detail, string title)
    {
        var game = HeldAtThePanel(language);
        var loader = game.Scene.LoaderScreen;

        game.Events.HandleLoaderStateUpdated(Enums.LoaderStateEnum.AssetsDownloading, 0.5f);
        game.Events.HandleLoaderStateDetailUpdated(3, 20, 1024, 4096);
        Assert.Equal(stage, loader.stageText!.Text);
        Assert.Equal(detail, loader.detailText!.Text);
        game.Events.HandleLoaderStateDetailReset();
        Assert.Equal(string.Empty, loader.detailText.Text);

        Assert.Equal(title, game.Panel.View!.Title.Text);
    }

    [Fact]
    public void AcceptStaysDisabledUntilTheToggleIsOnThenAcceptsTheConsentAndHidesThePanel()
    {
        var game = HeldAtThePanel();
        var panel = game.Panel;
        var view = panel.View!;
        Assert.True(view.GameObject.ActiveInHierarchy);
        Assert.False(view.Accept.IsInteractable());

        Click(game, view.Accept);
        Assert.True(panel.IsShown);
        Assert.Equal(-1, game.Prefs.GetInt("ppAcceptedKey", -1));

        Click(game, view.Policy);
        Assert.Equal([game.Services.Build.PrivacyPolicyUrl], _opener.Opened);

        Click(game, view.Agree);
        Assert.True(panel.IsAgreed);
        Assert.True(view.Accept.IsInteractable());

        // Once on, the toggle is locked.
        Click(game, view.Agree);
        Assert.True(view.Agree.IsOn);
        Assert.True(panel.IsAgreed);

        Click(game, view.Accept);
        Assert.False(panel.IsShown);
        Assert.False(view.GameObject.ActiveInHierarchy);
        Assert.Equal(1, game.Prefs.GetInt("ppAcceptedKey", -1));
        Assert.True(game.RunUntilPluginsStarted());
    }

    [Fact]
    public void ThePanelCoversTheLoaderSoThePointerReachesNothingBelowIt()
    {
        var game = HeldAtThePanel();
        var ui = game.Scene.Canvases.Ui;
        var beside = new Vector2(20, 20);

        Assert.Same(game.Panel.View!.GameObject, ui.Raycast(beside)!.GameObject);

        game.Panel.SetAgreed(true);
        game.Panel.Accept();
        Assert.NotSame(game.Panel.View.GameObject, ui.Raycast(beside)?.GameObject);
    }

    [Fact]
    public void CtrlFShowsTheFrameTimeOnTheTopCanvasAboveEverythingElse()
    {
        var host = new Platform.Hosting.Host();
        using var runtime = new Platform.Hosting.AsyncRuntime(host);
        var keys = new Keys();
        using var game = GameScene.Create(runtime, keys);
        host.Step(1f / 60);
        var fps = game.Scene.FindComponent<FPSHelper>(includeInactive: true)!;
        Assert.Same(game.Canvases.Top, ((RectTransform)fps.Transform).GetComponentInParent<Canvas>());
        Assert.True(game.Canvases.Top.SortingOrder > game.Canvases.Main.SortingOrder);
        Assert.False(fps.counter!.IsActiveAndEnabled);

        keys.Held = keys.Pressed = true;
        host.Step(1f / 60);
        Assert.True(fps.IsShown);
        Assert.True(fps.counter.IsActiveAndEnabled);
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", fps.counter.Text);
    }

    private static void Click(SdkGame game, Component target)
    {
        var at = ((RectTransform)target.Transform).WorldRect().Center;
        var input = game.Scene.Canvases.Ui.Input;
        input.Enqueue(InputRecord.Move(at));
        input.Enqueue(InputRecord.Down(at));
        input.Enqueue(InputRecord.Up(at));
        game.Host.Step(1f / 60);
    }

    private sealed class Keys : IDeveloperKeys
    {
        public bool Held;
        public bool Pressed;

        public bool IsHeld(DeveloperKey key) => key == DeveloperKey.LeftControl && Held;

        public bool WentDown(DeveloperKey key) => key == DeveloperKey.F && Pressed;
    }

    private sealed class Opener : IUrlOpener
    {
        public List<string> Opened { get; } = new();

        public bool Open(string url)
        {
            Opened.Add(url);
            return true;
        }
    }
}
