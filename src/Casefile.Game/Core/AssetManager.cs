using System.Collections;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Media;
using Casefile.Platform.Rig;

namespace Casefile.Game.Core;

/// <summary>
/// The entry point for everything from bundles: receives bundles one at a time on its own queue and
/// registers them, loads assets (fetching the bundle first when needed), unloads bundles, keeps the
/// interface atlases by tag and serves late atlas requests, keeps the sidekick atlases, imports the
/// translation tables and holds the menu clips.
/// </summary>
public partial class AssetManager : BaseManager
{
    [Inject]
    protected AssetBundleManager _assetBundleManager = null!;

    /// <summary>The only tags whose late requests are served.</summary>
    public static readonly IReadOnlyList<string> LateBindingTags = ["ui_rgba", "ui_rgb", "cmd_pack_ui_rgba", "cmd_pack_ui_rgb"];

    private readonly Dictionary<string, Action<SpriteAtlas>> _lateBindingCallbacks = new(StringComparer.Ordinal);
    private readonly OrderedDictionary<string, SpriteAtlas> _mainUiSpriteAtlases = new(StringComparer.Ordinal);
    private readonly HashSet<string> _missingSprites = new(StringComparer.Ordinal);
    private SpriteAtlas? _customizeCharacterSpriteAtlas;

    [Inject]
    private SpriteAtlasRegistry _atlasRegistry = null!;

    /// <summary>The menu clips by sound; a clip missing from its bundle is kept as null.</summary>
    public Dictionary<SoundManager.SoundEnum, AudioClip?> MenuClips { get; } = new();

    /// <summary>Sidekick id to its sprite atlas (null while loading or when none came).</summary>
    public Dictionary<string, SpriteAtlas?> SidekicksAssets { get; } = new(StringComparer.Ordinal);

    /// <summary>Sidekick id to its animated model, keyed by the template's name after "anim_".</summary>
    public Dictionary<string, RigModel> AnimSidekickAssets { get; } = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, SpriteAtlas> MainUiSpriteAtlases => _mainUiSpriteAtlases;

    public SpriteAtlas? CustomizeCharacterSpriteAtlas => _customizeCharacterSpriteAtlas;

    private LocalizationPackage Localization => _localization;

    public override IEnumerator Start()
    {
        // Late atlas requests come in through RequestSpriteAtlas, the sprite lookup's hook.
        GameLogger.Log("AssetManager Started");
        yield break;
    }

    /// <summary>Queues the receipt of a bundle at <paramref name="taskPriority"/>; the callbacks go to the receipt.</summary>
    public void DownloadBundle(
        string name,
        Action? onStart = null,
        Action<float, float>? onReceiveProgress = null,
        Action? onSuccess = null,
        Action? onFail = null,
        TaskPriorityEnum taskPriority = TaskPriorityEnum.Default)
    {
        ArgumentNullException.ThrowIfNull(name);
        _taskManager.AddTask(Receipt(name, onStart, onReceiveProgress, onSuccess, onFail), null, taskPriority);
    }

    /// <summary>
    /// Receives a bundle at priority Default and waits until it is registered.
    /// </summary>
    /// <exception cref="BundleUnavailableException">The bundle could not be had (thrown from the routine).</exception>
    public IEnumerator DownloadBundle(string bundleName, Action<float, float>? onReceiveProgress)
    {
        var done = false;
        var failed = false;
        DownloadBundle(bundleName, null, onReceiveProgress, () => done = true, () => failed = true, TaskPriorityEnum.Default);
        while (!done)
        {
            if (failed)
            {
                throw new BundleUnavailableException(bundleName);
            }

            yield return null;
        }
    }

    public bool IsBundleLoaded(string name) => _assetBundleManager.LoadedBundles.ContainsKey(name);

    /// <summary>Releases a registered bundle; the assets already taken stay unless <paramref name="includeAllLoadedAssets"/>.</summary>
    public void UnloadBundle(string name, bool includeAllLoadedAssets)
    {
        if (!_assetBundleManager.LoadedBundles.Remove(name, out var wrapper))
        {
            return;
        }

        GameLogger.Log("UnloadBundle: " + name);
        wrapper.Unload(includeAllLoadedAssets);
    }

