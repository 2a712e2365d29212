using Casefile.Platform.Graphics;

namespace Casefile.Game.Characters;

/// <summary>One back sprite per emotion, set on a widget's template.</summary>
public sealed class EmotionSprites
{
    public Sprite? neutral;
    public Sprite? wonder;
    public Sprite? angry;
    public Sprite? sad;
    public Sprite? smile;
    public Sprite? paid;
    public Sprite? flirty;

    /// <summary>The sprite of the emotion written exactly in lower case; any other name gives the neutral one.</summary>
    public Sprite? Get(string? emotion) => emotion switch
    {
        "wonder" => wonder,
        "angry" => angry,
        "sad" => sad,
        "smile" => smile,
        "paid" => paid,
        "flirty" => flirty,
        _ => neutral,
    };
}
