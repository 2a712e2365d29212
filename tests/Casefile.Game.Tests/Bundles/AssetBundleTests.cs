/*
 * Loads assets twice from an AssetBundle over a small in-memory archive, to check that a good
 * asset is kept and a bad one fails alike both times. The constructor builds the bundle on
 * headless graphics and silent audio, and collects the log's messages in _errors for the tests to
 * inspect.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;

namespace Casefile.Game.Tests.Bundles;

public class AssetBundleTests
{
    private readonly List<string> _errors = [];
    private readonly AssetBundle _bundle;

    public AssetBundleTests()
    {
        var log = new LogSink();
        // Takes messages of any level, so the empty list and the count of two below also fail on
        // an unrelated log line.
        log.Subscribe(line => _errors.Add(line.Message));
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), new SilentAudioSystem(new Host(log)), new GameLogger(log));
        var writer = new BundleWriter("mixed")
            .AddText("notes", BundleAssetType.Text, "plain")
            .AddBytes("blob", BundleAssetType.Bytes, [1, 2, 3])
            .AddBytes("broken", BundleAssetType.Png, "not a picture"u8.ToArray());
        _bundle = new AssetBundle("mixed", BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), media);
    }

    [Fact]
    public void An_asset_loaded_again_is_the_same_object_though_the_archive_let_go_of_its_bytes()
    {
        var blob = _bundle.Load<byte[]>("blob");
        var notes = _bundle.Load<TextAsset>("notes");

        Assert.Equal([1, 2, 3], blob);
        // An archive hands its data over only once, so the second load has to come from what the
        // bundle kept.
        Assert.Same(blob, _bundle.Load<byte[]>("blob"));
        Assert.Same(notes, _bundle.Load<TextAsset>("notes"));
        Assert.Equal("plain", _bundle.LoadAll<TextAsset>().Single(a => a is not null)!.Text);
        Assert.Empty(_errors);
    }

    [Fact]
    public void A_broken_asset_loaded_again_is_missing_again_for_the_same_reason()
    {
        Assert.Null(_bundle.Load<Texture>("broken"));
        Assert.Null(_bundle.Load<Texture>("broken"));

        Assert.Equal(2, _errors.Count);
        Assert.Contains("cannot load asset broken", _errors[0], StringComparison.Ordinal);
        // The second failure must repeat the first message, not complain that the data is gone.
        Assert.Equal(_errors[0], _errors[1]);
    }
}
