/*
 * Fetches the start-up bundles, turns them into the atlases, sounds, localization tables and
 * configuration records that the managers hold, and then opens the first view. AddContentSteps
 * registers one download step per bundle and after them the load steps, and StartUpContext carries
 * the download count and the done flag between steps. The load steps lean on their order: the
 * first one starts parsing the configuration texts ahead, and the sidekick step reads the list
 * that the step before it stored. StartView then decides between the menu and a book from the
 * launch flag and the saved book state.
 */
using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Boot;

public partial class GameStartUp
{
    /// <summary>The start-up bundles, in download order.</summary>
    public static readonly IReadOnlyList<string> StartBundles =
    [
        "sprite_storage_ui_v3", "sprite_storage_agency", "sprite_storage_customize_character", "book_store_sounds",
        "sprite_storage_mini_book_covers_v1", "book_store_agency", "sidekick_global_config",
        "sidekick_1_data", "sidekick_1_sprites", "sidekick_2_data", "sidekick_2_sprites", "sidekick_3_data", "sidekick_3_sprites",
        "sidekick_4_data", "sidekick_4_sprites", "sidekick_5_data", "sidekick_5_sprites", "sidekick_6_data", "sidekick_6_sprites",
        "book_store_data",
    ];

    /// <summary>The configuration texts the load steps store, by bundle, asset and kind (the sidekicks' come from their bundles).</summary>
    private static readonly IReadOnlyList<(string Bundle, string Asset, Enums.ConfigType Kind)> StartConfigs =
    [
        ("sidekick_global_config", "main_config", Enums.ConfigType.SidekickMainConfig),
        ("book_store_data", "dialogues", Enums.ConfigType.Dialogues),
        ("book_store_data", "rate_us_settings", Enums.ConfigType.RateUsSettings),
        ("book_store_data", "chapter_notification_settings", Enums.ConfigType.ChapterNotificationSettings),
        ("book_store_data", "game_settings", Enums.ConfigType.GameSettings),
        ("book_store_agency", "agency", Enums.ConfigType.Agency),
        ("book_store_agency", "character_customize", Enums.ConfigType.CharacterCustomize),
    ];

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _preferences = null;

    // Optional: only the game's own process gives memory back after its loads (see ProcessMemory).
    [Inject(Optional = true)]
    private ProcessMemory? _processMemory = null;

    /// <summary>Steps 22-50: the 20 bundle downloads, then the 9 load steps.</summary>
    private void AddContentSteps(StartUpContext context)
    {
        // The step methods are iterators, so calling them here only creates the routines; no body
        // runs until its step is started. That is why a load step can be registered before its
        // bundle has arrived.
        foreach (var name in StartBundles)
        {
            // The loader stage change hangs on this name, not on the position in the list, so
            // "book_store_data" has to stay the last entry of StartBundles.
            var last = name == "book_store_data";
            AddStep("bundle " + name, DownloadStep(context, name), last ? () => ChangeLoaderStage(context, Enums.LoaderStateEnum.GameDataLoading) : null);
        }

        AddStep(nameof(LoadUi), LoadUi(), _startUpAnalytics.StartLoadingTimer);
        AddStep(nameof(LoadCustomizationUi), LoadCustomizationUi());
        AddStep(nameof(LoadBookStoreSounds), LoadBookStoreSounds());
        AddStep(nameof(LoadCovers), LoadCovers());
        // Must stay ahead of LoadSidekicks, which takes its ids from the main config stored here.
        AddStep(nameof(LoadSidekicksCfg), LoadSidekicksCfg());
        AddStep(nameof(LoadSidekicks), LoadSidekicks());
        AddStep(nameof(LoadBookStoreData), LoadBookStoreData());
        AddStep(nameof(LoadAgencyUi), LoadAgencyUi());
        // The done flag belongs to the last load step; a step added after this one would have to
        // take it over.
        AddStep(nameof(LoadBookStoreAgency), LoadBookStoreAgency(), () => context.IsDone = true);
    }

