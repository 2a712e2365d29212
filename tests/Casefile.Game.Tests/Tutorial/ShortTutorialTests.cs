/*
 * Plays the hub, hub-end, investigation, outcome and badges tutorials against fake commands and a
 * fake window. Start puts a command on the story and raises its event; Until then moves simulated
 * time on until a bubble or an arrow appears, and CloseBubble lets the sequence go on. Click asks
 * the tutorial's filter first, as a real command would, so a refused click never reaches the
 * button. The tests finish by checking that the sequence has ended and that nothing is left
 * blocked.
 */
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;
using Xunit;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>The short tutorials on the hub, investigation and outcome commands and on the badges window, over fakes of their screens.</summary>
public sealed class ShortTutorialTests : IDisposable
{
    /// <summary>
    /// Step of simulated time in seconds. Measured waits are multiples of it, so they can exceed
    /// the true delay by up to one step.
    /// </summary>
    private const float Tick = 0.05f;
    private readonly TutorialWorld _world;

    public ShortTutorialTests()
        : this(null)
    {
    }

    /// <summary>
    /// Private because xUnit allows a test class one public constructor. The restart test uses it
    /// to build a second instance on the state saved by the first; a null state starts afresh.
    /// </summary>
    private ShortTutorialTests(GameState? state)
    {
        _world = new TutorialWorld(state);
        _world.GrantStartItem();
        _world.MenuLoaded(Enums.SceneViewType.GameplayView);
    }

    private TutorialManager Tutorial => _world.Tutorial;

    public void Dispose() => _world.Dispose();

    private FakeCommand Start(Enums.CmdType type, int options = 3)
    {
        // The command is stored before the event is raised, because the sequence started by the
        // event works on the story's current command.
        var cmd = new FakeCommand(type, options);
        _world.Story.CurrentTutorialCommand = cmd;
        _world.Game.Events.HandleTutorialCmdStarted(type);
        return cmd;
    }

    // Game time in small steps until the condition holds; the seconds it took.
    private float Until(Func<bool> condition, float max = 20f)
    {
        // The condition is tested before the first tick, so one that already holds returns 0 and
        // moves no time. The assertion inside the loop turns a condition that never comes true
        // into a failure instead of an endless loop.
        var elapsed = 0f;
        while (!condition())
        {
            Assert.True(elapsed < max, "the condition did not hold within " + max + " s");
            _world.Time.Tick(Tick);
            elapsed += Tick;
        }

        return elapsed;
    }

    // A click as a command takes it: only when the tutorial's filter lets it through.
    private bool Click(Button button, object? checkedAs = null)
    {
        // The filter judges checkedAs when it is given and the button otherwise. A refusal returns
        // before the listeners run, so press counters show only accepted clicks.
        if (Tutorial.IsClickDisabled(checkedAs ?? button))
        {
            return false;
        }

        // The fakes stand outside any scene, so the click is handed to the button's listeners directly.
        button.OnClick.Invoke();
        return true;
    }

    private void CloseBubble() => _world.Bubble.Hide();

    /// <summary>
    /// The end state shared by the tutorials: marked completed, no current sequence, no arrow, and
    /// the filter open both for a button the tutorial never uses and for a click with no target.
    /// </summary>
    private void AssertReleased(string name, FakeCommand cmd)
    {
        Assert.True(Tutorial.SequenceIsCompleted(name));
        Assert.Null(Tutorial.CurrentSequence);
        Assert.Null(Tutorial.Arrow);
        Assert.False(Tutorial.IsClickDisabled(cmd.Other));
        Assert.False(Tutorial.IsClickDisabled(null));
    }

    [Theory]
    [InlineData(Enums.CmdType.Hub, 1.5f, "tutorial04_step1")]
    [InlineData(Enums.CmdType.Investigation, 1f, "tutorial06_step1")]
    [InlineData(Enums.CmdType.Outcome, 1f, "tutorial07_step1")]
    public void The_bubble_shows_after_the_opening_delay_while_every_click_is_blocked(Enums.CmdType type, float delay, string term)
    {
        // Blocking must begin with the command and not with the bubble, so it is checked before
        // any time has passed.
        var cmd = Start(type);
        Assert.NotNull(Tutorial.CurrentSequence);
        Assert.True(Tutorial.IsClickDisabled(cmd.Options[0]));

        var waited = Until(() => _world.Bubble.IsOpened);

        // Only the lower bound is tested; the small allowance absorbs rounding from adding up many
        // 0.05 steps.
        Assert.True(waited >= delay - 0.001f, "the bubble showed after " + waited + " s");
        Assert.Equal(["sidekick_1/smile/" + term], _world.Bubble.Shown);
        Assert.True(Tutorial.IsClickDisabled(cmd.Options[0]));
        Assert.True(Tutorial.IsClickDisabled(cmd.Other));
    }

