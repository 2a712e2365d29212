/*
 * Runs a small tutorial sequence over the real menu and checks what the player sees and which
 * buttons react. QuietMenu must come first: it takes the game through its start-up and leaves only
 * the two bars, so that nothing else covers the buttons. PointingSequence then supplies the
 * bubble, the arrow and the single clickable button. One test finishes the sequence by clicking
 * that button; the other lets its time run out. Both end by opening the wheel, which shows that
 * the click filter is gone.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Game.UI;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// The tutorial over the live menu: its bubble, its arrow and the click filter under a real pointer.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void A_tutorial_step_on_the_menu_shows_the_bubble_points_at_its_button_and_lets_only_that_button_take_clicks()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var tutorial = game.Container.Resolve<TutorialManager>();
        // Both names are set before the sequence runs because the bubble's first line contains
        // them. The ampersand and the quotes around the agency also have to come through
        // unchanged.
        game.GameManager.PlayerName = "Ann";
        game.GameManager.PlayerAgencyName = "Owl & Co";
        var sequence = new PointingSequence(bar, ui);
        tutorial.RunSequence(sequence, false, false);

        // An active bubble may still be moving, so its opening animation is awaited too; the
        // rectangles measured below would otherwise be off.
        Assert.True(loop.RunUntil(() => tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the bubble did not open");
        var popup = (TutorialPopup)ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;
        Assert.Equal("sidekick_1", popup.CharacterId);
        // The noparse tags are rich-text marks that are not drawn, so they are taken out before
        // the line is compared with what the player reads.
        var line = popup.dialogText!.Text.Replace("<noparse>", string.Empty, StringComparison.Ordinal).Replace("</noparse>", string.Empty, StringComparison.Ordinal);
        Assert.StartsWith("Ann, welcome to the \"Owl & Co\" agency!", line, StringComparison.Ordinal);
        var shot = Capture(loop, screen, "tutorial-bubble");
        Assert.True(CountInk(shot, Rect(popup.dialogText)) > 300, "the bubble's line should be drawn");
        var speaker = Rect((Component)popup.characterView!);
        // At least a tenth of the speaker's area must differ from the paper colour: a rectangle of
        // 200 by 300 needs more than 6000 such pixels.
        Assert.True(Count(shot, speaker, c => !IsNear(Theme.Default.Paper, c)) > speaker.Width * speaker.Height * 0.1f, "the bubble should show its speaker");

        // The arrow stands 150 units above the settings button, in the bar's space, drawn over the menu.
        var arrow = tutorial.Arrow!;
        var target = bar.settingsButton!.Transform;
        Assert.Equal(bar.Transform.InverseTransformPoint(target.Position) + new Vector3(0, TutorialArrow.Distance, 0), arrow.Transform.LocalPosition);
        // A Y scale of -1 turns the picture upside down, as the arrow stands on the button's top
        // side and has to point down at it.
        Assert.Equal(-1f, arrow.animationContainer!.LocalScale.Y);
        var picture = Rect((RectTransform)arrow.animationContainer);
        Assert.True(Count(shot, picture, c => IsNear(Theme.Default.Amber, c)) > 200, "the arrow's picture should be drawn");
        Assert.True(picture.YMin > Rect(bar.settingsButton).YMax, "the arrow should stand above its button");

        // Another button of the bar refuses a real click; the target takes it and the arrow goes.
        Assert.True(bar.wheelButton!.IsActiveAndEnabled, "the wheel button should be on the bar");
        Click(screen, loop, Rect(bar.wheelButton).Center);
        // The condition is never true, so this just runs the loop up to the limit, giving a
        // wrongly accepted click time to open its window.
        loop.RunUntil(() => false, 1);
        // The animation is checked as well, to catch a window that has begun to open but does not
        // count as opened yet.
        Assert.False(ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow) || ui.IsAnimating(Enums.UIBaseType.WheelOfFortuneWindow), "the wheel opened during the step");
        Assert.NotNull(tutorial.Arrow);
        Click(screen, loop, Rect(bar.settingsButton).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.SettingsWindow), 20), "the target button did not open the settings");
        Assert.Null(tutorial.Arrow);

        // The last step sees the settings and completes the sequence: every button takes clicks again.
        Assert.True(loop.RunUntil(() => tutorial.CurrentSequence is null, 20), "the sequence did not complete");
        Assert.True(tutorial.SequenceIsCompleted(PointingSequence.SequenceName));
        Assert.True(loop.RunUntil(() => !tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the bubble did not close");
        // The settings window opened by the target click is put away here, so that the wheel
        // button can be reached.
        Settle(run, ui);
        Click(screen, loop, Rect(bar.wheelButton).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow), 20), "the wheel did not open after the tutorial");
        loop.Quit();
    }

    [WindowFact]
    public void A_tutorial_step_left_for_an_hour_of_second_ticks_is_dropped_and_the_bar_takes_clicks_again()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false, language: "Russian");
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (ui, bar) = QuietMenu(run);
        var tutorial = game.Container.Resolve<TutorialManager>();
        var sequence = new PointingSequence(bar, ui);
        tutorial.RunSequence(sequence, false, false);
        Assert.True(loop.RunUntil(() => tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the bubble did not open");
        var popup = (TutorialPopup)ui.GetWindow(Enums.UIBaseType.TutorialPopUp)!;
        Assert.Contains("добро пожаловать", popup.dialogText!.Text, StringComparison.Ordinal);
        Assert.Equal("Понятно", popup.closeLabel!.Text);
        Capture(loop, screen, "tutorial-bubble-ru");
        // The same button is clicked at the end of the test and must then work, so the filter is
        // first shown to be on.
        Assert.True(tutorial.IsClickDisabled(bar.wheelButton));

        // An hour passes on the game's own clock: the second tick reports it and the step is dropped.
        var time = game.Container.Resolve<TimeManager>();
        // The whole timeout is handed over in one call. The loop is not stepped in between, so the
        // assertions below see what the tick itself did.
        time.Tick(TutorialSequence.DefaultStepsTimeout);
        Assert.Null(tutorial.CurrentSequence);
        Assert.Null(tutorial.Arrow);
        Assert.False(tutorial.HasActiveSequence());
        // Dropping the step stops the sequence but does not complete it: nothing is running any
        // more, yet its name still counts as active.
        Assert.True(tutorial.SequenceIsActive(PointingSequence.SequenceName));
        // The drop leaves the bubble open, and its own button has to close it.
        Click(screen, loop, Rect(popup.closeBtn!).Center);
        Assert.True(loop.RunUntil(() => !tutorial.IsBubbleActive && !ui.IsAnimating(Enums.UIBaseType.TutorialPopUp), 20), "the bubble's button did not close it");

        // The bubble lends its floating text: over a library tile, where the pointer is, in the player's language.
        var tile = game.Scene.FindComponents<UIBookMini>().First(t => t.GameObject.ActiveInHierarchy);
        screen.Display.Enqueue(Casefile.Platform.Input.InputRecord.Move(Rect(tile).Center));
        // The step lets the game take in the pointer's new place before the floating text is asked
        // for, as the text appears where the pointer is.
        loop.Step();
        var note = Casefile.Game.Core.LocalizationUtils.GetTranslation(game.Localization, UIBookMini.LockedTerm, "English").Replace("{{BOOK}}", "Маяк", StringComparison.Ordinal);
        ui.ShowFlyText(tile.Transform, note, null);
        // Single also checks the number: no active floating text, or more than one, throws.
        var fly = game.Scene.FindComponents<FlyText>().Single(f => f.GameObject.ActiveInHierarchy);
        Assert.Equal(note, fly.Text!.Text);
        // Captured on the next frame: the note fades from its first frame, so a later picture is fainter.
        var flyShot = Capture(loop, screen, "fly-text-ru");
        // Pixels count by the mean of their channels: (0.6, 0.6, 0.6) is bright enough, (0.9, 0.5,
        // 0.2) with a mean of 0.53 is not.
        Assert.True(Count(flyShot, Rect(fly.Text), c => (c.R + c.G + c.B) / 3 > 0.55f) > 100, "the floating text should be drawn");
        // The plate is dark, or at least darker than what lies beside it (the note may stand over a lit card).
        var onPlate = At(flyShot, new Vector2(Rect(fly.Text).XMin - 10, Rect(fly.Text).Center.Y));
        // The two samples share one height: the first lies 10 units left of the words but on the
        // plate, this one 10 units left of the whole note. The sums of their channels must differ
        // by more than 0.1, so 1.2 against 1.35 passes and 1.3 against 1.35 does not.
        var beside = At(flyShot, new Vector2(Rect(fly).XMin - 10, Rect(fly.Text).Center.Y));
        Assert.True(Dark(flyShot, onPlate) || (onPlate.R + onPlate.G + onPlate.B) < (beside.R + beside.G + beside.B) - 0.1f, "the floating text should stand on its dark plate");
        Assert.True(loop.RunUntil(() => fly.IsDestroyed, 20), "the floating text did not go away");
        Click(screen, loop, Rect(bar.wheelButton!).Center);
        Assert.True(loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.WheelOfFortuneWindow), 20), "the wheel did not open after the drop");
        loop.Quit();
    }

    // The menu reached, the gift taken and the start pop-ups put away: only the two bars remain.
    internal static (UIManager Ui, BotPanel Bar) QuietMenu(WindowRun run)
    {
        var game = run.Game;
        // Set before the loop first runs, since the policy panel comes up during the start-up and
        // would hold it there without an answer.
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(run.Loop.RunUntil(() => run.Session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        // The gift is awaited before settling; if it came up afterwards it would cover the menu
        // that the caller takes to be clear.
        Assert.True(run.Loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 20), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Settle(run, ui);
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        // The bar is handed back only once its settings button is active, as callers point at it
        // and click it straight away.
        Assert.True(run.Loop.RunUntil(() => bar.settingsButton!.IsActiveAndEnabled, 20), "the bar is not shown");
        return (ui, bar);
    }

    /// <summary>
    /// Closes pop-ups until only the top and bottom bars are left, and fails the test if they keep
    /// coming. It does nothing when the menu is already clear.
    /// </summary>
    internal static void Settle(WindowRun run, UIManager ui)
    {
        // Goes through every window type there is, so a newly added window is covered without a
        // change here. One that is still closing counts as present.
        bool OnlyBars() => Enum.GetValues<Enums.UIBaseType>().All(t => t is Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel || (!ui.IsOpened(t) && !ui.IsAnimating(t)));
        for (var round = 0; round < 8 && !OnlyBars(); round++)
        {
            // Hiding is repeated because another pop-up may come up once one has closed. Each
            // round runs the loop for 1.5 s, so eight rounds give up after about 12 s.
            ui.HideAll();
            run.Loop.RunUntil(() => false, 1.5);
        }

        Assert.True(OnlyBars(), "the menu's pop-ups did not settle: " + string.Join(", ", Enum.GetValues<Enums.UIBaseType>().Where(t => ui.IsOpened(t) || ui.IsAnimating(t))));
    }

    /// <summary>
    /// A two-part sequence: the bubble speaks and the arrow points at the settings button, which alone
    /// takes clicks; once the settings are open the sequence completes.
    /// </summary>
    private sealed class PointingSequence : AbstractTutorialSequence
    {
        /// <summary>
        /// Shared with the tests, which ask the manager about the sequence by this name; the
        /// constructor gives the same value to Name.
        /// </summary>
        public const string SequenceName = "TutorialSequenceWindowTest";
        private readonly BotPanel _bar;
        private readonly UIManager _ui;

        public PointingSequence(BotPanel bar, UIManager ui)
        {
            Name = SequenceName;
            _bar = bar;
            _ui = ui;
        }

        /// <summary>
        /// Only builds the steps. Their actions run later, when the manager reaches them, and use
        /// the bar and the window manager kept in the fields.
        /// </summary>
        public override void CreateSequence()
        {
            var point = new TutorialSequencePart { Name = "point" };
            // This step has no condition of its own. It opens the bubble, limits clicks to the
            // settings button and hangs the arrow on the bar, so the arrow's position is measured
            // in the bar's space.
            point.TutorialSteps.Add(new TutorialSequenceQuestStep
            {
                StepAction = () =>
                {
                    ShowBubble("sidekick_1", "neutral", "tutorial01_step1");
                    SetClickTarget(_bar.settingsButton!);
                    ShowArrow(_bar.Transform, _bar.settingsButton!.Transform, TutorialArrow.Direction.Top);
                },
            });
            var done = new TutorialSequencePart { Name = "done" };
            // DetermineStep holds this step back until the settings window is open, so the
            // sequence can complete only after the target button has done its work.
            done.TutorialSteps.Add(new TutorialSequenceQuestStep
            {
                DetermineStep = () => _ui.IsOpened(Enums.UIBaseType.SettingsWindow),
                StepAction = () =>
                {
                    HideBubble();
                    CompleteTutorial();
                },
            });
            // The parts are added in playing order, pointing first and finishing second.
            TutorialParts.Add(point);
            TutorialParts.Add(done);
        }
    }
}
