using Casefile.Platform.Hosting;

namespace Casefile.Platform.Motion;

/// <summary>
/// Base of tweens and sequences: timing, loops, delay, play state and callbacks. Time advances only through
/// the owning <see cref="TweenRunner"/> (or the parent sequence), so everything is deterministic under a fixed
/// frame clock. Setters return the tween for chaining.
/// </summary>
public abstract class Tween
{
    // Past this many whole loops in one step, intermediate loops are skipped instead of rendered one by one.
    private const int MaxRenderedLoopsPerStep = 64;

    private float _delayElapsed;
    private double _elapsed;
    private bool _freshLoop = true;
    private bool _backwards;

    internal TweenRunner? Runner { get; set; }

    /// <summary>The sequence this tween was placed in, if any. Such a tween is driven by it only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>The object the tween animates, for <see cref="TweenRunner.Kill(object, bool)"/>.</summary>
    public object? Target { get; internal set; }

    public object? Id { get; internal set; }

    public float Delay { get; internal set; }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public int Loops { get; internal set; } = 1;

    public LoopType LoopType { get; internal set; } = LoopType.Restart;

    public Ease Ease { get; internal set; } = Ease.OutQuad;

    public AnimationCurve? Curve { get; internal set; }

    public float Overshoot { get; internal set; } = Easing.DefaultOvershoot;

    public float Amplitude { get; internal set; } = Easing.DefaultAmplitude;

    public float Period { get; internal set; } = Easing.DefaultPeriod;

    /// <summary><see cref="FramePhase.Update"/> or <see cref="FramePhase.LateUpdate"/>.</summary>
    public FramePhase UpdatePhase { get; internal set; } = FramePhase.Update;

    /// <summary>Advance on real time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>
    /// Slow ambient motion (an idle pulse, a glow): the runner moves it at <see cref="TweenRunner.AmbientRate"/>
    /// instead of every frame, so a screen where only it moves redraws a few times a second.
    /// </summary>
    public bool IsAmbient { get; internal set; }

    // Time an ambient tween has not been moved by yet.
    internal float AmbientPending { get; set; }

    /// <summary>Killed as soon as it completes (the default).</summary>
    public bool AutoKill { get; internal set; } = true;

    public bool IsActive { get; private set; } = true;

    public bool IsPlaying { get; private set; } = true;

    public bool IsStarted { get; private set; }

    /// <summary>Whether the position is at the end of the last loop (never for endless loops).</summary>
    public bool IsComplete => IsStarted && Loops >= 0 && _elapsed >= TotalDuration() && (LoopDuration > 0 || _zeroDone);

    /// <summary>Loops fully played so far.</summary>
    public int CompletedLoops { get; private set; }

    /// <summary>Position in seconds from the start of the first loop, delay excluded.</summary>
    public float Elapsed => (float)_elapsed;

    public event Action? Started;

    public event Action? Updated;

    /// <summary>After each loop.</summary>
    public event Action? StepCompleted;

    /// <summary>Once, when the last loop ends (or on <see cref="Complete"/>).</summary>
    public event Action? Completed;

    public event Action? Killed;

    private bool _zeroDone;

    /// <summary>Whether the loop duration is known only once the start value is read.</summary>
    internal virtual bool NeedsStartToKnowDuration => false;

    /// <summary>Seconds of one loop.</summary>
    protected abstract float LoopDuration { get; }

    /// <summary>Seconds of one loop, or of all loops when <paramref name="includeLoops"/> is set (infinity for endless).</summary>
    public float Duration(bool includeLoops = true) => includeLoops ? (float)TotalDuration() : LoopDuration;

    internal double TotalDuration() => Loops < 0 ? double.PositiveInfinity : (double)LoopDuration * Loops;

    public void Play()
    {
        if (IsActive && Parent == null)
        {
            _backwards = false;
            IsPlaying = true;
        }
    }

    public void Pause()
    {
        if (IsActive && Parent == null)
        {
            IsPlaying = false;
        }
    }

    public void TogglePause()
    {
        if (IsPlaying)
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Back to the start (delay included) and paused. No callbacks.</summary>
    public void Rewind()
    {
        if (!IsActive || Parent != null)
        {
            return;
        }

        if (IsStarted)
        {
            MoveTo(0, silent: true);
        }

        // A zero-length tween rewound is not done: its next play renders (and fires its callbacks) again.
        _zeroDone = false;
        _delayElapsed = 0;
        _freshLoop = true;
        _backwards = false;
        IsPlaying = false;
    }

    /// <summary>Plays backwards from the current position to the start, then pauses there.</summary>
    public void SmoothRewind()
    {
        if (!IsActive || Parent != null || !IsStarted)
        {
            return;
        }

        _backwards = true;
        IsPlaying = true;
    }

    /// <summary>From the start again, delay included unless <paramref name="includeDelay"/> is off.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!IsActive || Parent != null)
        {
            return;
        }

        Rewind();
        if (!includeDelay)
        {
            _delayElapsed = Delay;
        }

        IsPlaying = true;
    }

    /// <summary>Jumps to <paramref name="seconds"/> (loops counted, delay excluded) without callbacks.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!IsActive || Parent != null)
        {
            return;
        }

