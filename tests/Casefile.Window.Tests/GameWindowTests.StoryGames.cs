using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// Chapter two's story games played by the pointer: the sea chest's padlocks, the fairground wheel, the
// watchers on the pier and the winch's lamps, each from the go-to to its segment.
public sealed partial class GameWindowTests
{
    [WindowFact(Minutes = 1)]
    public void The_chest_locks_are_picked_the_wheel_spun_the_watchers_found_and_the_winch_lamps_lit_by_clicks_and_a_restart_keeps_the_wheel_and_the_finds()
    {
        var run = WindowRun.Start(_dataDir, firstLaunch: true);
        try
        {
            var chapter = StoryGameChapter.Open(run);

            // The chest: each key turned by clicks until it fits, then picked; the win text comes when the loop looks
            // next, and the end 2 s after it (edge 0, the won line).
            var host = chapter.GoTo<MiniGameCmd>("S300", "V37");
            var locks = Assert.IsType<LockPickingMiniGame>(host.MiniGame);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_lock");
            Assert.Equal("Pick", locks.pickButton!.GetComponentInChildren<Label>()!.Text);
            chapter.PlayLocks(locks, win: true);
            var winShown = chapter.WaitFor(() => locks.infoText!.Text == "The chest is open." && locks.infoText.Color.A > 0.5f, "the win text did not show");
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S301", "the won chest did not lead to its line");
            Assert.True(chapter.Clock() - winShown > 1.5, "the end came less than 2 s after the win text");

            // A second run, missed to the loss: two misses end it along edge 1, the lost line.
            host = chapter.GoTo<MiniGameCmd>("S300", "V37");
            locks = Assert.IsType<LockPickingMiniGame>(host.MiniGame);
            chapter.PlayLocks(locks, win: false);
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S302", "the lost chest did not lead to its line");

            // The wheel: the first pass goes on by itself after 2 s (edge 0); the second is spun by a click to −60° (edge 1).
            var wheel = chapter.GoToStart<WheelOfFortuneMiniGame>("S320", "V59");
            Assert.Equal(0, wheel.Index);
            Assert.False(wheel._spinButton!.Interactable);
            Assert.Equal("The wheel decides where the case turns next.", wheel.header!.Text);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_wheel");
            var lit = wheel.lamps.Select(l => l.IsLit).ToArray();
            chapter.WaitFor(() => wheel.lamps.Select(l => l.IsLit).SequenceEqual(lit.Select(l => !l)), "the lamps did not blink");
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S321", "the first pass did not take edge 0");
            chapter.SpinPass(wheel, 1, "S322", -60f);
            chapter.Suspects(find: 2);

            // A restart: the wheel's passes and the finds were uploaded; the new run keeps both.
            var passes = run.Game.Container.Resolve<InventoryManager>();
            Assert.True(passes.DeactivatedOptionExits("demo_case", "ch_2", "V59", 1), "the second pass was not recorded");
            chapter.Upload();
            run.Dispose();
            run = WindowRun.Start(_dataDir, firstLaunch: false);
            chapter = StoryGameChapter.Open(run);
            Assert.True(run.Game.Container.Resolve<InventoryManager>().DeactivatedOptionExits("demo_case", "ch_2", "V59", 1), "the restart lost the wheel's passes");
            // The book resumes at the window, where the two finds are kept; the third is found, then the end pop-up
            // validates and the story takes edge 3.
            var suspects = chapter.Suspects(find: 1);
            Assert.Equal(["suspect_boat", "suspect_crane", "suspect_shed"], chapter.Books.CurChapterState!.LayerLocationStates["boathouse_window"].Order());
            chapter.WaitFor(() => suspects.endPopup!.ActiveSelf, "the end pop-up did not show");
            chapter.Capture("story_suspects_end");
            chapter.Tap(suspects.endPopupBtn!);
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S314", "the end pop-up did not take the story along edge 3");

            // The wheel remembers its two passes: the third is spun to −180° (edge 2).
            chapter.GoTo<SayNarratorCmd>("V58", "V58");
            chapter.ReadOn();
            var wheelHost = chapter.RestAt<MiniGameCmd>("V59");
            wheel = Assert.IsType<WheelOfFortuneMiniGame>(wheelHost.MiniGame);
            Assert.Equal(2, wheel.Index);
            chapter.SpinPass(wheel, 2, "S323", -180f);

            // The winch: its lamps lit by clicks, nine presses, the help holding light 2 from the eighth; the game
            // clock runs four times as fast, so the presses' runs take seconds.
            var winch = chapter.GoTo<MiniGameCmd>("S330", "V65");
            var lamps = Assert.IsType<HamsterWheelMiniGame>(winch.MiniGame);
            Assert.Equal("Each button runs a hamster and switches lamps. Light all four.", lamps._header!.Text);
            Assert.Empty(WhiteSquares(run.Game, run.Screen));
            chapter.Capture("story_hamster");
            var clock = run.Game.Container.Resolve<Casefile.Platform.Core.FrameTime>();
            clock.TimeScale = 4f;
            var presses = new[] { 1, 2, 2, 3, 3, 2, 2, 3, 3 };
            for (var i = 0; i < presses.Length; i++)
            {
                var button = lamps._buttons[presses[i] - 1]!;
                chapter.WaitFor(() => button.IsInteractable(), "the winch's buttons did not wake");
                Assert.False(lamps.AllOn);
                chapter.Tap(button);
                chapter.WaitFor(() => lamps.Presses == i + 1, "the click did not press the button");
                if (i == 7)
                {
                    chapter.WaitFor(() => lamps._forceLight!.ActiveSelf, "the help's light did not show");
                    chapter.Capture("story_hamster_help");
                    chapter.WaitFor(() => !lamps._forceLight!.ActiveSelf && lamps._lights.Single(l => l.Id == 2).Active, "the help did not hold light 2 on");
                }
            }

            chapter.WaitFor(() => lamps.IsEnded && lamps.AllOn, "the last press did not light every lamp");
            Assert.Equal("Light every lamp", lamps._header.Text);
            Assert.Equal("Every lamp is lit!", lamps._message!.Text);
            chapter.Capture("story_hamster_end");
            chapter.WaitFor(() => chapter.Books.Story.State.Vertex?.Name == "S331", "the lit lamps did not move the story on");
            clock.TimeScale = 1f;
            // Moved once: the line after the game waits for its tap.
            Assert.False(run.Loop.RunUntil(() => chapter.Books.Story.State.Vertex?.Name != "S331", 3), "the story moved on a second time");

            // The pop-up's step reached the server (the chest's host steps too).
            Assert.Contains("V49", chapter.ChosenMiniGames());
            Assert.True(run.Log.Offenders().Count == 0, string.Join("\n", run.Log.Offenders()));
            run.Loop.Quit();
        }
        finally
        {
            run.Dispose();
        }
    }

