using System.Numerics;
using Casefile.Platform.Core;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Motion;

/// <summary>
/// Creates and advances tweens on the host's frame clock: each tween in its phase (Update or LateUpdate),
/// on scaled or real time. New tweens play from the next frame on.
/// </summary>
public sealed class TweenRunner : IDisposable
{
    private readonly FrameTime _time;
    private readonly LogSink _log;
    private readonly List<Tween> _tweens = new();
    private readonly IDisposable[] _registrations;
    private Tween[] _snapshot = Array.Empty<Tween>();
    private bool _dirty;
    private float _sinceAmbient;
    private bool _ambientDue;

    /// <param name="host">The frame host whose clock drives the tweens.</param>
    /// <param name="random">Source of shake directions; seed it for repeatable shakes.</param>
    public TweenRunner(Host host, Random? random = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _time = host.Time;
        _log = host.Log;
        Random = random ?? new Random();
        _registrations =
        [
            host.Register(FramePhase.Update, () => Tick(FramePhase.Update)),
            host.Register(FramePhase.LateUpdate, () => Tick(FramePhase.LateUpdate)),
            host.AddActivitySource(() => AnyPlaying(ambient: false)),
            host.AddAmbientSource(() => AnyPlaying(ambient: true)),
        ];
    }

    /// <summary>Moves a second of ambient tweens: enough for a pulse or a glow, a quarter of the display's frames.</summary>
    public const float AmbientRate = 15f;

    public Random Random { get; }

    /// <summary>Tweens alive at top level (tweens inside sequences are not counted).</summary>
    public int Count => _tweens.Count;

    public Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        To(TweenValueKinds.Float, getter, setter, endValue, duration);

    public Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        To(TweenValueKinds.Vector2, getter, setter, endValue, duration);

    public Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        To(TweenValueKinds.Vector3, getter, setter, endValue, duration);

    public Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        To(TweenValueKinds.Color, getter, setter, endValue, duration);

    public Tweener<T> To<T>(TweenValueKind<T> kind, Func<T> getter, Action<T> setter, T endValue, float duration)
    {
        var tween = new Tweener<T>(kind, getter, setter, endValue, duration);
        Attach(tween);
        return tween;
    }

    /// <summary>A tween that only takes time: for waits with callbacks.</summary>
    public Tweener<float> Delay(float seconds)
    {
        var t = 0f;
        return To(() => t, v => t = v, 1f, seconds).SetEase(Ease.Linear);
    }

    public Sequence Sequence()
    {
        var sequence = new Sequence();
        Attach(sequence);
        return sequence;
    }

    /// <summary>
    /// Shakes a vector around its value at start: <paramref name="vibrato"/> moves per second in the x/y plane,
    /// each turning up to <paramref name="randomness"/> degrees off the way back, shrinking to nothing with
    /// <paramref name="fadeOut"/>; ends exactly on the start value.
    /// </summary>
    public ShakeTween Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        var tween = new ShakeTween(getter, setter, duration, strength, vibrato, randomness, fadeOut, Random);
        Attach(tween);
        return tween;
    }

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Kill(complete);
                n++;
            }
        }

        return n;
    }

    public int KillAll(bool complete = false)
    {
        var all = _tweens.ToArray();
        foreach (var tween in all)
        {
            tween.Kill(complete);
        }

        return all.Length;
    }

    /// <summary>Completes every tween of <paramref name="target"/>; returns how many.</summary>
    public int Complete(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var n = 0;
        foreach (var tween in _tweens.ToArray())
        {
            if (tween.IsActive && Equals(tween.Target, target))
            {
                tween.Complete();
                n++;
            }
        }

        return n;
    }

    /// <summary>Whether a live tween targets <paramref name="target"/> (playing ones only when asked).</summary>
    public bool IsTweening(object target, bool playingOnly = false)
    {
        foreach (var tween in _tweens)
        {
            if (tween.IsActive && Equals(tween.Target, target) && (!playingOnly || tween.IsPlaying))
            {
                return true;
            }
        }

        return false;
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
        {
            r.Dispose();
        }
    }

    // A tween playing at the display's rate keeps the frames coming; ambient ones ride on the still screen's frames.
    private bool AnyPlaying(bool ambient)
    {
        foreach (var tween in _tweens)
        {
            if (tween.IsPlaying && tween.IsAmbient == ambient)
            {
                return true;
            }
        }

        return false;
    }

    internal void Detach(Tween tween)
    {
        if (_tweens.Remove(tween))
        {
            _dirty = true;
        }

        tween.Runner = null;
    }

    private void Attach(Tween tween)
    {
        tween.Runner = this;
        _tweens.Add(tween);
        _dirty = true;
    }

    private void Tick(FramePhase phase)
    {
        if (_dirty)
        {
            _snapshot = _tweens.ToArray();
            _dirty = false;
        }

        var scaled = _time.DeltaTime;
        var real = _time.UnscaledDeltaTime;
        if (phase == FramePhase.Update)
        {
            // One beat for all ambient tweens, so they move on the same frames.
            // A frame a little early still counts: a still screen is stepped at about this rate.
            const float beat = 1f / AmbientRate;
            _sinceAmbient += real;
            _ambientDue = _sinceAmbient >= beat - (beat / 16);
            if (_ambientDue)
            {
                _sinceAmbient = _sinceAmbient >= beat ? _sinceAmbient % beat : 0;
            }
        }

        foreach (var tween in _snapshot)
        {
            if (tween.UpdatePhase != phase || tween.Runner != this)
            {
                continue;
            }

            try
            {
                var dt = tween.IgnoreTimeScale ? real : scaled;
                if (tween.IsAmbient)
                {
                    tween.AmbientPending += dt;
                    if (!_ambientDue && tween.IsStarted)
                    {
                        continue;
                    }

                    dt = tween.AmbientPending;
                    tween.AmbientPending = 0;
                }

                tween.Advance(dt);
            }
            catch (Exception ex)
            {
                // A failing setter or callback ends its own tween only.
                _log.Exception(ex);
                tween.Kill();
            }
        }
    }
}