    // One download; a bundle that cannot be had holds the step behind a retry instead of a silent hang.
    private IEnumerator DownloadStep(StartUpContext context, string name)
    {
        while (true)
        {
            // Both flags are declared inside the loop, so each attempt has its own pair, and a
            // late callback from a failed attempt cannot end the wait of the next one.
            var done = false;
            var failed = false;
            _assetManager.DownloadBundle(
                name,
                onReceiveProgress: (loaded, total) => _eventManager.HandleLoaderStateDetailUpdated(context.ToDownloadCount, context.ToDownloadMaxCount, loaded, total),
                onSuccess: () => done = true,
                onFail: () => failed = true);
            // Polls once per frame until a callback sets a flag; if one was already set during the
            // call above, no frame is spent.
            while (!done && !failed)
            {
                yield return null;
            }

            if (done)
            {
                break;
            }

            // After the retry is granted, the loop starts over and requests the same bundle again.
            yield return _gameManager.WaitForRetry("bundle " + name, "the bundle could not be downloaded");
        }

        // Counted only after success, so failed attempts don't move the count, and the progress
        // shown during a download is the number of bundles finished before it.
        context.ToDownloadCount++;
        if (context.ToDownloadCount >= context.ToDownloadMaxCount)
        {
            _eventManager.HandleLoaderStateDetailReset();
        }

        yield return new Casefile.Platform.Routines.WaitForEndOfFrame();
    }

    public IEnumerator LoadSpriteAtlas(string bundleName, string spriteAtlasName)
    {
        yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(bundleName, spriteAtlasName, atlas =>
        {
            // A missing atlas is logged and the step carries on; unlike a failed download, it does
            // not wait for a retry.
            if (atlas is null)
            {
                GameLogger.LogError("Can't load sprite-atlas from book_store with tag: " + spriteAtlasName);
                return;
            }

            // The interface, cover and agency atlases all arrive through this one setter:
            // "ui_rgb", "ui_rgba", "mini_book_covers" and "agency".
            _assetManager.SetMainUiAtlas(atlas);
        });
    }

    // Every bundle is in when the load steps begin: their configuration texts are parsed on pool threads
    // while the steps before each one run, and each step stores its record where it did (waiting there for
    // a parse not yet done, which costs at most what parsing there would).
    private void ParseStartConfigsAhead()
    {
        const string dataSuffix = "_data";
        // Derives the sidekick entries from the bundle names: "sidekick_1_data" is cut to the id
        // "sidekick_1", which gives the asset "sidekick_1_config". "sidekick_global_config" lacks
        // the "_data" ending and is left out; StartConfigs lists it instead.
        var sidekicks = StartBundles.Where(b => b.StartsWith("sidekick_", StringComparison.Ordinal) && b.EndsWith(dataSuffix, StringComparison.Ordinal))
            .Select(b => b[..^dataSuffix.Length])
            .Select(id => (Bundle: id + dataSuffix, Asset: id + "_config", Kind: Enums.ConfigType.SidekickConfig, ItemId: (string?)id));
        foreach (var (bundle, asset, kind, itemId) in StartConfigs.Select(c => (c.Bundle, c.Asset, c.Kind, ItemId: (string?)null)).Concat(sidekicks))
        {
            // A missing or empty text is skipped without a log entry, leaving that config to the
            // step that loads it.
            if (_assetManager.LoadedText(bundle, asset)?.Text is { Length: > 0 } json)
            {
                _configManager.Store.ParseAhead(kind, json, itemId);
            }
        }
    }

    private IEnumerator LoadUi()
    {
        // Called from the body of the first load step, because at registration time the texts
        // could not be read yet.
        ParseStartConfigsAhead();
        yield return LoadSpriteAtlas("sprite_storage_ui_v3", "ui_rgb");
        yield return LoadSpriteAtlas("sprite_storage_ui_v3", "ui_rgba");
        // Both atlases come from this bundle, so it is released only after the second one.
        _assetManager.UnloadBundle("sprite_storage_ui_v3", false);
    }

