/*
 * Checks a game in which the player rubs a picture away. The constructor registers one room with a
 * texture and one without, and Play opens either of them at story vertex V2. Clearing changes the
 * alpha of a pixel copy; a check repeated each second compares the cleared share with the limit,
 * then a fade leads to the continue button, whose press moves the story to V3. A missing texture
 * or a refused bundle name goes straight to that button, so the story cannot stall.
 */
using System.Numerics;
using Casefile.Bundles;
using Casefile.Game.MiniGames;
using Casefile.Game.Tests.Story.Commands;
using Casefile.Platform.Graphics;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The clear-item game: rubbing clears discs of a copy, the 1 s check completes at the done share, one report.</summary>
public sealed class ClearItemTests : IDisposable
{
    /// <summary>
    /// Equal to the size in the layer, so one layout unit is one texture pixel and the disc can be
    /// measured in pixels.
    /// </summary>
    private const int Size = 200;

    private const string Layer = """
        {"items": [], "miniGame": {"kind": "clear_item", "hint": "clear/hint", "size": [200, 200]}}
        """;

    private const string Lines = "V2-V3-V4\nCMD_MiniGame$ClearItem\nV3-V5\nCMD_Say$Narrator$solved$null\nV4-V5\nCMD_Say$Narrator$failed$null\nV5\nCMD_ChapterEnd\n";

    /// <summary>
    /// The rooms' PNG has only a header, so this backend supplies the pixels. They start opaque,
    /// which makes the cleared share begin at 0.
    /// </summary>
    private readonly StoryMiniGameRig _rig = new(new OpaquePngBackend());

    public ClearItemTests()
    {
        _rig.Rig.AddLocation("dusty_room", true, w => w.AddBytes(ClearItemMiniGame.TextureAsset, BundleAssetType.Png, LocationRig.PngHeader(Size, Size)), ("layer_location", Layer));
        _rig.Rig.AddLocation("bare_room", true, ("layer_location", Layer));
    }

    public void Dispose() => _rig.Dispose();

    private ClearItemMiniGame Game => _rig.Game<ClearItemMiniGame>();

    private ContinuePrompt Prompt => Game.continuePrompt!;

    private void Play(string location)
    {
        _rig.Play(location, Lines);
        // A room with a texture gets its check running; one without never does and shows the
        // button instead. Waiting for either lets both kinds of room use this method.
        Assert.True(_rig.Until(() => Game.IsCheckRunning || Prompt.IsShown), "the game never showed");
    }

    /// <summary>Makes the first share of the copy's pixels transparent, row by row.</summary>
    private void Clear(float share)
    {
        // Writes to the live pixel array and bypasses the brush. Pixels start at the first row on
        // each call, so shares do not add up: Clear(0.80f) after Clear(0.79f) leaves 32,000 of the
        // 40,000 pixels clear.
        var pixels = Game.Picture!.Pixels;
        var n = (int)Math.Ceiling(share * Size * Size);
        for (var i = 0; i < n; i++)
        {
            pixels[(i * 4) + 3] = 0;
        }
    }

    private Vector2 WorldOfCentre()
    {
        var r = ((Casefile.Platform.UI.RectTransform)Game.image!.Transform).WorldRect();
        return r.Center;
    }

    [Fact]
    public void APressClearsADiscOfTheCopyUnderTheFinger()
    {
        Play("dusty_room");
        Assert.Equal(0f, Game.Picture!.ClearedFraction());
        var centre = Game.TexturePoint(WorldOfCentre())!.Value;
        Assert.Equal(new Vector2(Size / 2, Size / 2), centre);

        Game.Press(WorldOfCentre());
        Game.Lift();
        var cleared = Game.Picture.ClearedFraction() * Size * Size;
        // The brush has a radius of about 20 pixels. The bounds, about 1134 and 1385 pixels, are
        // the areas for radii 19 and 21 and leave room for the disc's jagged edge.
        Assert.InRange(cleared, MathF.PI * 19 * 19, MathF.PI * 21 * 21);
        Assert.Equal(0f, Game.Picture.GetPixel(100, 100).A);
        Assert.Equal(0f, Game.Picture.GetPixel(100, 119).A);
        Assert.Equal(1f, Game.Picture.GetPixel(100, 122).A);
        Assert.False(Game.helper!.ActiveSelf);
        // A press off the picture clears nothing.
        Assert.Null(Game.TexturePoint(WorldOfCentre() + new Vector2(1000, 0)));
    }

