using Casefile.Game.Core;

namespace Casefile.Game.Economy;

// Ownership and unlocks of customization and agency items, chapter requirements, and the seen marks
// of the customization and evidence screens.
public partial class InventoryManager
{
    /// <summary>Owned: the item costs nothing, or a positive count is held under exactly its id.</summary>
    public bool HasCustomizeItem(string id)
    {
        var item = Appearance?.FindAppearanceItem(id);
        return (item is not null && item.Cost is null) || HoldsPositive(id);
    }

    /// <summary>A locked item is unlocked by owning it; any other by its chapter requirement, when it has one.</summary>
    public bool HasUnlockedCustomizeItem(string id)
    {
        var item = Appearance?.FindAppearanceItem(id);
        if (item is null)
        {
            return false;
        }

        return item.Locked ? HasCustomizeItem(id) : RequirementMet(item.ChapterRequirement);
    }

    /// <summary>Visible unless hidden; a hidden locked item never, a hidden unlocked one once it was made visible.</summary>
    public bool IsCustomizeItemVisible(string id)
    {
        var item = Appearance?.FindAppearanceItem(id);
        if (item is null)
        {
            return false;
        }

        return !item.Hidden || (!item.Locked && State.VisibleCustomizeItems.Contains(id));
    }

    public bool IsCustomizeItemAvailable(string id) => HasUnlockedCustomizeItem(id) && HasCustomizeItem(id) && IsCustomizeItemVisible(id);

    public void PutSeenCustomizeItem(string id) => State.SeenCustomizeItems.Add(id);

    public bool HasSeenCustomizeItem(string id) => State.SeenCustomizeItems.Contains(id);

    public void PutVisibleCustomizeItem(string id) => State.VisibleCustomizeItems.Add(id);

    public bool HasVisibleCustomizeItem(string id) => State.VisibleCustomizeItems.Contains(id);

    /// <summary>Owned: the room item costs nothing, or a positive count is held under its id.</summary>
    public bool HasAgencyItem(RoomItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return item.Cost is null || (item.Id is { } id && HoldsPositive(id));
    }

    public bool HasUnlockedAgencyItem(RoomItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        return RequirementMet(item.ChapterRequirement);
    }

    public bool IsAgencyItemAvailable(RoomItem item) => HasAgencyItem(item) && HasUnlockedAgencyItem(item);

    /// <summary>No requirement is met; otherwise the chapter is completed in one of its books.</summary>
    public bool HasUnlockedChapter(ChapterRequirement? requirement) => RequirementMet(requirement);

    /// <summary>No list is met, an empty list never; otherwise any one requirement of the list.</summary>
    public bool HasUnlockedChapters(IEnumerable<ChapterRequirement?>? requirements) =>
        requirements is null || requirements.Any(RequirementMet);

    /// <summary>The agency room of the partner exists and its chapter requirements are met.</summary>
    public bool IsPartnerRoomUnlocked(string characterId) =>
        Configs.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == characterId) is { } room
        && HasUnlockedChapters(room.ChapterRequirements);

    public void AddSeenBookEvidenceItem(string id) => State.SeenBookEvidenceItems.Add(id);

    public bool CheckSeenBookEvidenceItem(string id) => State.SeenBookEvidenceItems.Contains(id);

    private AppearanceData? Appearance => Configs.CharacterCustomizeData?.Appearance;

    private bool HoldsPositive(string id) => State.Items.TryGetValue(id, out var count) && count > 0;

    private bool RequirementMet(ChapterRequirement? requirement) =>
        requirement is null
        || (requirement.BookIds ?? []).Any(book => book is not null && IsChapterCompleted(book, requirement.ChapterId ?? string.Empty));
}
