using Casefile.Platform.Graphics;

namespace Casefile.Platform.Tests.UI;

public class TextureTests
{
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
        Assert.Throws<InvalidDataException>(() => store.LoadPng("zero", PngHeader(0, 10)));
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
        Assert.Same(icon, registry.FindSprite("icon_key", tag: "main-UI"));
        Assert.Null(registry.FindSprite("missing"));
        Assert.False(main.Find("panel")!.Border.IsZero);

        registry.Remove(book);
        Assert.Same(icon, registry.FindSprite("icon_key"));
        Assert.Throws<ArgumentOutOfRangeException>(() => main.Add("outside", new Rect(200, 200, 100, 100)));
    }

    [Fact]
    public void PixelTexturesAnswerAlphaHitTests()
    {
        var store = new TextureStore(new HeadlessTextureBackend());
        var pixels = new byte[2 * 1 * 4];
        pixels[3] = 255; // left pixel opaque, right transparent
        var texture = store.FromPixels("dot", 2, 1, pixels);
        Assert.Equal(1f, texture.AlphaAt(0.1f, 0.5f));
        Assert.Equal(0f, texture.AlphaAt(0.9f, 0.5f));
        Assert.Throws<ArgumentException>(() => store.FromPixels("short", 2, 2, pixels));
    }
}