    [Fact]
    public void SeventyNinePercentStaysOpenEightyCompletesAtTheNextCheckAndTheButtonReportsOnce()
    {
        Play("dusty_room");
        Clear(0.79f);
        // Long enough for two checks, so staying open is a result of the share and not of a check
        // that has yet to run.
        _rig.Seconds(2.2f);
        Assert.False(Game.IsDone);
        Assert.False(Prompt.IsShown);

        Clear(0.80f);
        Assert.True(_rig.Until(() => Game.IsDone), "80 % clear never completed the game");
        // Done comes before the button: the picture fades first, and the copy has been let go by
        // the time the button shows.
        Assert.False(Prompt.IsShown);
        Assert.True(_rig.Until(() => Prompt.IsShown), "no continue button after the fade");
        Assert.Null(Game.Picture);

        Prompt.Press();
        Prompt.Press();
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the game never ended as solved");
        // Gives a second report, if the second press had caused one, time to arrive before the
        // count is read.
        _rig.Seconds(1f);
        Assert.Equal(1, _rig.Validations);
    }

    [Fact]
    public void HidingWhileACheckIsPendingStopsIt()
    {
        Play("dusty_room");
        // Above the limit, so the next check would complete the game if hiding did not stop it.
        Clear(0.9f);
        var hide = _rig.H.World.Game.AsyncProcessor.StartRoutine(Game.Hide());
        _rig.Seconds(3f);
        Assert.False(hide.IsRunning);
        Assert.False(Game.IsCheckRunning);
        Assert.False(Game.IsDone);
        Assert.False(Prompt.IsShown);
    }

    [Fact]
    public void AMissingTextureIsLoggedAndTheContinueButtonLetsTheStoryGoOn()
    {
        Play("bare_room");
        Assert.True(Prompt.IsShown);
        Assert.Contains(_rig.H.NetLog, l => l.Contains("no \"texture\" in l_bare_room", StringComparison.Ordinal));
        Prompt.Press();
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"), "the story stalled");
    }

    [Theory]
    [InlineData("l_../../secrets", "is not a bundle name")]
    [InlineData("l_pier_7", "is no location of the open chapter")]
    [InlineData(null, "is not a bundle name")]
    public void ABundleNameThatIsRefusedIsNeverAskedFor(string? name, string reason)
    {
        // The room is first played to its end in the normal way, which leaves a game object whose
        // name can be replaced and whose Show can be run directly.
        Play("dusty_room");
        Prompt.Press();
        Assert.True(_rig.Until(() => _rig.Vertex == "V3"));
        // Counted before the refused name is set; an equal count afterwards shows that no further
        // bundle was loaded for it.
        var requested = _rig.H.World.Bundles.LoadedBundles.Count;

        Game.SetData(name);
        var show = _rig.H.World.Game.AsyncProcessor.StartRoutine(Game.Show());
        Assert.True(_rig.Until(() => !show.IsRunning), "the show waited for a bundle");
        Assert.True(Prompt.IsShown);
        Assert.Null(Game.Picture);
        Assert.Contains(_rig.H.NetLog, l => l.Contains(reason, StringComparison.Ordinal));
        Assert.Equal(requested, _rig.H.World.Bundles.LoadedBundles.Count);
    }

    /// <summary>Decodes every PNG as an opaque grey picture of its header's size.</summary>
    private sealed class OpaquePngBackend : ITextureBackend
    {
        public (object? Handle, int Width, int Height) UploadPng(string name, byte[] png)
        {
            // Only the size is read from the header; the picture data is not decoded, so a bare
            // header is enough.
            var (w, h) = PngHeader.ReadSize(png);
            return (null, w, h);
        }

        public (object? Handle, int Width, int Height, byte[]? Rgba) UploadPngKeepingPixels(string name, byte[] png)
        {
            var (w, h) = PngHeader.ReadSize(png);
            return (null, w, h, new PixelImage(w, h, new Color(0.5f, 0.5f, 0.5f, 1f)).Pixels);
        }

        public object? UploadPixels(string name, int width, int height, byte[] rgba) => null;

        public void Release(object handle)
        {
        }
    }
}