    [Fact]
    public void The_hub_tutorial_lets_only_the_first_option_through_then_every_button_again()
    {
        var cmd = Start(Enums.CmdType.Hub);
        Until(() => _world.Bubble.IsOpened);
        CloseBubble();
        // The arrow appears some time after the bubble closes, so the clicks are tried only once
        // it is there.
        Until(() => Tutorial.Arrow is not null);

        Assert.Same(cmd.Transform, Tutorial.Arrow!.Transform.Parent);
        Assert.False(Click(cmd.Options[1]));
        Assert.False(Click(cmd.Other));
        Assert.True(Click(cmd.Options[0]));

        // No tick runs between the accepted click and this check, so the press itself must finish
        // the tutorial.
        AssertReleased(TutorialSequenceHub.GetName(), cmd);
        Assert.Equal(1, cmd.Presses[0]);
        // The hub tutorial adds nothing to the overall step list, though it does report three
        // step-complete product events.
        Assert.Empty(_world.OverallSteps);
        Assert.Equal(3, _world.ProductEvents.Count(e => e == TutorialManager.StepCompleteEvent));
    }

    [Fact]
    public void The_hub_end_tutorial_points_at_the_next_button_a_tenth_of_a_second_after_its_step()
    {
        // Must be set before Start: this flag makes the same Hub command begin the hub-end
        // sequence instead of the hub one.
        _world.Story.IsCurrentHubCompleted = true;
        var cmd = Start(Enums.CmdType.Hub);
        Assert.Equal(TutorialSequenceHubEnd.GetName(), Tutorial.CurrentSequence!.Name);
        Until(() => _world.Bubble.IsOpened);
        CloseBubble();
        // Needs both halves: while the bubble speaks everything is blocked, and after the tutorial
        // nothing is. Only the pointing step blocks Other and lets Next through.
        Until(() => Tutorial.IsClickDisabled(cmd.Other) && !Tutorial.IsClickDisabled(cmd.Next));

        // Not at once: the tick that ran the step already counts toward the delay, so one more tick shows it.
        Assert.Null(Tutorial.Arrow);
        var waited = Until(() => Tutorial.Arrow is not null);
        // With a delay of 0.1 and a tick of 0.05, the accepted range is 0.049 to 0.2 seconds.
        Assert.InRange(waited, TutorialSequenceHubEnd.ArrowDelay - Tick - 0.001f, 2 * TutorialSequenceHubEnd.ArrowDelay);

        Assert.True(Click(cmd.Next));
        AssertReleased(TutorialSequenceHubEnd.GetName(), cmd);
        Assert.Empty(_world.OverallSteps);
    }

    [Fact]
    public void The_investigation_tutorial_has_the_first_then_the_third_option_picked_then_the_guess_button()
    {
        var cmd = Start(Enums.CmdType.Investigation);
        Until(() => _world.Bubble.IsOpened);
        CloseBubble();
        Until(() => Tutorial.Arrow is not null);

        // The third option comes later in the sequence, so it is refused while the first is being
        // asked for.
        Assert.False(Click(cmd.Options[2]));
        Assert.True(Click(cmd.Options[0]));
        // Right after the first pick the third option is still blocked; it opens only after some
        // time, hence the wait that follows.
        Assert.True(Tutorial.IsClickDisabled(cmd.Options[2]));
        Until(() => !Tutorial.IsClickDisabled(cmd.Options[2]));
        Assert.False(Click(cmd.Options[1]));
        Assert.True(Click(cmd.Options[2]));

        // The second bubble speaks while every click is blocked.
        Until(() => _world.Bubble.IsOpened);
        // The opening bubble is already in the list, so the newest entry is the one to compare.
        Assert.Equal("sidekick_1/smile/tutorial06_step4", _world.Bubble.Shown[^1]);
        Assert.True(Tutorial.IsClickDisabled(cmd.Guess));
        CloseBubble();
        Until(() => !Tutorial.IsClickDisabled(cmd.Guess));
        Assert.False(Click(cmd.Options[1]));
        Assert.True(Click(cmd.Guess));

        AssertReleased(TutorialSequenceInvestigation.GetName(), cmd);
        // The investigation takes overall steps 1 to 6 and the outcome tutorial 7 to 10, so the
        // numbering runs on from one tutorial to the other.
        Assert.Equal([1, 2, 3, 4, 5, 6], _world.OverallSteps);
        // The two refused clicks on the middle option, and the early one on the third, left no
        // trace in the counters.
        Assert.Equal([1, 0, 1], cmd.Presses);
    }

