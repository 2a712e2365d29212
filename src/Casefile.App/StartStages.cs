using System.Globalization;
using System.Runtime;
using Casefile.Platform.Core;

namespace Casefile.App;

/// <summary>
/// How long each stage of a start took, for --stage-times: the data folder, the window and the embedded
/// server (side by side), the container and scene, the first frame, and each step of the start chain up to
/// the first view; with the JIT's own time, which runs inside all of them.
/// </summary>
internal sealed class StartStages(IMonotonicClock clock, double startedAt)
{
    private readonly List<(string Name, double Seconds)> _stages = [];
    private double _chainFrom;
    private string? _chainStep;
    private int _frames;

    public IReadOnlyList<(string Name, double Seconds)> Stages => _stages;

    public void Add(string name, double from, double to) => _stages.Add((name, Math.Max(to - from, 0)));

    public T Time<T>(string name, Func<T> work)
    {
        var from = clock.Seconds;
        try
        {
            return work();
        }
        finally
        {
            Add(name, from, clock.Seconds);
        }
    }

    public void Time(string name, Action work) => Time<object?>(name, () =>
    {
        work();
        return null;
    });

    /// <summary>Called before each frame of the start: times the first frame and each start-chain step as it changes.</summary>
    public void BeforeFrame(string? runningStep)
    {
        var now = clock.Seconds;
        _frames++;
        if (_frames == 1)
        {
            _chainFrom = now;
            return;
        }

        if (_frames == 2)
        {
            Add("first frame", _chainFrom, now);
            _chainFrom = now;
            _chainStep = runningStep;
            return;
        }

        if (runningStep != _chainStep)
        {
            Add("chain " + (_chainStep ?? "idle"), _chainFrom, now);
            (_chainFrom, _chainStep) = (now, runningStep);
        }
    }

    /// <summary>The first view is chosen: the step that ended in it is closed.</summary>
    public void FirstView()
    {
        var now = clock.Seconds;
        if (_frames >= 2)
        {
            Add("chain " + (_chainStep ?? "idle"), _chainFrom, now);
        }

        Add("total", startedAt, now);
    }

    /// <summary>One "stage: NAME SECONDS" line each, and the JIT's time and methods so far.</summary>
    public void Write(TextWriter output)
    {
        foreach (var (name, seconds) in _stages)
        {
            output.WriteLine(string.Format(CultureInfo.InvariantCulture, "stage: {0} {1:0.000}", name, seconds));
        }

        output.WriteLine(string.Format(
            CultureInfo.InvariantCulture,
            "stage: jit {0:0.000} ({1} methods)",
            JitInfo.GetCompilationTime(currentThread: false).TotalSeconds,
            JitInfo.GetCompiledMethodCount(currentThread: false)));
    }
}
