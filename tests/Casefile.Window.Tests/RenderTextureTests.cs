/*
 * Renders part of a UI tree into an offscreen texture and checks orientation, the grey-scale
 * effect and the hand-over to the texture store. A card is split into red, blue and green areas,
 * so a flipped or mirrored picture puts a wrong colour at a sample point. Layout runs once before
 * the first capture, and later captures reuse that tree.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Raylib;
using Casefile.Platform.Raylib.Effects;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Color = Casefile.Platform.Graphics.Color;
using Image = Casefile.Platform.UI.Image;

namespace Casefile.Window.Tests;

public class RenderTextureTests
{
    [WindowFact]
    public void Subtree_renders_into_a_texture_right_side_up_and_grey_scale_levels_the_channels()
    {
        using var window = RaylibWindow.Open(new WindowOptions("render texture test", 320, 320) { Hidden = true });
        var ui = new UiSystem(new Scene(), null);
        ui.SetScreenSize(320, 320);
        var canvas = ui.CreateCanvas("canvas");
        var root = UiSystem.CreateChild("card", canvas.Transform);
        // The 400-unit card is captured at 40 by 40, about 10 units to a pixel, so the sample
        // points lie well inside their areas.
        root.SizeDelta = new Vector2(400f, 400f);
        var topLeft = Fill(root, "top_left", new Vector2(0f, 0.5f), new Vector2(0.5f, 1f), new Color(1f, 0f, 0f));
        Fill(root, "top_right", new Vector2(0.5f, 0.5f), new Vector2(1f, 1f), new Color(0f, 0f, 1f));
        Fill(root, "bottom", new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Color(0f, 1f, 0f));
        ui.RunLayout();

        using var targets = new RaylibRenderTextureBackend(window.Renderer);
        var snapshot = new UiSnapshot(ui, targets);
        var image = snapshot.Capture(root, 40, 40, Color.Clear);
        // Row 0 is the top of the picture: upside down, this pixel would be green, and mirrored
        // sideways it would be blue.
        Assert.Equal(Color.FromBytes(255, 0, 0), image.GetPixel(5, 5));
        Assert.Equal(Color.FromBytes(0, 0, 255), image.GetPixel(34, 5));
        Assert.Equal(Color.FromBytes(0, 255, 0), image.GetPixel(20, 34));

        // The next capture picks up the material without another layout run, since only the look
        // of this one image changes.
        topLeft.Material = EffectMaterials.Greyscale(1f);
        var grey = snapshot.Capture(root, 40, 40, Color.Clear).GetPixel(5, 5).ToBytes();
        // Black has level channels too, so the red must first be shown to have left some
        // brightness.
        Assert.True(grey.R > 0, "Grey-scale red keeps its luminance.");
        Assert.Equal(grey.R, grey.G);
        Assert.Equal(grey.G, grey.B);

        var textures = new TextureStore(window.Textures);
        var texture = snapshot.CaptureTexture(textures, "card_snapshot", root, 20, 20, Color.Clear);
        Assert.Equal((20, 20), (texture.Width, texture.Height));
        Assert.NotNull(texture.Handle);
        textures.UnloadAll();
    }

    /// <summary>
    /// Anchors are fractions of the parent, and zero offsets pin the edges to them: (0, 0.5) to
    /// (0.5, 1) covers the upper left 200 by 200 units of the card.
    /// </summary>
    private static Image Fill(RectTransform parent, string name, Vector2 min, Vector2 max, Color color)
    {
        var rect = UiSystem.CreateChild(name, parent);
        rect.SetAnchors(min, max);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
        var image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }
}
