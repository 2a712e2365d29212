/*
 * Checks what the UI sends to the renderer, without putting pixels on a screen. Draw lays out one
 * frame and renders it into a RecordingRenderer, which keeps the quads, triangles, clips and
 * glyphs in the order they arrive. The tests then compare sizes, texture coordinates, colours and
 * rotations with values worked out by hand. Layout measures y upwards while the renderer's
 * coordinates run downwards, which matters for clip rectangles and turned text.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class DrawingTests
{
    private static readonly TextureStore Textures = new(new HeadlessTextureBackend());

    /// <summary>
    /// The image's own alpha 0.8 times the group's 0.5 gives the 0.4 expected. The panel and the
    /// mask have no graphic, so a single quad is drawn.
    /// </summary>
    [Fact]
    public void CanvasGroupAlphaMultipliesAndMasksClipChildren()
    {
        var ui = new UiFixture(540, 960);
        var panel = Rect("panel", ui.Root, 400, 200);
        var group = With<CanvasGroup>(panel);
        group.Alpha = 0.5f;
        var inner = Rect("inner", panel, 100, 100);
        With<RectMask>(inner);
        var image = With<Image>(Rect("image", inner, 300, 50));
        image.Color = new Color(1, 0, 0, 0.8f);
        var renderer = Draw(ui);

        var quad = Assert.Single(renderer.Quads);
        Near(0.4f, quad.Color.A);

        // The mask's rectangle in window pixels (y down): 100x100 layout units at scale 0.5, centred.
        var clip = Assert.Single(renderer.Clips);
        Assert.Equal(new PixelRect(245, 455, 50, 50), clip);

        // At zero alpha the quad is left out altogether rather than sent fully transparent.
        group.Alpha = 0;
        Assert.Empty(Draw(ui).Quads);
    }

    /// <summary>
    /// Without a LayerCanvas the crop is stretched over the whole rectangle. With one, the 360x640
    /// canvas is scaled by 2 to fill 720x1280. The pivot lies 50 pixels in from the crop's left
    /// edge and at the canvas middle 180, so the crop starts at 130, or 260 scaled; its bottom is
    /// 50 above the canvas bottom, or 100 scaled.
    /// </summary>
    [Fact]
    public void ACroppedLayerIsDrawnWhereItLiesOnItsCanvasAndAWholeImageFillsItsRectangle()
    {
        var ui = new UiFixture();
        var image = With<Image>(Rect("layer", ui.Root, 720, 1280));
        // A 100x200 crop whose pivot, the canvas's bottom centre, lies 50 pixels below the crop.
        image.Sprite = new Sprite("coat", Textures.FromPixels("coat", 100, 200, new byte[100 * 200 * 4]), new Rect(0, 0, 100, 200), pivot: new Vector2(0.5f, 1.25f));
        var whole = image.DrawnRect();

        image.LayerCanvas = new Vector2(360, 640);
        var placed = image.DrawnRect();

        Assert.Equal(new Rect(-360, -640, 720, 1280), whole);
        Assert.Equal(new Rect(-360 + 260, -640 + 100, 200, 400), placed);
    }

    [Fact]
    public void SlicedImageKeepsBordersAndFilledImageCutsByAmount()
    {
        var ui = new UiFixture();
        var sprite = Sprite.Whole("card", Textures.FromPixels("card", 90, 90, new byte[90 * 90 * 4]), new SliceBorder(30, 30, 30, 30));
        var sliced = With<Image>(Rect("sliced", ui.Root, 300, 120));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var renderer = Draw(ui);

        // A three by three grid: the 30-wide borders keep their size and the middle column takes
        // 300 - 60 = 240.
        Assert.Equal(9, renderer.Quads.Count);
        var widths = renderer.Quads.Select(q => q.Quad.TopRight.X - q.Quad.TopLeft.X).Distinct().Order().ToArray();
        Assert.Equal([30f, 240f], widths);
        // The middle piece covers the texture from 30 / 90 to 60 / 90 on both axes.
        Assert.Contains(renderer.Quads, q => MathF.Abs(q.Uv.U0 - (1f / 3)) < 1e-4f && MathF.Abs(q.Uv.V1 - (2f / 3)) < 1e-4f && MathF.Abs(q.Uv.U1 - (2f / 3)) < 1e-4f && MathF.Abs(q.Uv.V0 - (1f / 3)) < 1e-4f);

        sliced.Type = ImageType.Filled;
        sliced.FillMethod = FillMethod.Horizontal;
        sliced.FillOrigin = 1;
        sliced.FillAmount = 0.25f;
        // Origin 1 keeps the right-hand end: a quarter of 300 is 75 wide, ends at 540 + 150, and
        // starts three quarters into the texture. Cropping the texture too avoids squeezing the
        // picture.
        var filled = Assert.Single(Draw(ui).Quads);
        Near(75, filled.Quad.TopRight.X - filled.Quad.TopLeft.X);
        Near(540 + 150, filled.Quad.TopRight.X);
        Near(0.75f, filled.Uv.U0);

        // A radial cut is not a rectangle, so it arrives as triangles. Their total area is
        // compared, which leaves the way the shape is divided free to change.
        sliced.FillMethod = FillMethod.Radial360;
        sliced.FillAmount = 0.5f;
        var half = Draw(ui);
        Assert.Empty(half.Quads);
        var area = half.Triangles.Sum(t => MathF.Abs(Cross(t.B - t.A, t.C - t.A)) / 2);
        Near(300 * 120 / 2f, area, 1f);
    }

    /// <summary>
    /// The popup is created first but has the higher sorting order, so it must come last in the
    /// list, be drawn last and take the hit at the point both images cover.
    /// </summary>
    [Fact]
    public void LaterCanvasesDrawAndHitOnTop()
    {
        var ui = new UiFixture();
        var popup = ui.Ui.CreateCanvas("popup_canvas", sortingOrder: 1);
        var window = ui.Ui.CreateCanvas("window_canvas", sortingOrder: 0);
        var a = With<Image>(Rect("popup_image", popup.RectTransform));
        var b = With<Image>(Rect("window_image", window.RectTransform));
        a.Color = Color.White;
        b.Color = Color.Black;

        Assert.Equal(["canvas", "window_canvas", "popup_canvas"], ui.Ui.Canvases.Select(c => c.Name));
        Assert.Same(a, ui.Ui.Raycast(new Vector2(540, 960)));
        Assert.Equal(Color.White, Draw(ui).Quads[^1].Color);
    }

    /// <summary>
    /// A positive turn is anticlockwise in layout but negative on a screen whose y runs down, so 90
    /// becomes -90.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, -90f)]
    [InlineData(180f, 180f)]
    [InlineData(-45f, 45f)]
    public void ALabelTurnedWithItsParentTurnsItsGlyphsSoItsDigitsReadInOrder(float turn, float screenDegrees)
    {
        var ui = new UiFixture();
        var slot = Rect("slot", ui.Root, 200, 200);
        slot.LocalEulerAngles = new Vector3(0, 0, turn);
        var label = With<Label>(Rect("count", slot, 160, 60));
        label.Wrap = false;
        label.Text = "20";
        var glyphs = Draw(ui).Glyphs;

        Assert.Equal(['2', '0'], glyphs.Select(g => (char)g.Codepoint));
        Assert.All(glyphs, g => Near(screenDegrees, g.Rotation, 0.05f));

        // The second digit follows the first along the label's turned line: beside it, never stacked under it.
        var step = glyphs[1].At - glyphs[0].At;
        var along = new Vector2(MathF.Cos(screenDegrees * MathF.PI / 180f), MathF.Sin(screenDegrees * MathF.PI / 180f));
        // The dot product equals the step's full length just when the step points along the turned
        // line. At -90 that line is (0, -1), so the second digit must lie above the first.
        Near(step.Length(), Vector2.Dot(step, along), 0.5f);
    }

    /// <summary>
    /// The absolute value of this is twice the area of the triangle spanned by the two edges, which
    /// is why the caller halves it.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => (a.X * b.Y) - (a.Y * b.X);

    /// <summary>
    /// The frame must run before rendering so that changes made since the last draw are laid out. A
    /// new recorder per call keeps earlier draws out of the counts.
    /// </summary>
    private static RecordingRenderer Draw(UiFixture ui)
    {
        ui.Frame();
        var renderer = new RecordingRenderer();
        ui.Ui.Render(renderer, Color.Black);
        return renderer;
    }

    private sealed class RecordingRenderer : IRenderer
    {
        public List<(Quad Quad, UvRect Uv, Color Color)> Quads { get; } = new();

        public List<(Vector2 A, Vector2 B, Vector2 C)> Triangles { get; } = new();

        /// <summary>
        /// Keeps every clip pushed, even after PopClip, so a test can inspect it once rendering is
        /// over.
        /// </summary>
        public List<PixelRect> Clips { get; } = new();

        public void BeginFrame(int width, int height, Color clear)
        {
        }

        public void DrawQuad(Texture? texture, in Quad quad, in UvRect uv, Color color, Material? material) => Quads.Add((quad, uv, color));

        public void DrawTriangle(Texture? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color, Material? material) => Triangles.Add((a, b, c));

        public List<(int Codepoint, Vector2 At, float Rotation)> Glyphs { get; } = new();

        public void DrawGlyph(FontFace face, int codepoint, float pixelSize, Vector2 lineTopLeft, float rotation, Color color) => Glyphs.Add((codepoint, lineTopLeft, rotation));

        public void PushClip(PixelRect rect) => Clips.Add(rect);

        public void PopClip()
        {
        }

        public void EndFrame()
        {
        }
    }
}
