/*
 * Checks when FrameLoop sleeps between frames, when it runs them back to back, and how far it
 * slows down while nothing on screen changes. Most tests use a manual clock that moves only when
 * the loop sleeps or the test advances it, so its reading shows how long was slept. The thread
 * test needs the system clock, because a real sleep has to be interrupted. The last test covers
 * FrameRecorder, which tells whether a frame differs from the one before.
 */
using System.Collections;
using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Routines;
using Casefile.Platform.Tests.Graphics;

namespace Casefile.Platform.Tests.Hosting;

public class FramePacingTests
{
    [Fact]
    public void Frames_run_back_to_back_while_work_waits_for_the_next_frame_and_are_paced_otherwise()
    {
        var clock = new ManualMonotonicClock();
        var host = new Host();
        var runner = new RoutineRunner(host);
        var dispatcher = new MainThreadDispatcher(host);
        var loop = new FrameLoop(host, new AppLifecycle(host.Log), clock);

        // Idle: each frame sleeps out its slice.
        loop.Step();
        Assert.Equal(1.0 / 60, clock.Seconds, 6);

        // A loading routine that yields frames gets them without sleeping.
        var frames = 0;
        // Start runs this up to its first yield, and each step then resumes it once. Four steps
        // bring frames to 4 with the routine still waiting, and the fifth makes it 5 and ends the
        // loop.
        IEnumerator Loading()
        {
            for (; frames < 5; frames++)
            {
                yield return null;
            }
        }

        runner.Start(Loading());
        var before = clock.Seconds;
        for (var i = 0; i < 4; i++)
        {
            loop.Step();
        }

        // The clock has not moved, so none of the four frames slept.
        Assert.Equal(before, clock.Seconds, 9);

        // The frame in which the routine ends is paced again.
        loop.Step();
        Assert.Equal(5, frames);
        Assert.Equal(before + (1.0 / 60), clock.Seconds, 6);
        before = clock.Seconds;

        // A timed wait does not count as waiting for the next frame; posted work does.
        runner.Start(WaitSeconds());
        loop.Step();
        Assert.True(clock.Seconds > before);
        // Posting alone makes a frame due, and the step that runs the work clears it.
        dispatcher.Post(() => { });
        Assert.True(host.FrameDueNow);
        loop.Step();
        Assert.False(host.FrameDueNow);
    }

    [Fact]
    public void A_still_window_is_stepped_a_few_times_a_second_and_at_once_on_input_or_posted_work_or_motion()
    {
        var clock = new ManualMonotonicClock();
        var host = new Host();
        var dispatcher = new MainThreadDispatcher(host);
        var loop = new FrameLoop(host, new AppLifecycle(host.Log), clock);
        var frames = 0;
        using var counter = host.Register(FramePhase.Update, () => frames++);

        // Without a window polling input, a still host runs every frame (headless runs are unchanged).
        loop.RunUntil(() => false, 1);
        Assert.InRange(frames, 58, 61);

        var polls = 0;
        var input = false;
        var moving = false;
        // Once an input source is registered, the loop can poll it without running a whole frame,
        // and the host can count as still.
        using var window = host.AddInputSource(() =>
        {
            polls++;
            return input;
        });
        var ambient = false;
        using var activity = host.AddActivitySource(() => moving);
        using var pulse = host.AddAmbientSource(() => ambient);
        Assert.True(host.IsStill);
        frames = 0;
        loop.RunUntil(() => false, 1);
        // Frames drop to about five a second while polling stays near 60, so input is still
        // noticed quickly.
        Assert.InRange(frames, 4, 6);
        Assert.InRange(polls, 50, 60);

        // Ambient motion alone leaves the screen still, stepped at the ambient rate from the frame that started it.
        ambient = true;
        Assert.True(host.IsStill);
        // This step puts the ambient rate in force before counting starts; about 15 frames then
        // fit in the second.
        loop.Step();
        frames = 0;
        loop.RunUntil(() => false, 1);
        Assert.InRange(frames, 14, 17);
        ambient = false;

        // Input, posted work and motion each bring the next frame at once.
        var before = frames;
        var since = clock.Seconds;
        input = true;
        loop.RunUntil(() => frames >= before + 3, 1);
        // Three frames at 1/60 s take 0.05 s, inside the bound of about 0.058. At the still rate
        // they would take over half a second.
        Assert.True(clock.Seconds - since < 3.5 / 60, "input should run the frames at the display rate");
        input = false;
        var ran = false;
        // Lets the loop settle back to the still rate, so the post below is timed from rest.
        loop.RunUntil(() => false, 0.2);
        dispatcher.Post(() => ran = true);
        var posted = clock.Seconds;
        loop.RunUntil(() => ran, 1);
        Assert.True(clock.Seconds - posted < 1.5 / 60, "posted work should not wait for the still screen's next frame");
        moving = true;
        Assert.False(host.IsStill);
        loop.Step();
        frames = 0;
        loop.RunUntil(() => false, 1);
        Assert.InRange(frames, 58, 61);
    }

