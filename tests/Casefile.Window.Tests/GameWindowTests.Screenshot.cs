using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

public sealed partial class GameWindowTests
{
    // Start-up names the first view while the loader still covers it: the picture waits for the view itself.
    [WindowFact]
    public void The_first_views_picture_on_a_fresh_folder_shows_the_book_under_the_registration_gift_not_the_loader()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        screen.CaptureWhen(() => session.IsFirstViewOnScreen, ShotPath("first_view"));

        Assert.True(loop.RunUntil(() => screen.Captured, 90), "no picture of the first view was taken");
        Assert.Equal("BookView:demo_case", session.FirstView);
        var shot = screen.Capture!;
        var gift = (IncomeAcceptWindow)game.Container.Resolve<UIManager>().GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!;
        var card = Rect(gift.acceptBtn!).Center with { Y = Rect(gift.acceptBtn!).YMax + 40 };
        Near(Theme.Default.Paper, At(shot, card));
        Assert.False(IsNear(Theme.Default.Night, At(shot, new Vector2(shot.Width / 2f, shot.Height / 2f))), "the middle of the picture is the loader's night");
        loop.Quit();
    }
}
