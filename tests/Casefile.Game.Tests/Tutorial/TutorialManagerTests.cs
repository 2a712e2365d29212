/*
 * These tests run a real tutorial manager inside a TutorialWorld and check which sequence it
 * starts, how it steps through the parts, which clicks it lets through and what it leaves in the
 * saved state. Queue tests swap the queued sequences for recording ones, looked up by name in a
 * shared dictionary, while step tests hand a sequence straight to the manager. Time moves only
 * when a test asks for seconds, and a test that needs ticks or the start check reports the menu as
 * loaded first. Restart tests build a second world from the first one's state after a round trip
 * through JSON. The last class checks the saved state object alone, without a manager.
 */
using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Tutorial;
using Casefile.Platform.Core;
using Casefile.Platform.Scene;
using Xunit;

namespace Casefile.Game.Tests.Tutorial;

/// <summary>The tutorial manager's start rules, its one step per second tick, the click filter and the saved progress.</summary>
public sealed class TutorialManagerTests : IDisposable
{
    /// <summary>
    /// The names come from the sequence types themselves because they serve both as keys into the
    /// recorded sequences and as keys of the saved state. The theory rows further down repeat two
    /// of them as literals, since attribute arguments must be constants, so renaming a sequence
    /// means changing those rows too.
    /// </summary>
    private static readonly string TimeKiller01 = TutorialSequenceTimeKiller01.GetName();
    private static readonly string TimeKiller02 = TutorialSequenceTimeKiller02.GetName();
    private static readonly string Investigation = TutorialSequenceInvestigation.GetName();
    private static readonly string Hub = TutorialSequenceHub.GetName();
    private static readonly string HubEnd = TutorialSequenceHubEnd.GetName();
    private static readonly string Outcome = TutorialSequenceOutcome.GetName();

    /// <summary>
    /// A test may build several worlds, so each one is kept here until the end. xUnit makes a new
    /// instance of the class for every test case, so neither this list nor the dictionary carries
    /// over between tests.
    /// </summary>
    private readonly List<TutorialWorld> _worlds = new();
    /// <summary>
    /// Holds the sequences of the world built last, by name. They are present before they have been
    /// started, which is why tests can assert that a sequence has no starts.
    /// </summary>
    private readonly Dictionary<string, TestSequence> _sequences = new();

    public void Dispose() => _worlds.ForEach(w => w.Dispose());

    // Every queued sequence is a two-part test sequence under its real name: "a" of two steps, "b" of one.
    private TutorialWorld World(GameState? state = null)
    {
        // Clearing first means that after a restart a lookup gives the second world's sequence,
        // with empty logs. Anything a test wants to check on the first world's sequences must be
        // read before the second world is built.
        _sequences.Clear();
        // The assignment both records the sequence and returns it, and as the result is not null
        // the manager gets it in place of the real one.
        var world = new TutorialWorld(state, name => _sequences[name] = new TestSequence(name, ("a", true, 2), ("b", true, 1)));
        _worlds.Add(world);
        return world;
    }

    /// <summary>
    /// The name is fixed and belongs to no queued sequence, so these tests find their saved entry
    /// under "TestSequence" and the start rules do not touch it.
    /// </summary>
    private static TestSequence Sequence(params (string Part, bool AutoComplete, int Steps)[] parts) => new("TestSequence", parts);

    /// <summary>
    /// Running a sequence directly goes past the queue's conditions, so callers need neither the
    /// start item nor a finished chapter. The manager makes it current and runs its first step
    /// before returning.
    /// </summary>
    private static void Run(TutorialWorld world, TutorialSequence sequence) => world.Tutorial.RunSequence(sequence, false, false);

