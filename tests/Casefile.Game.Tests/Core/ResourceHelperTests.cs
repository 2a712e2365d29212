/*
 * Tests how ResourceHelper loads texts, textures and fonts from a folder, both directly with a
 * cache variable and through a routine. The constructor lays out a temporary folder with a text
 * and an image under "assets" and one file beside it, collects error lines from the log, and makes
 * the helper last. Tests compare the whole error list, so a single extra line fails them.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Tests.Files;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Text;

namespace Casefile.Game.Tests.Core;

public sealed class ResourceHelperTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogSink _log = new();
    private readonly List<string> _errors = new();
    private readonly ResourceHelper _resources;

    public ResourceHelperTests()
    {
        // Subscribed before the helper is made, so an error logged while it is being built would
        // be counted too.
        _log.Subscribe(l =>
        {
            if (l.Level == LogLevel.Error)
            {
                _errors.Add(l.Message);
            }
        });
        Directory.CreateDirectory(_folder.File("assets/texts"));
        File.WriteAllText(_folder.File("assets/texts/hello.txt"), "Hello, harbour");
        // Lies next to the "assets" root and really exists, so the paths that climb out of the
        // folder have something to hit if they are let through.
        File.WriteAllText(_folder.File("secret.txt"), "outside");
        File.WriteAllBytes(_folder.File("assets/dot.png"), Png(3, 2));
        _resources = new ResourceHelper(_folder.File("assets"), _log, new TextureStore(new HeadlessTextureBackend()));
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void AnAssetIsFoundWithOrWithoutItsExtensionAndTheCachedOneIsKept()
    {
        TextAsset? cached = null;
        Assert.Equal("Hello, harbour", _resources.Load("texts/hello", ref cached)?.Text);
        var first = cached;

        // With the file gone, the second load can only answer from the cache variable, even though
        // the path is now spelled with its extension.
        File.Delete(_folder.File("assets/texts/hello.txt"));
        Assert.Same(first, _resources.Load("texts/hello.txt", ref cached));

        Texture? dot = null;
        // Takes the width from the returned texture and the height from the ref variable, so both
        // must have been set.
        Assert.Equal((3, 2), (_resources.Load("dot", ref dot)!.Width, dot!.Height));
        Assert.Empty(_errors);
    }

    /// <summary>
    /// The rows are a file that does not exist, two paths that leave the folder, and two existing
    /// files asked for as the wrong type.
    /// </summary>
    [Theory]
    [InlineData("texts/missing", "TextAsset")]
    [InlineData("../secret", "TextAsset")]
    [InlineData("texts/../../secret.txt", "TextAsset")]
    [InlineData("texts/hello", "Texture")]
    [InlineData("dot", "FontFace")]
    public void AMissingAssetOneOfAnotherTypeOrOneOutsideTheFolderIsNoneWithOneErrorLine(string path, string type)
    {
        // The text picks the generic call and is also the type name expected in the error line.
        object? found = type switch
        {
            "Texture" => LoadNew<Texture>(path),
            "FontFace" => LoadNew<FontFace>(path),
            _ => LoadNew<TextAsset>(path),
        };

        Assert.Null(found);
        Assert.Equal(["Resource type " + type + " is not found at path: " + path], _errors);
    }

    [Fact]
    public void TheAsynchronousLoadWaitsForTheReadAndCallsBackOnceEvenForNone()
    {
        var host = new Host(_log);
        var routines = new Casefile.Platform.Routines.RoutineRunner(host);
        var texts = new List<string?>();
        var missing = 0;
        routines.Start(_resources.LoadAsync<string>("texts/hello", texts.Add));
        // Adds 1 for a null result and 100 for anything else, so a total of 1 means exactly one
        // callback, with null.
        routines.Start(_resources.LoadAsync<string>("texts/nothing", s => missing += s is null ? 1 : 100));

        // The read runs on a worker thread: frames go on in real time until it is back.
        var end = DateTime.UtcNow.AddSeconds(20);
        // Routines move on only when the host steps. The time limit turns a callback that never
        // comes into a failed assertion and not an endless loop.
        while (!(texts.Count == 1 && missing == 1) && DateTime.UtcNow < end)
        {
            host.Step(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.Equal(1, missing);
        Assert.Equal(["Hello, harbour"], texts);
        Assert.Equal(["Resource type String is not found at path: texts/nothing"], _errors);
    }

    [Fact]
    public void TheApplicationPackagesItsFonts()
    {
        // Reads the folder beside the test binaries, so the test fails if the build does not copy
        // the fonts there.
        var packaged = new ResourceHelper(Path.Combine(AppContext.BaseDirectory, ResourceHelper.FolderName), _log);
        FontFace? font = null;
        Assert.NotNull(packaged.Load("fonts/DejaVuSans", ref font));
        Assert.Empty(_errors);
    }

    private T? LoadNew<T>(string path)
        where T : class
    {
        // Starts from an empty cache each time, so the helper has to search for the file.
        T? cached = null;
        return _resources.Load(path, ref cached);
    }

    // The signature and the header chunk: enough for the headless backend to read the size.
    private static byte[] Png(int width, int height)
    {
        var bytes = new List<byte> { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' };
        // PNG stores numbers with the highest byte first and BitConverter gives the machine's
        // order, lowest first on common hardware, hence the reversal: 3 becomes 00 00 00 03.
        bytes.AddRange(BitConverter.GetBytes(width).Reverse());
        bytes.AddRange(BitConverter.GetBytes(height).Reverse());
        // Width and height take 8 of the 13 announced bytes and the first five here complete them;
        // the last four fill the checksum field.
        bytes.AddRange(new byte[] { 8, 6, 0, 0, 0, 0, 0, 0, 0 });
        return bytes.ToArray();
    }
}
