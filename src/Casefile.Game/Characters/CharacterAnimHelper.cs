using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Characters;

/// <summary>The animated model of a character (stand-in until the character screens are built).</summary>
public partial class CharacterAnimHelper : Behaviour
{
    [Inject(Optional = true)]
    public FactoryData? Data { get; private set; }

    /// <summary>What a new animated model is made from.</summary>
    public sealed record FactoryData(
        string Id,
        string? SidekickId,
        CharacterState? CharacterState,
        string? EmotionId,
        Transform? Container,
        bool MakeDarkShape,
        int Mode);

    public class Factory : PlaceholderFactory<FactoryData, CharacterAnimHelper>
    {
    }
}
