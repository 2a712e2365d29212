namespace Casefile.Game.UI;

/// <summary>A partner's portrait drawn from its live layers, as the wheel's partner is shown.</summary>
public interface IPartnerPortrait
{
    void SetDataWithoutSnapshot(string? characterId, string? emotionId, bool makeDarkShape, bool fromInterface);
}