    [Fact]
    public void A_long_pause_between_frames_passes_whole_into_game_time()
    {
        var clock = new ManualMonotonicClock();
        var host = new Host();
        var loop = new FrameLoop(host, new AppLifecycle(host.Log), clock);
        loop.Step();
        var before = host.Time.RealtimeSinceStartup;
        clock.Advance(5);
        loop.Step();
        // The delta is the pause plus the 1/60 s slept at the end of the first step; long gaps are
        // not capped.
        Assert.Equal(5 + (1.0 / 60), host.Time.RealtimeSinceStartup - before, 3);
    }

    [Fact]
    public async Task Work_posted_from_another_thread_ends_the_sleep_between_frames()
    {
        var host = new Host();
        var dispatcher = new MainThreadDispatcher(host);
        var ran = false;
        // A sixtieth of a frame per second makes each slice a minute long.
        var loop = new FrameLoop(host, new AppLifecycle(host.Log), new SystemMonotonicClock(), targetFps: 1.0 / 60);
        var posting = Task.Run(() =>
        {
            // The delay gives the loop time to run its frame and fall asleep before the post
            // arrives.
            Thread.Sleep(50);
            dispatcher.Post(() => ran = true);
        });

        // One frame, then a sleep of up to a minute that the post cuts short.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        loop.Step();
        // Half the slice is a wide margin for a slow machine, yet a sleep that ran its full length
        // would still fail.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), "the sleep was not cut short");
        await posting;
        // The second step has a slice of up to a minute as well, so the wake is requested ahead of
        // it.
        host.Wake();
        loop.Step();
        Assert.True(ran);
    }

    private static IEnumerator WaitSeconds()
    {
        yield return new WaitForSeconds(10);
    }

    [Fact]
    public void The_frame_recorder_sees_a_change_only_when_something_drawn_differs()
    {
        var recorder = new FrameRecorder();
        var target = new RecordingRenderer();
        var material = new Material("grey");
        // Draws the same quad each time, so only the colour passed in or the state of the shared
        // material can make two frames differ.
        void Frame(Color color)
        {
            recorder.BeginFrame(100, 100, Color.Clear);
            recorder.DrawQuad(null, new Quad(Vector2.Zero, Vector2.UnitX, Vector2.One, Vector2.UnitY), new UvRect(0, 0, 1, 1), color, material);
            recorder.EndFrame();
        }

        Frame(Color.FromBytes(255, 0, 0));
        Assert.True(recorder.Changed);
        recorder.Replay(target);
        Assert.Single(target.Quads);

        Frame(Color.FromBytes(255, 0, 0));
        Assert.False(recorder.Changed);

        // A material changed in place is a change.
        material.SetFloat("amount", 0.5f);
        Frame(Color.FromBytes(255, 0, 0));
        Assert.True(recorder.Changed);
        recorder.Replay(target);

        Frame(Color.FromBytes(0, 255, 0));
        Assert.True(recorder.Changed);
        recorder.Replay(target);
        Frame(Color.FromBytes(0, 255, 0));
        Assert.False(recorder.Changed);
        // Reports a change without a new frame being recorded, although the last one matched.
        recorder.Invalidate();
        Assert.True(recorder.Changed);
    }
}
