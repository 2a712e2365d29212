/*
 * Tests the ring puzzle at two levels. CirclesTests plays it through the story host, where upright
 * rings only offer to continue and the story moves on once that offer is taken. CircleDragTests
 * has no story: it builds a canvas with two rings, sends pointer input through the UI system and
 * steps the host frame by frame, to check which ring a press reaches and how far a pull turns it.
 */
using System.Numerics;
using Casefile.Game.MiniGames;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The circles played through the story's mini-game host: rings turned until all stand upright.</summary>
public sealed class CirclesTests : IDisposable
{
    /// <summary>
    /// The two edges out of V2 tell the outcomes apart: V3 is the won line and V4 the lost one.
    /// </summary>
    private const string Lines = "V2-V3-V4\nCMD_MiniGame$Circles\nV3-V5\nCMD_Say$Narrator$won$null\nV4-V5\nCMD_Say$Narrator$lost$null\nV5\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private CirclesMiniGame Game => _rig.Game<CirclesMiniGame>();

    /// <summary>
    /// Waits for the container to become active, because the game is not on screen as soon as the
    /// story line starts.
    /// </summary>
    private void Shown()
    {
        _rig.Play("circles_room", Lines);
        Assert.True(_rig.Until(() => Game.itemContainer!.GameObject.ActiveSelf), "the rings never showed");
    }

    /// <summary>
    /// The distance to upright is measured around the circle and the limit is included: 350 is 10
    /// degrees away and passes, 349 is 11 away and does not.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(355f, true)]
    [InlineData(350f, true)]
    [InlineData(10f, true)]
    [InlineData(-5f, true)]
    [InlineData(349f, false)]
    [InlineData(11f, false)]
    [InlineData(180f, false)]
    public void ARingCountsAsUprightWithinTenDegreesEitherWay(float degrees, bool aligned) =>
        Assert.Equal(aligned, CirclesMiniGame.IsAligned(degrees, 10f));

    [Fact]
    public void TurnedUprightTheRingsOfferContinueWhichEndsOnceAndAfterItNoDragTurnsThem()
    {
        Shown();
        Assert.False(Game.CanContinue);
        foreach (var ring in Game.circles)
        {
            // 356 is 4 degrees short of a full turn, so it lies within the tolerance without being
            // exactly upright.
            ring.Transform.LocalEulerAngles = new Vector3(0, 0, 356f);
        }

        // The angles were written directly and not by a drag, so the check is asked for by hand.
        Game.DoneCheck();
        Assert.True(Game.CanContinue);
        Assert.True(Game.tapToContinue!.CurrentHand!.GameObject.ActiveSelf);

        Game.OnContinue();
        Game.OnContinue();
        var ring0 = Game.circles[0];
        // A pull of 40 pixels at a point above the middle would normally turn the ring. Here it
        // has to leave the angle at 356, because the game has already ended.
        ring0.Turn(new Vector2(40, 0), ((RectTransform)ring0.Transform).WorldRect().Center + new Vector2(0, 100));
        Game.DoneCheck();
        _rig.H.Settle();

        Assert.Equal("V3", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
        Assert.Equal(356f, ring0.Transform.LocalEulerAngles.Z, 3);
        Assert.False(Game.CanContinue);
    }

    [Fact]
    public void RingsThatStartUprightOfferContinueAtOnce()
    {
        // All three angles lie within ten degrees of upright (358 is 2 away), so continue is
        // offered without a turn or a DoneCheck call from the test. The story still waits at V2
        // for the player.
        _rig.Rig.AddLocation("upright_room", true, ("layer_location", """{"items": [], "miniGame": {"kind": "circles", "angles": [0, 358, 6]}}"""));
        _rig.Play("upright_room", Lines);

        Assert.True(_rig.Until(() => Game.CanContinue), "continue did not come up for upright rings");
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void TheIdleArrowShowsAfterSevenSecondsAndHelpKeepsItAway()
    {
        Shown();
        _rig.Seconds(6.5f);
        Assert.False(Game.IsArrowShown);
        _rig.Seconds(1f);
        Assert.True(Game.IsArrowShown);

        Game.OnHelp();
        Assert.True(Game.helper!.ActiveSelf);
        Assert.False(Game.IsArrowShown);
        // Longer than the seven idle seconds, so the arrow would have come back had help not held
        // it off.
        _rig.Seconds(8f);
        Assert.False(Game.IsArrowShown);
    }
}

/// <summary>The rings on a real canvas, with pictures whose middles are open, turned by pointer drags.</summary>
public sealed class CircleDragTests
{
    private const int Size = 64;

    private readonly Host _host = new();
    private readonly UiSystem _ui;
    private readonly CirclesMiniGame _game;

    public CircleDragTests()
    {
        var scene = new Scene(_host);
        _ui = new UiSystem(scene, FontFamily.LoadDefault());
        _ui.SetScreenSize(1080, 1920);
        _ui.Attach(_host);
        // The two pictures one above the other: the outer ring's band, then the inner disc.
        var textures = new TextureStore(new HeadlessTextureBackend());
        // Both pictures share one texture of 64 by 128 pixels. Their opaque areas meet at 0.7 of
        // the radius, so a point clearly inside one band is transparent in the other picture.
        var atlas = new SpriteAtlas("rings", textures.FromPixels("rings", Size, Size * 2, [.. Band(0.7f, 1f), .. Band(0f, 0.7f)]));
        atlas.Add("circles_ring_0", new Rect(0, 0, Size, Size));
        atlas.Add("circles_ring_1", new Rect(0, Size, Size, Size));
        var canvas = _ui.CreateCanvas("mini_game");
        var root = UiSystem.CreateChild("layer", canvas.Transform);
        root.Stretch();
        _game = LineGameLayouts.BuildCircles(root, Theme.Default, atlas, JObject.Parse("""{"angles": [90, 90]}"""));
        foreach (var ring in _game.circles)
        {
            // No story host shows the game here, so the test itself hands each ring its speed and
            // the check to call, then activates the container and the layer.
            ring.SetData(_game.rotationSpeed, _game.DoneCheck);
        }

        _game.itemContainer!.GameObject.SetActive(true);
        root.GameObject.SetActive(true);
        _host.Step(1f / 60f);
    }

    private Vector2 Centre => ((RectTransform)_game.circles[0].Transform).WorldRect().Center;

    private float RingWidth => ((RectTransform)_game.circles[0].Transform).WorldRect().Width;

    // Rows of RGBA: a ring's picture opaque only between the two radii (fractions of its half width).
    private static byte[] Band(float inner, float outer)
    {
        var pixels = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                // Distance from the picture's middle to the pixel's centre, as a fraction of the
                // half width. Pixel (32, 32) gives about 0.02, open in the outer ring and opaque
                // in the disc; a corner gives about 1.39 and is open in both.
                var r = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(Size / 2f)) / (Size / 2f);
                pixels[(((y * Size) + x) * 4) + 3] = (byte)(r >= inner && r <= outer ? 255 : 0);
            }
        }

