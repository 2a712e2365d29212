/*
 * Fetches an animated cover from a bundle and hands it to a callback. Load runs as a routine: it
 * waits for the text template, then for the atlas that the template names, builds the overlay
 * under the given parent and shows it before it calls done. Both waits go through Bounded with
 * their own limit, so two slow assets can take about 20 seconds together.
 */
using System.Collections;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Graphics;
using Casefile.Platform.Injection;
using Casefile.Platform.Routines;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// An animated book cover: the cover bundle's overlay template, built like a location's animated
/// overlay and shown at once, and the "back" sprite of the template's atlas. A bundle that does not
/// arrive within the wait gives nothing, so the preview keeps its still cover.
/// </summary>
public sealed class CoverAnimationLoader : ICoverAnimationLoader
{
    public const float WaitSeconds = 10f;
    public const string BackSprite = "back";

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private AsyncProcessor _asyncProcessor = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    public IEnumerator Load(string bundleName, string assetName, Transform parent, Action<Behaviour?, Sprite?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        TextAsset? template = null;
        yield return Bounded(bundleName, assetName, (TextAsset? t) => template = t);
        if (template is null)
        {
            // The callback still comes, with two nulls, so the caller is not left waiting. A
            // missing atlas does not end the load this way; it leads to a null back sprite.
            done(null, null);
            yield break;
        }

        SpriteAtlas? atlas = null;
        if (LocationTemplates.AtlasName(template) is { } atlasName)
        {
            yield return Bounded(bundleName, atlasName, (SpriteAtlas? a) => atlas = a);
        }

        var overlay = LocationTemplates.BuildOverlay(template, atlas, parent, m => _gameLogger.NetLogMessage("Cover " + bundleName + ": " + m));
        var helper = overlay?.GetComponent<SetLocationAnimHelper>();
        if (helper is not null)
        {
            helper.SetData(true);
            helper.Show(0f);
        }

        done(helper, atlas?.Find(BackSprite));
    }

    private IEnumerator Bounded<T>(string bundleName, string assetName, Action<T?> result)
        where T : class
    {
        T? found = null;
        var finished = false;
        var routine = _asyncProcessor.StartRoutine(Load());
        var left = WaitSeconds;
        // The load is a routine of its own so that this loop can give up on it. Afterwards
        // "finished" decides, not the time left: a load that ends in the very frame in which
        // "left" drops from 0.01 to −0.02 is still kept.
        while (!finished && routine.IsRunning && left > 0f)
        {
            yield return null;
            left -= _asyncProcessor.Time.DeltaTime;
        }

        if (!finished)
        {
            _asyncProcessor.StopRoutine(routine);
            _gameLogger.NetLogMessage("Cover bundle " + bundleName + " did not arrive in " + WaitSeconds + " s (asset " + assetName + ")");
        }

        result(found);

        IEnumerator Load()
        {
            yield return _assetManager.LoadAssetFromBundleAsync<T>(bundleName, assetName, a => found = a);
            finished = true;
        }
    }
}
