namespace Casefile.Game.Characters;

/// <summary>The emotion-to-colour table, filled once before the container binds anything.</summary>
public static partial class EmotionColors
{
    public static void Init() => Fill();

    /// <summary>Filled in by the character code.</summary>
    static partial void Fill();
}
