using Casefile.Game.Core;

namespace Casefile.Game.UI.Bank;

/// <summary>
/// The five parts a pack's character wears: per category the first listed outfit item, otherwise
/// the part of its saved look (the player's female look, or the partner's own).
/// </summary>
public static class OutfitLook
{
    /// <summary>
    /// Draws a pack's character smiling: as it looks when the pack holds no outfit item, otherwise as
    /// <paramref name="dressedId"/> wearing the pack's items over <paramref name="characterId"/>'s saved look.
    /// </summary>
    public static void DrawPack(IDressedPortrait portrait, string characterId, string dressedId, IEnumerable<string>? ids, ConfigManager configs, GameManager game)
    {
        ArgumentNullException.ThrowIfNull(portrait);
        var outfit = Items(ids, configs);
        if (outfit.Count == 0)
        {
            portrait.SetDataWithoutSnapshot(characterId, "smile", false, false);
            return;
        }

        var parts = Dress(characterId, outfit, configs, game);
        portrait.SetDataWithoutSnapshot(dressedId, parts.Hair, parts.Necklace, parts.Glasses, parts.Cloth, parts.Face, null, "smile");
    }

    /// <summary>The outfit items among a pack's ids: currencies and ids that name no item of the player's customization are dropped.</summary>
    public static List<BaseAppearanceItem> Items(IEnumerable<string>? ids, ConfigManager configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        var catalogue = configs.CharacterCustomizeData?.Appearance;
        return (ids ?? []).Where(id => !OneTimeOfferItem.CurrencyIds.Contains(id)).Select(id => Find(catalogue, id)).OfType<BaseAppearanceItem>().ToList();
    }

    // A cloth, necklace, glasses, hair or face, in that order.
    private static BaseAppearanceItem? Find(IAppearanceCatalogue? catalogue, string id) =>
        (BaseAppearanceItem?)catalogue?.FindCloth(id) ?? (BaseAppearanceItem?)catalogue?.FindNecklace(id)
            ?? (BaseAppearanceItem?)catalogue?.FindGlasses(id) ?? (BaseAppearanceItem?)catalogue?.FindHair(id) ?? catalogue?.FindFace(id);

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
