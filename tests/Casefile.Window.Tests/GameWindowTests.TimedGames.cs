using System.Numerics;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Core;
using Casefile.Platform.Input;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// Chapter two's games of taps, swipes and timers, played by the pointer from the go-to to their segment: the
// rafters' mirrors, the sketch table's identikit and the cat's yard.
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
            // Read before the capture: its frames run the fast clock on, and under load they take seconds.
            var shown = clock.Time;
            Assert.Equal(3, mirrors.DrawnSegments);
            Assert.True(mirrors._lines[2].SizeDelta.X > 10f && mirrors._lines[3].SizeDelta.X == 0f, "the partial beam was not drawn");
            Assert.True(mirrors._mirrors[0]._iconGreen!.ActiveSelf && mirrors._mirrors[1]._iconRed!.ActiveSelf);
            chapter.Capture("story_mirrors_partial");
            chapter.WaitFor(() => !mirrors.IsShowingVerdict, "the partial beam was not cleared");
            Assert.True(clock.Time - shown > MirrorsMiniGame.ShowSeconds - 0.2f, "the partial beam was cleared before 5 s");
            Assert.All(mirrors._lines, l => Assert.Equal(0f, l.SizeDelta.X));

            // The other two turned right: the next check draws the beam home and the story takes edge 0.
            Turn(mirrors._mirrors[1]);
            Turn(mirrors._mirrors[2]);
            chapter.WaitFor(() => mirrors.IsChecking && mirrors.DrawnSegments == 4 && mirrors._lines[3].SizeDelta.X > 100f, "the whole beam was not drawn");
            chapter.Capture("story_mirrors_home");
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S341", "the right mirrors did not move the story on");
            clock.TimeScale = 1f;
            Assert.False(run.Loop.RunUntil(() => chapter.Books.Story.State.Vertex?.Name != "S341", 3), "the story moved on a second time");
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

    [WindowFact]
    public void The_boatmans_face_is_put_together_once_by_arrow_clicks_and_once_by_swipes_and_the_green_button_ends_each_run_once()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: true);
        try
        {
            var chapter = StoryGameChapter.Open(run);
            var host = chapter.GoTo<MiniGameCmd>("S350", "V47");
            var face = Assert.IsType<IdentikitMiniGame>(host.MiniGame);
            // The face is read and captured only at full alpha, when the fade-in is over.
            chapter.WaitFor(() => face._mainCanvasGroup!.Alpha >= 1f, "the identikit did not fade in");
            Assert.Equal("Put the watchman's boatman together: cap, brows, beard", face._text!.Text);
            Assert.Equal("That is him", face._buttonText!.Text);
            // The starting face must be a wrong one, or the button's turning green later would
            // prove nothing about the clicks.
            Assert.False(face.IsEndButtonOn);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_identikit");

            // The first run by the arrows: each part clicked on until it shows the watchman's boatman.
            foreach (var part in face._faceElements)
            {
                // A part has three pictures, so two clicks to the right reach any of them. The
                // limit of eight only keeps a part that does not step from looping for ever.
                for (var tap = 0; tap < 8 && !part.IsCorrect; tap++)
                {
                    var shown = part.CurrentIndex;
                    chapter.Tap(part._rightArrow!);
                    // Both halves matter: the index shows that the click was taken, and IsChanging
                    // shows that the change is over before the next click or part.
                    chapter.WaitFor(() => part.CurrentIndex != shown && !part.IsChanging, "the arrow did not step the part");
                }
            }

            chapter.WaitFor(() => face.IsEndButtonOn, "the right face did not turn the button green");
            chapter.Capture("story_identikit_right");
            chapter.Tap(face._endMiniGameBtn!);
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S351", "the green button did not move the story on");

            // The second run by swipes (the location is set again, so the face starts over): a part one picture
            // past the right one is swiped to the right (the previous picture), the others to the left (the next).
            host = chapter.GoTo<MiniGameCmd>("S350", "V47");
            // The face is fetched again because the jump brings in a new game; the variable would
            // otherwise still point to the one that was finished above.
            face = Assert.IsType<IdentikitMiniGame>(host.MiniGame);
            chapter.WaitFor(() => face._mainCanvasGroup!.Alpha >= 1f, "the identikit did not fade in again");
            Assert.False(face.IsEndButtonOn);
            foreach (var part in face._faceElements)
            {
                // Each part has its own swipe area, so the middle is measured per part and all its
                // swipes cross that point.
                var middle = Rect(part._swipeDetector!).Center;
                for (var swipe = 0; swipe < 8 && !part.IsCorrect; swipe++)
                {
                    var shown = part.CurrentIndex;
                    // Picture 1 goes back to 0, while 0 and 2 go forward, to 1 and 0. This suits
                    // parts whose right picture is 0 or 1; one whose right picture was 2 would
                    // swing between 0 and 1 until the eight swipes were used up.
                    var back = shown == 1;
                    // Each swipe is 120 units long and centred on the part: from -60 to +60 for
                    // the previous picture, from +60 to -60 for the next.
                    Swipe(run, middle + new Vector2(back ? -60 : 60, 0), middle + new Vector2(back ? 60 : -60, 0));
                    // The exact picture is expected, not just a change, so a swipe taken the wrong
                    // way fails. Going forward from 2 wraps round: (2 + 1) % 3 = 0.
                    chapter.WaitFor(() => part.CurrentIndex == (back ? shown - 1 : (shown + 1) % 3) && !part.IsChanging, "the swipe did not step the part");
                }
            }

            chapter.WaitFor(() => face.IsEndButtonOn, "the face swiped right did not turn the button green");
            chapter.Tap(face._endMiniGameBtn!);
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S351", "the second run's green button did not move the story on");
            // False means that the vertex stayed S351 for the whole watch, so the one click on the
            // button moved the story once.
            Assert.False(run.Loop.RunUntil(() => chapter.Books.Story.State.Vertex?.Name != "S351", 4), "the second run ended twice");
            Assert.Contains("V47", chapter.ChosenMiniGames());
            Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
            run.Loop.Quit();
        }
        finally
        {
            run.Dispose();
        }
    }

    [WindowFact]
    public void The_cat_is_led_through_the_yard_unseen_by_swipes_and_in_a_second_run_caught_three_times_to_the_bad_end()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: true);
        try
        {
            var chapter = StoryGameChapter.Open(run);
            var host = chapter.GoTo<MiniGameCmd>("S360", "V67");
            var cat = Assert.IsType<FollowCatMiniGame>(host.MiniGame);
            chapter.WaitFor(() => cat._tutorContainerCG!.Alpha >= 1f, "the instructions did not show");
            Assert.Equal("Swipe to lead the cat to the boat. Keep off the red stones.", cat._tutorMessage!.Text);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_cat");
            // The parent of the yard's items gives the area's middle, where every swipe starts. It
            // is measured once and used for the second run too, which relies on the yard lying in
            // the same place.
            var yard = ((RectTransform)cat._items[0].Transform.Parent!).WorldRect().Center;

            // Unseen: right along the bottom row, then up the unwatched edge to the boat (edge 0, the best end).
            Lead(cat, yard, [new(70, 0), new(70, 0), new(70, 0), new(70, 0), new(0, 70), new(0, 70), new(0, 70), new(0, 70)]);
            chapter.WaitFor(() => cat.IsEnded, "the boat did not end the game");
            // Three lives left show that no watcher caught the cat on the way; reaching the boat
            // alone would not.
            Assert.Equal((3, "Through the yard unseen!"), (cat.Lives, cat._message!.Text));
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S361", "the unseen run did not take edge 0");

            // A second run starts over; the game clock runs four times as fast so the watchers come round quickly.
            host = chapter.GoTo<MiniGameCmd>("S360", "V67");
            cat = Assert.IsType<FollowCatMiniGame>(host.MiniGame);
            // The new game must start from its own cell and full lives. The moves below are
            // counted from that cell, so another start would lead the cat past different watchers.
            Assert.Equal((4, 0, 3), (cat.CurX, cat.CurY, cat.Lives));
            var clock = run.Game.Container.Resolve<FrameTime>();
            clock.TimeScale = 4f;
            // Into the first camera's gaze: caught there, that camera switches off.
            Lead(cat, yard, [new(70, 0), new(0, 70)]);
            // Lead returns once the cat has stepped, which may be before a watcher turns to it, so
            // the loss of a life is awaited separately.
            chapter.WaitFor(() => cat.Lives == 2, "the first camera did not catch the cat");
            chapter.Capture("story_cat_caught");
            Assert.Equal("Seen! That watcher looks away now, but it cost a life.", cat._message!.Text);
            // On through its switched-off cells into the second camera's, then round into the guard's walk.
            Lead(cat, yard, [new(0, 70), new(0, 70)]);
            chapter.WaitFor(() => cat.Lives == 1, "the camera that looks round did not catch the cat");
            Lead(cat, yard, [new(70, 0), new(0, -70)]);
            // The third catch takes the last life, and that ends the game in place of the boat.
            chapter.WaitFor(() => cat.IsEnded, "the guard did not catch the cat");
            Assert.Equal((0, "Caught three times. The cat is gone."), (cat.Lives, cat._message.Text));
            chapter.Capture("story_cat_bad");
            // The lost run leads to S362, where the unseen one led to S361, so the two endings are
            // told apart by the vertex.
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S362", "the lost run did not take edge 1");
            clock.TimeScale = 1f;
            Assert.False(run.Loop.RunUntil(() => chapter.Books.Story.State.Vertex?.Name != "S362", 3), "the story moved on a second time");
            Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
            run.Loop.Quit();

            // Each swipe from the yard's middle, waiting for the step it makes.
            void Lead(FollowCatMiniGame game, Vector2 from, Vector2[] ways)
            {
                foreach (var way in ways)
                {
                    // Both coordinates are kept, since a swipe changes one or the other. A swipe
                    // that cannot move the cat, for instance against the yard's edge, lets the
                    // wait run out and fails the test.
                    var (x, y) = (game.CurX, game.CurY);
                    Swipe(run, from, from + way);
                    chapter.WaitFor(() => (game.CurX, game.CurY) != (x, y), "the swipe did not step the cat");
                }
            }
        }
        finally
        {
            run.Dispose();
        }
    }

    [WindowFact]
    public void The_mirrors_the_identikit_and_the_cats_yard_speak_Russian()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: true, language: "Russian");
        try
        {
            // One run serves all three games: each GoTo jumps straight to the next segment, and
            // none of the games is played to its end.
            var chapter = StoryGameChapter.Open(run);
            var mirrors = Assert.IsType<MirrorsMiniGame>(chapter.GoTo<MiniGameCmd>("S340", "V63").MiniGame);
            Assert.Equal(("Поверните зеркала, чтобы луч фонаря вернулся", "Поворачивайте зеркала нажатием. Фонарь вспыхнет по концу полосы."), (mirrors._header!.Text, mirrors._bottomHeader!.Text));
            chapter.Capture("story_ru_mirrors");
            var face = Assert.IsType<IdentikitMiniGame>(chapter.GoTo<MiniGameCmd>("S350", "V47").MiniGame);
            // The identikit, and the cat's instructions further on, are awaited at full alpha so
            // that the captured pictures show the Russian text plainly.
            chapter.WaitFor(() => face._mainCanvasGroup!.Alpha >= 1f, "the identikit did not fade in");
            Assert.Equal(("Соберите лодочника по словам сторожа", "Это он"), (face._text!.Text, face._buttonText!.Text));
            chapter.Capture("story_ru_identikit");
            var cat = Assert.IsType<FollowCatMiniGame>(chapter.GoTo<MiniGameCmd>("S360", "V67").MiniGame);
            chapter.WaitFor(() => cat._tutorContainerCG!.Alpha >= 1f, "the instructions did not show");
            Assert.Equal("Свайпами ведите кошку к лодке. Не ступайте на красные камни.", cat._tutorMessage!.Text);
            chapter.Capture("story_ru_cat");
            Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
            run.Loop.Quit();
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>A finger pressed, moved over several frames and lifted.</summary>
    internal static void Swipe(WindowRun run, Vector2 from, Vector2 to)
    {
        // The pointer is brought to the start before the press, so the press lands there and not
        // where the last gesture ended.
        run.Screen.Display.Enqueue(InputRecord.Move(from));
        run.Screen.Display.Enqueue(InputRecord.Down(from));
        run.Loop.Step();
        // Six moves, one a frame, so the game sees a drag and not a jump. From -60 to +60 the
        // points are -40, -20, 0, 20, 40 and 60; the last is exactly the end point.
        for (var i = 1; i <= 6; i++)
        {
            run.Screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(from, to, i / 6f)));
            run.Loop.Step();
        }

        // The lift is at the last move's point, so it adds no travel. The second step after it
        // gives the game one more frame before the caller looks at the result.
        run.Screen.Display.Enqueue(InputRecord.Up(to));
        run.Loop.Step();
        run.Loop.Step();
    }
}