        _delayElapsed = Delay;
        _backwards = false;
        MoveTo(Math.Max(0, seconds), silent: true);
        IsPlaying = andPlay && !IsComplete;
    }

    /// <summary>Jumps to the end and runs the completion callbacks once. Endless tweens end their current loop.</summary>
    public void Complete()
    {
        if (!IsActive || Parent != null)
        {
            return;
        }

        var wasComplete = IsComplete;
        _delayElapsed = Delay;
        var end = Loops < 0 ? ((Math.Floor(_elapsed / Math.Max(LoopDuration, 1e-6)) + 1) * LoopDuration) : TotalDuration();
        MoveTo(end, silent: true);
        IsPlaying = false;
        if (!wasComplete)
        {
            // Moving into the next loop has already counted an endless tween's current one.
            CompletedLoops = Loops < 0 ? CompletedLoops : Loops;
            StepCompleted?.Invoke();
            Finish();
        }
    }

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to the end.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete && !IsComplete)
        {
            // Complete() may auto-kill; keep the kill below the single one.
            var autoKill = AutoKill;
            AutoKill = false;
            if (Parent == null)
            {
                Complete();
            }

            AutoKill = autoKill;
        }

        IsActive = false;
        IsPlaying = false;
        Runner?.Detach(this);
        Killed?.Invoke();
    }

    /// <summary>Advances by one frame's seconds (called by the runner).</summary>
    internal void Advance(float dt)
    {
        if (!IsActive || !IsPlaying || !float.IsFinite(dt) || dt < 0)
        {
            return;
        }

        if (_backwards)
        {
            var target = _elapsed - dt;
            MoveTo(Math.Max(0, target), silent: false);
            if (target <= 0)
            {
                _backwards = false;
                IsPlaying = false;
            }

            return;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay)
            {
                return;
            }

            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }

        if (IsComplete)
        {
            return;
        }

        MoveTo(_elapsed + dt, silent: false);
        if (IsComplete)
        {
            IsPlaying = false;
            CompletedLoops = Loops;
            StepCompleted?.Invoke();
            Finish();
        }
    }

    /// <summary>Renders the tween at a position (used by the parent sequence and by jumps).</summary>
    internal void MoveTo(double target, bool silent)
    {
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            if (!silent)
            {
                Started?.Invoke();
            }
        }

        var duration = LoopDuration;
        var total = TotalDuration();
        target = Math.Clamp(target, 0, total);
        var prev = _elapsed;
        _elapsed = target;
        if (duration <= 0)
        {
            Render(0, 0, 0, _freshLoop, silent);
            _freshLoop = false;
            _zeroDone = true;
            _elapsed = total;
            if (!silent)
            {
                Updated?.Invoke();
            }

            return;
        }

        var (pl, plocal) = Split(prev, duration, total);
        var (nl, nlocal) = Split(target, duration, total);
        if (nl == pl)
        {
            RenderLoop(nl, plocal, nlocal, silent);
        }
        else if (nl > pl)
        {
            RenderLoop(pl, plocal, duration, silent);
            StepDone(silent);
            var first = pl + 1;
            if (nl - first > MaxRenderedLoopsPerStep)
            {
                CompletedLoops += (int)Math.Min(int.MaxValue - CompletedLoops, nl - first);
                first = nl;
            }

            for (var l = first; l < nl; l++)
            {
                BeginLoop(l, silent);
                RenderLoop(l, 0, duration, silent);
                StepDone(silent);
            }

            BeginLoop(nl, silent);
            RenderLoop(nl, 0, nlocal, silent);
        }
        else
        {
            RenderLoop(pl, plocal, 0, silent);
            for (var l = pl - 1; l > nl && pl - l <= MaxRenderedLoopsPerStep; l--)
            {
                RenderLoop(l, duration, 0, silent);
            }

            RenderLoop(nl, duration, nlocal, silent);
            CompletedLoops = (int)Math.Min(nl, int.MaxValue);
        }

        if (!silent)
        {
            Updated?.Invoke();
        }
    }

    /// <summary>Called once before the first render: capture start values here.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Renders one loop's span; positions are already mapped for yoyo (may run backwards).</summary>
    protected abstract void Render(long loop, double from, double to, bool freshLoop, bool silent);

    /// <summary>Called when a new loop begins while playing forward.</summary>
    protected virtual void OnLoopBegin(long loop, bool silent)
    {
    }

    internal void ThrowIfStarted()
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("The tween has already started; set it up before its first frame.");
        }
    }

    /// <summary>Eased progress for a time ratio, by ease or curve.</summary>
    protected float EaseRatio(float ratio) =>
        Curve != null ? Curve.Evaluate(Math.Clamp(ratio, 0f, 1f)) : Easing.Evaluate(Ease, ratio, Overshoot, Amplitude, Period);

    /// <summary>Child of a sequence: its end was reached going forward.</summary>
    internal void NotifyCompletedInSequence()
    {
        StepCompleted?.Invoke();
        Completed?.Invoke();
    }

    private void Finish()
    {
        Completed?.Invoke();
        if (AutoKill && Parent == null)
        {
            Kill();
        }
    }

    private void StepDone(bool silent)
    {
        CompletedLoops++;
        if (!silent)
        {
            StepCompleted?.Invoke();
        }
    }

    private void BeginLoop(long loop, bool silent)
    {
        _freshLoop = LoopType != LoopType.Yoyo;
        OnLoopBegin(loop, silent);
    }

    private void RenderLoop(long loop, double from, double to, bool silent)
    {
        var d = LoopDuration;
        if (LoopType == LoopType.Yoyo && (loop & 1) == 1)
        {
            from = d - from;
            to = d - to;
        }

        var fresh = _freshLoop;
        _freshLoop = false;
        Render(loop, from, to, fresh, silent);
    }

    private static (long Loop, double Local) Split(double elapsed, double duration, double total)
    {
        if (elapsed >= total)
        {
            return ((long)Math.Round(total / duration) - 1, duration);
        }

        var loop = (long)Math.Floor(elapsed / duration);
        return (loop, elapsed - (loop * duration));
    }
}