    [Theory]
    [InlineData(false, "", "A", false)]
    [InlineData(false, "", "C", false)]
    [InlineData(false, "AB", "A", false)]
    [InlineData(false, "AB", "B", false)]
    [InlineData(false, "AB", "C", true)]
    [InlineData(false, "AB", null, true)]
    [InlineData(true, "", "C", true)]
    [InlineData(true, "AB", "A", true)]
    public void TheClickFilterLetsEverythingPassWithoutTargetsOnlyTheTargetsWithThemAndNothingWhileBlocked(bool block, string targets, string? clicked, bool disabled)
    {
        var world = World();
        var objects = new Dictionary<string, object> { ["A"] = new(), ["B"] = new(), ["C"] = new() };
        // Each letter of the row names one object, so "AB" gives two targets and an empty string
        // gives an empty array, which leaves the filter without targets.
        world.Tutorial.AddClickTargets(targets.Select(t => objects[t.ToString()]).ToArray());
        world.Tutorial.BlockAllClicks(block);

        // A null click counts as a click on something that is not a target: with A and B set it is
        // refused. Blocking is stronger than the target list, so in the last row even target A is
        // refused.
        Assert.Equal(disabled, world.Tutorial.IsClickDisabled(clicked is null ? null : objects[clicked]));
    }

    [Fact]
    public void AnAllowedClickOnATargetRemovesTheArrowAndARefusedOneKeepsIt()
    {
        var world = World();
        var (parent, target) = (new GameObject("parent"), new GameObject("target"));
        var other = new object();
        world.Tutorial.SetClickTarget(target);
        world.Tutorial.ShowArrow(parent.Transform, target.Transform, TutorialArrow.Direction.Bottom);
        var arrow = world.Tutorial.Arrow;

        // The order matters, because asking about a click is not a pure query: an allowed click on
        // a target destroys the arrow. The refused click has to come first, while there is still
        // an arrow to keep.
        Assert.True(world.Tutorial.IsClickDisabled(other));
        Assert.Same(arrow, world.Tutorial.Arrow);
        Assert.False(world.Tutorial.IsClickDisabled(target));
        Assert.Null(world.Tutorial.Arrow);
        Assert.True(arrow!.IsDestroyed);
    }

    [Theory]
    [InlineData(TutorialArrow.Direction.Top, 10, 150, -1)]
    [InlineData(TutorialArrow.Direction.Bottom, 10, -150, 1)]
    public void TheArrowStandsAboveOrBelowItsTargetInItsParentsSpacePlusTheOffset(TutorialArrow.Direction direction, float x, float y, float flip)
    {
        var world = World();
        var parent = new GameObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 40, 0);
        // The target sits under a different parent than the arrow will, so the manager has to
        // convert its world position rather than copy its local one.
        var target = new GameObject("target", new GameObject("row"));
        target.Transform.Position = new Vector3(300, 500, 0);
        world.Tutorial.ShowArrow(parent.Transform, target.Transform, direction, new Vector3(10, 0, 0));

