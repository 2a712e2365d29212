/*
 * Rewrites server progress records in place so that their position, start items and chosen options
 * match the local game state. Apply walks the records and, for each chapter, has Collect read the
 * book's free entry and then its paid entry from the inventory. Collect splits each flat key and
 * files the value through Put under option type and cmdId. Paid has to come second, because a
 * later value overwrites an earlier one.
 */
using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>The one-time rebuild of the server's book progress from the local state's choices.</summary>
public static class ChoiceMerge
{
    public const string FreeSuffix = "$free";
    public const string PaidSuffix = "$paid";

    /// <summary>
    /// Each record's position comes from the local state of its current chapter (empty texts when
    /// the book or chapter is not held); its current chapter's start items become the inventory's
    /// book character reputations; each chapter's selected and paid options are rebuilt from the
    /// inventory's selected options, paid ones winning.
    /// </summary>
    public static void Apply(IEnumerable<BookSyncApiResponse.BookProgress> progresses, GameState state)
    {
        ArgumentNullException.ThrowIfNull(progresses);
        ArgumentNullException.ThrowIfNull(state);
        var inventory = state.InventoryManagerState;
        foreach (var progress in progresses)
        {
            if (progress is null)
            {
                continue;
            }

            ChapterState? chapter = null;
            // The null checks come before the lookups so that no null key reaches them. If any
            // step fails, the four position fields below are emptied rather than left as they
            // were.
            var held = progress.Id is not null && state.BookManagerState.Books.TryGetValue(progress.Id, out var book)
                && progress.CurrentChapter is not null && book.Chapters.TryGetValue(progress.CurrentChapter, out chapter);
            progress.CurrentVertex = held ? chapter!.CurCmdId : string.Empty;
            progress.CurrentLocationID = held ? chapter!.CurLocationId : string.Empty;
            progress.CurrentLocationAnchor = held ? chapter!.CurLocationAnchor : string.Empty;
            progress.CurrentMusicID = held ? chapter!.CurMusicId : string.Empty;

            // The position is already written by now; a record without chapters only skips the
            // start items and options.
            if (progress.Chapters is null)
            {
                continue;
            }

            if (progress.CurrentChapter is not null && progress.Chapters.TryGetValue(progress.CurrentChapter, out var current) && current is not null)
            {
                // Copied, so later changes to the inventory's reputations do not reach the record.
                current.StartItems = new Dictionary<string, int>(inventory.BookReputations);
            }

            foreach (var chapterProgress in progress.Chapters.Values)
            {
                if (chapterProgress is null)
                {
                    continue;
                }

                // Fresh maps replace what the record held, so a chapter with no matching choices
                // ends with empty maps, not with its old options.
                var selected = new Dictionary<string, Dictionary<string, int>>();
                var paid = new Dictionary<string, Dictionary<string, int>>();
                Collect(inventory, progress.Id + FreeSuffix, chapterProgress.Id, selected, null);
                Collect(inventory, progress.Id + PaidSuffix, chapterProgress.Id, selected, paid);
                chapterProgress.SelectedOptions = selected;
                chapterProgress.PaidOptions = paid;
            }
        }
    }

    private static void Collect(
        InventoryManagerState inventory,
        string entryKey,
        string? chapterId,
        Dictionary<string, Dictionary<string, int>> selected,
        Dictionary<string, Dictionary<string, int>>? paid)
    {
        if (!inventory.SelectedOptions.TryGetValue(entryKey, out var entry) || entry is null)
        {
            return;
        }

        foreach (var (key, value) in entry)
        {
            // The limit of 3 keeps any further '$' inside the last piece: "ch1$Dialog$12$a" gives
            // chapter "ch1", type "dialog" and id "12$a". A null chapter id matches no key.
            var pieces = key.Split('$', 3);
            if (pieces.Length < 3 || pieces[0] != chapterId)
            {
                continue;
            }

            var type = LowerFirst(pieces[1]);
            Put(selected, type, pieces[2], value);
            if (paid is not null)
            {
                Put(paid, type, pieces[2], value);
            }
        }
    }

    private static void Put(Dictionary<string, Dictionary<string, int>> map, string type, string cmdId, int value)
    {
        if (!map.TryGetValue(type, out var byCmd))
        {
            map[type] = byCmd = new Dictionary<string, int>();
        }

        byCmd[cmdId] = value;
    }

    private static string LowerFirst(string text) => text.Length == 0 ? text : char.ToLowerInvariant(text[0]) + text[1..];
}
