namespace Casefile.Game.Story;

/// <summary>The server's price factor for the player, which puts the player in a price group; the reward manager answers it.</summary>
public interface IPriceGroup
{
    float PriceMultiplier { get; }
}
