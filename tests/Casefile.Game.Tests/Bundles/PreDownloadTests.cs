/*
 * Checks which bundles are requested from the content host when the pre-build reads the script of
 * the next chapter. Each test starts a whole game of its own, and the constructor swaps the book
 * list for one book with the chapters ch_1 and ch_2. PreDownload then plants a script for ch_2,
 * runs the routine to its end and returns the requested file names, which the tests compare.
 */
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Story;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Media;

namespace Casefile.Game.Tests.Bundles;

/// <summary>The next chapter's bundles fetched into the cache behind the reading of a started game.</summary>
public sealed class PreDownloadTests : IDisposable
{
    private readonly StartedContentGame _started = new();

    public PreDownloadTests()
    {
        var books = _started.Game.Container.Resolve<ConfigManager>().Store;
        books.BookListConfigData = new BookListConfigData { Books = [new BookData { Id = "demo_case", Chapters = [new ChapterData { Id = "ch_1" }, new ChapterData { Id = "ch_2" }] }] };
        books.BookListConfigData.CacheData();
        Books.CurBookId = "demo_case";
        Books.PreDownloadLocationsEnabled = true;
    }

    public void Dispose()
    {
        _started.Dispose();
    }

    private BookManager Books => _started.Game.Container.Resolve<BookManager>();

    private AssetBundleManager Bundles => _started.Game.Container.Resolve<AssetBundleManager>();

    /// <summary>Puts a data bundle with the next chapter's script among the loaded bundles and runs the pre-build to its end.</summary>
    private List<string> PreDownload(string nextScript)
    {
        // The asset name ends in ch_2, the id of the second chapter in the constructor's list, so
        // the planted text serves as the next chapter's script.
        var writer = new BundleWriter("demo_case_data").AddText("cmd_ch_2", BundleAssetType.Text, nextScript);
        var media = new MediaServices(new TextureStore(new HeadlessTextureBackend()), new SilentAudioSystem(_started.Host), new GameLogger(_started.Log));
        // Placed straight among the loaded bundles, so the script itself costs no request and only
        // what it refers to shows up in the result.
        Bundles.LoadedBundles["demo_case_data"] = new AssetBundleWrapper(new AssetBundle("demo_case_data", BundleNames.ZeroHash, BundleArchive.Open(writer.ToArray()), media));
        // The start-up has already filled this list; without clearing it, its requests would count
        // as the pre-build's.
        _started.Content.Content.Requests.Clear();
        var routine = _started.Runtime.Routines.Start(Books.PreDownloadNextChapterLocationsAndMusics());
        Assert.True(_started.Host.RunUntil(() => !routine.IsRunning, 20));
        // AbsolutePath drops the host and the query, so a manifest request comes back as
        // "name.manifest".
        return _started.Content.Content.Requests.Select(r => new Uri(r).AbsolutePath.TrimStart('/')).ToList();
    }

    [Fact]
    public void TheNextChaptersNewAudioIsFetchedAndNotKept()
    {
        // Both bundles have to be missing from the loaded ones, or the pre-build would have
        // nothing new to fetch.
        Bundles.LoadedBundles.Remove("sidekick_1_sprites");
        Bundles.LoadedBundles.Remove("sidekick_2_sprites");

        var fetched = PreDownload("V1-V2\nCMD_SetMusic$sidekick_1_sprites$on\nV2\nCMD_SetSound$fx$sidekick_2_sprites");

        // One at a time, in vertex order; each is unloaded again at once.
        Assert.Equal(["sidekick_1_sprites.manifest", "sidekick_2_sprites.manifest"], fetched.Where(f => f.EndsWith(".manifest", StringComparison.Ordinal)));
        Assert.False(Bundles.LoadedBundles.ContainsKey("sidekick_1_sprites"));
        Assert.False(Bundles.LoadedBundles.ContainsKey("sidekick_2_sprites"));
    }

    [Theory]
    [InlineData("V1000-V1\nCMD_SetMusic$sidekick_2_sprites")]
    [InlineData("V1-V2\nCMD_SetLocation$Set$harbour_office\nV2\nCMD_ChapterEnd")]
    [InlineData("V1\nCMD_SetMusic$Bad/Name")]
    public void ANextChapterThatCannotBePreBuiltOrNeedsNothingNewFetchesNothing(string nextScript)
    {
        // The office is the open chapter's location already.
        Books.LoadChapterScript("V1\nCMD_SetLocation$Set$harbour_office");

        // An empty list also proves that the routine ended, because PreDownload asserts that
        // before it returns.
        Assert.Empty(PreDownload(nextScript));
    }

    [Fact]
    public void ABundleTheHostCannotGiveEndsThePreBuildInsteadOfHoldingIt()
    {
        Bundles.LoadedBundles.Remove("sidekick_2_sprites");

        var fetched = PreDownload("V1-V2\nCMD_SetLocation$Set$pier_9\nV2\nCMD_SetMusic$sidekick_2_sprites");

        // The location is asked for first and the host has no answer for it. The music bundle of
        // V2 was unloaded above, so its absence here shows that the routine stopped at the
        // failure.
        Assert.Equal(["l_pier_9.manifest"], fetched.Select(f => f.Split('?')[0]));
    }

    [Fact]
    public void SwitchingThePreBuildOffStopsItBeforeTheNextVertex()
    {
        // Undoes the constructor's setting; the same kind of music command would otherwise be
        // considered for fetching.
        Books.PreDownloadLocationsEnabled = false;

        Assert.Empty(PreDownload("V1\nCMD_SetMusic$sidekick_2_sprites"));
    }
}
