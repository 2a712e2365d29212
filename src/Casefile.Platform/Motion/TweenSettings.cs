/*
 * Extension methods that write tween properties or hook its events, then return the same tween
 * typed as T, so a chain keeps the concrete type, such as Tweener. Delay and loop settings go
 * through ThrowIfStarted and so belong before the tween starts; the other setters make no such
 * check. Callbacks are added to those already attached rather than replacing them.
 */
using Casefile.Platform.Hosting;

namespace Casefile.Platform.Motion;

/// <summary>Chainable set-up of tweens and sequences; each returns the tween it was given.</summary>
public static class TweenSettings
{
    /// <summary>
    /// Stores the target as given, null included.
    /// </summary>
    public static T SetTarget<T>(this T tween, object? target)
        where T : Tween
    {
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id)
        where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float seconds)
        where T : Tween
    {
        tween.ThrowIfStarted();
        // NaN, infinite, zero and negative delays all become 0, so a bad value means no delay
        // rather than an error.
        tween.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return tween;
    }

    /// <summary>-1 loops without end; 0 is taken as 1.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart)
        where T : Tween
    {
        tween.ThrowIfStarted();
        // Any negative count becomes -1, so -5 loops without end; 0 becomes 1 and 3 stays 3.
        tween.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        tween.LoopType = type;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease)
        where T : Tween
    {
        // Ease.Custom only has meaning together with a curve, which this overload does not
        // receive; the AnimationCurve overload sets both.
        if (ease == Ease.Custom)
        {
            throw new ArgumentException("Give the curve itself for a custom ease.", nameof(ease));
        }

        tween.Ease = ease;
        // Drops the curve of an earlier custom ease, so Ease and Curve stay in agreement.
        tween.Curve = null;
        return tween;
    }

    /// <summary>Back overshoot, or elastic amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = Easing.DefaultPeriod)
        where T : Tween
    {
        // Runs first because it rejects Ease.Custom; the shape values below are then left
        // untouched when it throws.
        tween.SetEase(ease);
        // One argument fills both properties, as the caller gives either an overshoot or an
        // amplitude depending on the ease.
        tween.Overshoot = overshootOrAmplitude;
        tween.Amplitude = overshootOrAmplitude;
        tween.Period = period;
        return tween;
    }

    /// <summary>Eases by a curve from time 0..1 to a factor (may overshoot).</summary>
    public static T SetEase<T>(this T tween, AnimationCurve curve)
        where T : Tween
    {
        // Checked before any write, so a null curve cannot leave the tween marked custom without
        // one.
        ArgumentNullException.ThrowIfNull(curve);
        tween.Ease = Ease.Custom;
        tween.Curve = curve;
        return tween;
    }

    public static T SetUpdate<T>(this T tween, FramePhase phase, bool ignoreTimeScale = false)
        where T : Tween
    {
        // The phase is tested before either property is written, so a rejected call changes
        // nothing. The overload without a phase passes the tween's current one through this same
        // check.
        if (phase is not (FramePhase.Update or FramePhase.LateUpdate))
        {
            throw new ArgumentOutOfRangeException(nameof(phase), phase, "Tweens run in Update or LateUpdate.");
        }

        tween.UpdatePhase = phase;
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Advance on real time (<paramref name="ignoreTimeScale"/>) or scaled time.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale)
        where T : Tween => tween.SetUpdate(tween.UpdatePhase, ignoreTimeScale);

    /// <summary>Marks slow ambient motion, moved at the runner's ambient rate rather than every frame (see <see cref="Tween.IsAmbient"/>).</summary>
    public static T SetAmbient<T>(this T tween, bool ambient = true)
        where T : Tween
    {
        tween.IsAmbient = ambient;
        return tween;
    }

    public static T SetAutoKill<T>(this T tween, bool autoKill = true)
        where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    /// <summary>
    /// Adds to the event, so calling it twice with the same callback registers it twice; the other
    /// On methods work the same way.
    /// </summary>
    public static T OnStart<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Started += callback;
        return tween;
    }

    public static T OnUpdate<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Updated += callback;
        return tween;
    }

    public static T OnStepComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.StepCompleted += callback;
        return tween;
    }

    public static T OnComplete<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Completed += callback;
        return tween;
    }

    public static T OnKill<T>(this T tween, Action callback)
        where T : Tween
    {
        tween.Killed += callback;
        return tween;
    }
}
