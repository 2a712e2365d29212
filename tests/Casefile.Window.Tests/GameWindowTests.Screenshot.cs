/*
 * Checks that the picture taken of the first view shows that view and not the loader. The
 * downloads are held to capture the loader, the second capture is armed, and the downloads are
 * released; the two frames are then compared pixel by pixel.
 */
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    // Start-up names the first view while the loader still covers it: the picture waits for the view itself.
    [WindowFact]
    public void The_first_views_picture_on_a_fresh_folder_shows_the_view_not_the_loader_still_over_it()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        var panel = game.Container.Resolve<UiPrivacyPolicyPanel>();
        panel.AcceptWhenShown = true;

        // The loader as it looks, held at its first download.
        run.Content.HoldWhile = () => true;
        // Waits until a download is really held and the policy panel is gone, so the panel is not
        // in the loader's picture.
        Assert.True(loop.RunUntil(() => run.Content.Held > 0 && !panel.IsShown, 30), "no download was asked for");
        Assert.Equal(Enums.SceneViewType.LoaderView, game.SceneViewManager.CurrentViewType);
        var loader = Capture(loop, screen, "loader");

        // Armed before the release, so the first frame that meets the condition cannot slip by.
        screen.CaptureWhen(() => session.IsFirstViewOnScreen, ShotPath("first_view"));
        run.Content.Release();
        Assert.True(loop.RunUntil(() => screen.Captured, 90), "no picture of the first view was taken");
        Assert.Equal("BookView:demo_case", session.FirstView);
        var view = screen.Capture!;
        var whole = Casefile.Platform.Graphics.Rect.FromMinMax(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(view.Width, view.Height));
        // Fewer than half the pixels may match: on a 1000 by 600 frame, under 300000.
        Assert.True(CountSame(loader, view, whole) < view.Width * view.Height / 2, "the picture of the first view is the loader's");
        loop.Quit();
    }
}
