using System.Globalization;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.App;

/// <summary>
/// Runs the game's frames in real time at about 60 per second (in the window or without one), the
/// life-cycle start, and on the way out the quit work within its bounded wait.
/// </summary>
/// <param name="screenshotTaken">When a screenshot is asked for: whether it was taken. A smoke run waits for it
/// after the first view, within the same bound.</param>
/// <param name="stages">For --stage-times: where the start's stages are timed, printed before the smoke line.</param>
internal sealed class HeadlessRun(GameContext context, IGameSession session, IMonotonicClock clock, TextWriter stdout, TextWriter stderr, Func<bool>? screenshotTaken = null, StartStages? stages = null)
{
    public int Run(double startedAt)
    {
        var options = context.Options;
        var loop = new FrameLoop(context.Host, context.Runtime.Lifecycle, clock);
        context.Runtime.Lifecycle.NotifyStarted();
        try
        {
            if (stages is null)
            {
                session.Start();
            }
            else
            {
                stages.Time("container and scene", session.Start);
            }
        }
        catch (Exception ex)
        {
            return Finish(loop, Failure("start", ex.GetType().Name + ": " + ex.Message));
        }

        var bound = options.EffectiveTimeoutSeconds ?? double.PositiveInfinity;
        if (options.Smoke)
        {
            var decided = loop.RunUntil(
                () =>
                {
                    stages?.BeforeFrame(session.PendingStep);
                    return session.FirstView is not null || session.FailedStep is not null;
                },
                bound);
            if (session.FailedStep is { } step)
            {
                return Finish(loop, Failure(step, session.FailureReason ?? "no reason given"));
            }

            if (!decided)
            {
                var reason = context.Host.QuitRequested
                    ? "quit before a view was shown"
                    : $"no view was shown within {bound.ToString(CultureInfo.InvariantCulture)} s";
                // Name the step that held the start up, and why when the player was told.
                var heldAt = session.PendingStep ?? "startup";
                return Finish(loop, Failure(heldAt, session.PendingReason is { } problem ? $"{problem}; {reason}" : reason));
            }

            stages?.FirstView();
            var elapsedMs = (long)Math.Round((clock.Seconds - startedAt) * 1000);
            var left = bound - (clock.Seconds - startedAt);
            if (screenshotTaken is not null && !loop.RunUntil(screenshotTaken, Math.Max(left, 0)))
            {
                return Finish(loop, Failure("screenshot", $"{session.FirstView} did not come on screen within {bound.ToString(CultureInfo.InvariantCulture)} s"));
            }

            stages?.Write(stdout);
            stdout.WriteLine($"smoke: ok {session.FirstView} {elapsedMs} ms");
            return Finish(loop, 0);
        }

        if (!options.Headless)
        {
            // In the window the loader offers a retry for a failed step; the run lasts until the player closes it.
            loop.RunUntil(() => false, bound);
            return Finish(loop, 0);
        }

        // Without a window nobody can retry, so a failed step ends the run.
        loop.RunUntil(() => session.FailedStep is not null, bound);
        if (session.FailedStep is { } failed)
        {
            stderr.WriteLine($"Start-up failed at {failed}: {session.FailureReason}");
            return Finish(loop, 1);
        }

        return Finish(loop, 0);
    }

    private int Failure(string step, string reason)
    {
        if (context.Options.Smoke)
        {
            stdout.WriteLine($"smoke: failed {step}: {reason}");
        }
        else
        {
            stderr.WriteLine($"Start-up failed at {step}: {reason}");
        }

        return 1;
    }

    private static int Finish(FrameLoop loop, int exitCode)
    {
        loop.Quit();
        return exitCode;
    }
}
