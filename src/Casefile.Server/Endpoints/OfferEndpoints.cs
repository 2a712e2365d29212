/*
 * Serves exclusives with their offers, gifts waiting for the player, and day passes tied to a
 * book. Definitions come from the server lists in call.Content, while each player's progress is
 * kept in user documents that the handlers load, change in memory and write back with
 * UserDocs.Save. An exclusive's clock starts in ActiveExclusives, which BuyOffer runs before
 * loading the offer state itself. Gifts are copied from the content into the player's document on
 * first use and then served from there. Paid day passes also depend on a document of bought
 * passes, whose name and key format come from SandboxStoreEndpoints.
 */
using System.Globalization;
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>Exclusive offers and their conditions, gifts waiting for the player (incomes) and day passes.</summary>
public static class OfferEndpoints
{
    private const string OffersDoc = "offers";
    private const string IncomesDoc = "incomes";
    private const string PassesDoc = "daypasses";

    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/exclusive/list", Access.Signed, call => Reply.Ok(new JObject { ["exclusives"] = ActiveExclusives(call) }), ReadOnly: true),
        new("/exclusive/conditions", Access.Signed, call => Reply.Ok(new JObject
        {
            ["conditions"] = call.Content.ServerSection("ExclusiveConditions")?.DeepClone() ?? new JObject(),
        }), ReadOnly: true),
        new("/exclusive/conditions/report", Access.Signed, ReportCondition),
        new("/offer/buy", Access.Signed, BuyOffer),
        new("/income/accept", Access.Signed, AcceptIncomes),
        new(s.Game("/daypass/activate"), Access.Signed, call => ChangePass(call, activate: true)),
        new(s.Game("/daypass/cancel"), Access.Signed, call => ChangePass(call, activate: false)),
        new(s.Game("/daypass/get"), Access.Signed, ListPasses, ReadOnly: true),
    ];

    private sealed class OfferState
    {
        /// <summary>
        /// Exclusive id to the time this player was first shown it. Running time counts from here,
        /// so it differs between players.
        /// </summary>
        public Dictionary<int, long> StartedMs { get; set; } = new();
        /// <summary>
        /// Offer id to number of purchases. The exclusive is not part of the key, so offers sharing
        /// an id would share one count.
        /// </summary>
        public Dictionary<int, int> Uses { get; set; } = new();
        /// <summary>
        /// Last reported value under type + "$" + key. ReportCondition writes it and IsUnlocked
        /// reads it, so both must build the key alike.
        /// </summary>
        public Dictionary<string, string> Conditions { get; set; } = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// A gift as stored for one player. Its text and items are copied when seeded, so later content
    /// changes do not alter it.
    /// </summary>
    private sealed class Income
    {
        public string Id { get; set; } = "";
        public string Sender { get; set; } = "";
        public string Type { get; set; } = "";
        public string Msg { get; set; } = "";
        public long CreatedMs { get; set; }
        public Dictionary<string, int> Items { get; set; } = new(StringComparer.Ordinal);
    }

    private sealed class IncomeState
    {
        /// <summary>
        /// Stays true once the gifts were handed over, which tells an emptied Pending list from one
        /// that was never filled.
        /// </summary>
        public bool Seeded { get; set; }
        public List<Income> Pending { get; set; } = [];
    }

    /// <summary>
    /// One activated pass. Id and Book together identify it, so the same pass can run for several
    /// books at once.
    /// </summary>
    private sealed class DayPass
    {
        public string Id { get; set; } = "";
        public string Type { get; set; } = "";
        public string Book { get; set; } = "";
        /// <summary>
        /// Absolute end time in milliseconds, whereas Duration is in seconds.
        /// </summary>
        public long EndMs { get; set; }
        public int Duration { get; set; }
    }

    /// <summary>
    /// The exclusives running for this player; each starts when the player first sees it. One waiting
    /// for a condition is listed once the player reported it, one whose offer sold out is gone.
    /// </summary>
    public static JArray ActiveExclusives(Call call)
    {
        var state = UserDocs.Load<OfferState>(call, OffersDoc);
        var locale = JsonBody.OptString(call.Payload, "locale");
        var list = new JArray();
        foreach (var exclusive in call.Content.ServerList("Exclusives").OfType<JObject>())
        {
            var id = ContentCatalog.GetInt(exclusive, "id");
            // Checked before the clock is started, so an exclusive still waiting for its condition
            // uses up none of its running time. A single sold-out offer hides the whole exclusive.
            if (!IsUnlocked(exclusive, state) || Offers(exclusive).Any(o => IsSoldOut(o, state)))
            {
                continue;
            }

            if (!state.StartedMs.TryGetValue(id, out var started))
            {
                state.StartedMs[id] = started = call.NowMs;
            }

            // The start time of an ended exclusive stays in the state; removing it would start the
            // exclusive afresh on the next listing.
            if (IsOver(call, exclusive, started))
            {
                continue;
            }

            list.Add(new JObject
            {
                ["id"] = id,
                ["sinceStartedMillis"] = call.NowMs - started,
                ["durationMillis"] = Duration(exclusive),
                ["offers"] = new JArray(Offers(exclusive).Select(o => OfferInfo(o, state, locale))),
                ["attributes"] = ContentCatalog.CopyMap(exclusive, "attributes"),
                ["localizedStrings"] = ContentCatalog.LocalizedStrings(exclusive, locale),
            });
        }
        // Stores the start times set in the loop; without this each call would start the clocks
        // again.
        UserDocs.Save(call, OffersDoc, state);
        return list;
    }

    private static Reply ReportCondition(Call call)
    {
        var p = call.Payload;
        var state = UserDocs.Load<OfferState>(call, OffersDoc);
        // A later report for the same type and key replaces the earlier one. A missing value is
        // stored as "", which matches a condition that has no value.
        state.Conditions[JsonBody.String(p, "type") + "$" + JsonBody.String(p, "key")] = JsonBody.OptString(p, "value") ?? "";
        UserDocs.Save(call, OffersDoc, state);
        return Reply.Ok();
    }

    private static Reply BuyOffer(Call call)
    {
        var offerId = JsonBody.Int(call.Payload, "offerId");
        // Called for its side effect, not its result: it starts and saves the clock of exclusives
        // the player has not listed yet. It must run before the load below, which then sees those
        // start times.
        ActiveExclusives(call);
        var state = UserDocs.Load<OfferState>(call, OffersDoc);
        foreach (var exclusive in call.Content.ServerList("Exclusives").OfType<JObject>())
        {
            var offer = Offers(exclusive).FirstOrDefault(o => ContentCatalog.GetInt(o, "id") == offerId);
            if (offer == null)
            {
                continue;
            }

            // Without a recorded start the current time is used, so the elapsed time is 0.
            var started = state.StartedMs.GetValueOrDefault(ContentCatalog.GetInt(exclusive, "id"), call.NowMs);
            if (IsOver(call, exclusive, started))
            {
                return Reply.Fail(ResultCode.ExclusiveIsOver, "exclusive is over");
            }

            if (IsSoldOut(offer, state))
            {
                return Reply.Fail(ResultCode.OfferOutOfStock, "out of stock");
            }

            call.Inventory.TakeAll(ContentCatalog.Counts(ContentCatalog.Get(offer, "cost")));
            call.Inventory.AddAll(ContentCatalog.Counts(ContentCatalog.Get(offer, "drop")));
            // Counted before the reply is built, so the useCount sent back includes this purchase:
            // the first one answers 1.
            state.Uses[offerId] = state.Uses.GetValueOrDefault(offerId) + 1;
            UserDocs.Save(call, OffersDoc, state);
            return Reply.Ok(new JObject { ["offer"] = OfferInfo(offer, state, JsonBody.OptString(call.Payload, "locale")) });
        }
        // Reached only when no configured exclusive contains the offer id.
        return Reply.Fail(ResultCode.OfferNotFound, "no such offer");
    }

    /// <summary>The gifts waiting for the player; the configured welcome gifts are given once.</summary>
    public static JArray PendingIncomes(Call call)
    {
        var state = LoadIncomes(call);
        // Keeps the seeded flag and any generated ids, so the ids sent here can be found again by
        // AcceptIncomes.
        UserDocs.Save(call, IncomesDoc, state);
        return new JArray(state.Pending.Select(i => new JObject
        {
            ["id"] = i.Id, ["sender"] = i.Sender, ["type"] = i.Type, ["msg"] = i.Msg,
            ["sinceCreatedMillis"] = call.NowMs - i.CreatedMs,
            ["items"] = new JObject(i.Items.Select(kv => new JProperty(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture)))),
            ["attributes"] = new JObject(),
        }));
    }

    /// <summary>
    /// Accepts what it can: known gifts are granted and removed, and unknown ids are returned in
    /// "faults" without failing the request.
    /// </summary>
    private static Reply AcceptIncomes(Call call)
    {
        var ids = (JsonBody.OptArray(call.Payload, "incomeIds") ?? throw new RequestRefused(ResultCode.InvalidRequest, "no incomeIds"))
            .Select(t => t.Type == JTokenType.String ? (string)t! : throw new RequestRefused(ResultCode.InvalidRequest, "ids are strings"));
        var state = LoadIncomes(call);
        var faults = new JArray();
        foreach (var id in ids)
        {
            var income = state.Pending.FirstOrDefault(i => i.Id == id);
            if (income == null)
            {
                faults.Add(id);
                continue;
            }
            call.Inventory.AddAll(income.Items);
            // Removing the gift at once means an id listed twice in one request is granted once
            // and reported as a fault the second time.
            state.Pending.Remove(income);
        }
        UserDocs.Save(call, IncomesDoc, state);
        return Reply.Ok(new JObject { ["faults"] = faults });
    }

    /// <summary>
    /// Fills the list on first use but does not save it; both callers save the state afterwards.
    /// </summary>
    private static IncomeState LoadIncomes(Call call)
    {
        var state = UserDocs.Load<IncomeState>(call, IncomesDoc);
        if (state.Seeded)
        {
            return state;
        }

        state.Seeded = true;
        foreach (var gift in call.Content.ServerList("Incomes").OfType<JObject>())
        {
            // A gift configured without an id gets a random one, since accepting works by id.
            state.Pending.Add(new Income
            {
                Id = ContentCatalog.GetString(gift, "id") ?? Guid.NewGuid().ToString("N"),
                Sender = ContentCatalog.GetString(gift, "sender") ?? "",
                Type = ContentCatalog.GetString(gift, "type") ?? "",
                Msg = ContentCatalog.GetString(gift, "msg") ?? "",
                CreatedMs = call.NowMs,
                Items = ContentCatalog.Counts(ContentCatalog.Get(gift, "items")),
            });
        }

        return state;
    }

    /// <summary>
    /// Activates or cancels a pass for one book. Both begin by removing the existing entry;
    /// activation then adds a new one, so cancelling is the removal alone.
    /// </summary>
    private static Reply ChangePass(Call call, bool activate)
    {
        var p = call.Payload;
        var passId = JsonBody.String(p, "dayPassId");
        var bookId = JsonBody.String(p, "bookId");
        var definition = Definitions(call).FirstOrDefault(d => ContentCatalog.GetString(d, "id") == passId);
        if (definition == null || call.Content.FindBook(bookId) == null)
        {
            return Reply.Fail(ResultCode.InvalidRequest, "unknown day pass or book");
        }

        var passes = UserDocs.Load<List<DayPass>>(call, PassesDoc);
        // Drops expired passes and any entry for this pass and book. Activating a running pass
        // therefore restarts its time instead of extending it.
        passes.RemoveAll(x => x.EndMs <= call.NowMs || (x.Id == passId && x.Book == bookId));
        var duration = ContentCatalog.GetInt(definition, "duration");
        var type = ContentCatalog.GetString(definition, "type") ?? "";
        // A paid pass runs only once bought; an unpaid one is answered with the passes as they are.
        if (activate && type == "paid" && !TakePaidPass(call, passId, bookId))
        {
            // Loads the document again because passes has already lost the entry for this pass and
            // book, and that removal is not saved on this path.
            return Reply.Ok(PassList(call, UserDocs.Load<List<DayPass>>(call, PassesDoc).Where(x => x.EndMs > call.NowMs).ToList(), null, null));
        }
        if (activate)
        {
            // The long factor keeps the product out of int range limits: 3600 seconds become
            // 3,600,000 ms, and a 30-day pass of 2,592,000 seconds would overflow an int.
            passes.Add(new DayPass
            {
                Id = passId, Type = type, Book = bookId,
                Duration = duration, EndMs = call.NowMs + duration * 1000L,
            });
        }

        UserDocs.Save(call, PassesDoc, passes);
        // On cancel the new pass id is null, so no remaining pass is marked "new".
        return Reply.Ok(PassList(call, passes, activate ? passId : null, bookId));
    }

    /// <summary>
    /// The player's running passes, then each pass the content offers for a book the player has
    /// opened ("openedBooks") that is not running for it: time left 0, "new" as the content says.
    /// </summary>
    private static Reply ListPasses(Call call)
    {
        // A missing list counts as no opened books, while an entry that is not a string refuses
        // the request.
        var opened = (JsonBody.OptArray(call.Payload, "openedBooks") ?? [])
            .Select(t => t.Type == JTokenType.String ? (string)t! : throw new RequestRefused(ResultCode.InvalidRequest, "book ids are strings"))
            .ToHashSet(StringComparer.Ordinal);
        // Expired passes are only filtered out of the answer here; ChangePass is what removes them
        // from the document.
        var running = UserDocs.Load<List<DayPass>>(call, PassesDoc).Where(x => x.EndMs > call.NowMs).ToList();
        var list = PassList(call, running, null, null);
        var passes = (JArray)list["dayPasses"]!;
        foreach (var offered in Definitions(call))
        {
            var (id, book) = (ContentCatalog.GetString(offered, "id") ?? "", ContentCatalog.GetString(offered, "book") ?? "");
            // A running pass is skipped because PassList has already listed it; the comparison
            // uses both id and book.
            if (!opened.Contains(book) || call.Content.FindBook(book) == null || running.Any(x => x.Id == id && x.Book == book))
            {
                continue;
            }

            passes.Add(new JObject
            {
                ["id"] = id, ["type"] = ContentCatalog.GetString(offered, "type") ?? "", ["book"] = book,
                ["new"] = ContentCatalog.Get(offered, "new") is JValue { Type: JTokenType.Boolean } isNew && (bool)isNew!,
                ["tillEnd"] = 0L, ["duration"] = ContentCatalog.GetInt(offered, "duration"),
            });
        }

        return Reply.Ok(list);
    }

    private static IEnumerable<JObject> Definitions(Call call) => call.Content.ServerList("DayPasses").OfType<JObject>();

    /// <summary>
    /// Builds the reply shared by ChangePass and ListPasses. The two ids mark the pass just
    /// activated as "new"; null marks none. Time left is cut to whole seconds, so 1999 ms gives 1.
    /// Callers drop expired passes first, which keeps it from going negative.
    /// </summary>
    private static JObject PassList(Call call, List<DayPass> passes, string? newPassId, string? newBookId) => new()
    {
        ["dayPasses"] = new JArray(passes.Select(x => new JObject
        {
            ["id"] = x.Id, ["type"] = x.Type, ["book"] = x.Book, ["new"] = x.Id == newPassId && x.Book == newBookId,
            ["tillEnd"] = (x.EndMs - call.NowMs) / 1000, ["duration"] = x.Duration,
        })),
        ["paidDayPasses"] = new JArray(),
    };

    // A bought paid pass is used up by its activation.
    private static bool TakePaidPass(Call call, string passId, string bookId)
    {
        var bought = UserDocs.Load<HashSet<string>>(call, SandboxStoreEndpoints.PaidPassesDoc);
        // Remove both tests for the purchase and uses it up, returning false when there was none.
        if (!bought.Remove(SandboxStoreEndpoints.PassKey(passId, bookId)))
        {
            return false;
        }

        UserDocs.Save(call, SandboxStoreEndpoints.PaidPassesDoc, bought);
        return true;
    }

    /// <summary>Milliseconds an exclusive runs once started; 0 = without end.</summary>
    private static long Duration(JObject exclusive) => (long?)ContentCatalog.Get(exclusive, "durationMillis") ?? 0;

    /// <summary>
    /// The end itself counts as over: started at 1000 with a duration of 5000, the exclusive is
    /// over from 6000 on. A duration of 0 or less never ends.
    /// </summary>
    private static bool IsOver(Call call, JObject exclusive, long startedMs)
    {
        var duration = Duration(exclusive);
        return duration > 0 && call.NowMs - startedMs >= duration;
    }

    /// <summary>
    /// A missing "offers" list gives an empty sequence, and entries that are not objects are
    /// skipped.
    /// </summary>
    private static IEnumerable<JObject> Offers(JObject exclusive) => (ContentCatalog.Get(exclusive, "offers") as JArray ?? []).OfType<JObject>();

    private static JObject OfferInfo(JObject offer, OfferState state, string? locale) => new()
    {
        ["id"] = ContentCatalog.GetInt(offer, "id"),
        ["useCount"] = state.Uses.GetValueOrDefault(ContentCatalog.GetInt(offer, "id")),
        ["totalCount"] = ContentCatalog.GetInt(offer, "totalCount"),
        ["attributes"] = ContentCatalog.CopyMap(offer, "attributes"),
        ["localizedStrings"] = ContentCatalog.LocalizedStrings(offer, locale),
    };

    /// <summary>
    /// A totalCount of 0 or less means unlimited stock. With totalCount 2, the offer is sold out
    /// once two uses are recorded for this player.
    /// </summary>
    private static bool IsSoldOut(JObject offer, OfferState state)
    {
        var total = ContentCatalog.GetInt(offer, "totalCount");
        return total > 0 && state.Uses.GetValueOrDefault(ContentCatalog.GetInt(offer, "id")) >= total;
    }

    // "condition" {type, key, value}: the report "/exclusive/conditions/report" the player's story sends.
    private static bool IsUnlocked(JObject exclusive, OfferState state) =>
        ContentCatalog.Get(exclusive, "condition") is not JObject condition
        || state.Conditions.GetValueOrDefault(ContentCatalog.GetString(condition, "type") + "$" + ContentCatalog.GetString(condition, "key"))
            == (ContentCatalog.GetString(condition, "value") ?? "");
}
