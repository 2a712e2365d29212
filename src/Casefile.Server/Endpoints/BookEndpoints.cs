/*
 * Serves the book list and changes each player's stored book progress: opening, finishing and
 * replaying chapters, starting a book over, liking it, and claiming character and evidence grants.
 * The progress handlers share one pattern: load the record through ProgressStore, check the
 * request against the content, change inventory and record together, save, then answer with the
 * payload built by Progress. Chapters move from started to completed, and separate claim marks
 * (Rewarded, PaidOptions, FamiliarChars, Evidences) outlive the resets so that nothing is granted
 * or charged twice. ChapterSync is the path by which the client's own record flows in, filtered by
 * the content and the payment ledger. A refusal is either a returned Reply.Fail or a thrown
 * RequestRefused.
 */
using System.Diagnostics.CodeAnalysis;
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>The book list with release state, likes and the player's progress.</summary>
public static class BookEndpoints
{
    /// <summary>
    /// Two sync paths lead to the same handler, so a change to ChapterSync affects both. The list
    /// is marked read-only because BookList edits copies and stores nothing; a handler that saves
    /// must not carry that mark.
    /// </summary>
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new(s.Game("/book/list"), Access.Signed, BookList, ReadOnly: true),
        new(s.Game("/book/chapter/sync"), Access.Signed, ChapterSync),
        new(s.Game("/book/sync"), Access.Signed, ChapterSync),
        new(s.Game("/chapter/open/sync"), Access.Signed, OpenChapter),
        new(s.Game("/chapter/finish/sync"), Access.Signed, FinishChapter),
        new(s.Game("/chapter/reset/sync"), Access.Signed, ResetChapter),
        new(s.Game("/book/reset/sync"), Access.Signed, ResetBook),
        new(s.Game("/book/like"), Access.Signed, LikeBook),
        new(s.Game("/book/meet"), Access.Signed, MeetCharacter),
        new(s.Game("/book/evidence"), Access.Signed, TakeEvidence),
    ];

    /// <summary>
    /// Builds the answer from the store rather than from a record in hand, so handlers must save
    /// before calling it or the client gets the old state.
    /// </summary>
    private static Reply Progress(Call call) => Reply.Ok(ProgressStore.SyncPayload(call));

    /// <summary>
    /// Opens a released chapter whose previous chapter is completed, charging its price once; opening
    /// an opened chapter again only makes it the current one.
    /// </summary>
    private static Reply OpenChapter(Call call)
    {
        var (bookId, chapterId) = (JsonBody.String(call.Payload, "bookId"), JsonBody.String(call.Payload, "chapterId"));
        var chapters = BookRules.Chapters(call.Content.FindBook(bookId));
        // The position matters as well as the match, because the chapter before it in this list is
        // the one that must be completed. A negative index means no chapter has the requested id.
        var index = chapters.FindIndex(c => ContentCatalog.GetString(c, "Id") == chapterId);
        if (index < 0)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown book or chapter");
        }

        if (!IsReleased(call, chapters[index]))
        {
            return Reply.Fail(ResultCode.ErrChapterNotCompleted, "chapter not released");
        }

        // A first opening starts from a record that exists only in memory. It reaches the store at
        // the save below, so a refusal on the way leaves no trace of the book.
        var progress = ProgressStore.Find(call, bookId) ?? new BookProgress { Id = bookId };
        var chapter = progress.Chapters.GetValueOrDefault(chapterId);
        // Matches both a chapter with no record and one whose record is not started, such as the
        // claims-only record PaidPart leaves after a book reset. Such a chapter goes through the
        // checks and the price again.
        if (chapter is not { Started: true })
        {
            // Null stands for "no previous chapter" and occurs only at index 0; at index 2,
            // chapters[1] must be completed. A previous chapter without an id becomes an empty
            // string instead of null, so the completion check is still made.
            var previous = index > 0 ? ContentCatalog.GetString(chapters[index - 1], "Id") ?? "" : null;
            if (previous != null && progress.Chapters.GetValueOrDefault(previous) is not { Completed: true })
            {
                return Reply.Fail(ResultCode.ErrChapterNotCompleted, "previous chapter not completed");
            }

            // The requirement is only looked at, not consumed; the separate "Cost" below is what
            // gets taken. Checking it first means a refusal here has charged nothing.
            if (ContentCatalog.Amount(ContentCatalog.Get(chapters[index], "ItemCountToEnable")) is { } needed && !call.Inventory.Has(needed.Id, needed.Count))
            {
                return Reply.Fail(ResultCode.NotEnoughItems, "requirement not met");
            }

            if (ContentCatalog.Amount(ContentCatalog.Get(chapters[index], "Cost")) is { } cost)
            {
                call.Inventory.Take(cost.Id, cost.Count);
            }

            // The local may still be null here, so the record to mark comes from progress.Chapter.
            // Marking follows the charge, so an exception while taking the cost leaves the chapter
            // unstarted.
            chapter = progress.Chapter(chapterId);
            chapter.Started = true;
            progress.Started = true;
            // The position is cleared only on a real start. Reopening a started chapter skips this
            // block and keeps the saved vertex.
            progress.CurrentVertex = "";
        }
        progress.CurrentChapter = chapterId;
        ProgressStore.Save(call, progress);
        return Progress(call);
    }

    /// <summary>
    /// Completed and Rewarded are separate on purpose: ResetChapter clears the first and leaves the
    /// second. Finishing, replaying and finishing again therefore triggers the quest twice but pays
    /// the reward once, while a repeated finish without a reset does neither.
    /// </summary>
    private static Reply FinishChapter(Call call)
    {
        var (progress, chapter, chapterId) = StartedChapter(call);
        // A finish counts for the quests when it completes the chapter, not when it is sent again.
        if (!chapter.Completed)
        {
            QuestEndpoints.Trigger(call, QuestEndpoints.CompleteChapter);
        }

        chapter.Completed = true;
        if (!chapter.Rewarded)
        {
            var data = BookRules.Chapter(call.Content.FindBook(progress.Id), chapterId);
            if (ContentCatalog.Amount(ContentCatalog.Get(data, "Reward")) is { } reward)
            {
                call.Inventory.Add(reward.Id, reward.Count);
            }

            // Set even when the content gives no reward, so a reward added to the content later is
            // not paid for a chapter already finished.
            chapter.Rewarded = true;
        }
        ProgressStore.Save(call, progress);
        return Progress(call);
    }

    /// <summary>
    /// Replays a chapter: its price is that of the book's last completed chapter. Choices are forgotten
    /// and the book's reputations go back to the values the client sends (the chapter's start values);
    /// bought options stay bought and no reward is paid twice.
    /// </summary>
    private static Reply ResetChapter(Call call)
    {
        var items = JsonBody.IntMap(JsonBody.OptObject(call.Payload, "items"));
        var (progress, chapter, chapterId) = StartedChapter(call);
        var chapters = BookRules.Chapters(call.Content.FindBook(progress.Id));
        // "Last" means last in content order, not most recently played: with chapters 1 to 3
        // completed, replaying chapter 1 costs the price of chapter 3. With none completed, the
        // first chapter's price applies. This must run before Completed is cleared below, since
        // the replayed chapter may itself be the last completed one.
        var reference = chapters.LastOrDefault(c => progress.Chapters.GetValueOrDefault(ContentCatalog.GetString(c, "Id") ?? "") is { Completed: true })
                        ?? chapters.FirstOrDefault();
        if (ContentCatalog.Amount(ContentCatalog.Get(reference, "Cost")) is { } cost)
        {
            call.Inventory.Take(cost.Id, cost.Count);
        }

        // Rewarded and PaidOptions are deliberately left alone here; they are what keeps a replay
        // from paying the reward or charging for a bought option again.
        chapter.Completed = false;
        chapter.SelectedOptions.Clear();
        chapter.StartItems = items;
        var reputations = call.Content.ReputationIds(progress.Id);
        foreach (var (id, value) in items)
        {
            // The value comes from the client and replaces the count outright, so it is accepted
            // only for a reputation of this book that is not also a content item. Other ids stay
            // in StartItems but do not touch the inventory.
            if (reputations.Contains(id) && call.Content.Item(id) == null)
            {
                call.Inventory.SetCount(id, value);
            }
        }

        progress.CurrentChapter = chapterId;
        progress.CurrentVertex = "";
        ProgressStore.Save(call, progress);
        return Progress(call);
    }

    /// <summary>
    /// Starts a book over: positions, chapters played and choices are forgotten and its reputations
    /// cleared. What was paid stays in the record the client reads (rewards taken, evidence found,
    /// characters met, options bought), so the client offers nothing the server will not pay again.
    /// </summary>
    private static Reply ResetBook(Call call)
    {
        var bookId = JsonBody.String(call.Payload, "bookId");
        var progress = ProgressStore.Find(call, bookId);
        // A set of its own, because ids are added to it below and the content's collection must
        // not change. It is built even without a stored record, so the reputations are cleared in
        // that case too.
        var reputations = new HashSet<string>(call.Content.ReputationIds(bookId), StringComparer.Ordinal);
        foreach (var chapter in progress?.Chapters.Values ?? Enumerable.Empty<ChapterProgress>())
        {
            // Start values can name reputations the content does not list for this book. Ids that
            // are content items are left out, because each id in the set is removed from the
            // inventory.
            reputations.UnionWith(chapter.StartItems.Keys.Where(id => call.Content.Item(id) == null));
        }

        foreach (var id in reputations)
        {
            call.Inventory.Remove(id);
        }

        // Three outcomes: a record with claims is replaced by those claims alone, a record without
        // claims is deleted, and a missing record needs nothing.
        if (progress != null && PaidPart(progress) is { } kept)
        {
            ProgressStore.Save(call, kept);
        }
        else if (progress != null)
        {
            ProgressStore.Delete(call, bookId);
        }

        return Progress(call);
    }

    /// <summary>The claims of a progress record alone, or null when it holds none.</summary>
    private static BookProgress? PaidPart(BookProgress progress)
    {
        // The two claim maps are handed over by reference, not copied, so the old record should
        // not be changed afterwards. Position fields are simply not carried across, which is what
        // resets them.
        var kept = new BookProgress { Id = progress.Id, FamiliarChars = progress.FamiliarChars, Evidences = progress.Evidences };
        foreach (var (id, chapter) in progress.Chapters)
        {
            if (chapter.Rewarded || chapter.PaidOptions.Count > 0)
            {
                // Started and Completed are not copied, so the chapter must be opened again in
                // order, while its reward and bought options stay claimed.
                kept.Chapters[id] = new ChapterProgress { Id = id, Rewarded = chapter.Rewarded, PaidOptions = chapter.PaidOptions };
            }
        }

        // Null tells ResetBook to delete the record instead of saving an empty one.
        return kept.Chapters.Count > 0 || kept.FamiliarChars.Count > 0 || kept.Evidences.Count > 0 ? kept : null;
    }

    /// <summary>
    /// The book must exist in the content, so no like is stored under an unknown id. The player
    /// need not have opened it, and the answer carries no progress.
    /// </summary>
    private static Reply LikeBook(Call call)
    {
        var bookId = JsonBody.String(call.Payload, "bookId");
        if (call.Content.FindBook(bookId) == null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown book");
        }

        call.Store.AddLike(call.UserId, bookId);
        return Reply.Ok();
    }

    /// <summary>
    /// Grants a character's items on the first meeting. Later requests find the mark in
    /// FamiliarChars, skip the grant and still get the normal progress answer, so a resend is
    /// harmless to the client. ResetBook keeps the mark.
    /// </summary>
    private static Reply MeetCharacter(Call call)
    {
        var (bookId, characterId) = (JsonBody.String(call.Payload, "bookId"), JsonBody.String(call.Payload, "characterId"));
        var progress = ProgressStore.Find(call, bookId) ?? throw new RequestRefused(ResultCode.ErrBookNotOpened, "book not opened");
        if (!progress.FamiliarChars.GetValueOrDefault(characterId))
        {
            var item = BookRules.CharacterItem(call.Content.BookConfig(bookId), characterId);
            foreach (var (id, count) in BookRules.Grants(item, Accounts.IsAbTest(call)))
            {
                call.Inventory.Add(id, count);
            }

            progress.FamiliarChars[characterId] = true;
            ProgressStore.Save(call, progress);
        }
        return Progress(call);
    }

    private static Reply TakeEvidence(Call call)
    {
        var p = call.Payload;
        var (bookId, chapterId, evidenceId) = (JsonBody.String(p, "bookId"), JsonBody.String(p, "chapterId"), JsonBody.String(p, "evidenceId"));
        var progress = ProgressStore.Find(call, bookId) ?? throw new RequestRefused(ResultCode.ErrBookNotOpened, "book not opened");
        var item = BookRules.EvidenceItem(call.Content.BookConfig(bookId), chapterId, evidenceId);
        if (item == null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown evidence");
        }

        // Evidence is recorded per chapter, so the same evidence id in two chapters counts as two
        // finds. A newly created map is attached to the record at once, and since it cannot hold
        // the id yet, the block below fills and saves it.
        if (!progress.Evidences.TryGetValue(chapterId, out var taken))
        {
            progress.Evidences[chapterId] = taken = new(StringComparer.Ordinal);
        }

        if (!taken.GetValueOrDefault(evidenceId))
        {
            foreach (var (id, count) in BookRules.Grants(item, Accounts.IsAbTest(call)))
            {
                call.Inventory.Add(id, count);
            }

            taken[evidenceId] = true;
            ProgressStore.Save(call, progress);
        }
        return Progress(call);
    }

    /// <summary>
    /// Shared entry check for finishing and replaying. It throws instead of returning a failure, so
    /// callers can use the result without testing it. A record alone is not enough: after a book
    /// reset one may remain with claims but not started.
    /// </summary>
    private static (BookProgress Progress, ChapterProgress Chapter, string ChapterId) StartedChapter(Call call)
    {
        var (bookId, chapterId) = (JsonBody.String(call.Payload, "bookId"), JsonBody.String(call.Payload, "chapterId"));
        var progress = ProgressStore.Find(call, bookId) ?? throw new RequestRefused(ResultCode.ErrBookNotOpened, "book not opened");
        if (!progress.Chapters.TryGetValue(chapterId, out var chapter) || !chapter.Started)
        {
            throw new RequestRefused(ResultCode.ErrChapterNotStarted, "chapter not started");
        }

        return (progress, chapter, chapterId);
    }

    /// <summary>
    /// Takes the client's positions, reputation start values and chosen options into the books the
    /// player has opened here. Only choices the server need not check are taken (options the command
    /// has, with no requirement and no price still to pay); paid marks only as far as the server's own
    /// record of payments goes.
    /// </summary>
    private static Reply ChapterSync(Call call)
    {
        var records = JsonBody.OptArray(call.Payload, "BookProgresses") ?? throw new RequestRefused(ResultCode.InvalidRequest, "no BookProgresses");
        foreach (var token in records)
        {
            var incoming = ReadProgress(token as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "progress must be an object"));
            var progress = ProgressStore.Find(call, incoming.Id);
            if (progress == null)
            {
                // A book without a stored record is skipped, not created, so a sync cannot open
                // one.
                continue;
            }

            // A position missing from the request overwrites the stored one with an empty string.
            // The incoming CurrentChapter, Started, Completed and Rewarded are not read; those
            // change only through the other handlers.
            progress.CurrentVertex = incoming.CurrentVertex ?? "";
            progress.CurrentLocationID = incoming.CurrentLocationID ?? "";
            progress.CurrentLocationAnchor = incoming.CurrentLocationAnchor ?? "";
            progress.CurrentMusicID = incoming.CurrentMusicID ?? "";
            foreach (var (chapterId, chapterIn) in incoming.Chapters ?? [])
            {
                if (chapterIn == null || !progress.Chapters.TryGetValue(chapterId, out var chapter))
                {
                    continue;
                }

                // An absent or empty map keeps the stored start values, which ResetBook later uses
                // to find reputations to clear.
                if (chapterIn.StartItems is { Count: > 0 })
                {
                    chapter.StartItems = new Dictionary<string, int>(chapterIn.StartItems, StringComparer.Ordinal);
                }

                // Paid marks must be merged before the selected options, because the check on a
                // selection looks at chapter.PaidOptions.
                foreach (var (type, byCmd) in chapterIn.PaidOptions ?? [])
                {
                    foreach (var (cmd, mask) in byCmd ?? [])
                    {
                        // The client's mask is narrowed twice: to options the command has, then to
                        // those the ledger shows as bought. With mask 6 and command bits 3, only
                        // bit 2 is looked up, and it is added only if a payment is recorded.
                        var paid = PaidBits(call, progress.Id, chapterId, type, cmd,
                            mask & BookRules.OptionBits(call.Content.Cmd(progress.Id, chapterId, cmd)));
                        if (paid != 0)
                        {
                            ChapterProgress.Add(chapter.PaidOptions, type, cmd, paid);
                        }
                    }
                }

                foreach (var (type, byCmd) in chapterIn.SelectedOptions ?? [])
                {
                    foreach (var (cmd, mask) in byCmd ?? [])
                    {
                        // The callback reports whether an option is already paid, which lifts its
                        // price as an obstacle. Bits outside the result are dropped without an
                        // error: mask 5 with allowed bits 4 stores 4.
                        var allowed = BookRules.UncheckedChoiceBits(call.Content.Cmd(progress.Id, chapterId, cmd),
                            option => ChapterProgress.Contains(chapter.PaidOptions, type, cmd, ChapterProgress.Bit(option)));
                        if ((mask & allowed) != 0)
                        {
                            ChapterProgress.Add(chapter.SelectedOptions, type, cmd, mask & allowed);
                        }
                    }
                }
            }
            ProgressStore.Save(call, progress);
        }
        return Progress(call);
    }

    /// <summary>The bits of a mask whose options the server's ledger records as bought (a bit is one query).</summary>
    private static int PaidBits(Call call, string bookId, string chapterId, string type, string cmd, int mask)
    {
        var bits = 0;
        // Options run from -1 to 29, which makes 31 possible bits. The mask is tested first, so
        // the ledger is asked only about bits that are set.
        for (var option = -1; option <= 29; option++)
        {
            if ((mask & ChapterProgress.Bit(option)) != 0 && RewardLedger.Has(call, RewardLedger.OptionPayment(bookId, chapterId, type, cmd, option)))
            {
                bits |= ChapterProgress.Bit(option);
            }
        }

        return bits;
    }

    /// <summary>A progress record; its book id is needed to find the stored progress, so a missing or mistyped one is refused.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private static BookProgress ReadProgress(JObject record)
    {
        // Checked on the raw JSON because Newtonsoft.Json would convert a number such as 5 into
        // the string "5" and hide the wrong type.
        if (record.GetValue(nameof(BookProgress.Id), StringComparison.OrdinalIgnoreCase) is not { Type: JTokenType.String })
        {
            throw new RequestRefused(ResultCode.InvalidRequest, "\"Id\" must be a string");
        }

        try
        {
            return record.ToObject<BookProgress>() ?? throw new RequestRefused(ResultCode.InvalidRequest, "bad progress");
        }
        catch (OverflowException)
        {
            // A count beyond 32 bits is bad input like any other wrong value, not a server failure.
            throw new RequestRefused(ResultCode.InvalidRequest, "a progress number is out of range");
        }
    }

    private static Reply BookList(Call call)
    {
        var books = new JArray();
        foreach (var book in call.Content.Books)
        {
            // Likes and release times are written into the book below; without the clone those
            // edits would alter the content tree itself.
            var copy = (JObject)book.DeepClone();
            var id = ContentCatalog.GetString(copy, "Id") ?? "";
            // The content's figure is a base to which the stored likes are added: 100 in content
            // and 3 stored give 103.
            copy["Likes"] = ContentCatalog.GetInt(book, "Likes") + Likes(call, id);
            if (ContentCatalog.Get(copy, "Chapters") is JArray chapters)
            {
                foreach (var chapter in chapters.OfType<JObject>())
                {
                    // The client gets 0 for a released chapter and the release second otherwise: a
                    // content value of 1000 is sent as 0 at second 1500 and as 1000 at second 500.
                    chapter["ReleaseAfter"] = IsReleased(call, chapter) ? 0 : ReleaseTime(chapter);
                }
            }

            books.Add(copy);
        }
        // A default book set in the options takes precedence over the content's own when it is not
        // empty.
        return Reply.Ok(new JObject
        {
            ["defaultBook"] = string.IsNullOrEmpty(call.Options.DefaultBookId) ? call.Content.DefaultBookId : call.Options.DefaultBookId,
            ["books"] = books,
            ["BookProgresses"] = ProgressStore.AllAsJson(call),
        });
    }

    /// <summary>"ReleaseAfter" in content is the unix second a chapter becomes available (0 = now).</summary>
    public static bool IsReleased(Call call, JObject chapter) => ReleaseTime(chapter) <= call.NowSeconds;

    /// <summary>
    /// Only an integer counts as a time. A missing value or one of another type gives 0, which
    /// IsReleased treats as already available.
    /// </summary>
    private static long ReleaseTime(JObject chapter) =>
        ContentCatalog.Get(chapter, "ReleaseAfter") is { Type: JTokenType.Integer } t ? (long)t : 0;

    private static int Likes(Call call, string bookId) =>
        call.Store.LikeCount(bookId);
}
