using Casefile.Game.Characters;
using Casefile.Platform.Motion;
using Casefile.Platform.UI;
using Color = Casefile.Platform.Graphics.Color;

namespace Casefile.Game.Story.Commands;

/// <summary>The speaker's back plate: grey at once, then, after a moment, slowly the colour of the emotion.</summary>
public static class EmotionBackColor
{
    public const float Delay = 0.5f;
    public const float Seconds = 2.5f;

    public static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    public static void Tween(TweenRunner tweens, Image back, EmotionColors? colors, string emotionId)
    {
        ArgumentNullException.ThrowIfNull(tweens);
        ArgumentNullException.ThrowIfNull(back);
        tweens.Kill(back);
        back.Color = Grey;
        var target = colors?.GetEmotionColor(emotionId) ?? Grey;
        tweens.Colour(back, target, Seconds).SetDelay(Delay).SetTarget(back);
    }
}
