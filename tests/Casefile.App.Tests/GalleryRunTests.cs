using Casefile.App;
using Casefile.Platform.Core;

namespace Casefile.App.Tests;

public sealed class GalleryRunTests
{
    [Fact]
    public void HeadlessGallerySmokeBuildsEveryWidgetAndEnds()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = AppMain.Run(["--gallery", "--headless", "--smoke", "--screenshot", "x.png"], stdout, stderr, new ManualMonotonicClock(), new GameBootstrap(), listenForSignals: false);

        Assert.Equal(AppMain.ExitOk, code);
        Assert.Matches(@"^smoke: ok gallery \d{3} widgets\r?\n$", stdout.ToString());
        Assert.Contains("needs the game window", stderr.ToString());
    }
}
