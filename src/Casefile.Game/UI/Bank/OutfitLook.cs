using Casefile.Game.Core;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The five parts a pack's character wears: per category the first listed outfit item, otherwise
/// the part of its saved look (the player's female look, or the partner's own).
/// </summary>
public static class OutfitLook
{
    public static (IHairPart? Hair, INecklacePart? Necklace, IGlassesPart? Glasses, IClothPart? Cloth, IFacePart? Face) Dress(
        string characterId, IReadOnlyList<BaseAppearanceItem> outfit, ConfigManager configs, GameManager game)
    {
        ArgumentNullException.ThrowIfNull(outfit);
        ArgumentNullException.ThrowIfNull(configs);
        ArgumentNullException.ThrowIfNull(game);
        IAppearanceCatalogue? catalogue;
        AppearanceState? saved;
        if (characterId == OneTimeOfferItem.Player)
        {
            catalogue = configs.CharacterCustomizeData?.Appearance;
            saved = game.PlayerCustomizeState?.AppearancesByType?.GetValueOrDefault(nameof(BodyTypes.Female));
        }
        else
        {
            catalogue = configs.SidekickConfigData.GetValueOrDefault(characterId)?.Appearance;
            saved = game.SidekicksState?.Sidekicks.GetValueOrDefault(characterId)?.Appearance;
        }

        saved ??= new AppearanceState();
        string? Id(CustomizeCategories category, string? fallback) => outfit.FirstOrDefault(i => i.Category == category)?.Id ?? fallback;
        return (
            catalogue?.FindHair(Id(CustomizeCategories.Hair, saved.HairId)),
            catalogue?.FindNecklace(Id(CustomizeCategories.Necklace, saved.NecklaceId)),
            catalogue?.FindGlasses(Id(CustomizeCategories.Glasses, saved.GlassesId)),
            catalogue?.FindCloth(Id(CustomizeCategories.Cloth, saved.ClothId)),
            catalogue?.FindFace(Id(CustomizeCategories.Face, saved.FaceId)));
    }
}