        return pixels;
    }

    /// <summary>
    /// Spreads the pull over four frames, with the press and the release in frames of their own. A
    /// pull of (60, 0) moves the pointer by 15 pixels a frame.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by)
    {
        _ui.Input.Enqueue(InputRecord.Move(from));
        _ui.Input.Enqueue(InputRecord.Down(from));
        _host.Step(1f / 60f);
        for (var i = 1; i <= 4; i++)
        {
            _ui.Input.Enqueue(InputRecord.Move(from + (by * (i / 4f))));
            _host.Step(1f / 60f);
        }

        _ui.Input.Enqueue(InputRecord.Up(from + by));
        _host.Step(1f / 60f);
    }

    /// <summary>
    /// Twenty pixels give ten degrees, half a degree per pixel. The same pull has the opposite sign
    /// below the middle, where moving right turns the ring the other way.
    /// </summary>
    [Theory]
    [InlineData(1, -10f)]
    [InlineData(-1, 10f)]
    public void ATwentyPixelPullToTheRightTurnsTheRingClockwiseAboveItsMiddleAndBackBelowIt(int side, float turn)
    {
        // The outer ring's band, straight above (or below) the middle; the drag starts past the threshold.
        var at = Centre + new Vector2(0, side * RingWidth * 0.45f);
        var ring = _game.circles[0];
        Drag(at, new Vector2(-12, 0));
        // Read after the drag, so whatever that turned is left out and only the direct Turn call
        // is measured.
        var before = ring.Transform.LocalEulerAngles.Z;

        ring.Turn(new Vector2(20, 0), at);

        Assert.Equal(Circle.Normalized(before + turn), ring.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void APressOnTheOuterRingsOpenMiddleTurnsTheRingBeneath()
    {
        // 0.2 of the width is 0.4 of the radius, inside the outer picture's open middle, so the
        // press falls through to the inner disc.
        var at = Centre + new Vector2(0, RingWidth * 0.2f);
        var (outer, inner) = (_game.circles[0], _game.circles[1]);

        Drag(at, new Vector2(60, 0));

        Assert.Equal(90f, outer.Transform.LocalEulerAngles.Z, 3);
        // All 60 pixels of the pull count, which at half a degree each takes the ring from 90 to
        // 60.
        Assert.Equal(Circle.Normalized(90f - 30f), inner.Transform.LocalEulerAngles.Z, 3);
    }
}
