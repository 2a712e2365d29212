/*
 * Runs the app's gallery mode headless and checks its exit code and its whole standard output. The
 * expected widget count comes from a second gallery built in the test, so it follows the gallery
 * when widgets are added or removed.
 */
using Casefile.App;
using Casefile.Platform.Core;
using Casefile.Platform.Gallery;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;

namespace Casefile.App.Tests;

public sealed class GalleryRunTests
{
    [Fact]
    public void HeadlessGallerySmokeBuildsEveryWidgetAndEnds()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = AppMain.Run(["--gallery", "--headless", "--smoke"], stdout, stderr, new ManualMonotonicClock(), new GameBootstrap(), listenForSignals: false);

        Assert.Equal(AppMain.ExitOk, code);
        Assert.Equal($"smoke: ok gallery {WidgetsInTheGallery()} widgets" + Environment.NewLine, stdout.ToString());
    }

    // The same gallery built apart, its drawn, interactive and laid-out components counted from the tree.
    private static int WidgetsInTheGallery()
    {
        var ui = new UiSystem(new Scene(new Host()), FontFamily.LoadDefault());
        var gallery = WidgetGallery.Build(ui, new TextureStore(new HeadlessTextureBackend()));
        // Components are counted, not objects: an object with both a Graphic and a Selectable adds
        // two.
        var widgets = gallery.Canvas.GameObject.GetComponentsInChildren<Component>(includeInactive: true)
            .Count(c => c is Graphic or Selectable or ScrollRect or LayoutGroup);
        // Without this, two empty galleries would agree on 0 and pass.
        Assert.True(widgets > 0);
        return widgets;
    }
}