    /// <summary>Chapter two opened after chapter one's finish, with the steps the story-game test takes by the pointer.</summary>
    private sealed class StoryGameChapter
    {
        private readonly WindowRun _run;
        private readonly BookHelper _reading;
        private readonly UIManager _ui;
        private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

        private StoryGameChapter(WindowRun run, BookManager books, UIManager ui, BookHelper reading)
        {
            _run = run;
            Books = books;
            _ui = ui;
            _reading = reading;
        }

        public BookManager Books { get; }


        public static StoryGameChapter Open(WindowRun run)
        {
            var (books, ui, reading, openings) = OpenFirstBook(run);
            var chapter = new StoryGameChapter(run, books, ui, reading);
            if (books.CurChapterId != "ch_2")
            {
                OpenChapterTwo(run, books, openings);
            }

            Assert.Equal("ch_2", books.CurChapterId);
            return chapter;
        }

        /// <summary>Seconds since this run's chapter was opened.</summary>
        public double Clock() => _clock.Elapsed.TotalSeconds;

        /// <summary>Waits (20 s at most) for <paramref name="ready"/>; the time it came.</summary>
        public double WaitFor(Func<bool> ready, string what)
        {
            Assert.True(_run.Loop.RunUntil(ready, 20), what + " at " + Books.Story.State.Vertex?.Name);
            return Clock();
        }

        // Pop-ups the menu brings over the book (the gift, the calendar, offers) are put away.
        private bool Rests()
        {
            bool PopUp(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel) && (_ui.IsOpened(t) || _ui.IsAnimating(t));
            foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(t => t != Enums.UIBaseType.LoadingPopUp && PopUp(t) && _ui.IsOpened(t) && !_ui.IsAnimating(t)))
            {
                _ui.ForceHide(type);
            }

            return AtRest(_reading) && _reading.SetLocationCmd is (null or { IsStepRunning: false }) && !Enum.GetValues<Enums.UIBaseType>().Any(PopUp);
        }