    [Fact]
    public void The_outcome_tutorial_lets_only_the_second_item_then_the_result_button_through()
    {
        // Two options are enough here: the tutorial asks for the item at index 1, which is the
        // last one.
        var cmd = Start(Enums.CmdType.Outcome, 2);
        Until(() => _world.Bubble.IsOpened);
        CloseBubble();
        Until(() => Tutorial.Arrow is not null);

        Assert.False(Click(cmd.Options[0]));
        Assert.False(Click(cmd.Result));
        Assert.True(Click(cmd.Options[1]));
        // The result button was refused before the item was picked and opens only after it, some
        // time later.
        Until(() => !Tutorial.IsClickDisabled(cmd.Result));
        Assert.False(Click(cmd.Options[0]));
        Assert.True(Click(cmd.Result));

        AssertReleased(TutorialSequenceOutcome.GetName(), cmd);
        Assert.Equal([7, 8, 9, 10], _world.OverallSteps);
    }

    /// <summary>
    /// The command is taken away at two moments: while the first bubble is still open, or after the
    /// first option has been picked and the sequence is between steps.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_command_tutorial_whose_command_was_replaced_ends_unblocked(bool whilePointing)
    {
        var cmd = Start(Enums.CmdType.Investigation);
        Until(() => _world.Bubble.IsOpened);
        if (whilePointing)
        {
            CloseBubble();
            Until(() => Tutorial.Arrow is not null);
            Assert.True(Click(cmd.Options[0]));
        }

        // The reader moved on: another command stands on screen.
        _world.Story.CurrentTutorialCommand = null;
        // In the first case closing the bubble lets the sequence move on and notice that its
        // command is gone; in the second the bubble is already closed.
        CloseBubble();
        // The sequence has to end without its remaining picks, since the buttons it would wait for
        // are no longer on screen and a lasting filter would block every click.
        Until(() => Tutorial.CurrentSequence is null);

        AssertReleased(TutorialSequenceInvestigation.GetName(), cmd);
    }

    [Fact]
    public void A_command_tutorial_resumed_after_a_restart_ends_at_once_unblocked()
    {
        var cmd = Start(Enums.CmdType.Outcome);
        Until(() => _world.Bubble.IsOpened);
        Assert.True(Tutorial.SequenceIsActive(TutorialSequenceOutcome.GetName()));

        // A second world is built from the first one's saved state, in which the outcome tutorial
        // is still active. Its constructor loads the menu, and no time is ticked afterwards, so
        // the resumed tutorial has to end without waiting.
        using var restarted = new ShortTutorialTests(_world.Reloaded());
        restarted._world.Story.CurrentTutorialCommand = new FakeCommand(Enums.CmdType.Say, 0);

        Assert.True(restarted.Tutorial.SequenceIsCompleted(TutorialSequenceOutcome.GetName()));
        // The earlier command's spare button serves only as an unrelated click target for the new
        // filter.
        restarted.AssertReleased(TutorialSequenceOutcome.GetName(), cmd);
        Assert.Empty(restarted._world.Bubble.Shown);
    }

