namespace Casefile.Game.Story;

public partial class BookManager
{
    /// <summary>Reputation id to value, from the profile's entries that are not inventory items.</summary>
    public Dictionary<string, int> BookReputations => Story.State.Reputations;

    /// <summary>Adds or replaces every entry whose id the inventory does not hold.</summary>
    public void UpdateReputations(IReadOnlyDictionary<string, int>? items)
    {
        foreach (var (id, value) in items ?? new Dictionary<string, int>())
        {
            if (!_records.ItemExists(id))
            {
                BookReputations[id] = value;
            }
        }
    }
}
