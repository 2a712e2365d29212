/*
 * Plays four drag games of chapter two in a running window and checks the story's way out of each,
 * once in English and once in Russian. Both tests hand their expected texts to one shared method,
 * which takes the games in turn: a go-to brings the game up, drags queued on the display play it,
 * and the story must then pass through named vertices to the next line. The games share one run,
 * so each starts from where the one before left the story. Input takes effect only as the loop is
 * stepped, so queued records and frames alternate throughout.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Input;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Casefile.Tests;

namespace Casefile.Window.Tests;

// The boathouse's drag games in chapter two, each reached by the developer go-to and played by pointer drags
// through the display's input queue: the bell's wires, the torn chart, Morrow's phone lock and the tide dial.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_wires_the_torn_chart_the_phone_lock_and_the_tide_dial_of_chapter_two_are_played_by_pointer_drags_in_English() =>
        PlayTheLineGames("English", "Drag the strips of the chart back into order", ("Lead each lamp wire to its own terminal", "Ring the bell"), ("Silas Morrow", "Draw the pattern to unlock the phone", "Wrong pattern. Try again"),
            ("Turn the rings until the dial reads true", "Read the dial", "Tap to continue"));

    [WindowFact]
    public void The_wires_the_torn_chart_the_phone_lock_and_the_tide_dial_of_chapter_two_are_played_by_pointer_drags_in_Russian() =>
        PlayTheLineGames("Russian", "Перетащите полосы карты на свои места", ("Подведите каждый провод фонаря к своей клемме", "Позвонить в колокол"), ("Сайлас Морроу", "Начертите узор, чтобы разблокировать телефон", "Неверный узор. Попробуйте ещё раз"),
            ("Поворачивайте кольца, пока диск не встанет верно", "Прочитать диск", "Нажмите, чтобы продолжить"));

    /// <summary>
    /// Only the texts and the shot names depend on the language; vertices, patterns and drags are
    /// the same for both, so a change to the play here changes both tests.
    /// </summary>
    private void PlayTheLineGames(string language, string puzzleHeader, (string Title, string End) wiresTexts, (string User, string Title, string Fail) keyTexts, (string Title, string Continue, string Tap) dialTexts)
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: language);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, openings) = OpenFirstBook(run);
        OpenChapterTwo(run, books, openings);
        // A prefix for each language keeps the captures of the two tests under different names.
        var shot = language == "English" ? "line_" : "line_ru_";

        // A window counts from the start of its opening animation to the end of its closing one;
        // the three panels named here may stay up while the story rests.
        bool PopUp(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel) && (ui.IsOpened(t) || ui.IsAnimating(t));
        bool Rests()
        {
            // This check also acts: it hides windows that are fully open and leaves those still
            // animating for a later poll. The loading pop-up is never forced away, yet PopUp
            // counts it, so rest waits until it has gone by itself.
            foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(t => t != Enums.UIBaseType.LoadingPopUp && PopUp(t) && ui.IsOpened(t) && !ui.IsAnimating(t)))
            {
                ui.ForceHide(type);
            }

            return AtRest(reading) && !Enum.GetValues<Enums.UIBaseType>().Any(PopUp);
        }

        Assert.True(loop.RunUntil(Rests, 60), "the second chapter did not come to rest");

        // The go-to runs the close-up's location line, which moves on by itself into the game.
        T GameAt<T>(string location, string vertex)
            where T : class, IMiniGame
        {
            // The location passed in is the vertex before the game's own, as V420 is before V43,
            // so the game is entered through the story.
            reading._on_goto_cmd(location);
            // Rests stands last in the condition because it closes windows: the short-circuit
            // keeps it from running until the vertex, the game's type and its being shown all
            // hold.
            Assert.True(
                loop.RunUntil(() => books.Story.State.Vertex?.Name == vertex && reading.CurCmdHelper is MiniGameCmd { MiniGame: T } host && MiniGameMoves.IsShown(host.MiniGame!) && Rests(), 30),
                "the game of " + vertex + " did not come up; the story is at " + books.Story.State.Vertex?.Name + "; " + Seen(run, books));
            // A condition that is always false makes the loop run for the whole time given; the
            // result is ignored because running out of time is the purpose.
            loop.RunUntil(() => false, 0.6);
            var found = (T)((MiniGameCmd)reading.CurCmdHelper!).MiniGame!;
            Assert.Empty(WhiteSquares(game, screen));
            return found;
        }

        // After the game's end the story passes the return to the boathouse and rests on the next line; each
        // vertex it stands on on the way is noted once.
        List<string> WayOn(string from, string next)
        {
            // The list starts with the vertex being left, and a name is added only when it differs
            // from the last one, so many polls on V430 give a single entry and the result reads
            // V43, V430, V44.
            var way = new List<string> { from };
            Assert.True(
                loop.RunUntil(
                    () =>
                    {
                        if (books.Story.State.Vertex?.Name is { } v && v != way[^1])
                        {
                            way.Add(v);
                        }

                        return books.Story.State.Vertex?.Name == next && Rests();
                    },
                    30),
                "the story did not go on to " + next + " but stands at " + books.Story.State.Vertex?.Name);
            // Half a second more shows that the story stays on the vertex and was not merely
            // passing through it.
            loop.RunUntil(() => false, 0.5);
            Assert.Equal(next, books.Story.State.Vertex?.Name);
            return way;
        }

        // A drag as a finger makes it: pressed, moved over several frames, released.
        void Drag(Vector2 from, Vector2 to, int moves = 6)
        {
            // With the default six moves a drag takes nine frames: one for the press, six for the
            // moves and two after the release. The last move lands exactly on the target, since 6
            // / 6 gives a lerp factor of 1.
            screen.Display.Enqueue(InputRecord.Move(from));
            screen.Display.Enqueue(InputRecord.Down(from));
            loop.Step();
            for (var i = 1; i <= moves; i++)
            {
                screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(from, to, i / (float)moves)));
                loop.Step();
            }

            screen.Display.Enqueue(InputRecord.Up(to));
            loop.Step();
            loop.Step();
        }

        // The wires: one first into a wrong slot, where it counts nothing, then all four into their own.
        var wires = GameAt<WiresMiniGame>("V420", "V43");
        var area = wires.itemContainer!;
        // Read afresh at each call, so a drag starts from wherever the wire's end lies at that
        // moment, even after a drop in the wrong slot.
        Vector2 WireEnd(int i) => PlayArea.ToScreen(area, wires.wires[i].AnchoredPosition);
        Vector2 Slot(int i) => PlayArea.ToScreen(area, wires.slots[i].slot!.AnchoredPosition);
        Assert.Equal(wiresTexts.Title, area.GameObject.GetComponentsInChildren<Label>(true).First(l => l.GameObject.Name == "title").Text);
        Assert.Equal(wiresTexts.End, wires.endButtonState!.GameObject.GetComponentInChildren<Label>()!.Text);
        Capture(loop, screen, shot + "wires_start");
        Drag(WireEnd(0), Slot(1));
        Assert.Equal((0, 0), (wires.slots[1].SelectedWire, wires.Connected));
        // With no wire connected the target is minus half the bar's width: a width of 400 gives
        // -200.
        Assert.Equal(-2 * wires.progressBack!.Rect.Width / 4, wires.ProgressTarget);
        Capture(loop, screen, shot + "wires_wrong_slot");
        // Wire 0 goes first because it still sits in slot 1; moving it home clears that slot
        // before wire 1 is brought there.
        for (var i = 0; i < 4; i++)
        {
            Drag(WireEnd(i), Slot(i));
        }

        Assert.Equal((4, true), (wires.Connected, wires.IsGreen));
        Assert.Equal("Button_off_green", wires.endButton!.Sprite?.Name);
        loop.RunUntil(() => false, 0.7);
        Capture(loop, screen, shot + "wires_green");
        // The point is taken before the first click, so the second lands on the same spot whatever
        // the first did to the button. The way checked next must still be the plain one after
        // both.
        var end = Rect(wires.endButtonState).Center;
        Click(screen, loop, end);
        Click(screen, loop, end);
        Assert.Equal(["V43", "V430", "V44"], WayOn("V43", "V44"));

        // The torn chart: place by place from the top, the strip that belongs there is dragged onto it.
        var chart = GameAt<PuzzleMiniGame>("V440", "V45");
        Assert.Equal(puzzleHeader, chart.text!.Text);
        Assert.False(chart.IsSolved);
        Capture(loop, screen, shot + "puzzle_start");
        foreach (var slot in chart.Slots)
        {
            // The strip is found by its ID and the owner by the place it occupies now. If strip 3
            // lies in the place of order 1, strip 1 is dragged onto the centre of strip 3; a strip
            // already at home is not touched.
            var strip = chart.items.Single(i => i.ID == slot.Order);
            var owner = chart.items.Single(i => ReferenceEquals(i.Slot, slot));
            if (!ReferenceEquals(strip, owner))
            {
                Drag(Rect(strip).Center, Rect(owner).Center, 10);
            }

            // The next round reads the strips' rectangles to aim its drag, so they must have
            // stopped moving first.
            Assert.True(loop.RunUntil(() => chart.items.All(i => !i.IsAnimating), 20), "the strips did not settle");
            Assert.Same(slot, strip.Slot);
            if (slot.Order == 2)
            {
                Capture(loop, screen, shot + "puzzle_two_placed");
            }
        }

        Assert.True(loop.RunUntil(() => chart.IsWin && chart.covers.All(c => c.Color.A < 0.05f), 20), "the covers did not fade");
        Capture(loop, screen, shot + "puzzle_solved");
        Assert.Equal(["V45", "V450", "V46"], WayOn("V45", "V46"));

        // The phone: a wrong pattern shakes the lock and names the failure, the right one opens it.
        var key = GameAt<GraphicKeyMiniGame>("V500", "V51");
        // Dots are numbered from one here, so number 1 is dots[0].
        Vector2 Dot(int number) => PlayArea.ToScreen(key.itemContainer!, key.dots[number - 1].RectTransform!.AnchoredPosition);
        // The whole pattern is one press without a release between dots. For 2, 8, 7 that is a
        // press on 2, four moves to 8, four more to 7, then the release, ten frames in all.
        void DrawPattern(params int[] numbers)
        {
            screen.Display.Enqueue(InputRecord.Move(Dot(numbers[0])));
            screen.Display.Enqueue(InputRecord.Down(Dot(numbers[0])));
            loop.Step();
            for (var i = 1; i < numbers.Length; i++)
            {
                for (var step = 1; step <= 4; step++)
                {
                    screen.Display.Enqueue(InputRecord.Move(Vector2.Lerp(Dot(numbers[i - 1]), Dot(numbers[i]), step / 4f)));
                    loop.Step();
                }
            }

            screen.Display.Enqueue(InputRecord.Up(Dot(numbers[^1])));
            loop.Step();
        }

        Assert.Equal((keyTexts.User, keyTexts.Title), (key.userName!.Text, key.title!.Text));
        Capture(loop, screen, shot + "graphic_key_start");
        // Noted before the wrong pattern, since the shake is recognised only by the lock leaving
        // this position and later returning to exactly it.
        var lockHome = key.lockOn!.Transform.LocalPosition;
        DrawPattern(1, 2, 3);
        Assert.Equal((1, keyTexts.Fail), (key.Shakes, key.title.Text));
        Assert.True(loop.RunUntil(() => key.lockOn.Transform.LocalPosition != lockHome, 0.5), "the lock did not shake");
        Capture(loop, screen, shot + "graphic_key_wrong");
        Assert.True(loop.RunUntil(() => key.lockOn.Transform.LocalPosition == lockHome, 20), "the lock did not settle after its shake");
        // A wrong pattern must leave the story on the game's vertex, ready for another try.
        Assert.Equal("V51", books.Story.State.Vertex?.Name);
        DrawPattern(2, 8, 7);
        Assert.True(key.lockOff!.ActiveSelf && !key.lockOn.ActiveSelf, "the right pattern did not open the lock");
        Capture(loop, screen, shot + "graphic_key_open");
        Assert.Equal(["V51", "V510", "V52"], WayOn("V51", "V52"));

        // The tide dial: each ring is pulled sideways along its top until it stands upright, then continue.
        var dial = GameAt<CirclesMiniGame>("V520", "V53");
        Assert.Equal(dialTexts.Title, dial.title!.Text);
        Assert.False(dial.CanContinue);
        Capture(loop, screen, shot + "circles_start");
        var rings = dial.circles;
        var outer = (RectTransform)rings[0].Transform;
        // The rectangle's width is in local units, so the scale turns the radius into the pixels
        // that the drags are measured in.
        var (centre, radius) = (Rect(rings[0]).Center, outer.Rect.Width * outer.LossyScale.X / 2f);
        // The middle of each ring's band, outer first (a press there passes the outer rings' open middles).
        float[] bands = [0.86f, 0.59f, 0.33f];
        for (var i = 0; i < rings.Length; i++)
        {
            // The angle is read again before each pull, so a large turn is made in several. A full
            // pull turns a ring by a quarter of the radius in degrees, so twelve cover a half turn
            // once the radius is about 60 pixels.
            for (var pull = 0; pull < 12 && !CirclesMiniGame.IsAligned(rings[i].Transform.LocalEulerAngles.Z, 3f); pull++)
            {
                // A pull of dx to the right above the middle turns the ring by -dx / 2 degrees.
                var z = rings[i].Transform.LocalEulerAngles.Z;
                // Folds the angle to lie between -180 and 180 so the ring goes the short way: 350
                // becomes -10.
                var signed = z > 180f ? z - 360f : z;
                // Twice the angle undoes the halving in the turn. With a radius of 200, a ring at
                // 90 asks for 180, is held to 100 and turns by 50; the next pull of 80 takes off
                // the remaining 40.
                var dx = Math.Clamp(2f * signed, -radius * 0.5f, radius * 0.5f);
                // Starting half the pull to one side centres the drag on the ring's top.
                var at = centre + new Vector2(-dx / 2f, radius * bands[i]);
                Drag(at, at + new Vector2(dx, 0));
            }

            Assert.True(CirclesMiniGame.IsAligned(rings[i].Transform.LocalEulerAngles.Z, 3f), $"ring {i} did not come upright: {rings[i].Transform.LocalEulerAngles.Z}");
        }

        Assert.True(loop.RunUntil(() => dial.CanContinue && dial.tapToContinue!.CurrentHand is { } hand && hand.GameObject.ActiveSelf, 20), "continue did not come up");
        Assert.Equal(dialTexts.Continue, dial.continueBtn!.GameObject.GetComponentInChildren<Label>()!.Text);
        Assert.True(loop.RunUntil(() => dial.tapToContinue!.CurrentHand!._infoTxt!.Text == dialTexts.Tap, 20), "the tap hint's line is " + dial.tapToContinue!.CurrentHand!._infoTxt!.Text);
        loop.RunUntil(() => false, 1.1);
        Capture(loop, screen, shot + "circles_aligned");
        Click(screen, loop, Rect(dial.continueBtn).Center);
        // Taken after the click on continue: a pull of 120 would have turned the outer ring by 60
        // degrees before, and now must leave the angles exactly as they are.
        var angles = rings.Select(r => r.Transform.LocalEulerAngles.Z).ToArray();
        var top = centre + new Vector2(-40, radius * bands[0]);
        Drag(top, top + new Vector2(120, 0));
        Assert.Equal(angles, rings.Select(r => r.Transform.LocalEulerAngles.Z));
        Assert.Equal(["V53", "V530", "V54"], WayOn("V53", "V54"));
        loop.Quit();
    }
}
