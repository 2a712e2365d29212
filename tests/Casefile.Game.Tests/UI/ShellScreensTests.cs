/*
 * Checks the loader's texts, the first-launch privacy panel and the frame-time display.
 * HeldAtThePanel starts a game and stops as soon as the privacy panel shows, and the tests then
 * raise loader events or act on the panel. Click sends pointer records through the UI input, so
 * disabled buttons and covered objects behave as they would for a player. The frame-time test
 * builds a bare scene of its own with scripted keys.
 */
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

    /// <summary>
    /// A language is saved to the preferences in the game's folder before the game is made, because
    /// it is read during start-up. With null nothing is written, which is a first launch.
    /// </summary>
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

    /// <summary>
    /// The German row expects the English texts, so a stored language without texts of its own here
    /// falls back to English.
    /// </summary>
    [Theory]
    [InlineData(null, "Downloading assets . . .", "Your privacy")]
    [InlineData("German", "Downloading assets . . .", "Your privacy")]
    [InlineData("Russian", "Скачивание ассетов . . .", "Ваша конфиденциальность")]
    public void TheLoaderShowsItsStageAndDownloadLineAndThePanelItsTextInTheGameLanguage(string? language, string stage, string title)
    {
        var game = HeldAtThePanel(language);
        var loader = game.Scene.LoaderProgress;

        game.Events.HandleLoaderStateUpdated(Enums.LoaderStateEnum.AssetsDownloading, 0.5f);
        // Bytes are shown in units of 1,048,576, so 1,572,864 reads as 1.50 and 12,582,912 as
        // 12.00.
        game.Events.HandleLoaderStateDetailUpdated(3, 20, 1_572_864, 12_582_912);
        Assert.Equal(stage, loader.progressLabel!.Text);
        Assert.Equal("1.50 of 12.00 Mb \n[ 3 / 20 ]", loader.progressSizeLabel!.Text);
        Assert.True(loader.progressSizeLabel.GameObject.ActiveSelf);
        game.Events.HandleLoaderStateDetailReset();
        Assert.Equal(string.Empty, loader.progressSizeLabel.Text);
        Assert.False(loader.progressSizeLabel.GameObject.ActiveSelf);

        Assert.Equal(title, game.Panel.headerTxt!.Text);
    }

    [Fact]
    public void AcceptStaysDisabledUntilTheToggleIsOnThenAcceptsTheConsentAndHidesThePanel()
    {
        var game = HeldAtThePanel();
        var panel = game.Panel;
        var content = panel.animator!.content!;
        Assert.True(content.ActiveInHierarchy);
        Assert.False(panel.acceptBtn!.IsInteractable());

        Click(game, panel.acceptBtn);
        Assert.True(panel.IsShown);
        // The fallback of -1 shows that the key was not written, so the click on the disabled
        // button had no effect.
        Assert.Equal(-1, game.Prefs.GetInt("ppAcceptedKey", -1));

        Click(game, panel.policyBtn!);
        Assert.Equal([game.Services.Build.PrivacyPolicyUrl], _opener.Opened);

        Click(game, panel.agreeToggle!);
        Assert.True(panel.IsAgreed);
        Assert.True(panel.acceptBtn.IsInteractable());

        // Once on, the switch is locked.
        Click(game, panel.agreeToggle!);
        Assert.True(panel.agreeToggle!.IsOn);
        Assert.True(panel.IsAgreed);

        Click(game, panel.acceptBtn);
        Assert.False(panel.IsShown);
        Assert.False(panel.acceptBtn.IsInteractable());
        // A second accept reports false, as the panel is already closed.
        Assert.False(panel.Accept());
        // IsShown turns false at once, but the content stays active until the hiding animation has
        // run.
        game.Host.RunFor(0.5, 1f / 60);
        Assert.False(content.ActiveInHierarchy);
        Assert.Equal(1, game.Prefs.GetInt("ppAcceptedKey", -1));
        // The plugins start once the consent is given.
        Assert.True(game.RunUntilPluginsStarted());
    }

    [Fact]
    public void ThePanelCoversTheLoaderSoThePointerReachesNothingBelowIt()
    {
        var game = HeldAtThePanel();
        var ui = game.Scene.Canvases.Ui;
        // A point near the corner, away from the panel's controls, where only the full-screen
        // content can catch the pointer.
        var beside = new Vector2(20, 20);
        var content = game.Panel.animator!.content!;

        Assert.Same(content, ui.Raycast(beside)!.GameObject);

        game.Panel.SetAgreed(true);
        game.Panel.Accept();
        game.Host.RunFor(0.5, 1f / 60);
        // The raycast may now hit nothing at all, so null is accepted.
        Assert.NotSame(content, ui.Raycast(beside)?.GameObject);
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

        // The display needs left Control held and F going down in the same frame.
        keys.Held = keys.Pressed = true;
        host.Step(1f / 60);
        Assert.True(fps.IsShown);
        Assert.True(fps.counter.IsActiveAndEnabled);
        // The text has one decimal for the time and a whole number for the rate, as in "16.7 ms
        // (60 fps)".
        Assert.Matches(@"^\d+\.\d ms \(\d+ fps\)$", fps.counter.Text);
    }

    /// <summary>
    /// Queues move, press and release at the target's centre and handles them in a single frame.
    /// The move comes first so that the pointer is over the target when the press arrives.
    /// </summary>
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

    /// <summary>
    /// Records each address and reports success without opening a browser.
    /// </summary>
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
