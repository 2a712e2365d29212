using Casefile.Bundles;
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>
/// Confirms story steps and choices. A paid option is charged once (bought options stay bought), a
/// reward is granted when the option is first chosen, so an entry sent again changes nothing.
/// </summary>
public static class ValidationEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new(s.Game("/validate/command/sync"), Access.Signed, Single),
        new(s.Game("/validate/command/batch"), Access.Signed, Batch),
    ];

    private sealed record Step(string BookId, string ChapterId, string TypeId, string CmdId, int OptionId);

    /// <summary>The option masks a step set, so only they are stored.</summary>
    private sealed class Marks : List<(string Chapter, int Kind, string Type, string Cmd)>;

    private static Reply Single(Call call)
    {
        var p = call.Payload;
        var step = ReadStep(p, "bookId", "chapterId", "typeId", "cmdId", "optionId");
        if (!Scripted(call, step))
        {
            throw new RequestRefused(ResultCode.InvalidRequest, "no such step in the chapter's script");
        }

        var progress = ProgressStore.Find(call, step.BookId) ?? throw new RequestRefused(ResultCode.ErrBookNotOpened, "book not opened");
        var marks = new Marks();
        var refusal = Apply(call, progress, step, marks);
        if (refusal != null)
        {
            throw refusal;
        }

        progress.CurrentChapter = step.ChapterId;
        progress.CurrentVertex = step.CmdId;
        ProgressStore.SaveStep(call, progress, marks);
        return Reply.Ok(ProgressStore.SyncPayload(call));
    }

    /// <summary>
    /// Applies queued steps in order, then the reader positions. Steps that can never apply (a book or
    /// chapter not opened, a step the chapter's script does not hold) are skipped so one stale entry
    /// cannot block the queue; a missing price refuses the whole batch.
    /// </summary>
    private static Reply Batch(Call call)
    {
        var p = call.Payload;
        var books = new Dictionary<string, BookProgress?>(StringComparer.Ordinal);
        var marks = new Dictionary<string, Marks>(StringComparer.Ordinal);
        BookProgress? Book(string id) => books.TryGetValue(id, out var b) ? b : books[id] = ProgressStore.Find(call, id);

        foreach (var token in JsonBody.OptArray(p, "Cmds") ?? [])
        {
            var e = token as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "entry must be an object");
            var step = ReadStep(e, "BookId", "ChapterId", "TypeId", "CmdId", "OptionId");
            if (Book(step.BookId) is not { } progress || !Scripted(call, step))
            {
                continue;
            }

            if (!marks.TryGetValue(step.BookId, out var bookMarks))
            {
                marks[step.BookId] = bookMarks = [];
            }

            var refusal = Apply(call, progress, step, bookMarks);
            if (refusal?.Code == ResultCode.NotEnoughItems)
            {
                throw refusal;
            }

            if (refusal == null)
            {
                progress.CurrentChapter = step.ChapterId;
            }
        }
        foreach (var current in (JsonBody.OptObject(p, "Currents") ?? []).Properties())
        {
            if (current.Value is not JObject position || Book(current.Name) is not { } progress)
            {
                continue;
            }

            progress.CurrentVertex = JsonBody.OptString(position, "CurVertex") ?? "";
            progress.CurrentLocationID = JsonBody.OptString(position, "CurLocationID") ?? "";
            progress.CurrentLocationAnchor = JsonBody.OptString(position, "CurLocationAnchor") ?? "";
            progress.CurrentMusicID = JsonBody.OptString(position, "CurMusicID") ?? "";
        }
        foreach (var progress in books.Values)
        {
            if (progress != null)
            {
                ProgressStore.SaveStep(call, progress, marks.GetValueOrDefault(progress.Id) ?? []);
            }
        }

        return Reply.Ok(ProgressStore.SyncPayload(call));
    }

    /// <summary>
    /// A step's members; a command without a validation type may send a null type, which is kept as
    /// the empty type rather than refusing (and so blocking) the whole queue.
    /// </summary>
    private static Step ReadStep(JObject o, string book, string chapter, string type, string cmd, string option) =>
        new(JsonBody.String(o, book), JsonBody.String(o, chapter), JsonBody.OptString(o, type) ?? "",
            JsonBody.OptString(o, cmd) ?? "", (int)Math.Clamp(JsonBody.OptLong(o, option) ?? 0, int.MinValue, int.MaxValue));

    /// <summary>
    /// Whether the chapter's script has a command at the step's vertex for which the client sends the
    /// step's type id: another type id would open a second set of marks, charges and rewards.
    /// </summary>
    private static bool Scripted(Call call, Step step) =>
        call.Services.Scripts.CmdType(step.BookId, step.ChapterId, step.CmdId) is { } cmdType && StepTypes.Accepts(cmdType, step.TypeId);

    /// <summary>The type id the investigation's end button reports with.</summary>
    public const string InvestigationEndType = "investigation";

    /// <summary>One step; returns the refusal instead of throwing so the batch can skip stale entries.</summary>
    private static RequestRefused? Apply(Call call, BookProgress progress, Step step, Marks marks)
    {
        if (!progress.Chapters.TryGetValue(step.ChapterId, out var chapter) || !chapter.Started)
        {
            return new RequestRefused(ResultCode.ErrChapterNotStarted, "chapter not started");
        }

        if (step.OptionId is < -1 or > 29)
        {
            return new RequestRefused(ResultCode.InvalidRequest, "option out of range");
        }

        var bit = ChapterProgress.Bit(step.OptionId);
        var testGroup = Accounts.IsAbTest(call);
        var cmd = call.Content.Cmd(step.BookId, step.ChapterId, step.CmdId);
        // An investigation's way out confirms the solved puzzle; it is no pair of its own, so it
        // must not charge or grant pair 0's option again.
        var option = step.TypeId == InvestigationEndType ? null : BookRules.Option(cmd, step.OptionId);
        var chosenBefore = ChapterProgress.Contains(chapter.SelectedOptions, step.TypeId, step.CmdId, bit);

        // A choice already taken passed this check when it was taken; its own price may since have
        // brought the holding below it, and a resent entry must not be refused for that.
        if (!chosenBefore && ContentCatalog.Amount(ContentCatalog.Get(option, "ItemCountToEnable")) is { } needed
            && BookRules.Holding(call, step.BookId, needed.Id) < needed.Count)
        {
            return new RequestRefused(ResultCode.NotEnoughItems, "requirement not met");
        }

        var cost = ContentCatalog.Amount(ContentCatalog.Get(option, testGroup ? "TestCost" : "Cost"));
        if (cost is { } price && !ChapterProgress.Contains(chapter.PaidOptions, step.TypeId, step.CmdId, bit))
        {
            // Bought once per account: an option bought before a reset is not charged again.
            var payment = RewardLedger.OptionPayment(step.BookId, step.ChapterId, step.TypeId, step.CmdId, step.OptionId);
            if (!RewardLedger.Has(call, payment))
            {
                var discount = OptionPricing.ActivePassDiscount(call.Content, step.BookId, PlayerTimers.Load(call).VipUntilMs, call.NowMs);
                var amount = OptionPriceRule.Price(price.Count, OptionPricing.SettingsMultiplier, chapter.PriceMultiplier, discount);
                if (!call.Inventory.Has(price.Id, amount))
                {
                    return new RequestRefused(ResultCode.NotEnoughItems, "not enough " + price.Id);
                }

                call.Inventory.Take(price.Id, amount);
                MoneyboxRules.Fill(call, price.Id, amount);
                RewardLedger.Add(call, payment);
            }
            ChapterProgress.Add(chapter.PaidOptions, step.TypeId, step.CmdId, bit);
            marks.Add((step.ChapterId, ProgressStore.PaidKind, step.TypeId, step.CmdId));
        }
        if (!chosenBefore)
        {
            // In the test group every dialogue line costs one energy, taken once per line.
            if (testGroup && step.TypeId == "say")
            {
                if (!call.Inventory.Has("energy", 1))
                {
                    return new RequestRefused(ResultCode.NotEnoughItems, "not enough energy");
                }

                call.Inventory.Take("energy", 1);
            }
            var granting = option ?? (step.TypeId == "say" ? cmd : null);
            Grant(call, step, BookRules.Grants(granting, testGroup));
            QuestEndpoints.CountOptionTriggers(call, granting);
            ChapterProgress.Add(chapter.SelectedOptions, step.TypeId, step.CmdId, bit);
            marks.Add((step.ChapterId, ProgressStore.SelectedKind, step.TypeId, step.CmdId));
        }
        return null;
    }

    /// <summary>
    /// What choosing an option or reading a line grants. Currencies and items are paid once per account,
    /// so a replay after a reset pays nothing again; reputations are story state and come with every play.
    /// </summary>
    private static void Grant(Call call, Step step, IEnumerable<(string Id, int Count)> grants)
    {
        string? key = null;
        var paidBefore = false;
        foreach (var (id, count) in grants)
        {
            if (call.Content.Item(id) == null)
            {
                call.Inventory.Add(id, count);
                continue;
            }
            if (key == null)
            {
                key = RewardLedger.OptionReward(step.BookId, step.ChapterId, step.TypeId, step.CmdId, step.OptionId);
                paidBefore = RewardLedger.Has(call, key);
            }
            if (!paidBefore)
            {
                call.Inventory.Add(id, count);
            }
        }
        if (key != null && !paidBefore)
        {
            RewardLedger.Add(call, key);
        }
    }
}
