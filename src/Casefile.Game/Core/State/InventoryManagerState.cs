namespace Casefile.Game.Core.State;

/// <summary>
/// Inventory and story progress. Composite keys join their parts with "$" (book$chapter,
/// book$chapter$cmd, book$free / book$paid) unless a field says otherwise.
/// </summary>
public class InventoryManagerState : BaseState
{
    public Dictionary<string, int> Items = new();
    public Dictionary<string, int> BookReputations = new();
    public Dictionary<string, List<string>> Achievements = new();
    public Dictionary<string, Dictionary<string, List<string>>> DetailedAchievements = new();
    public Dictionary<string, Dictionary<string, List<string>>> DetailedEvidence = new();
    public HashSet<string> ChapterRewards = new();
    public Dictionary<string, Dictionary<string, string>> BookItems = new();
    public Dictionary<string, Dictionary<string, string>> SeenBookItems = new();
    public Dictionary<string, List<PaidBookItem>> PaidBookItems = new();

    /// <summary>book$free or book$paid, then chapter$cmdType$cmdId, to a bit set of chosen options.</summary>
    public Dictionary<string, Dictionary<string, int>> SelectedOptions = new();
    public Dictionary<string, Dictionary<string, int>> DeactivatedOptions = new();
    public HashSet<string> ChaptersComplete = new();
    public HashSet<string> Feedbacks = new();
    public HashSet<string> BooksComplete = new();
    public HashSet<string> FavoriteBooks = new();
    public HashSet<string> ChaptersStarted = new();
    public Dictionary<string, HashSet<string>> SeenCharacters = new();
    public HashSet<string> SeenCustomizeItems = new();
    public HashSet<string> VisibleCustomizeItems = new();

    /// <summary>Older form of paid options (book, then chapter_cmdId); moved into <see cref="SelectedOptions"/>.</summary>
    public Dictionary<string, Dictionary<string, int>> PurchasedOptions = new();
    public HashSet<string> SeenBookEvidenceItems = new();

    /// <summary>Book id to cloth$hair$necklace$glasses$body.</summary>
    public Dictionary<string, string> BookOutfitState = new();
    public Dictionary<string, Dictionary<string, string>> BookSidekickOutfitState = new();
    public Dictionary<string, Dictionary<string, int>> BookIncomeState = new();
    public Dictionary<string, HashSet<string>> BookLocationAnimation = new();
}

/// <summary>A paid item choice in a book that the player does not own yet.</summary>
public class PaidBookItem
{
    public string? ChapterId;
    public string? VertexName;
    public string? ItemId;
    public Enums.SelectableItemType ItemType;

    public PaidBookItem()
    {
    }

    /// <param name="optionIndex">Index of the option chosen; not kept.</param>
    public PaidBookItem(string? chapterId, string? vertexName, int optionIndex, string? itemId, Enums.SelectableItemType itemType)
    {
        ChapterId = chapterId;
        VertexName = vertexName;
        ItemId = itemId;
        ItemType = itemType;
    }
}
