using Casefile.Game.Core;

namespace Casefile.Game.Story;

public partial class BookManager
{
    /// <summary>
    /// A chapter that has recorded no layer items yet starts from a deep copy of the latest earlier
    /// chapter state (in the book's order) that has some.
    /// </summary>
    public void CarryOverLayerStates(ChapterState chapter) => CarryOver(chapter, c => c.LayerLocationStates.Count > 0, source =>
        chapter.LayerLocationStates = source.LayerLocationStates
            .ToDictionary(e => e.Key, e => new HashSet<string>(e.Value ?? []), StringComparer.Ordinal));

    /// <summary>As <see cref="CarryOverLayerStates"/> for the character snapshots, each one cloned.</summary>
    public void CarryOverSnapshots(ChapterState chapter) => CarryOver(chapter, c => c.SnapshotCharacterItems.Count > 0, source =>
        chapter.SnapshotCharacterItems = source.SnapshotCharacterItems
            .Where(e => e.Value is not null)
            .ToDictionary(e => e.Key, e => e.Value.Copy(), StringComparer.Ordinal));

    private void CarryOver(ChapterState chapter, Func<ChapterState, bool> has, Action<ChapterState> copy)
    {
        ArgumentNullException.ThrowIfNull(chapter);
        if (has(chapter))
        {
            return;
        }

        var source = GetBookState(CurBookId)?.Chapters?.Values.LastOrDefault(c => c is not null && !ReferenceEquals(c, chapter) && has(c));
        if (source is not null)
        {
            copy(source);
        }
    }
}
