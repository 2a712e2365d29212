using Casefile.Game.Core;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>
/// A command's idle cue: its handler on the second tick, subscribed at most once, and the short
/// grow-and-back pulse it plays on whatever waits for the player.
/// </summary>
public sealed class IdleCue(Action<float> onSecond)
{
    public const float PulseHalfSeconds = 0.25f;

    private IDisposable? _subscription;

    /// <summary>Subscribes the handler to <paramref name="events"/> (never twice), or takes it off.</summary>
    public void Subscribe(EventManager events, bool on)
    {
        _subscription?.Dispose();
        _subscription = on ? events.OnSecondTick.Subscribe(onSecond) : null;
    }

    public static void Pulse(TweenRunner tweens, Transform target, float scale)
    {
        var sequence = tweens.Sequence().SetAmbient();
        sequence.Append(tweens.Scale(target, scale, PulseHalfSeconds));
        sequence.Append(tweens.Scale(target, 1f, PulseHalfSeconds));
        sequence.SetTarget(target);
        sequence.Play();
    }
}
