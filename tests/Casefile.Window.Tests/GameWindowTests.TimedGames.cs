using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Core;

namespace Casefile.Window.Tests;

// Chapter two's games on a clock, played by the pointer from the go-to to their segment: the rafters' mirrors.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_rafters_mirrors_are_turned_by_clicks_a_wrong_arrangement_shows_its_partial_beam_and_clears_and_the_right_one_sends_the_story_on()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: true);
        try
        {
            var chapter = StoryGameChapter.Open(run);
            var host = chapter.GoTo<MiniGameCmd>("S340", "V63");
            var mirrors = Assert.IsType<MirrorsMiniGame>(host.MiniGame);
            Assert.Equal("Turn the mirrors until the lamp's beam comes home", mirrors._header!.Text);
            Assert.Equal("Tap a mirror to turn it. The lamp shines when the bar runs out.", mirrors._bottomHeader!.Text);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_mirrors");
            // The game clock runs four times as fast, so the 15 s to the first check take a few seconds.
            var clock = run.Game.Container.Resolve<FrameTime>();
            clock.TimeScale = 4f;

            // Mirror 0 turned right by a click; mirror 1 left wrong: the beam reaches mirror 1 and stops at its wrong target.
            Turn(mirrors._mirrors[0]);
            chapter.WaitFor(() => mirrors.IsShowingVerdict, "the first check did not come");
            Assert.Equal(3, mirrors.DrawnSegments);
            Assert.True(mirrors._lines[2].SizeDelta.X > 10f && mirrors._lines[3].SizeDelta.X == 0f, "the partial beam was not drawn");
            Assert.True(mirrors._mirrors[0]._iconGreen!.ActiveSelf && mirrors._mirrors[1]._iconRed!.ActiveSelf);
            chapter.Capture("story_mirrors_partial");
            var shown = clock.Time;
            chapter.WaitFor(() => !mirrors.IsShowingVerdict, "the partial beam was not cleared");
            Assert.True(clock.Time - shown > MirrorsMiniGame.ShowSeconds - 0.2f, "the partial beam was cleared before 5 s");
            Assert.All(mirrors._lines, l => Assert.Equal(0f, l.SizeDelta.X));

            // The other two turned right: the next check draws the beam home and the story takes edge 0.
            Turn(mirrors._mirrors[1]);
            Turn(mirrors._mirrors[2]);
            chapter.WaitFor(() => mirrors.IsChecking && mirrors.DrawnSegments == 4 && mirrors._lines[3].SizeDelta.X > 100f, "the whole beam was not drawn");
            chapter.Capture("story_mirrors_home");
            chapter.WaitFor(() => chapter.Books.CurVertex?.Name == "S341", "the right mirrors did not move the story on");
            clock.TimeScale = 1f;
            Assert.False(run.Loop.RunUntil(() => chapter.Books.CurVertex?.Name != "S341", 3), "the story moved on a second time");
            Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
            run.Loop.Quit();

            // Clicks on the mirror until it stands right, each waiting for the turn it makes.
            void Turn(Mirror mirror)
            {
                for (var tap = 0; tap < 8 && !mirror.IsCorrect(); tap++)
                {
                    var setting = mirror.CurAngleIndex;
                    chapter.WaitFor(() => mirror.button!.Interactable, "the mirrors did not take clicks");
                    chapter.Tap(mirror.button!);
                    chapter.WaitFor(() => mirror.CurAngleIndex != setting, "the click did not turn the mirror");
                }

                Assert.True(mirror.IsCorrect());
            }
        }
        finally
        {
            run.Dispose();
        }
    }
}
