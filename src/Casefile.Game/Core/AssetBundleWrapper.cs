using System.Collections;
using Casefile.Game.Core.Bundles;

namespace Casefile.Game.Core;

/// <summary>The game's handle of one loaded bundle, with loads at once and over frames.</summary>
public class AssetBundleWrapper
{
    private readonly AssetBundle _assetBundle;

    public AssetBundleWrapper(AssetBundle assetBundle)
    {
        _assetBundle = assetBundle ?? throw new ArgumentNullException(nameof(assetBundle));
    }

    public string Name => _assetBundle.Name;

    public AssetBundle Bundle => _assetBundle;

    public T? LoadAsset<T>(string name)
        where T : class => _assetBundle.Load<T>(name);

    /// <summary>All assets of type <typeparamref name="T"/>.</summary>
    public T[] LoadAssets<T>()
        where T : class => _assetBundle.LoadAll<T>().OfType<T>().ToArray();

    /// <summary>Loads the named asset over a frame; <paramref name="result"/> gets it, or null when missing or of another type.</summary>
    public IEnumerator LoadAssetAsync<T>(string name, Action<T?> result)
        where T : class
    {
        GameLogger.Log("LoadAssetAsync: " + name);
        yield return null;
        result(LoadAssetSafely<T>(name));
        yield return null;
    }

    /// <summary>All assets over a frame; the array has one place per asset, null where it is not a <typeparamref name="T"/>.</summary>
    public IEnumerator LoadAssetsAsync<T>(Action<T?[]> result)
        where T : class
    {
        GameLogger.Log("LoadAssetsAsync: " + Name);
        yield return null;
        result(_assetBundle.IsUnloaded ? Array.Empty<T?>() : _assetBundle.LoadAll<T>());
        yield return null;
    }

    /// <summary>Our bundles carry no scenes.</summary>
    public string[] GetAllScenePaths() => Array.Empty<string>();

    public void Unload(bool includeAllLoadedAssets)
    {
        GameLogger.Log("Unload: " + Name);
        _assetBundle.Unload(includeAllLoadedAssets);
    }

    private T? LoadAssetSafely<T>(string name)
        where T : class => _assetBundle.IsUnloaded ? null : _assetBundle.Load<T>(name);
}