    [Fact]
    public void A_badges_tutorial_without_the_free_badge_completes_at_once_and_shows_nothing()
    {
        // The inventory does not hold the free badge item, so there is nothing for the tutorial to
        // teach. It is still marked completed, not merely left unstarted.
        var window = new FakeBadgesWindow();
        Tutorial.TryStartBadges(window);

        Assert.True(Tutorial.SequenceIsCompleted(TutorialSequenceBadges.GetName()));
        Assert.Null(Tutorial.CurrentSequence);
        Assert.Empty(_world.Bubble.Shown);
        Assert.Empty(_world.OverallSteps);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_badges_tutorial_points_at_the_free_button_or_ends_after_its_bubble_when_it_is_hidden(bool freeShown)
    {
        // Holding the item lets the tutorial start; whether it can point at anything then depends
        // on the button being active.
        _world.Inventory.Items[TutorialSequenceBadges.FreeBadgeItem] = 1;
        var window = new FakeBadgesWindow();
        window.Free.GameObject.SetActive(freeShown);
        Tutorial.TryStartBadges(window);
        // The window is not open yet, so the sequence has started but holds its bubble back.
        Assert.Empty(_world.Bubble.Shown);

        window.IsOpenedOrAnimating = true;
        Until(() => _world.Bubble.IsOpened);
        Assert.Equal(["sidekick_1/smile/tutorial03_step1"], _world.Bubble.Shown);
        CloseBubble();
        // Accepts either ending: an arrow when the free button is visible, or the end of the
        // sequence when it is hidden.
        Until(() => Tutorial.Arrow is not null || Tutorial.CurrentSequence is null);

        if (freeShown)
        {
            Assert.Same(window.ButtonParent, Tutorial.Arrow!.Transform.Parent);
            Assert.True(Tutorial.IsClickDisabled(window.Other));
            Assert.True(Click(window.Free));
        }

        Assert.True(Tutorial.SequenceIsCompleted(TutorialSequenceBadges.GetName()));
        Assert.Null(Tutorial.Arrow);
        Assert.False(Tutorial.IsClickDisabled(window.Other));
        Assert.Empty(_world.OverallSteps);

        // Once completed, the window's next show starts nothing.
        _world.Bubble.Shown.Clear();
        Tutorial.TryStartBadges(window);
        Assert.Null(Tutorial.CurrentSequence);
    }

    [Fact]
    public void The_badges_tutorial_ends_unblocked_when_its_window_closes_while_it_points()
    {
        _world.Inventory.Items[TutorialSequenceBadges.FreeBadgeItem] = 1;
        // The window counts as open from the start, so no separate opening step is needed before
        // the bubble.
        var window = new FakeBadgesWindow { IsOpenedOrAnimating = true };
        Tutorial.TryStartBadges(window);
        Until(() => _world.Bubble.IsOpened);
        CloseBubble();
        Until(() => Tutorial.Arrow is not null);

        // Closing the window during the pointing step removes the button the tutorial waits for,
        // so the sequence must end by itself and free the other buttons.
        window.IsOpenedOrAnimating = false;
        Until(() => Tutorial.CurrentSequence is null);
        Assert.Null(Tutorial.Arrow);
        Assert.False(Tutorial.IsClickDisabled(window.Other));
    }

    /// <summary>A command with buttons that count their presses.</summary>
    private sealed class FakeCommand : ITutorialCommand
    {
        private readonly GameObject _root = new("cmd");
        /// <summary>
        /// What Option returns for each index: the button itself, except for an outcome, where each
        /// entry is a separate object that equals no button.
        /// </summary>
        private readonly object[] _items;

        public FakeCommand(Enums.CmdType type, int options)
        {
            CmdType = type;
            Options = Enumerable.Range(0, options).Select(i => Make("option_" + i)).ToArray();
            Presses = new int[options];
            for (var i = 0; i < options; i++)
            {
                // A for loop shares one variable among its closures. Without this copy, each
                // listener would use the final value of i, which lies past the end of Presses.
                var slot = i;
                Options[i].OnClick.AddListener(() => Presses[slot]++);
            }

            // An outcome's click on an item is checked as the item, the others as the button.
            _items = Options.Select(o => type == Enums.CmdType.Outcome ? new object() : (object)o).ToArray();
            Next = Make("next");
            Guess = Make("guess");
            Result = Make("result");
            Other = Make("other");
        }

        public Enums.CmdType CmdType { get; }

        public bool Tutorial => true;

        /// <summary>
        /// Reported as already shown, so a sequence has no show animation to wait for.
        /// </summary>
        public bool IsShowDone => true;

        public Transform Transform => _root.Transform;

        public Button[] Options { get; }

        public int[] Presses { get; }

        public Button Next { get; }

        public Button Guess { get; }

        public Button Result { get; }

        /// <summary>
        /// Plays no part in the command interface, so it stands for any control the tutorial does
        /// not mention.
        /// </summary>
        public Button Other { get; }

        /// <summary>
        /// This button and the next two are given only for their own command type and are null
        /// otherwise, although all three exist on each fake.
        /// </summary>
        public Button? NextButton => CmdType == Enums.CmdType.Hub ? Next : null;

        public Button? GuessButton => CmdType == Enums.CmdType.Investigation ? Guess : null;

        public Button? ResultButton => CmdType == Enums.CmdType.Outcome ? Result : null;

        /// <summary>
        /// An index outside the options gives null instead of throwing; with two options, index 2
        /// is null.
        /// </summary>
        public Button? OptionButton(int idx) => idx >= 0 && idx < Options.Length ? Options[idx] : null;

        public object? Option(int idx) => idx >= 0 && idx < _items.Length ? _items[idx] : null;

        private Button Make(string name) => new GameObject(name, _root).AddComponent<Button>();
    }

    private sealed class FakeBadgesWindow : ITutorialBadgesWindow
    {
        private readonly GameObject _root = new("badges");

        public FakeBadgesWindow()
        {
            ButtonParent = new GameObject("buttons", _root).Transform;
            Free = new GameObject("free", ButtonParent.GameObject).AddComponent<Button>();
            Other = new GameObject("other", _root).AddComponent<Button>();
        }

        /// <summary>
        /// False at first, so a test decides when the window opens and closes.
        /// </summary>
        public bool IsOpenedOrAnimating { get; set; }

        public Button Free { get; }

        public Button Other { get; }

        /// <summary>
        /// Returned even when its object is inactive, so a hidden button has to be recognized by
        /// its active state and not by null.
        /// </summary>
        public Button? FreeButton => Free;

        public Transform? ButtonParent { get; }
    }
}