        var arrow = world.Tutorial.Arrow!;
        Assert.Same(parent, arrow.GameObject.Parent);
        Assert.True(arrow.GameObject.ActiveSelf);
        // The target at (300, 500) seen from the parent at (100, 40) is (200, 460). Top then adds
        // 150 and Bottom subtracts 150, giving 610 or 310, and the caller's offset adds 10 to x.
        Assert.Equal(new Vector3(200 + x, 460 + y, 0), arrow.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, flip, 1), arrow.animationContainer!.LocalScale);

        // A second arrow replaces the first.
        world.Tutorial.ShowArrow(parent.Transform, target.Transform, direction);
        Assert.True(arrow.IsDestroyed);
        // No offset is passed this time, so x is back at 200, which shows that the first arrow's
        // offset is not remembered.
        Assert.Equal(new Vector3(200, 460 + y, 0), world.Tutorial.Arrow!.Transform.LocalPosition);
    }

    [Fact]
    public void ASequenceAdvancesOneStepPerSecondTickAndCompletesItsAutoPartsInTheTickOfTheirLastStep()
    {
        var world = World();
        world.MenuLoaded();
        var sequence = Sequence(("a", true, 2), ("b", false, 1), ("c", true, 1));
        Run(world, sequence);

        // The first step runs at once, with a tick of no time.
        Assert.Equal(["a.0"], sequence.Log);
        world.Seconds(1);
        Assert.Equal(["a.0", "a.1"], sequence.Log);
        // The part is complete in the same tick that ran "a.1", but "b.0" has not run yet:
        // finishing a part and starting the next never share a tick here.
        Assert.True(world.Tutorial.SequencePartIsCompleted("TestSequence", "a"));
        world.Seconds(1);
        Assert.Equal(["a.0", "a.1", "b.0"], sequence.Log);

        // "b" waits for its explicit completion however long it takes.
        world.Seconds(5);
        Assert.Equal(3, sequence.Log.Count);
        Assert.False(world.Tutorial.SequencePartIsCompleted("TestSequence", "b"));
        sequence.CompleteSequencePart("b");
        // Completing "b" by hand runs nothing by itself; "c.0" only comes with the next tick.
        world.Seconds(1);
        Assert.Equal(["a.0", "a.1", "b.0", "c.0"], sequence.Log);
        Assert.Equal(["a", "b", "c"], world.Saved.Find("TestSequence")!.CompletedParts);
        // Having all parts complete does not end the sequence. It stays current until it completes
        // itself, as Finish does in a later test, or until it times out.
        Assert.Same(sequence, world.Tutorial.CurrentSequence);
    }

    [Fact]
    public void AStepWhoseConditionIsFalseHoldsThePartAndRunsOnceOnTheTickAfterItTurnsTrue()
    {
        var world = World();
        world.MenuLoaded();
        var open = false;
        var sequence = Sequence(("a", true, 3));
        // Only the middle step gets a condition. A step without one is always ready, so "a.0" runs
        // at the start and "a.2" follows one tick after "a.1".
        sequence.Conditions["a.1"] = () => open;
        Run(world, sequence);
        world.Seconds(4);
        Assert.Equal(["a.0"], sequence.Log);

        open = true;
        world.Seconds(1);
        Assert.Equal(["a.0", "a.1"], sequence.Log);
        // Three ticks are more than the one still needed, so a step that ran twice would show up
        // in the log.
        world.Seconds(3);
        Assert.Equal(["a.0", "a.1", "a.2"], sequence.Log);
    }

    [Fact]
    public void APartWithoutStepsNeverCompletesByItselfAndHoldsTheNextPart()
    {
        var world = World();
        world.MenuLoaded();
        // The first part has auto-completion on, yet that is decided when a last step runs, and
        // with no steps this moment never comes. Only the explicit call below releases "b".
        var sequence = Sequence(("empty", true, 0), ("b", true, 1));
        Run(world, sequence);
        world.Seconds(10);
        Assert.Empty(sequence.Log);
        Assert.False(world.Tutorial.SequencePartIsCompleted("TestSequence", "empty"));

        sequence.CompleteSequencePart("empty");
        world.Seconds(1);
        Assert.Equal(["b.0"], sequence.Log);
    }

    [Fact]
    public void ASecondStartOfTheSameSequenceBuildsItsPartsAnewInsteadOfAddingCopies()
    {
        var world = World();
        world.MenuLoaded();
        // Auto-completion is off so that the part is still open after both steps. The second start
        // can then run it again from "a.0".
        var sequence = Sequence(("a", false, 2));
        Run(world, sequence);
        world.Seconds(1);
        Run(world, sequence);

        // The sequence adds its parts to a list each time it creates them, so without emptying
        // that list first there would be two parts here after the second start.
        Assert.Single(sequence.TutorialParts);
        Assert.Equal(2, sequence.TutorialParts[0].TutorialSteps.Count);
        Assert.Equal(["a.0", "a.1", "a.0"], sequence.Log);
    }

    [Fact]
    public void AfterAnHourOfTicksTheSequenceIsDroppedItsHoldOnTheScreenGoesAndThePopUpsAreNoLongerHeldBackInThisRun()
    {
        var world = World();
        world.MenuLoaded();
        var sequence = Sequence(("a", false, 1));
        sequence.Actions["a.0"] = s =>
        {
            s.Block();
            s.SetClickTarget(new object());
        };
        Run(world, sequence);
        Assert.True(world.Tutorial.IsClickDisabled(new object()));
        Assert.True(world.Tutorial.HasActiveSequence());

        // The limit is 3600 ticks of one second: after 3599 the sequence is still current, and the
        // next tick drops it.
        world.Seconds(3599);
        Assert.Same(sequence, world.Tutorial.CurrentSequence);
        world.Seconds(1);

        Assert.Null(world.Tutorial.CurrentSequence);
        Assert.False(world.Tutorial.IsClickDisabled(new object()));
        // A timeout is not a completion. The saved entry stays active so that a later start can
        // resume it, while HasActiveSequence turns false for this run even though the saved state
        // still says active.
        Assert.True(world.Saved.SequenceIsActive("TestSequence"));
        Assert.False(world.Saved.SequenceIsCompleted("TestSequence"));
        Assert.False(world.Tutorial.HasActiveSequence());

        // Run again, it holds the pop-ups back again.
        Run(world, sequence);
        Assert.True(world.Tutorial.HasActiveSequence());
    }

    [Fact]
    public void ATimedOutMenuSequenceResumesAtTheNextStartAndACommandSequenceOnlyWhenItsCommandStarts()
    {
        var first = World();
        first.GrantStartItem();
        first.CompleteChapter("prologue_new", "ch_1");
        first.MenuLoaded();
        Assert.Equal([true], _sequences[TimeKiller01].Starts);
        first.Seconds(3600);
        // The command sequence is started by name and also left to time out, so the saved state
        // now holds two active, uncompleted entries of different kinds.
        first.Tutorial.RunSequence(Investigation, false, false);
        first.Seconds(3600);
        Assert.Null(first.Tutorial.CurrentSequence);
        Assert.False(first.Tutorial.HasActiveSequence());

        var second = World(first.Reloaded());
        second.MenuLoaded();
        Assert.True(second.Tutorial.HasActiveSequence());
        // True is the fromRestart flag the sequence was given: the start check passes true, while
        // a start by an event passes false. The active command sequence is left alone in the menu
        // view.
        Assert.Equal([true], _sequences[TimeKiller01].Starts);
        Assert.Empty(_sequences[Investigation].Starts);

        // The first time killer is still current at this point, and the command's sequence takes
        // its place rather than waiting for it.
        second.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Investigation);
        Assert.Equal([false], _sequences[Investigation].Starts);
        Assert.Same(_sequences[Investigation], second.Tutorial.CurrentSequence);
    }

    [Fact]
    public void InTheGameplayViewTheStartCheckResumesAnActiveCommandSequence()
    {
        var first = World();
        first.GrantStartItem();
        first.MenuLoaded();
        first.Tutorial.RunSequence(Investigation, false, false);

        // No chapter was ever completed here, so the active entry in the saved state is the only
        // thing that can bring the sequence back.
        var second = World(first.Reloaded());
        second.MenuLoaded(Enums.SceneViewType.GameplayView);
        Assert.Equal([true], _sequences[Investigation].Starts);
    }

    /// <summary>
    /// Each chapter is written "book:chapter". In the third row a time killer chapter is already
    /// done, so the check passes over the first sequence, although it was never marked completed,
    /// and starts the second. The fourth row has the second chapter done as well and starts
    /// nothing. The last two lack the start item or a prologue chapter.
    /// </summary>
    [Theory]
    [InlineData("prologue_new:ch_1", true, "TutorialSequenceTimeKiller01")]
    [InlineData("prologue_tutorial:ch_1", true, "TutorialSequenceTimeKiller01")]
    [InlineData("prologue_new:ch_1,time_killer_v3:ch_1", true, "TutorialSequenceTimeKiller02")]
    [InlineData("prologue_new:ch_1,time_killer:ch_1,time_killer:ch_2", true, null)]
    [InlineData("prologue_new:ch_1", false, null)]
    [InlineData("demo_case:ch_1", true, null)]
    public void TheStartCheckWalksTheQueueByChaptersDone(string chapters, bool startItem, string? started)
    {
        var world = World();
        if (startItem)
        {
            world.GrantStartItem();
        }

        foreach (var chapter in chapters.Split(',').Select(c => c.Split(':')))
        {
            world.CompleteChapter(chapter[0], chapter[1]);
        }

        // The item and the chapters must be in place by now, because the start check runs while
        // this call reports the menu as loaded.
        world.MenuLoaded();

        Assert.Equal(started, world.Tutorial.CurrentSequence?.Name);
        // This holds in every row, including those where nothing starts.
        Assert.True(world.Tutorial.IsIntroComplete);
        Assert.All(_sequences.Values.Where(s => s.Name != started), s => Assert.Empty(s.Starts));
        if (started is not null)
        {
            Assert.Equal([true], _sequences[started].Starts);
        }
    }

    [Fact]
    public void TheStartCheckSkipsACompletedSequenceAndOnesOfAnotherView()
    {
        var world = World();
        world.GrantStartItem();
        world.CompleteChapter("prologue_new", "ch_1");
        world.MenuLoaded(Enums.SceneViewType.GameplayView);
        Assert.Null(world.Tutorial.CurrentSequence);

        // The second world differs from one that would start the first time killer only by its
        // completed entry, so the null result can be put down to that entry.
        var completed = World();
        completed.GrantStartItem();
        completed.CompleteChapter("prologue_new", "ch_1");
        completed.Saved.CompleteSequence(TimeKiller01);
        completed.MenuLoaded();
        Assert.Null(completed.Tutorial.CurrentSequence);
    }

    [Fact]
    public void TheSecondTimeKillerStartsOnItsFirstChapterOnlyOnceTheFirstIsCompletedAndThenStopsListening()
    {
        var world = World();
        world.GrantStartItem();
        world.MenuLoaded();
        // The book and chapter are right but the first time killer is not completed, so the event
        // is ignored. It does not use up the trigger, as the same event works further down.
        world.Game.Events.HandleChapterCompleted("time_killer_v2", "ch_1");
        Assert.Empty(_sequences[TimeKiller02].Starts);

        world.Saved.CompleteSequence(TimeKiller01);
        world.Game.Events.HandleChapterCompleted("time_killer_v2", "ch_2");
        Assert.Empty(_sequences[TimeKiller02].Starts);
        world.Game.Events.HandleChapterCompleted("time_killer_v2", "ch_1");
        Assert.Equal([false], _sequences[TimeKiller02].Starts);

        // Another book of the time killer family with its first chapter would match just as well,
        // so the unchanged count shows that the trigger is gone.
        world.Game.Events.HandleChapterCompleted("time_killer", "ch_1");
        Assert.Single(_sequences[TimeKiller02].Starts);
    }

    [Fact]
    public void AChapterOfAPrologueStartsTheFirstTimeKillerOnceAndWithoutTheStartItemNothingStarts()
    {
        var world = World();
        world.MenuLoaded();
        // Both events would start something if the item were there. Refusing them leaves the
        // triggers in place, since the prologue chapter below still starts the sequence.
        world.Game.Events.HandleChapterCompleted("prologue_new", "ch_1");
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Investigation);
        Assert.All(_sequences.Values, s => Assert.Empty(s.Starts));

        world.GrantStartItem();
        world.Game.Events.HandleChapterCompleted("demo_case", "ch_1");
        Assert.Empty(_sequences[TimeKiller01].Starts);
        // Here any chapter of a prologue will do, unlike the second time killer, which insists on
        // "ch_1". The following "ch_4" finds the sequence already started and does not start it
        // again.
        world.Game.Events.HandleChapterCompleted("prologue_tutorial", "ch_3");
        world.Game.Events.HandleChapterCompleted("prologue_tutorial", "ch_4");
        Assert.Equal([false], _sequences[TimeKiller01].Starts);
    }

    [Fact]
    public void AHubCommandStartsTheHubSequenceOrOnceItsOptionsAreDoneTheHubEndAndTheTriggerStopsOnceTheFourAreCompleted()
    {
        var world = World();
        world.GrantStartItem();
        world.MenuLoaded();
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Hub);
        Assert.Equal([false], _sequences[Hub].Starts);
        Assert.Empty(_sequences[HubEnd].Starts);

        // The same hub command leads to two sequences, and the story's flag at the moment of the
        // event decides which. With it set, the hub end starts and the hub sequence keeps its
        // single start.
        world.Story.IsCurrentHubCompleted = true;
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Hub);
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Outcome);
        Assert.Equal([false], _sequences[HubEnd].Starts);
        Assert.Equal([false], _sequences[Outcome].Starts);
        Assert.Single(_sequences[Hub].Starts);

        foreach (var name in new[] { Hub, HubEnd, Investigation, Outcome })
        {
            world.Saved.CompleteSequence(name);
        }

        // This command arrives while all four are completed, which ends the trigger. Making the
        // outcome uncompleted afterwards proves it: were completed sequences merely skipped, the
        // next command would start the outcome again.
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Investigation);
        world.Saved.UnCompleteSequence(Outcome);
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Outcome);
        Assert.Single(_sequences[Outcome].Starts);
        Assert.Empty(_sequences[Investigation].Starts);

        // In the game the reading screen is what the tutorial reads.
        Assert.IsType<Casefile.Game.Story.Commands.BookHelper>(world.Game.Scene.Container.Resolve<ITutorialStory>());
    }

    [Fact]
    public void CompletedPartsSurviveASaveAndAResumedRunStartsAtTheFirstUncompletedPart()
    {
        var first = World();
        first.GrantStartItem();
        first.CompleteChapter("prologue_new", "ch_1");
        first.MenuLoaded();
        first.Seconds(2);
        Assert.Equal(["a.0", "a.1", "b.0"], _sequences[TimeKiller01].Log);
        _sequences[TimeKiller01].SetData("counter", 3);

        var reloaded = first.Reloaded();
        Assert.Equal(["a", "b"], reloaded.TutorialState.Find(TimeKiller01)!.CompletedParts);
        // Reopening "b" leaves the sequence with "a" done and "b" open, the state of a player who
        // quit between the two parts.
        reloaded.TutorialState.UnCompletePart(TimeKiller01, "b");

        var second = World(reloaded);
        second.MenuLoaded();
        var resumed = _sequences[TimeKiller01];
        // The flag was set while the sequence was being initialized and is cleared once it is
        // running, so the test sequence has to take its copy inside Initialize.
        Assert.True(resumed.WasAfterReload);
        Assert.False(resumed.IsAfterReload);
        Assert.Equal(["b.0"], resumed.Log);
        Assert.True(resumed.GetData<int>("counter", out var counter));
        Assert.Equal(3, counter);
    }

    /// <summary>
    /// Whole numbers held as long, double or int all read back as 7. The text "7" is not parsed,
    /// and nine billion is beyond the int range, so it counts as not found instead of wrapping
    /// around.
    /// </summary>
    [Theory]
    [InlineData(7L, true, 7)]
    [InlineData(7.0, true, 7)]
    [InlineData(7, true, 7)]
    [InlineData("7", false, 0)]
    [InlineData(9_000_000_000L, false, 0)]
    [InlineData(null, false, 0)]
    public void SequenceDataReadAsIntConvertsTheNumbersStorageGivesBack(object? stored, bool found, int expected)
    {
        var world = World();
        world.Saved.ActivateSequence("TestSequence");
        world.Saved.Find("TestSequence")!.CustomData["step"] = stored;

        Assert.Equal(found, world.Tutorial.GetSequenceData<int>("TestSequence", "step", out var value));
        Assert.Equal(expected, value);
    }

    [Fact]
    public void SequenceDataOfAMissingEntryOrKeyAnswersFalseAndAValueStoredAsLongReadsBackAsDoubleAfterReload()
    {
        var world = World();
        Assert.False(world.Tutorial.GetSequenceData<int>("TestSequence", "step", out var none));
        Assert.Equal(0, none);
        // Writing data never creates an entry: without an activated sequence the value is dropped,
        // and the same call is repeated below once the entry exists.
        world.Tutorial.SetSequenceData("TestSequence", "step", 4);
        Assert.Null(world.Saved.Find("TestSequence"));

        world.Saved.ActivateSequence("TestSequence");
        Assert.False(world.Tutorial.GetSequenceData<string>("TestSequence", "missing", out var text));
        Assert.Null(text);
        world.Tutorial.SetSequenceData("TestSequence", "step", 4);
        world.Tutorial.SetSequenceData("TestSequence", "id", "sidekick_1");
        var reloaded = World(world.Reloaded());
        Assert.True(reloaded.Tutorial.GetSequenceData<double>("TestSequence", "step", out var step));
        Assert.Equal(4.0, step);
        Assert.True(reloaded.Tutorial.GetSequenceData<string>("TestSequence", "id", out var id));
        Assert.Equal("sidekick_1", id);
    }

    [Fact]
    public void AWaiterWhoseCompletionStartsAnotherWaiterFiresOnceAndTheNewOneCountsFromTheNextTick()
    {
        var world = World();
        world.MenuLoaded();
        var fired = new List<string>();
        // A callback may start waiters while the manager is still working through the finished
        // ones. The name "first" is still taken at that moment, so the five second waiter under
        // that name is refused and "again" never appears.
        world.Tutorial.StartWaiter("first", 2, () =>
        {
            fired.Add("first");
            world.Tutorial.StartWaiter("second", 1, () => fired.Add("second"));
            world.Tutorial.StartWaiter("first", 5, () => fired.Add("again"));
        });
        // A name already waiting keeps its first waiter. If this one had replaced it, "duplicate"
        // would fire after one second.
        world.Tutorial.StartWaiter("first", 1, () => fired.Add("duplicate"));
        world.Tutorial.StartWaiter("third", 3, () => fired.Add("third"));

        world.Seconds(2);
        Assert.Equal(["first"], fired);
        Assert.True(world.Tutorial.IsWaiterActive("second"));
        world.Seconds(1);
        // Both fire in the third second. "second" was started in the second one and waited a full
        // tick, and "third" comes first as it was started earlier.
        Assert.Equal(["first", "third", "second"], fired);
        world.Seconds(10);
        Assert.Equal(3, fired.Count);
    }

    [Fact]
    public void AWaiterThatStopsTheManagerKeepsTheOthersFromFiring()
    {
        var world = World();
        world.MenuLoaded();
        var fired = new List<string>();
        world.Tutorial.StartWaiter("stop", 1, () => { fired.Add("stop"); world.Tutorial.StopManager(false); });
        // Both waiters are due in the same tick, so the stop has to take effect in the middle of
        // the manager's pass over them, not only from the next tick.
        world.Tutorial.StartWaiter("later", 1, () => fired.Add("later"));
        world.Seconds(3);
        Assert.Equal(["stop"], fired);
    }

    [Fact]
    public void MarkingTheTutorialCompletedDuringASequenceStopsItReleasesTheScreenAndReportsStepZero()
    {
        var world = World();
        world.MenuLoaded();
        var sequence = Sequence(("a", false, 1));
        sequence.Actions["a.0"] = s => s.Block();
        Run(world, sequence);
        world.Tutorial.StartWaiter("w", 1, () => Assert.Fail("the waiter should have gone"));
        Assert.True(world.Tutorial.IsClickDisabled(new object()));

        world.Tutorial.SetTutorialCompleted();

        Assert.Null(world.Tutorial.CurrentSequence);
        Assert.False(world.Tutorial.IsClickDisabled(new object()));
        Assert.False(world.Tutorial.IsWaiterActive("w"));
        Assert.True(world.Tutorial.IsTutorialCompleted);
        Assert.All(TutorialManager.SequenceNames, n => Assert.True(world.Tutorial.SequenceIsCompleted(n)));
        Assert.Equal([0], world.OverallSteps);
        // These ticks go beyond the waiter's one second, so its callback would be due if it were
        // still registered.
        world.Seconds(3);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: -2 is still reported to game analytics and -3 is
    /// not, while product analytics gets its event in all three.
    /// </summary>
    [Theory]
    [InlineData(12, new[] { 12 })]
    [InlineData(-2, new[] { -2 })]
    [InlineData(-3, new int[0])]
    public void ASequencesStepEventAlwaysGoesToProductAnalyticsAndItsOverallStepOnlyFromMinusTwoUp(int overall, int[] reported)
    {
        var world = World();
        world.Game.Calls.Clear();
        var sequence = Sequence();
        world.Tutorial.RunSequence(sequence, false, false);
        // Whatever starting the sequence has sent is cleared, so the single event found below
        // comes from SendEvent.
        world.Game.Calls.Clear();

        sequence.SendEvent("Tutorial_Hub", "9.1", overall);

        var sent = Assert.Single(world.Game.Calls, c => c.Service == "product_analytics");
        Assert.Equal("TUTORIAL_STEP_COMPLETE", (string)sent.Args["eventType"]!);
        Assert.Equal("Tutorial_Hub", (string)sent.Args["properties"]!["tutorialId"]!);
        Assert.Equal("9.1", (string)sent.Args["properties"]!["stepId"]!);
        Assert.False((bool)sent.Args["outOfSession"]!);
        Assert.Equal(reported, world.OverallSteps);
    }

    [Fact]
    public void ACompletedSequenceReleasesTheScreenAndTheNextStartOfItsTriggerDoesNothing()
    {
        var world = World();
        world.GrantStartItem();
        world.MenuLoaded();
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Investigation);
        var sequence = _sequences[Investigation];
        sequence.Block();
        sequence.Point(new GameObject("p").Transform, new GameObject("t").Transform, TutorialArrow.Direction.Top, Vector3.Zero);
        sequence.Finish();

        Assert.Null(world.Tutorial.CurrentSequence);
        Assert.Null(world.Tutorial.Arrow);
        Assert.False(world.Tutorial.IsClickDisabled(new object()));
        Assert.True(world.Tutorial.SequenceIsCompleted(Investigation));
        Assert.False(world.Tutorial.HasActiveSequence());
        // The trigger is still listening, as the other command sequences are not completed. It is
        // the saved completion that keeps the sequence from starting again.
        world.Game.Events.HandleTutorialCmdStarted(Enums.CmdType.Investigation);
        Assert.Single(sequence.Starts);
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheNextTickTriesAgain()
    {
        var world = World();
        world.MenuLoaded();
        var failures = 2;
        var sequence = Sequence(("a", true, 1));
        // The counter goes down with each check: the start sees 2 and throws, the first second
        // sees 1 and throws, and the next sees 0 and lets the step run. That makes two logged
        // errors and one "a.0".
        sequence.Conditions["a.0"] = () => failures-- > 0 ? throw new InvalidOperationException("no screen yet") : true;
        Run(world, sequence);
        world.Seconds(1);
        Assert.Empty(sequence.Log);
        world.Seconds(1);

        Assert.Equal(["a.0"], sequence.Log);
        Assert.Equal(2, world.Game.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("no screen yet", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheBubbleIsFilledAndShownThroughItsWindowAndItsStateAnswersIsBubbleActive()
    {
        var world = World();
        var sequence = Sequence();
        world.Tutorial.RunSequence(sequence, false, false);
        // The fake window joins character, emotion and text term with slashes, so the expected
        // entry also checks the order in which they are passed on.
        sequence.ShowBubble("sidekick_1", "smile", "tutorial01_step1");
        Assert.True(world.Tutorial.IsBubbleActive);
        Assert.Equal(["sidekick_1/smile/tutorial01_step1"], world.Bubble.Shown);
        sequence.HideBubble();
        Assert.False(world.Tutorial.IsBubbleActive);
    }
}

/// <summary>The saved tutorial vocabulary: one entry per sequence, parts once each, removal with everything.</summary>
public sealed class TutorialStateTests
{
    [Fact]
    public void EntriesAreKeptOncePerNamePartsOnceEachAndUnCompletingRemovesTheEntryWithItsPartsAndData()
    {
        var state = new TutorialState();
        Assert.False(state.SequenceIsActive("s") || state.SequenceIsCompleted("s") || state.HasCompletedParts("s") || state.PartIsCompleted("s", "a"));
        // A part can only be completed on an existing entry; before activation the call changes
        // nothing and creates nothing.
        state.CompletePart("s", "a");
        Assert.Empty(state.Sequences);

        state.ActivateSequence("s");
        state.CompletePart("s", "a");
        state.CompletePart("s", "b");
        state.CompletePart("s", "a");
        state.Find("s")!.CustomData["n"] = 1L;
        Assert.Equal(["a", "b"], state.Find("s")!.CompletedParts);
        state.UnCompletePart("s", "a");
        Assert.Equal(["b"], state.Find("s")!.CompletedParts);

        state.CompleteSequence("s");
        // Activating an entry that is already completed keeps its completed flag and adds no
        // second entry, so the two states are not exclusive.
        state.ActivateSequence("s");
        Assert.True(state.SequenceIsActive("s") && state.SequenceIsCompleted("s"));
        Assert.Single(state.Sequences);

        state.UnCompleteSequence("s");
        Assert.False(state.HasCompletedParts("s"));
        Assert.Empty(state.Sequences);
        // The entry made after the removal is new, so the value stored under "n" must not come
        // back with it.
        state.ActivateSequence("s");
        Assert.Empty(state.Find("s")!.CustomData);

        // Completing does create the entry when it is missing, unlike completing a part, and that
        // entry is completed without ever having been active.
        state.CompleteSequence("never");
        var never = state.Find("never")!;
        Assert.Equal((false, true, 0), (never.Active, never.Completed, never.CompletedParts.Count));
    }
}
