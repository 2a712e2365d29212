using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.Platform.Tests.UI;

public class FramePresenterTests
{
    [Fact]
    public void A_still_screen_draws_nothing_and_a_small_move_redraws_only_around_it()
    {
        var host = new Host();
        var display = new UiDisplay(host, FontFamily.LoadDefault(), new TextureStore(new HeadlessTextureBackend()), width: 540, height: 960);
        var ui = display.CreateUi(new Casefile.Platform.Scene.Scene(host));
        var root = ui.CreateCanvas("canvas").RectTransform;
        var background = UiFixture.With<Image>(UiFixture.Rect("background", root, 540, 960));
        background.Color = Color.Hex("#203040");
        var far = UiFixture.With<Image>(UiFixture.Rect("far", root, 40, 40, pos: new Vector2(-200, 400)));
        var dot = UiFixture.With<Image>(UiFixture.Rect("dot", root, 20, 20, pos: new Vector2(0, -300)));
        var presenter = new FramePresenter(display);
        var counting = new NullRenderer();
        host.Step(1f / 60f);

        // The first frame is drawn whole; the same frame again draws nothing.
        Assert.True(presenter.Present(counting));
        Assert.Equal((3, (PixelRect?)null), (counting.Quads, counting.Region));
        host.Step(1f / 60f);
        Assert.False(presenter.Present(counting));
        Assert.Equal(1, presenter.DrawnFrames);

        // The canvas is drawn at half its reference size. The dot moves 5 px right: the region holds where
        // it was and where it is (y down from the top, a pixel round), and only the calls that reach it are
        // drawn: the background and the dot.
        dot.RectTransform.AnchoredPosition = new Vector2(10, -300);
        host.Step(1f / 60f);
        Assert.True(presenter.Present(counting));
        Assert.Equal(new PixelRect(264, 624, 17, 12), counting.Region);
        Assert.Equal(2, counting.Quads);

        // A colour change counts as a change in its place; a frame forced with nothing changed is whole.
        far.Color = Color.Hex("#C04020");
        host.Step(1f / 60f);
        Assert.True(presenter.Present(counting));
        Assert.Equal(new PixelRect(159, 269, 22, 22), counting.Region);
        Assert.True(presenter.Present(counting, force: true));
        Assert.Equal((3, (PixelRect?)null), (counting.Quads, counting.Region));

        // Another size is drawn whole, as is a renderer that keeps no frame.
        display.Resize(600, 960);
        host.Step(1f / 60f);
        Assert.True(presenter.Present(counting));
        Assert.Null(counting.Region);
        dot.RectTransform.AnchoredPosition = new Vector2(20, -300);
        host.Step(1f / 60f);
        var recorder = new FrameRecorder();
        Assert.True(presenter.Present(recorder));
        Assert.Null(presenter.LastRegion);
    }
}
