using Casefile.Game.Core.Bundles;
using Casefile.Platform.Promises;

namespace Casefile.Game.Core;

/// <summary>
/// The window manager as the managers below the shell reach it: show, hide and fill a window by its
/// kind. The window manager answers it, so they never name the shell.
/// </summary>
public interface IWindowSwitch
{
    void Show(Enums.UIBaseType type);

    void Hide(Enums.UIBaseType type);

    void ForceHide(Enums.UIBaseType type);

    void SetData(Enums.UIBaseType type, object? data);
}

/// <summary>
/// The window manager's part in the hub's events: it counts the loading requests behind its pop-up
/// and opens the currency window where a missing currency has one.
/// </summary>
public interface IHubWindows
{
    int LoadingRequestCount { get; }

    void OpenLoadingRequest();

    /// <summary>Closes one request; <paramref name="hide"/> runs when the pop-up hides now.</summary>
    void CloseLoadingRequest(Action hide);

    bool TryShowMissingCurrencyWindow(Enums.BankItemType currency);
}

/// <summary>Every line read costs one energy, spent by the inventory before the hub raises the change.</summary>
public interface ILineEnergy
{
    void SpendLineEnergy();
}

/// <summary>The content host's manifests and bundles, fetched by the game-server client.</summary>
public interface IBundleDownloads
{
    void AssetBundleManifestRequest(string uri, Action<string?> onResolved);

    void AssetBundleRequest(string uri, string hash, string name, Action<float, float>? onProgress, Action<AssetBundle?> onResolved);

    /// <summary>Has the local copy of "name_hash" read and checked off the main thread ahead of its request.</summary>
    void PrepareAssetBundle(string name, string hash);
}

/// <summary>The game server validates every queued story step; the batch settles with its answer.</summary>
public interface IChoiceValidation
{
    IPromise AppCmdBatchValidateRequest(object cmdsBatch);
}

/// <summary>The game server keeps the player's state; a save uploads it.</summary>
public interface IStateUpload
{
    IPromise AppStoragePutRequest(string? dataFromSocialLink);
}