    /// <summary>Loads one asset; receives the bundle first when it is not registered. <paramref name="result"/> gets the asset or null.</summary>
    public IEnumerator LoadAssetFromBundleAsync<T>(string bundleName, string assetName, Action<T?> result)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        AssetBundleWrapper? wrapper = null;
        yield return WaitForBundle(bundleName, w => wrapper = w);
        if (wrapper is null)
        {
            result(null);
            yield break;
        }

        yield return wrapper.LoadAssetAsync(assetName, result);
    }

    /// <summary>All assets of type <typeparamref name="T"/> of a bundle (null in place of others); empty when the bundle cannot be had.</summary>
    public IEnumerator LoadAssetsFromBundleAsync<T>(string bundleName, Action<T?[]> result)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(result);
        AssetBundleWrapper? wrapper = null;
        yield return WaitForBundle(bundleName, w => wrapper = w);
        if (wrapper is null)
        {
            result(Array.Empty<T?>());
            yield break;
        }

        yield return wrapper.LoadAssetsAsync(result);
    }

    // Registers an interface atlas under its tag and serves a parked request for it.
    public void SetMainUiAtlas(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (_mainUiSpriteAtlases.ContainsKey(atlas.Tag))
        {
            GameLogger.LogError("Can't add ui sprite-atlas with tag: " + atlas.Tag + ", it's already exist!");
            return;
        }

        _mainUiSpriteAtlases.Add(atlas.Tag, atlas);
        _atlasRegistry?.Add(atlas);
        GameLogger.Log("SetMainUiAtlas: " + atlas.Tag);
        ServeParked(atlas);
    }

    public void SetCustomizeCharacterAtlas(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        if (_customizeCharacterSpriteAtlas is not null)
        {
            GameLogger.LogError("Can't add ui sprite-atlas with tag: " + atlas.Tag + ", it's already exist!");
            return;
        }

        _customizeCharacterSpriteAtlas = atlas;
        _atlasRegistry?.Add(atlas);
        ServeParked(atlas);
    }

    public void RemoveMainUiAtlas(string tag)
    {
        GameLogger.Log("RemoveMainUiAtlas: " + tag);
        if (_mainUiSpriteAtlases.Remove(tag, out var atlas))
        {
            _atlasRegistry?.Remove(atlas);
        }

        _lateBindingCallbacks.Remove(tag);
    }

    /// <summary>
    /// A sprite refers to an atlas that is not loaded: served at once when registered, else parked
    /// (one per tag) until it is. Only the four interface tags are served.
    /// </summary>
    public void RequestSpriteAtlas(string tag, Action<SpriteAtlas> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!LateBindingTags.Contains(tag))
        {
            return;
        }

        var atlas = _mainUiSpriteAtlases.GetValueOrDefault(tag)
            ?? (_customizeCharacterSpriteAtlas?.Tag == tag ? _customizeCharacterSpriteAtlas : null);
        if (atlas is not null)
        {
            GameLogger.Log("lateBindingCallbacks: Invoke spriteAtlasRequest for " + tag);
            callback(atlas);
            return;
        }

        if (_lateBindingCallbacks.ContainsKey(tag))
        {
            GameLogger.LogWarning("Can't find requested ui-sprite with tag: " + tag);
            return;
        }

        _lateBindingCallbacks[tag] = callback;
    }

    public bool HasParkedRequest(string tag) => _lateBindingCallbacks.ContainsKey(tag);

    public bool MainUiSpriteExist(string name) => _mainUiSpriteAtlases.Values.Any(a => a.Find(name) is not null);

    /// <summary>The sprite from the first interface atlas that has it; null with an error line otherwise.</summary>
    public Sprite? GetMainUiSprite(string name)
    {
        foreach (var atlas in _mainUiSpriteAtlases.Values)
        {
            if (atlas.Find(name) is { } sprite)
            {
                return sprite;
            }
        }

        GameLogger.LogError("Can't find ui sprite with name: " + name);
        ReportMissingSprite(name);
        return null;
    }

    /// <summary>The sprite names asked for in this run that no atlas had, each once.</summary>
    public IReadOnlyCollection<string> MissingSprites
    {
        get
        {
            lock (_missingSprites)
            {
                return _missingSprites.ToList();
            }
        }
    }

    // A picture asked for and not found draws as a flat square: a warning of the run's log, once per name.
    private void ReportMissingSprite(string name)
    {
        bool added;
        lock (_missingSprites)
        {
            added = _missingSprites.Add(name);
        }

        if (added)
        {
            _gameLogger?.EngineLog.Warning("Missing sprite: " + name);
        }
    }

    /// <summary>The sprite from the customization atlas, else from the first sidekick atlas that has it.</summary>
    public Sprite? GetCharacterSprite(string name)
    {
        var sprite = _customizeCharacterSpriteAtlas?.Find(name)
            ?? SidekicksAssets.Values.Select(a => a?.Find(name)).FirstOrDefault(s => s is not null);
        if (sprite is null)
        {
            GameLogger.LogError("Can't find character customize sprite with name: " + name);
            ReportMissingSprite(name);
        }

        return sprite;
    }

    /// <summary>A text asset of a registered bundle, at once; null when the bundle is not registered or lacks it.</summary>
    public TextAsset? LoadedText(string bundleName, string assetName) =>
        _assetBundleManager.LoadedBundles.TryGetValue(bundleName, out var wrapper) ? wrapper.LoadAsset<TextAsset>(assetName) : null;

    /// <summary>The sprite from the atlas named like its registered bundle; null otherwise.</summary>
    public Sprite? GetSpriteFromSpriteAtlasBundle(string name, string bundleName) =>
        _assetBundleManager.LoadedBundles.TryGetValue(bundleName, out var wrapper)
            ? wrapper.LoadAsset<SpriteAtlas>(bundleName)?.Find(name)
            : null;

    /// <summary>The sidekick's atlas (named like the id) from "&lt;id&gt;_sprites", once.</summary>
    public IEnumerator LoadSidekickAsset(string id)
    {
        if (SidekicksAssets.ContainsKey(id))
        {
            yield break;
        }

        SidekicksAssets[id] = null;
        yield return LoadAssetFromBundleAsync<SpriteAtlas>(id + "_sprites", id, atlas => SidekicksAssets[id] = atlas);
    }

    /// <summary>Enters every "anim_&lt;key&gt;" asset of "&lt;id&gt;_sprites" under its key (the name decides, not the id).</summary>
    public IEnumerator LoadSidekickAnimAssets(string id)
    {
        var bundleName = id + "_sprites";
        yield return LoadAssetsFromBundleAsync<object>(bundleName, _ => { });
        if (!_assetBundleManager.LoadedBundles.TryGetValue(bundleName, out var wrapper))
        {
            yield break;
        }

        foreach (var asset in wrapper.Bundle.Assets.Where(a => a.Name.StartsWith("anim_", StringComparison.Ordinal)))
        {
            if (wrapper.LoadAsset<object>(asset.Name) is not { } template)
            {
                continue;
            }

            if (AnimatedModel(template, out var problem) is { } model)
            {
                AnimSidekickAssets[asset.Name[5..]] = model;
            }
            else
            {
                _gameLogger?.EngineLog.Error("The template " + asset.Name + " of " + bundleName + " is not an animated model: " + problem);
            }
        }
    }

    // Bundles carry no code: an animated template is the rig model as data (JSON text).
    private static RigModel? AnimatedModel(object template, out string? problem)
    {
        problem = null;
        if (template is RigModel model)
        {
            return model;
        }

        var json = template switch
        {
            TextAsset text => text.Text,
            string text => text,
            byte[] bytes => System.Text.Encoding.UTF8.GetString(bytes),
            _ => null,
        };

        if (json is null)
        {
            problem = "it is a " + template.GetType().Name;
            return null;
        }

        try
        {
            return RigModel.Parse(json);
        }
        catch (FormatException ex)
        {
            problem = ex.Message;
            return null;
        }
    }

    public bool IsSidekickAnimated(string? id) => id is not null && AnimSidekickAssets.ContainsKey(id);

    public void UnloadSidekickAsset(string id, bool includeAllLoadedAssets)
    {
        SidekicksAssets.Remove(id);
        UnloadBundle(id + "_sprites", includeAllLoadedAssets);
    }

    public void UnloadSidekicksAssets(bool includeAllLoadedAssets)
    {
        foreach (var id in SidekicksAssets.Keys.ToList())
        {
            UnloadBundle(id + "_sprites", includeAllLoadedAssets);
        }

        SidekicksAssets.Clear();
    }

    /// <summary>Replaces the book texts (source 0).</summary>
    public void UseLocalizationCSV(string csv, bool localizeAll) => Localization.Import(LocalizationPackage.MainSource, csv, localizeAll);

    /// <summary>Replaces the menu texts (source 1).</summary>
    public void UseMenuLocalizationCSV(string csv) => Localization.Import(LocalizationPackage.MenuSource, csv, true);

    /// <summary>Replaces the sidekick texts (source 2).</summary>
    public void UseSidekickLocalizationCSV(string csv, bool localizeAll) => Localization.Import(LocalizationPackage.SidekickSource, csv, localizeAll);

    private void ServeParked(SpriteAtlas atlas)
    {
        if (_lateBindingCallbacks.Remove(atlas.Tag, out var callback))
        {
            GameLogger.Log("lateBindingCallbacks: Invoke spriteAtlasRequest for " + atlas.Tag);
            callback(atlas);
        }
    }

    // The registered bundle, else a receipt beside the queue; null when it cannot be had.
    private IEnumerator WaitForBundle(string bundleName, Action<AssetBundleWrapper?> found)
    {
        if (!_assetBundleManager.LoadedBundles.ContainsKey(bundleName))
        {
            var failed = false;
            DownloadBundle(bundleName, onFail: () => failed = true, taskPriority: TaskPriorityEnum.RunOutQueue);
            while (!_assetBundleManager.LoadedBundles.ContainsKey(bundleName) && !failed)
            {
                yield return null;
            }
        }

        found(_assetBundleManager.LoadedBundles.GetValueOrDefault(bundleName));
    }

    // One receipt: registered already, or fetched and registered; a failure runs onFail and ends.
    private IEnumerator Receipt(string name, Action? onStart, Action<float, float>? onReceiveProgress, Action? onSuccess, Action? onFail)
    {
        var loaded = _assetBundleManager.LoadedBundles;
        if (loaded.ContainsKey(name))
        {
            onSuccess?.Invoke();
            yield break;
        }

        while (!_assetBundleManager.IsCacheReady)
        {
            yield return null;
        }

        var failed = false;
        var received = false;
        _assetBundleManager.GetAssetBundle(
            name,
            onStart,
            onReceiveProgress,
            () =>
            {
                if (!loaded.ContainsKey(name))
                {
                    GameLogger.LogWarning("No data loaded for book with id: " + name + ".");
                }
            },
            wrapper =>
            {
                if (wrapper is null)
                {
                    failed = true;
                    onFail?.Invoke();
                    GameLogger.LogError(name + " bundle is null.");
                    return;
                }

                // A receipt beside the queue may have registered it meanwhile: keep the first copy.
                if (!loaded.TryAdd(name, wrapper))
                {
                    wrapper.Unload(false);
                }

                received = true;
                onSuccess?.Invoke();
            });

        // Ends on the answer itself: a caller may unload the bundle as soon as it is told.
        while (!received && !failed)
        {
            yield return null;
        }
    }

    /// <summary>Makes a fresh, injected AssetManager per call.</summary>
    public class Factory : PlaceholderFactory<AssetManager>
    {
    }
}

/// <summary>A bundle could not be had: its manifest or its data never arrived, or stayed corrupt.</summary>
public sealed class BundleUnavailableException(string bundleName)
    : Exception("The bundle '" + bundleName + "' could not be obtained.")
{
    public string BundleName { get; } = bundleName;
}