    private IEnumerator LoadCustomizationUi()
    {
        const string bundle = "sprite_storage_customize_character";
        yield return _assetManager.LoadAssetFromBundleAsync<SpriteAtlas>(bundle, "customize_character", atlas =>
        {
            if (atlas is null)
            {
                GameLogger.LogError("Can't load sprite-atlas with tag: 'customize_character' from bundle '" + bundle + "'");
                return;
            }

            _assetManager.SetCustomizeCharacterAtlas(atlas);
        });
        _assetManager.UnloadBundle(bundle, false);
    }

    private IEnumerator LoadBookStoreSounds()
    {
        // The enum member's name is also the asset name, so a new SoundEnum member needs a clip of
        // exactly that name in the bundle.
        foreach (var sound in Enum.GetValues<SoundManager.SoundEnum>())
        {
            yield return _assetManager.LoadAssetFromBundleAsync<AudioClip>("book_store_sounds", sound.ToString(), clip => _assetManager.MenuClips[sound] = clip);
        }
    }

    private IEnumerator LoadCovers()
    {
        yield return LoadSpriteAtlas("sprite_storage_mini_book_covers_v1", "mini_book_covers");
        _assetManager.UnloadBundle("sprite_storage_mini_book_covers_v1", false);
    }

    private IEnumerator LoadSidekicksCfg()
    {
        yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>("sidekick_global_config", "main_config", text =>
            _configManager.CreateConfigInstance(Enums.ConfigType.SidekickMainConfig, text?.Text, "sidekick_main_settings loaded"));
        _gameManager.GameState?.CreateSidekicksList();
    }

    private IEnumerator LoadSidekicks()
    {
        // Without a main config the loop runs zero times. The ids come from that config, yet their
        // bundles are downloaded from StartBundles, so a new sidekick has to be entered in both.
        foreach (var id in _configManager.SidekickMainConfigData?.Sidekicks ?? [])
        {
            yield return _assetManager.LoadAssetFromBundleAsync<TextAsset>(id + "_data", id + "_config", text =>
            {
                if (text is null)
                {
                    GameLogger.LogError("can't load config for sidekick '" + id + "'");
                    // Leaves only this callback; the sprite and animation loads below still run
                    // for the same id.
                    return;
                }

                _configManager.CreateConfigInstance(Enums.ConfigType.SidekickConfig, text.Text, "sidekick_data instance created for " + id, null, id);
                // Needs the record created on the line above, since the state reads it from the
                // store. With no game state the repair is skipped and nothing is logged.
                if (_gameManager.GameState is { } state && !state.CreateOrRepairSidekick(id, _configManager.Store))
                {
                    GameLogger.LogError("config for sidekick '" + id + "' is not created");
                }
            });
            yield return _assetManager.LoadSidekickAsset(id);
            yield return _assetManager.LoadSidekickAnimAssets(id);
            _assetManager.UnloadBundle(id + "_sprites", false);
        }
    }

    private IEnumerator LoadBookStoreData()
    {
        const string bundle = "book_store_data";
        yield return _assetManager.LoadAssetsFromBundleAsync<TextAsset>(bundle, texts =>
        {
            // The texts are gathered first and applied after the loop, so the main table goes in
            // before the menu table whatever order the bundle lists them in. A text that is absent
            // stays null and its table is left alone.
            string? main = null;
            string? menu = null;
            foreach (var text in texts)
            {
                switch (text?.Name)
                {
                    case "main_localization":
                        main = text.Text;
                        break;
                    case "menu_localization":
                        menu = text.Text;
                        break;
                }
            }

            if (main is not null)
            {
                _assetManager.UseLocalizationCSV(main, false);
            }

            if (menu is not null)
            {
                _assetManager.UseMenuLocalizationCSV(menu);
            }
        });
        yield return LoadConfig(bundle, "dialogues", Enums.ConfigType.Dialogues, "dialogues loaded");
        yield return LoadConfig(bundle, "rate_us_settings", Enums.ConfigType.RateUsSettings, "rate_us_settings loaded");
        yield return LoadConfig(bundle, "chapter_notification_settings", Enums.ConfigType.ChapterNotificationSettings, "chapter_notification_settings loaded");
        yield return LoadConfig(bundle, "game_settings", Enums.ConfigType.GameSettings, "game_settings loaded");
    }

