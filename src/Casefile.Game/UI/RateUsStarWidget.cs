using Casefile.Platform.Scene;
using Casefile.Platform.Timeline;

namespace Casefile.Game.UI;

/// <summary>One star of the rate-us window: lights up, dims, or goes dark at once.</summary>
public sealed class RateUsStarWidget : Behaviour
{
    public Animatron? showAnimation;

    public Animatron? resetAnimation;

    public Animatron? hideAnimation;

    /// <summary>Lights the star; returns the seconds the animation takes.</summary>
    public float Show() => PlayTimed(showAnimation);

    /// <summary>Dims the star; returns the seconds the animation takes.</summary>
    public float Hide() => PlayTimed(hideAnimation);

    public void HideInstantly() => resetAnimation?.Play();

    private static float PlayTimed(Animatron? animation)
    {
        if (animation is null)
        {
            return 0f;
        }

        animation.Play();
        return animation.Duration;
    }
}
