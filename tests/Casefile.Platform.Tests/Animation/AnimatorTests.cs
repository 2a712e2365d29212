/*
 * Feeds an Animator and a ClipSequencePlayer fixed tick lengths and checks the transforms, states,
 * parameters and events that come out. Make builds a panel with an inactive badge child and a
 * three-state controller from the static clips; the cross-fade test then swaps in a controller of
 * its own. Nothing here runs on a real clock, so the expected numbers follow from adding up the
 * ticks.
 */
using System.Numerics;
using Casefile.Platform.Animation;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// A single key at time 0 holds Y at 0, so entering this state pulls the panel back from
    /// wherever Show left it.
    /// </summary>
    private static readonly AnimationClip Hidden = new("hidden", [new ClipTrack("", ClipProperty.PositionY, (0f, 0f))]);

    /// <summary>
    /// Y climbs 100 per second, while the badge switch and the event share the time 0.5, so one
    /// tick to that point checks all three. The empty path targets the animated object itself,
    /// "badge" its child.
    /// </summary>
    private static readonly AnimationClip Show = new(
        "show",
        [new ClipTrack("", ClipProperty.PositionY, (0f, 0f), (1f, 100f)), new ClipTrack("badge", ClipProperty.Active, (0f, 0f), (0.5f, 1f))],
        [new ClipEvent(0.5f, "half")]);

    private static readonly AnimationClip Idle = new("idle", [new ClipTrack("", ClipProperty.ScaleX, (0f, 1f), (1f, 2f))], loop: true);

    /// <summary>
    /// IsShow starts at 1, which reads as true. The last transition names no From state and fires
    /// once IsShow is false, so a default of 0 would keep pulling the animator back to Hidden.
    /// </summary>
    private static (Animator Animator, GameObject Go) Make(float fade = 0f)
    {
        var go = new GameObject("panel");
        new GameObject("badge", go).SetActive(false);
        var animator = go.AddComponent<Animator>();
        animator.Controller = new AnimatorController()
            .AddParameter("Open", AnimatorParameterType.Trigger)
            .AddParameter("IsShow", AnimatorParameterType.Bool, 1f)
            .AddState(new AnimatorState("Hidden", Hidden))
            .AddState(new AnimatorState("Show", Show))
            .AddState(new AnimatorState("Idle", Idle))
            .AddTransition(new AnimatorTransition { From = "Hidden", To = "Show", Conditions = [new("Open", ConditionMode.If)] })
            .AddTransition(new AnimatorTransition { From = "Show", To = "Idle", HasExitTime = true, ExitTime = 1f, Duration = fade })
            .AddTransition(new AnimatorTransition { To = "Hidden", Conditions = [new("IsShow", ConditionMode.IfNot)] });
        return (animator, go);
    }

    [Fact]
    public void Trigger_starts_a_state_that_leaves_at_its_exit_time()
    {
        var (animator, go) = Make();
        var events = new List<string>();
        animator.EventRaised += events.Add;

        animator.Tick(0.25f);
        Assert.Equal("Hidden", animator.CurrentStateName);
        animator.SetTrigger("Open");
        // The tick that takes the transition adds nothing to Show's own time: the next tick of 0.5
        // lands on Y = 50, not 75.
        animator.Tick(0.25f);
        Assert.Equal("Show", animator.CurrentStateName);
        // Taking the transition uses up the trigger.
        Assert.False(animator.GetBool("Open"));

        animator.Tick(0.5f);
        Assert.Equal(50f, go.Transform.LocalPosition.Y, 3);
        Assert.True(go.FindChild("badge")!.ActiveSelf);
        Assert.Equal(["half"], events);

        // Show now stands at 1.0, its exit time, and with a fade of 0 the switch is immediate.
        animator.Tick(0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        animator.Tick(1.5f);
        // Idle loops each second, so 1.5 s wraps to 0.5 and the scale is 1 + 0.5.
        Assert.Equal(1.5f, go.Transform.LocalScale.X, 3);

        animator.SetBool("IsShow", false);
        animator.Tick(0.1f);
        Assert.Equal("Hidden", animator.CurrentStateName);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Cross_fade_blends_the_shared_properties()
    {
        var (animator, go) = Make();
        animator.Controller = new AnimatorController()
            .AddParameter("Go", AnimatorParameterType.Trigger)
            .AddState(new AnimatorState("A", Hidden))
            .AddState(new AnimatorState("B", new AnimationClip("b", [new ClipTrack("", ClipProperty.PositionY, (0f, 100f))])))
            .AddTransition(new AnimatorTransition { From = "A", To = "B", Conditions = [new("Go", ConditionMode.If)], Duration = 1f });
        animator.SetTrigger("Go");
        // A zero-length tick starts the fade without advancing it, so the following 0.25 is
        // exactly a quarter of the one-second fade: 0 × 0.75 + 100 × 0.25 = 25.
        animator.Tick(0f);
        Assert.True(animator.IsInTransition);
        animator.Tick(0.25f);
        Assert.Equal(25f, go.Transform.LocalPosition.Y, 3);
        animator.Tick(1f);
        Assert.Equal(("B", false), (animator.CurrentStateName, animator.IsInTransition));
        Assert.Equal(100f, go.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Parameters_are_checked_by_name_and_kind()
    {
        var (animator, _) = Make();
        Assert.Throws<KeyNotFoundException>(() => animator.SetBool("Missing", true));
        Assert.Throws<InvalidOperationException>(() => animator.SetInteger("IsShow", 1));
        // The refused integer write left the value as it was.
        Assert.True(animator.GetBool("IsShow"));
        // A transition's target must already be a state when the transition is added; only A
        // exists here.
        Assert.Throws<KeyNotFoundException>(() => new AnimatorController()
            .AddState(new AnimatorState("A", null))
            .AddTransition(new AnimatorTransition { To = "B" }));
    }

    [Fact]
    public void Sequence_player_plays_clips_in_order_for_their_durations()
    {
        var go = new GameObject("star");
        var done = 0;
        // The first clip is cut to 0.5 s and the second keeps its own length of 1 s, giving 1.5 in
        // total.
        var player = new ClipSequencePlayer(go)
            .Add(new AnimationClip("grow", [new ClipTrack("", ClipProperty.ScaleX, (0f, 0f), (1f, 1f))]), 0.5f)
            .Add(new AnimationClip("move", [new ClipTrack("", ClipProperty.PositionX, (0f, 0f), (1f, 10f))]));
        player.Completed += () => done++;
        Assert.Equal(1.5f, player.Duration);

        player.Play();
        player.Tick(0.25f);
        Assert.Equal(0.25f, go.Transform.LocalScale.X, 3);
        // At 1.0 s in all, grow stopped at 0.5 with its scale left there, not stretched to 1, and
        // the other 0.5 s went into move, giving X = 5.
        player.Tick(0.75f);
        Assert.Equal((0.5f, 5f), (go.Transform.LocalScale.X, go.Transform.LocalPosition.X));
        // A tick far past the end settles on the last key and completes once.
        player.Tick(5f);
        Assert.Equal(10f, go.Transform.LocalPosition.X);
        Assert.Equal(1, done);
        Assert.False(player.IsPlaying);
    }
}