    private IEnumerator LoadAgencyUi()
    {
        yield return LoadSpriteAtlas("sprite_storage_agency", "agency");
        _assetManager.UnloadBundle("sprite_storage_agency", false);
    }

    private IEnumerator LoadBookStoreAgency()
    {
        const string bundle = "book_store_agency";
        yield return LoadConfig(bundle, "agency", Enums.ConfigType.Agency, "agency loaded");
        // Fills in defaults from the agency record, so it has to follow the load above; the
        // character defaults below depend on their own config in the same way.
        _gameManager.GameState?.CreateNewStatesDefaults(_configManager.AgencyData);
        yield return LoadConfig(bundle, "character_customize", Enums.ConfigType.CharacterCustomize, "character_customize loaded");
        _gameManager.GameState?.CreateNewCharacterDefaults(_configManager.CharacterCustomizeData, _preferences, _configManager.Store);
        // Runs once the character defaults are in the game state.
        _inventoryManager.SetPlayerAppearanceProperties();
        _assetManager.UnloadBundle(bundle, false);
        // Raised last, when both configs and their defaults are in place for the listeners.
        _eventManager.HandleAgencyBundleLoaded();
    }

    /// <summary>
    /// A missing asset is passed on as null text, so the config manager is called in either case.
    /// </summary>
    private IEnumerator LoadConfig(string bundle, string asset, Enums.ConfigType kind, string trace) =>
        _assetManager.LoadAssetFromBundleAsync<TextAsset>(bundle, asset, text => _configManager.CreateConfigInstance(kind, text?.Text, trace));

    private IEnumerator StartView(StartUpContext context)
    {
        // Read into a local because the flag is cleared below while the choice still depends on
        // it.
        var firstLaunch = _gameManager.IsFirstLaunch;
        var bookState = _gameManager.GameState?.BookManagerState;
        // A first launch takes the default book, a later one the last played book if the state
        // starts from a book. Everything else, including a missing id, ends as an empty string,
        // which selects the menu below.
        var bookId = firstLaunch
            ? _configManager.BookListConfigData?.DefaultBookId ?? string.Empty
            : bookState is { StartsFromBook: true } ? bookState.LastPlayedBookId ?? string.Empty : string.Empty;
        if (firstLaunch)
        {
            _gameManager.IsFirstLaunch = false;
            _startUpAnalytics.LogFirstStart(bookId);
        }
        else if (bookState is { StartsFromBook: true })
        {
            _startUpAnalytics.StartLoadingTimer();
            _gameManager.LogBookLoadingStage = true;
        }

        yield return null;
        if (string.IsNullOrEmpty(bookId))
        {
            _sceneViewManager.ChangeSceneView(Enums.SceneViewType.MenuView);
        }
        else
        {
            _gameManager.StartsWithBook(bookId);
            _bookManager.OpenBook(bookId, fromStart: true, sourceWindow: "FirstLoad");
            UIBookPreview.SetPlayMode(_uiManager, bookId);
        }

        _eventManager.HandleMainMenuLoaded();
        // Comes after the view has been chosen, because GameScene.FirstView reports the book or
        // current view as soon as start-up counts as complete.
        _gameManager.StartUpCompleted();

        // The start's garbage goes before the first view draws its pictures into the driver.
        _processMemory?.GiveBack();
    }
}
