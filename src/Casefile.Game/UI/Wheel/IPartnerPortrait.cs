using Casefile.Game.Core;

namespace Casefile.Game.UI.Wheel;

/// <summary>A partner's portrait drawn from its live layers, as the wheel's partner is shown.</summary>
public interface IPartnerPortrait
{
    void SetDataWithoutSnapshot(string? characterId, string? emotionId, bool makeDarkShape, bool fromInterface);
}

/// <summary>A portrait that can also be drawn wearing given parts, as the bank's packs dress their character.</summary>
public interface IDressedPortrait : IPartnerPortrait
{
    void SetDataWithoutSnapshot(string? characterId, IHairPart? hair, INecklacePart? necklace, IGlassesPart? glasses, IClothPart? cloth, IFacePart? face, IBodyPart? body, string? emotionId);
}
