namespace Casefile.Game.Story;

public partial class BookManager
{
    /// <summary>Adds or replaces every entry whose id the inventory does not hold.</summary>
    public void UpdateReputations(IReadOnlyDictionary<string, int>? items)
    {
        foreach (var (id, value) in items ?? new Dictionary<string, int>())
        {
            if (!_records.ItemExists(id))
            {
                Story.State.Reputations[id] = value;
            }
        }
    }
}
