/*
 * Builds the gallery pages on a headless texture backend and checks that they switch, animate,
 * draw and lay out. UiFixture supplies the host, the UI and a canvas, and GalleryPages shows one
 * canvas at a time and moves on when its Next button is pressed.
 */
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Tests.UI;

namespace Casefile.Platform.Tests.Gallery;

public class MotionGalleryTests
{
    [Fact]
    public void Motion_page_animates_headless_and_pages_switch_with_the_button()
    {
        var f = new UiFixture();
        var textures = new TextureStore(new HeadlessTextureBackend());
        // The fixed seed makes the random draws the same on each run.
        using var tweens = new TweenRunner(f.Host, new Random(3));
        var widgets = f.Canvas;
        var page = MotionGallery.Build(f.Ui, textures, tweens);
        var pages = GalleryPages.Build(f.Ui, textures, widgets, page.Canvas);
        // Joining the pages hides the second canvas, so the motion page is inactive until the
        // button is pressed.
        Assert.False(page.Canvas.GameObject.ActiveSelf);

        pages.Next.Press();
        Assert.Equal(1, pages.Current);
        Assert.True(page.Canvas.GameObject.ActiveSelf);
        Assert.False(widgets.GameObject.ActiveSelf);

        f.Host.RunFor(0.5);
        Assert.Equal(40, page.Burst.ParticleCount);
        Assert.Equal(0.5f, page.Figure.Rig!.CurrentTime, 2);
        Assert.All(page.Tweens, t => Assert.True(t.IsActive && t.IsPlaying));

        var renderer = new NullRenderer();
        f.Ui.Render(renderer, Color.Black);
        // The 40 particles alone cannot pass this bound of 49, so other parts of the page must
        // have drawn too.
        Assert.True(renderer.Quads > 40 + 4 + 5);

        // Page 1 is the last, so the button wraps round to 0.
        pages.Next.Press();
        Assert.Equal(0, pages.Current);
        Assert.True(widgets.GameObject.ActiveSelf);
    }

    [Fact]
    public void Each_page_title_fits_on_its_line_left_of_the_page_button()
    {
        var f = new UiFixture();
        var textures = new TextureStore(new HeadlessTextureBackend());
        using var tweens = new TweenRunner(f.Host, new Random(3));
        var widgets = WidgetGallery.Build(f.Ui, textures);
        var motion = MotionGallery.Build(f.Ui, textures, tweens);
        // The order of the canvases sets their indices, which the loop below relies on when it
        // shows 0 or 1.
        var pages = GalleryPages.Build(f.Ui, textures, widgets.Canvas, motion.Canvas);
        var button = ((Casefile.Platform.UI.RectTransform)pages.Next.Transform).WorldRect();

        foreach (var page in new[] { widgets.Canvas, motion.Canvas })
        {
            pages.Show(page == widgets.Canvas ? 0 : 1);
            // Layout runs after the switch, so the rectangles read next belong to the page being
            // shown.
            f.Ui.RunLayout();
            var title = page.GameObject.FindDescendant("title")!.GetComponent<Casefile.Platform.UI.Label>()!;
            var line = title.RectTransform.WorldRect();
            Assert.True(title.PreferredWidth <= line.Width, $"\"{title.Text}\" needs {title.PreferredWidth} of {line.Width}");
            Assert.True(line.XMax <= button.XMin, $"\"{title.Text}\" runs to {line.XMax}, under the page button at {button.XMin}");
        }
    }
}
