/*
 * Checks how textures are loaded, uploaded and released, how sprites are found in atlases, and how
 * pixel alpha is read. The PNG bytes are built by hand and hold just enough structure for a loader
 * to read the size and walk the chunks, with no picture data. Most tests use the headless backend.
 * The one for delayed uploads uses a backend that counts its calls and can be told to fail.
 */
using Casefile.Platform.Graphics;

namespace Casefile.Platform.Tests.UI;

public class TextureTests
{
    /// <summary>
    /// The 33 bytes are the 8-byte signature and a 25-byte IHDR chunk: length, type, 13 data bytes
    /// and a checksum. Width is at offset 16 and height at 20, both big-endian as PNG requires. The
    /// last 9 bytes, checksum included, stay zero.
    /// </summary>
    private static byte[] PngHeader(int w, int h)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(20), h);
        return bytes;
    }

    [Fact]
    public void HeadlessTexturesKeepThePngSizeAndUnload()
    {
        var store = new TextureStore(new HeadlessTextureBackend());
        var texture = store.LoadPng("cover", PngHeader(720, 1280));
        Assert.Equal((720, 1280), (texture.Width, texture.Height));

        store.Unload(texture);
        Assert.True(texture.IsUnloaded);
        Assert.Empty(store.Loaded);

        Assert.Throws<InvalidDataException>(() => store.LoadPng("bad", [1, 2, 3]));
        // A complete header is still refused when one side is zero.
        Assert.Throws<InvalidDataException>(() => store.LoadPng("zero", PngHeader(0, 10)));
    }

    [Fact]
    public void APictureLoadedWithoutItsPixelsIsDecodedAndUploadedOnlyWhenFirstUsedAndOnce()
    {
        var backend = new FirstDrawBackend();
        var store = new TextureStore(backend);
        var png = WholePng(300, 200);

        var atlas = store.LoadPng("atlas", png);
        // The size is known from the header while the upload count is still 0.
        Assert.Equal((300, 200, 0), (atlas.Width, atlas.Height, backend.Uploads));
        Assert.True(atlas.WaitsForUpload);

        // Reading Handle triggers the upload. The second read must return the same object without
        // uploading again.
        Assert.Equal("atlas", atlas.Handle);
        Assert.Same(atlas.Handle, atlas.Handle);
        Assert.Equal(1, backend.Uploads);
        Assert.False(atlas.WaitsForUpload);

        // One never drawn is dropped without an upload or a release.
        var unused = store.LoadPng("unused", png);
        store.Unload(unused);
        Assert.Equal((1, 0), (backend.Uploads, backend.Releases));
        // Reading the handle after unloading must not start a late upload.
        Assert.Null(unused.Handle);
        store.Unload(atlas);
        Assert.Equal(1, backend.Releases);

        // A file cut short is refused where it is loaded; one whose pixels fail later draws nothing and says why.
        Assert.Throws<InvalidDataException>(() => store.LoadPng("cut", png[..40]));
        backend.Fails = true;
        // Loading succeeds although the backend now fails, because the pixels are not touched
        // until Handle is read. The exception is then kept as the UploadError text.
        var broken = store.LoadPng("broken", png);
        Assert.Null(broken.Handle);
        Assert.Equal("bad pixels", broken.UploadError);
    }

    // A signature, an IHDR chunk of the given size, an empty IDAT and IEND: the layout only, as a loader walks it.
    private static byte[] WholePng(int w, int h)
    {
        var bytes = new List<byte>(PngHeader(w, h));
        bytes.AddRange(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'D', (byte)'A', (byte)'T', 0, 0, 0, 0 });
        bytes.AddRange(new byte[] { 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0, 0, 0, 0 });
        return bytes.ToArray();
    }

    /// <summary>
    /// Delays uploads to the first use and counts uploads and releases. The texture's name serves
    /// as its handle, so tests can compare it directly.
    /// </summary>
    private sealed class FirstDrawBackend : ITextureBackend
    {
        public int Uploads { get; private set; }

        public int Releases { get; private set; }

        public bool Fails { get; set; }

        public bool UploadsOnFirstDraw => true;

        public (object? Handle, int Width, int Height) UploadPng(string name, byte[] png)
        {
            if (Fails)
            {
                throw new InvalidDataException("bad pixels");
            }

            // Counted after the failure check, so a failed upload leaves the number unchanged.
            Uploads++;
            // The full name is needed because the enclosing class has a method called PngHeader,
            // which hides the type.
            var (w, h) = Casefile.Platform.Graphics.PngHeader.ReadSize(png);
            return (name, w, h);
        }

        public object? UploadPixels(string name, int width, int height, byte[] rgba) => name;

        public void Release(object handle) => Releases++;
    }

    [Fact]
    public void AtlasesFindSpritesByNameNewestFirst()
    {
        var store = new TextureStore(new HeadlessTextureBackend());
        var registry = new SpriteAtlasRegistry();
        var main = new SpriteAtlas("main", store.LoadPng("main", PngHeader(256, 256)), "main-UI");
        var icon = main.Add("icon_key", new Rect(0, 0, 64, 64));
        main.Add("panel", new Rect(64, 0, 96, 96), new SliceBorder(24, 24, 24, 24));
        var book = new SpriteAtlas("book", store.LoadPng("book", PngHeader(128, 128)));
        var bookIcon = book.Add("icon_key", new Rect(0, 0, 32, 32));
        registry.Add(main);
        registry.Add(book);

        Assert.Same(bookIcon, registry.FindSprite("icon_key"));
        // The tag limits the search to the atlas made with it, so the newer "book" does not win.
        Assert.Same(icon, registry.FindSprite("icon_key", tag: "main-UI"));
        Assert.Null(registry.FindSprite("missing"));
        Assert.False(main.Find("panel")!.Border.IsZero);

        registry.Remove(book);
        Assert.Same(icon, registry.FindSprite("icon_key"));
        // The rectangle ends at 200 + 100 = 300, beyond the 256-wide texture.
        Assert.Throws<ArgumentOutOfRangeException>(() => main.Add("outside", new Rect(200, 200, 100, 100)));
    }

    [Fact]
    public void PixelTexturesAnswerAlphaHitTests()
    {
        var store = new TextureStore(new HeadlessTextureBackend());
        // Four bytes per pixel with alpha last, so index 3 is the left pixel's alpha.
        var pixels = new byte[2 * 1 * 4];
        pixels[3] = 255; // left pixel opaque, right transparent
        var texture = store.FromPixels("dot", 2, 1, pixels);
        // Coordinates are fractions of the size: 0.1 falls in the left of two pixels and 0.9 in
        // the right.
        Assert.Equal(1f, texture.AlphaAt(0.1f, 0.5f));
        Assert.Equal(0f, texture.AlphaAt(0.9f, 0.5f));
        // A 2 by 2 picture needs 16 bytes and the array has 8.
        Assert.Throws<ArgumentException>(() => store.FromPixels("short", 2, 2, pixels));
    }
}