        /// <summary>The developer's go-to to <paramref name="from"/> (the segment's location line), read on to <paramref name="vertex"/>.</summary>
        public T GoTo<T>(string from, string vertex)
            where T : class
        {
            Assert.True(
                _run.Loop.RunUntil(() => Rests() && _reading.IsDeveloperStepAllowed, 60),
                "the story did not come to rest for the go-to at " + Books.Story.State.Vertex?.Name + " (" + _reading.CurCmdHelper?.GetType().Name + ", done " + _reading.IsDone + ", location step "
                + _reading.SetLocationCmd?.IsStepRunning + ") under " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(t => _ui.IsOpened(t) || _ui.IsAnimating(t))));
            _reading._on_goto_cmd(from);
            return RestAt<T>(vertex);
        }

        /// <summary>The developer's go-to to <paramref name="from"/>, on to <paramref name="vertex"/> and its game's set-up, without waiting for rest.</summary>
        public T GoToStart<T>(string from, string vertex)
            where T : class, IMiniGame
        {
            Assert.True(_run.Loop.RunUntil(() => Rests() && _reading.IsDeveloperStepAllowed, 60), "the story did not come to rest for the go-to at " + Books.Story.State.Vertex?.Name);
            _reading._on_goto_cmd(from);
            WaitFor(() => Books.Story.State.Vertex?.Name == vertex && _reading.CurCmdHelper is MiniGameCmd { MiniGame: T }, "the game did not come up");
            return (T)((MiniGameCmd)_reading.CurCmdHelper!).MiniGame!;
        }

        /// <summary>The story at rest at <paramref name="vertex"/>.</summary>
        public T RestAt<T>(string vertex)
            where T : class
        {
            Assert.True(
                _run.Loop.RunUntil(() => Books.Story.State.Vertex?.Name == vertex && _reading.CurCmdHelper is T && Rests(), 60),
                "the story did not come to rest at " + vertex + " but at " + Books.Story.State.Vertex?.Name);
            return (T)_reading.CurCmdHelper!;
        }

        public void Capture(string name) => GameWindowTests.Capture(_run.Loop, _run.Screen, name);

        /// <summary>A click on the target once it has stopped where the pointer reaches it.</summary>
        public void Tap(Component target) => TapStill(_run, target);

        /// <summary>The next button, once it shows: the line on screen is read.</summary>
        public void ReadOn()
        {
            var from = Books.Story.State.Vertex?.Name;
            WaitFor(() => Rests() && _reading.nextCmdBtn!.IsActiveAndEnabled && _reading.nextCmdBtn.IsInteractable(), "the next button does not show");
            Click(_run.Screen, _run.Loop, new Vector2(_run.Screen.Display.Width / 2f, _run.Screen.Display.Height / 2f));
            WaitFor(() => Books.Story.State.Vertex?.Name != from, "the story did not move on from " + from);
        }

        /// <summary>
        /// Every lock by clicks: the key is turned until it fits, then picked (a win); or picked while it does not
        /// fit until the misses reach the limit (a loss).
        /// </summary>
        public void PlayLocks(LockPickingMiniGame game, bool win)
        {
            var key = game.key!;
            WaitFor(() => game.IsLooping && game.pickButton!.IsInteractable(), "the locks did not come up");
            for (var step = 0; step < 40 && game.FailCount < 2 && !game.locks.All(l => l.IsOpened); step++)
            {
                var current = game.CurLockIndex;
                WaitFor(() => key.button!.IsInteractable() && game.pickButton!.IsInteractable(), "the key did not settle");
                if (key.IsInRightPosition() == win)
                {
                    var misses = game.FailCount;
                    Tap(game.pickButton!);
                    WaitFor(() => game.FailCount > misses || game.locks[current].IsOpened, "the pick did nothing");
                    if (game.locks[current].IsOpened && !game.locks.All(l => l.IsOpened))
                    {
                        WaitFor(() => game.CurLockIndex != current, "the next lock did not come up");
                    }
                }
                else
                {
                    var at = key.CurPosition;
                    Tap(key.button!);
                    WaitFor(() => key.CurPosition != at, "the key did not turn");
                }
            }

            Assert.Equal(win, game.locks.All(l => l.IsOpened));
            Assert.Equal(win ? 0 : 2, game.FailCount);
        }

        /// <summary>From the branch line back to the wheel, then a click on spin: it lands on <paramref name="angle"/> plus whole turns.</summary>
        public void SpinPass(WheelOfFortuneMiniGame wheel, int index, string branch, float angle)
        {
            if (Books.Story.State.Vertex?.Name != "V59")
            {
                ReadOn();
                WaitFor(() => Books.Story.State.Vertex?.Name == "V59" && Rests(), "the branch did not lead back to the wheel");
            }

            Assert.Equal(index, wheel.Index);
            Assert.Equal(index < 2 ? "The wheel decides where the case turns next." : "Spin again: the wheel remembers every turn.", wheel.header!.Text);
            WaitFor(() => wheel._spinButton!.Interactable, "the spin button did not wake");
            // The button pulses about its centre, which stays where it is.
            var spin = wheel._spinButton!;
            WaitFor(() => Reaches(_run, spin, Rect(spin).Center), "the spin button does not take a tap");
            Click(_run.Screen, _run.Loop, Rect(spin).Center);
            WaitFor(() => wheel.IsSpinning, "the click did not spin the wheel");
            Assert.Equal(angle - (360f * WheelOfFortuneMiniGame.WholeTurns(wheel.twist_speed, wheel.twist_time)), wheel.FinalAngle);
            WaitFor(() => Books.Story.State.Vertex?.Name == branch, "the spin did not take edge " + index);
            Assert.Equal(wheel.FinalAngle, wheel._wheel!.LocalEulerAngles.Z, 1);
        }

        /// <summary>The watchers at the window: the start pop-up (on a first visit), then <paramref name="find"/> more by clicks, each branch read back.</summary>
        public SuspectMiniGame Suspects(int find)
        {
            // A restarted book resumes at the window; anywhere else the go-to brings the reader there.
            Assert.True(_run.Loop.RunUntil(() => Rests() || Books.Story.State.Vertex?.Name == "V49", 60), "the story did not come to rest at " + Books.Story.State.Vertex?.Name);
            if (!(Books.Story.State.Vertex?.Name == "V49" && _run.Loop.RunUntil(() => _reading.CurCmdHelper is MiniGameCmd { MiniGame: SuspectMiniGame } && Rests(), 20)))
            {
                GoTo<MiniGameCmd>("S310", "V49");
            }

            var game = Assert.IsType<SuspectMiniGame>(((MiniGameCmd)_reading.CurCmdHelper!).MiniGame);
            Assert.Equal("Find the suspects: 3", game.title!.Text);
            if (game.items.All(i => !i.done))
            {
                Assert.True(game.startPopup!.ActiveSelf);
                Assert.Empty(WhiteSquares(_run.Game, _run.Screen));
                Capture("story_suspects");
                Tap(game.startPopupBtn!);
                WaitFor(() => !game.startPopup.ActiveSelf, "the start pop-up did not close");
            }
            else
            {
                Assert.False(game.startPopup!.ActiveSelf);
            }

            for (var i = 0; i < find; i++)
            {
                var item = game.items.First(x => !x.done);
                var branch = "S31" + (item.idx + 1);
                Tap(item.btn!);
                WaitFor(() => Books.Story.State.Vertex?.Name == branch, "the find did not take its edge");
                ReadOn();
                WaitFor(() => Books.Story.State.Vertex?.Name == "V49" && Rests(), "the branch did not lead back to the window");
                Assert.True(item.done);
            }

            return game;
        }

        /// <summary>The state upload settled, so a new run reads what this one did.</summary>
        public void Upload()
        {
            var saves = _run.Game.Container.Resolve<SaveManager>();
            saves.Save();
            var settled = saves.WhenUploadsSettled();
            WaitFor(() => settled.State != Casefile.Platform.Promises.PromiseState.Pending, "the state upload did not settle");
        }

        /// <summary>The vertices whose "MiniGame" step the server has taken in this chapter.</summary>
        public IReadOnlyCollection<string> ChosenMiniGames()
        {
            var sent = _run.Game.Container.Resolve<Casefile.Game.Core.BatchManager>().DisposeBatch(Casefile.Game.Core.BatchManager.BatchType.CmdValidateRequestBatch, false);
            WaitFor(() => sent.State != Casefile.Platform.Promises.PromiseState.Pending, "the batch did not settle");
            var progress = _run.Game.Container.Resolve<Casefile.Game.Net.NetworkManager>().AppBookProgressRequest();
            WaitFor(() => progress.State != Casefile.Platform.Promises.PromiseState.Pending, "the progress did not come");
            return Books.GetBookProgress("demo_case", false)!.Chapters!["ch_2"].SelectedOptions!["miniGame"].Keys;
        }
    }
}
