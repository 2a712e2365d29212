/*
 * Gives a test its own host and seeded runner, so random motion repeats and quarter-second times
 * add up exactly; Linear tweens Value, and nothing moves until Run steps the host.
 */
using Casefile.Platform.Hosting;
using Casefile.Platform.Motion;

namespace Casefile.Platform.Tests.Motion;

/// <summary>A host stepping in exact quarter seconds, with a runner on it.</summary>
internal sealed class TweenFixture
{
    public TweenFixture(int seed = 7)
    {
        Host = new Host { FixedDelta = 0.25f };
        Runner = new TweenRunner(Host, new Random(seed));
    }

    public Host Host { get; }

    public TweenRunner Runner { get; }

    public float Value { get; set; }

    public Tweener<float> Linear(float to, float duration) =>
        Runner.To(() => Value, v => Value = v, to, duration).SetEase(Ease.Linear);

    public void Run(double seconds) => Host.RunFor(seconds);
}
