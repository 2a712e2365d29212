/*
 * Runs game scenes against the in-memory content host and checks what the start-up downloads,
 * caches, registers and plays. Build creates a scene without running a frame, for tests that act
 * before the start-up or expect it to fail; Start also runs it to its first view and asserts that
 * no step failed. Scenes of one test share a ContentGame, and with it the data folder,
 * preferences, clock and request list, so a second Start finds the first one's cache. Hosts are
 * kept in _games, where the last entry belongs to the newest game.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;

namespace Casefile.Game.Tests.Bundles;

/// <summary>The start-up against the in-memory content host: downloads, cache, clearing, atlases, sounds.</summary>
public sealed class StartUpContentTests : IDisposable
{
    private readonly LogSink _log = new();
    private readonly ContentGame _content;
    /// <summary>
    /// Holds each scene built by a test, both for Dispose and for tests that need the host of the
    /// game they have just started.
    /// </summary>
    private readonly List<(Host Host, AsyncRuntime Runtime, GameScene Game)> _games = new();

    public StartUpContentTests() => _content = new ContentGame(_log);

    public void Dispose()
    {
        // Each game goes before the runtime it runs on, and the data folder is deleted last, when
        // no scene is left to use it.
        foreach (var (_, runtime, game) in _games)
        {
            game.Dispose();
            runtime.Dispose();
        }

        _content.Dispose();
    }

    [Fact]
    public void AColdStartDownloadsTheTwentyBundlesAndAWarmStartUsesTheCache()
    {
        var details = new List<float>();
        var resets = 0;
        // The handlers are attached before the first frame, so they also see the earliest progress
        // events.
        var first = Start(g =>
        {
            g.EventManager.LoaderStateDetailUpdated += (n, max, _, _) => details.Add(n);
            g.EventManager.LoaderStateDetailReset += () => resets++;
        });

        Assert.Equal("MenuView", first.FirstView);
        Assert.Equal(20, _content.Content.BundleDownloads);
        // A number may be reported more than once, so repeats are dropped: the distinct values
        // have to be 1 to 20 in that order.
        Assert.Equal(Enumerable.Range(1, 20).Select(i => (float)i), details.Distinct());
        Assert.Equal(2, resets);
        // The cache keeps one folder per bundle, so 20 folders match the 20 downloads.
        Assert.Equal(20, Directory.GetDirectories(Path.Combine(_content.DataDir, "_AppCache")).Length);
        var assets = first.Container.Resolve<AssetManager>();
        Assert.Equal(new[] { "ui_rgb", "ui_rgba", "mini_book_covers", "agency" }, assets.MainUiSpriteAtlases.Keys);
        Assert.NotNull(assets.CustomizeCharacterSpriteAtlas);
        // Counts only entries that hold a clip, since a key can be present with a null value.
        Assert.Equal(8, assets.MenuClips.Count(c => c.Value is not null));
        Assert.Equal(6, assets.SidekicksAssets.Count(s => s.Value is not null));
        Assert.NotEmpty(LocalizationUtils.GetEnabledLanguages(first.Localization));
        Assert.NotNull(first.Container.Resolve<ConfigManager>().AgencyData);
        Assert.Null(first.Container.Resolve<Casefile.Game.UI.UIManager>().PlayModeBookId);
        Assert.Equal(Casefile.Platform.Graphics.Color.Hex("#00B6FA"), first.Container.Resolve<Casefile.Game.Characters.EmotionColors>().GetEmotionColor("smile"));
        Assert.Equal(AudioMixer.MusicGroup, first.Container.Resolve<SoundManager>().MusicSource?.Group?.Name);
        Assert.Equal("MenuMainTheme", first.Container.Resolve<SoundManager>().MusicSource?.Clip?.Name);

        // Cleared so that the counts below belong to the second start alone.
        _content.Content.Requests.Clear();
        Assert.Equal("MenuView", Start().FirstView);
        Assert.Equal(0, _content.Content.BundleDownloads);
        // With no bundle downloads, these 20 requests are all manifests: a warm start still asks
        // for one per bundle and takes the bundle's body from the cache.
        Assert.Equal(20, _content.Content.Requests.Count);
    }

    [Fact]
    public void DownloadsAreTimedOnTheAnalyticsClock()
    {
        var game = Start();

        var analytics = game.Container.Resolve<Casefile.Game.Sdk.AnalyticManager>();
        var bundles = game.Container.Resolve<Casefile.Game.Net.NetworkManager>().Bundles!;
        // No frame runs between the two readings, so they can be compared exactly.
        Assert.Equal(analytics.ElapsedSeconds, bundles.AnalyticsSeconds());
    }

    [Fact]
    public void ABundleThatCannotBeHadHoldsItsStepBehindARetry()
    {
        // Only the manifest fails; the fake host reports each retry and then rejects the request.
        _content.Content.Failing.Add("sidekick_3_data.manifest");
        // Build is used because Start asserts that no step failed.
        var (host, game) = Build();
        Assert.True(host.RunUntil(() => game.GameManager.WaitingForRetry is not null, 20));
        Assert.Equal("bundle sidekick_3_data", game.GameManager.FailedStartStep);
        Assert.Null(game.FirstView);

        // The host has to answer again before the retry, or the same step would fail once more.
        _content.Content.Failing.Clear();
        game.GameManager.RetryFailedStep();
        Assert.True(host.RunUntil(() => game.FirstView is not null, 20));
        Assert.Null(game.GameManager.FailedStartStep);
    }

    /// <summary>
    /// 2026-01-08 is a Thursday, 01-12 a Monday and 01-13 a Tuesday. The preference holds a weekday
    /// name, not a date: with "Thursday" stored, a start on Thursday keeps the cache, while one on
    /// Monday clears it and stores "Monday". A Tuesday neither clears nor changes the stored value,
    /// even when there is none.
    /// </summary>
    [Theory]
    [InlineData(null, "2026-01-08", true, "Thursday")]
    [InlineData("Thursday", "2026-01-08", false, "Thursday")]
    [InlineData("Thursday", "2026-01-12", true, "Monday")]
    [InlineData("Monday", "2026-01-13", false, "Monday")]
    [InlineData(null, "2026-01-13", false, null)]
    public void TheCacheIsClearedOnTheFirstStartOfAMondayOrThursday(string? stored, string day, bool cleared, string? storedAfter)
    {
        // A null row leaves the key out altogether, which stands for a game that has not yet
        // cleared its cache.
        if (stored is not null)
        {
            _content.Preferences.SetString(AssetBundleManager.CacheClearedDayKey, stored);
        }

        var (_, game) = Build();
        // An old version as the cache keeps it: a folder per bundle, one per hash, the file inside.
        var marker = Path.Combine(_content.DataDir, "_AppCache", "old_bundle");
        Directory.CreateDirectory(Path.Combine(marker, BundleNames.ZeroHash));
        File.WriteAllBytes(Path.Combine(marker, BundleNames.ZeroHash, "bundle"), [1, 2, 3]);
        _content.Clock.Set(DateTimeOffset.Parse(day + "T09:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

        // Called directly, after the clock has moved to the day under test; no frame of the
        // start-up is run.
        game.Container.Resolve<AssetBundleManager>().SetUpCache();

        Assert.Equal(!cleared, Directory.Exists(marker));
        // Has tells a missing key from a stored one, so the last row can expect null.
        Assert.Equal(storedAfter, _content.Preferences.Has(AssetBundleManager.CacheClearedDayKey) ? _content.Preferences.GetString(AssetBundleManager.CacheClearedDayKey) : null);
    }

    [Fact]
    public void LateAtlasRequestsAreParkedOncePerTagAndServedOnRegistration()
    {
        // The scene is not run, so the start-up has not registered its own atlases and the
        // requests below come too early.
        var (_, game) = Build();
        var assets = game.Container.Resolve<AssetManager>();
        var textures = new TextureStore(new HeadlessTextureBackend());
        SpriteAtlas Atlas(string tag) => new(tag, textures.FromPixels(tag, 1, 1, new byte[4]), tag);
        var served = new List<string>();

        // Of these three requests only the first is parked. The second has the same tag and is
        // dropped, and the one for "agency" is neither parked nor answered.
        assets.RequestSpriteAtlas("ui_rgba", a => served.Add("first " + a.Tag));
        assets.RequestSpriteAtlas("ui_rgba", a => served.Add("second " + a.Tag));
        assets.RequestSpriteAtlas("agency", a => served.Add("other " + a.Tag));
        Assert.True(assets.HasParkedRequest("ui_rgba"));
        Assert.False(assets.HasParkedRequest("agency"));

        var atlas = Atlas("ui_rgba");
        assets.SetMainUiAtlas(atlas);
        // A second atlas with a registered tag changes nothing: the parked callback is not called
        // again and the first atlas stays in place, as the two asserts below show.
        assets.SetMainUiAtlas(Atlas("ui_rgba"));
        Assert.Equal(new[] { "first ui_rgba" }, served);
        Assert.Same(atlas, assets.MainUiSpriteAtlases["ui_rgba"]);

        // With the atlas registered, the callback runs before the call returns, so the last entry
        // can be checked at once.
        assets.RequestSpriteAtlas("ui_rgba", a => served.Add("late " + a.Tag));
        Assert.Equal("late ui_rgba", served[^1]);
    }

    [Fact]
    public void RegisteredBundlesNeedNoRequestsAndUnloadedOnesComeBackFromTheCache()
    {
        var game = Start();
        var host = _games[^1].Host;
        var assets = game.Container.Resolve<AssetManager>();
        _content.Content.Requests.Clear();

        var succeeded = 0;
        assets.DownloadBundle("book_store_data", onSuccess: () => succeeded++);
        // The success callback of a loaded bundle comes during the call itself; no frame has run
        // in between.
        Assert.Equal(1, succeeded);
        Assert.Empty(_content.Content.Requests);

        assets.UnloadBundle("book_store_data", false);
        Assert.False(assets.IsBundleLoaded("book_store_data"));
        Casefile.Game.Core.Bundles.TextAsset? text = null;
        var done = false;
        // Wrap signals the end of the routine separately from the asset callback, so a load that
        // yields no text fails at NotNull and not as a timeout.
        game.AsyncProcessor.StartRoutine(Wrap(assets.LoadAssetFromBundleAsync<Casefile.Game.Core.Bundles.TextAsset>("book_store_data", "game_settings", t => text = t), () => done = true));
        Assert.True(host.RunUntil(() => done, 5));
        Assert.NotNull(text);
        // The single request is the manifest; the bundle's body comes from the cache, hence zero
        // downloads.
        Assert.Single(_content.Content.Requests);
        Assert.Equal(0, _content.Content.BundleDownloads);
    }

    [Fact]
    public void BookMusicRotationNeverRepeatsAClipAndStopsOnRequest()
    {
        var game = Start();
        var host = _games[^1].Host;
        var helper = game.Container.InstantiateComponent<BookSoundHelper>(game.Scene.CreateRoot("BookSound"));
        // With just two clips, never repeating means strict alternation, so any repeat shows up
        // within a few rounds.
        helper.AudioClipEnums = [SoundManager.SoundEnum.BookSound0, SoundManager.SoundEnum.BookSound1];
        var sounds = game.Container.Resolve<SoundManager>();
        var length = game.Container.Resolve<AssetManager>().MenuClips[SoundManager.SoundEnum.BookSound0]!.Length;
        var heard = new List<SoundManager.SoundEnum?>();

        helper.Play();
        for (var i = 0; i < 4; i++)
        {
            // Read before time advances, so the first entry is the clip that Play itself asked
            // for. Each wait is slightly longer than the BookSound0 clip, to let the next request
            // come in.
            heard.Add(sounds.LastMusicRequest);
            host.RunFor(length + 0.05, 0.05f);
        }

        for (var i = 1; i < heard.Count; i++)
        {
            Assert.NotEqual(heard[i - 1], heard[i]);
        }

        helper.Stop();
        var last = sounds.LastMusicRequest;
        // Three clip lengths are long enough for a rotation still running to ask for another clip.
        host.RunFor(length * 3, 0.05f);
        Assert.Equal(last, sounds.LastMusicRequest);
    }

    [Fact]
    public void AToggleChangePlaysOneOfItsEffectsAtARandomPitch()
    {
        var game = Start();
        var root = game.Scene.CreateRoot("Toggle");
        var toggle = root.AddComponent<Casefile.Platform.UI.Toggle>();
        var helper = game.Container.InstantiateComponent<ToggleSoundHelper>(root);
        helper.PlaySounds = [new(SoundManager.SoundEnum.Open, false), new(SoundManager.SoundEnum.Close, false)];
        var effects = game.Container.Resolve<SoundManager>().EffectsSource!;

        // Flipping the value guarantees a change whatever state the toggle starts in.
        toggle.IsOn = !toggle.IsOn;

        Assert.Contains(effects.Clip?.Name, new[] { "Open", "Close" });
        Assert.InRange(effects.Pitch, SoundManager.LowPitchRange, SoundManager.HighPitchRange);
        Assert.True(effects.Source!.IsPlaying);
    }

    [Fact]
    public void TheBottomBarsAndTheLibrarysButtonsClickWithThePanelSound()
    {
        var game = Start();
        var effects = game.Container.Resolve<SoundManager>().EffectsSource!;
        var ui = game.Container.Resolve<UIManager>();
        // The first view can be there before the bottom bar, so the host runs on until the window
        // exists.
        Assert.True(_games[^1].Host.RunUntil(() => ui.GetWindow(Enums.UIBaseType.BotPanel) is not null, 10), "the bottom bar did not come");
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        // A categories page of its own, over one category.
        game.Container.Resolve<ConfigManager>().Store.MainConfigData = new MainConfigData { Categories = [new CategoryData { Id = 1, NameKey = "ui/library/category/new", Visible = true }] };
        var root = Casefile.Platform.UI.UiSystem.CreateChild("menu", game.Canvases.Main.RectTransform);
        // The tree stays inactive while it is built and injected, so its components are switched
        // on only once they have their dependencies.
        root.GameObject.SetActive(false);
        var library = ShellScreens.BuildLibrary(Casefile.Platform.UI.UiSystem.CreateChild("panel", root), Casefile.Platform.UI.UiSystem.CreateChild("library", root), root.GameObject.AddComponent<MenuHelper>(), Theme.Default, game.Canvases.Sprites);
        game.Container.InjectGameObject(root.GameObject);
        root.GameObject.SetActive(true);

        foreach (var button in new[] { bar.homeButton!.button!, bar.settingsButton!.button!, library.CategoryItems[0].categoryBtn!, library.backToCategoriesBtn! })
        {
            // Cleared before each click; otherwise the clip left by the previous button would let
            // a silent one pass.
            effects.Player!.Clip = null;
            button.OnClick.Invoke();
            Assert.True(effects.Clip?.Name == "SwitchPanel", button.GameObject.Name + " played " + effects.Clip?.Name);
        }
    }

    [Fact]
    public void MissingBookMusicStillCallsTheStartCallback()
    {
        var game = Start();
        var started = 0;
        game.Container.Resolve<SoundManager>().PlayBookMusic("no_such_music", () => started++);
        // The callback may come in a later frame, so the host runs until it does; the next assert
        // rules out a second call by then.
        Assert.True(_games[^1].Host.RunUntil(() => started > 0, 5));
        Assert.Equal(1, started);
    }

    /// <summary>
    /// Runs a routine to its end and then calls done, which gives a test something to wait for when
    /// the routine has no end callback of its own.
    /// </summary>
    private static System.Collections.IEnumerator Wrap(System.Collections.IEnumerator routine, Action done)
    {
        yield return routine;
        done();
    }

    private GameScene Start(Action<GameScene>? beforeRun = null)
    {
        var (host, game) = Build();
        beforeRun?.Invoke(game);
        // A failed step ends the wait too, so a broken start is reported by the next assert and
        // not after the full time limit.
        Assert.True(host.RunUntil(() => game.FirstView is not null || game.GameManager.FailedStartStep is not null, 30));
        Assert.Null(game.GameManager.FailedStartStep);
        return game;
    }

    /// <summary>
    /// Every scene gets a new host and runtime over the shared content, and is recorded at once so
    /// that Dispose reaches it even if the test fails later.
    /// </summary>
    private (Host Host, GameScene Game) Build()
    {
        var host = new Host(_log);
        var runtime = new AsyncRuntime(host);
        var game = _content.Create(runtime);
        _games.Add((host, runtime, game));
        return (host, game);
    }
}
