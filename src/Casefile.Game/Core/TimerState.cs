using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>
/// A wall-clock timer in unix milliseconds: it keeps counting while the game is closed.
/// While running <c>_timer</c> holds the start moment; while paused it holds the elapsed time.
/// </summary>
public class TimerState : BaseState
{
    private readonly IWallClock _clock;
    private long _targetTime;
    private bool _paused;
    private long _timer;

    public TimerState()
        : this(TimeUtils.Clock)
    {
    }

    public TimerState(IWallClock clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    public long ElapsedMillis
    {
        get => _paused ? _timer : Now - _timer;
        set => _timer = _paused ? value : Now - value;
    }

    public float ElapsedSeconds
    {
        get => ElapsedMillis / 1000f;
        set => ElapsedMillis = (long)(value * 1000f);
    }

    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused)
            {
                return;
            }

            _timer = Now - _timer;
            _paused = value;
        }
    }

    public long TargetMillis => _targetTime;

    public float TargetSeconds => _targetTime / 1000f;

    /// <summary>Seconds left to the target, never below 0.</summary>
    public float Remaining => FastMath.Max(TargetSeconds - ElapsedSeconds, 0f);

    /// <summary>Elapsed share of the target; 1 for a target of 0 or less; not capped at 1.</summary>
    public float Progress => _targetTime <= 0 ? 1f : FastMath.Max(ElapsedSeconds / TargetSeconds, 0f);

    private long Now => _clock.UnixMilliseconds;

    /// <summary>Does nothing: a timer's fresh state is the constructor's.</summary>
    public override void CreateDefaultState()
    {
    }

    public void Pause() => Paused = true;

    public void Resume() => Paused = false;

    public void SetTarget(float targetTime)
    {
        _targetTime = (long)(targetTime * 1000f);
        Reset();
    }

    public void SetTarget(long targetTime)
    {
        _targetTime = targetTime;
        Reset();
    }

    public void Reset()
    {
        _timer = Now;
        _paused = false;
    }

    public bool IsDone() => ElapsedMillis >= _targetTime;

    public bool IsDone(long timerTargetMillis) => ElapsedMillis >= timerTargetMillis;

    public bool IsDone(float timerTargetSeconds) => timerTargetSeconds <= ElapsedSeconds;

    public long MillisLeft(long timerTargetMillis) => timerTargetMillis - ElapsedMillis;

    public float SecondsLeft(float timerTargetSeconds) => timerTargetSeconds - ElapsedSeconds;

    public long Delta(long deltaMillis)
    {
        ElapsedMillis += deltaMillis;
        return ElapsedMillis;
    }

    public float Delta(float deltaSeconds)
    {
        ElapsedSeconds += deltaSeconds;
        return ElapsedSeconds;
    }

    /// <summary>
    /// Takes the whole cooldowns that have passed (at most <paramref name="maxCount"/>) off the
    /// elapsed time and returns their number.
    /// </summary>
    public int Iterate(long cooldownMillis, int maxCount)
    {
        if (cooldownMillis == 0)
        {
            return 0;
        }

        var n = (int)FastMath.Min(ElapsedMillis / cooldownMillis, maxCount);
        var taken = n * cooldownMillis;

        // Running, the start moves forward; paused, the stored value is the elapsed time itself.
        _timer = _paused ? _timer - taken : _timer + taken;
        return n;
    }

    public int Iterate(float cooldownSeconds, int maxCount) => Iterate((long)(cooldownSeconds * 1000f), maxCount);

    public void TrimElapsedTime() => ElapsedMillis = FastMath.Clamp(ElapsedMillis, 0L, _targetTime);

    public void ForceComplete() => _targetTime = -1;
}
