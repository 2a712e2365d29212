/*
 * Drives StoryRuntime directly through fakes for the wallet, the chapter records, the server, the
 * step driver and the story facts. Runtime() binds a StoryState to the saved and progress objects
 * held by the test and loads a script if one is given; the test then moves the story and compares
 * vertices, quotes or the fake server's call list. Most walking tests share the Walk script, so
 * editing it changes their expectations. The fakes answer at once, which lets promise chains be
 * checked on the next line.
 */
using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Tests.Core;
using Casefile.Platform.Promises;
using static Casefile.Game.Net.Wire.BookSyncApiResponse;

namespace Casefile.Game.Tests.Story;

/// <summary>
/// The story runtime on its own: no scene, no container, no views. The purse, the records and the
/// server are small fakes, so each rule of moving, stepping back, pricing, choosing and validating is
/// seen by itself.
/// </summary>
public class StoryRuntimeTests
{
    private const string Book = "demo_case";
    private const string Chapter = "ch_1";

    private sealed class Purse : IWallet
    {
        public HashSet<int> Passes { get; } = new();

        public bool HoldsPass(int passId) => Passes.Contains(passId);
    }

    private sealed class Records : IChapterRecords
    {
        /// <summary>
        /// Switches the prices, rewards and sending rules that differ for the test group.
        /// </summary>
        public bool InTestGroup { get; set; }

        /// <summary>
        /// Pairs the command's vertex with the option index; book and chapter are ignored because
        /// the tests use one of each.
        /// </summary>
        public HashSet<(string Cmd, int Option)> UsedUp { get; } = new();

        public HashSet<string> Evidence { get; } = new();

        public bool IsOptionUsedUp(string bookId, string chapterId, string cmdId, int optionId) => UsedUp.Contains((cmdId, optionId));

        public bool HasEvidence(string bookId, string evidenceId) => Evidence.Contains(evidenceId);

        public bool ItemExists(string itemId) => itemId == "crystal";
    }

    private sealed class Server : IStoryServer
    {
        /// <summary>
        /// Calls are logged as text in the order they arrive, so one list comparison checks content
        /// and order together.
        /// </summary>
        public List<string> Calls { get; } = new();

        public float PriceMultiplier { get; set; } = 1f;

        public StoryPass? Pass { get; set; }

        /// <summary>
        /// When set, SendStep is still logged and then rejected; RefuseProfile does the same for
        /// the profile read.
        /// </summary>
        public Exception? RefuseSend { get; set; }

        public Exception? RefuseProfile { get; set; }

        /// <summary>
        /// Answers only for the series name that Runtime() binds, so a wrong series would lose the
        /// pass.
        /// </summary>
        public StoryPass? PassOf(string? series) => series == "harbour" ? Pass : null;

        public IPromise FlushSteps(bool loading) => Call("flush " + loading);

        public IPromise SendStep(StoryStepReport step, bool loading) => Call("send " + step.TypeId + " " + step.VertexId + " " + step.OptionId + " " + loading, RefuseSend);

        public IPromise RereadProfile() => Call("profile", RefuseProfile);

        /// <summary>
        /// A null step means that only the position is queued, logged as "position".
        /// </summary>
        public void QueueStep(StoryStepReport? step, string? bookId, StoryPosition position) =>
            Calls.Add("queue " + (step is { } s ? s.TypeId + " " + s.OptionId : "position") + " at " + position.Vertex + " " + position.LocationId);

        public void StepSettled() => Calls.Add("settled");

        private IPromise Call(string call, Exception? refusal = null)
        {
            Calls.Add(call);
            // The promise is already settled when it is returned, so no test has to wait.
            return refusal is null ? Promise.Resolved() : Promise.Rejected(refusal);
        }
    }

    private readonly Purse _purse = new();
    private readonly Records _records = new();
    private readonly Server _server = new();
    /// <summary>
    /// These two objects back the state of every runtime made here; xUnit builds a new test class
    /// instance per case, so changes to them don't carry over.
    /// </summary>
    private readonly BookManagerState _saved = new() { Books = { [Book] = new BookState { Chapters = { [Chapter] = new ChapterState { CurLocationId = "pier_7" } } } } };
    private readonly ChapterProgress _progress = new() { Id = Chapter, PriceMultiplier = 1f };

    private StoryRuntime Runtime(string? script = null)
    {
        var state = new StoryState { BookId = Book };
        // The progress lookup answers null for another book or chapter, the case in which a price
        // can't be computed.
        state.Bind(() => _saved, () => Chapter, (book, chapter) => book == Book && chapter == Chapter ? _progress : null, _ => "harbour");
        var runtime = new StoryRuntime(state, _purse, _records, _server);
        if (script is not null)
        {
            runtime.Load(script);
        }

        return runtime;
    }

    // ---- moving, stepping back, resuming ----

    private const string Walk = """
        V1-V2
        CMD_SetLocation$Set$pier_7$ToMiddle
        V2-V3
        CMD_Say$Narrator$line_1$null
        V3-V4-V5
        CMD_SayMenu$q$hale$neutral$a$b$null
        V4-V6
        CMD_MiniGame$lock$null
        V5-V6
        CMD_SetMusic$rain_theme
        V6
        CMD_ChapterEnd
        """;

    [Fact]
    public void Choosing_walks_the_edges_from_the_first_vertex_to_the_end_and_keeps_the_path()
    {
        var story = Runtime(Walk);

        Assert.Null(story.Current);
        // Before the first step no vertex is current, so the option is ignored and the story
        // enters V1.
        Assert.Equal("V1", story.Choose(5)!.Name);
        Assert.Equal(Enums.CmdType.SetLocation, story.Current!.Type);
        Assert.Equal("V2", story.Choose(-1)!.Name);
        Assert.Equal("V3", story.Choose(-1)!.Name);
        Assert.True(story.IsBranching);
        // V3 has edges 0 and 1. The refused choice must leave the story at V3, or the next line
        // couldn't reach V5.
        Assert.Throws<ArgumentOutOfRangeException>(() => story.Choose(2));
        Assert.Equal("V5", story.Choose(1)!.Name);
        Assert.Equal("V6", story.Choose(0)!.Name);
        Assert.True(story.AtEnd);
        Assert.True(story.Current!.IsLast);
        // With no edge left, Choose returns null and changes neither the current vertex nor the
        // path.
        Assert.Null(story.Choose(-1));
        Assert.Equal("V6", story.Current!.Name);
        Assert.Equal(["V1", "V2", "V3", "V5", "V6"], story.State.Path.Select(v => v.Name));
    }

    [Fact]
    public void The_move_on_rules_pick_the_edge_that_follows_each_kind_of_command()
    {
        var story = Runtime(Walk);
        var wrong = new List<string>();

        // With no current vertex there is no edge to name, so the answer is -1.
        Assert.Equal(-1, story.EdgeAfterSkippedLine());
        Assert.Equal(3, story.EdgeFor(3, wrong.Add)); // before the first step any option starts at V1
        story.Choose(-1);
        // V1 has one edge, and a skipped line follows edge 0.
        Assert.Equal(0, story.EdgeAfterSkippedLine());
        story.Choose(-1);
        story.Choose(-1);
        Assert.Equal("V3", story.Current!.Name);
        // V3 branches to V4 and V5; closing the chat takes edge 1, to V5.
        Assert.Equal(1, story.EdgePastClosedChat());
        Assert.Equal(1, story.EdgeFor(1, wrong.Add));
        // -1 means "no option chosen" and passes without a report, unlike other numbers outside 0
        // to 1.
        Assert.Equal(-1, story.EdgeFor(-1, wrong.Add));
        Assert.Empty(wrong);
        // 5 and -2 both turn into -1 and each add one message, which makes the two counted below.
        Assert.Equal(-1, story.EdgeFor(5, wrong.Add));
        Assert.Equal(-1, story.EdgeFor(-2, wrong.Add));
        Assert.Equal(2, wrong.Count);
        Assert.StartsWith("Vertex V3 has 2 edges.", wrong[0], StringComparison.Ordinal);
        Assert.False(story.IsLastLine(Enums.CmdType.ChapterEnd));

        // Edge 1 leads to V5 and its edge 0 to V6, the vertex without edges.
        story.Choose(story.EdgeFor(1));
        story.Choose(story.EdgeFor(0));
        // Both parts have to hold: the story stands at its last vertex and the command there is of
        // the type asked about.
        Assert.True(story.IsLastLine(Enums.CmdType.ChapterEnd));
        Assert.False(story.IsLastLine(Enums.CmdType.Say));
        Assert.Equal(-1, story.EdgeAfterSkippedLine());
        Assert.Equal(-1, story.EdgePastClosedChat());
        Assert.Equal(4, story.EdgeFor(4, wrong.Add)); // at the last vertex no edge is taken, whatever the option
        Assert.Equal(2, wrong.Count);
    }

    private sealed class Driver : IStoryDriver
    {
        /// <summary>
        /// Records the requested edges instead of playing them, so the story stays put.
        /// </summary>
        public List<(int Edge, bool WhenIdle)> Steps { get; } = new();

        public void Step(int edge, bool whenIdle) => Steps.Add((edge, whenIdle));
    }

    [Fact]
    public void A_tap_goes_to_the_linked_dispatcher_along_the_edge_the_runtime_decides()
    {
        var story = Runtime(Walk);
        var driver = new Driver();
        var wrong = new List<string>();

        // Without a linked driver both taps return false, since nobody could play the step.
        Assert.False(story.Advance());
        Assert.False(story.Answer(1));
        story.DriveWith(driver, wrong.Add);
        Assert.True(story.Advance());
        story.Choose(-1);
        story.Choose(-1);
        story.Choose(-1);
        Assert.True(story.Answer(1, whenIdle: true));
        // An option out of range is still passed on, as edge -1, and the problem goes to the
        // report callback.
        Assert.True(story.Answer(7));
        Assert.True(story.Advance(whenIdle: true));

        // In order: the first Advance, Answer(1), Answer(7) turned into -1, and the idle Advance.
        Assert.Equal([(-1, false), (1, true), (-1, false), (-1, true)], driver.Steps);
        Assert.Single(wrong);
        Assert.StartsWith("Vertex V3 has 2 edges.", wrong[0], StringComparison.Ordinal);
        Assert.Equal("V3", story.Current!.Name); // a tap moves nothing by itself: the dispatcher plays the step
    }

    private sealed class Facts : IStoryFacts
    {
        /// <summary>
        /// Null stands for a player whose clothing isn't known, which a cloth redirect can't judge.
        /// </summary>
        public string? Wears { get; init; } = "coat_grey";

        public string? PlayerWears(string kind) => kind == "cloth" ? Wears : null;

        /// <summary>
        /// A missing book id is read as the current book, as in the redirect line that names only
        /// first_clue.
        /// </summary>
        public bool HasAchievement(string? bookId, string id) => (bookId ?? Book) + "/" + id is "demo_case/first_clue" or "other_book/sharp_eye";

        public bool HasEvidence(string id) => id == "wet_footprint";

        public int ReputationValue(string id) => id == "hale_trust" ? 3 : 0;

        /// <summary>
        /// The id joins partner and kind, so affection$mira asks for mira_affection. Any other id
        /// throws, like a partner without a quest.
        /// </summary>
        public bool PartnerLevelReached(string partnerId, int level) =>
            partnerId == "mira_affection" ? level <= 2 : throw new InvalidOperationException("no quest of " + partnerId + " is in progress");

        public bool HasCustomizeItem(string id) => id == "hat_red";

        public bool IsSidekickUnlocked(string characterId) => characterId == "mira";
    }

    /// <summary>
    /// A condition that holds takes edge 0 and one that doesn't takes edge 1. Reputation 3 meets a
    /// threshold of 3 but not of 4, and an unknown kind such as smell counts as not met. Book item
    /// redirects label the transition, RedirectFail with edge 0 and RedirectSuc with edge 1;
    /// external ones leave it at Free.
    /// </summary>
    [Theory]
    [InlineData("CMD_RedirectVertexForItem$cloth$coat_grey", 0, "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$cloth$coat_blue", 1, "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$achievement$first_clue", 0, "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$evidence$ledger_smudge", 1, "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$3", 0, "RedirectFail")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$4", 1, "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForItem$reputation$hale_trust$x", 0, "RedirectFail")] // an unreadable threshold is 0
    [InlineData("CMD_RedirectVertexForItem$smell$coffee", 1, "RedirectSuc")]
    [InlineData("CMD_RedirectVertexForExternalItem$affection$mira$2", 0, "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$affection$mira$3", 1, "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$achievement$other_book$x$sharp_eye", 0, "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$customize$demo_case$x$hat_red", 0, "Free")]
    [InlineData("CMD_RedirectVertexForExternalItem$riddle$mira$2", 1, "Free")]
    public void A_redirect_takes_the_edge_its_condition_on_the_records_gives_and_labels_the_transition_of_a_book_item(string line, int edge, string transition)
    {
        var story = Runtime(Walk);
        var fields = ChapterScript.Split(line);
        // Dropping the first four characters, CMD_, leaves the name of the enum member.
        var type = Enum.Parse<Enums.CmdType>(fields[0][4..]);

        Assert.Equal(edge, story.RedirectEdge(type, fields, new Facts()));
        Assert.Equal(transition, story.ConsumeTransition());
    }

    [Fact]
    public void A_redirect_the_records_cannot_judge_is_refused_with_its_reason_and_a_partner_already_unlocked_is_passed_over()
    {
        var story = Runtime(Walk);
        // ThrowsAny lets each caller check the exact exception type itself.
        Exception Refusal(string line, IStoryFacts facts)
        {
            var fields = ChapterScript.Split(line);
            return Assert.ThrowsAny<Exception>(() => story.RedirectEdge(Enum.Parse<Enums.CmdType>(fields[0][4..]), fields, facts));
        }

        // Fields count from 0 with the command name first, so a line with two fields has no field
        // 2.
        Assert.Equal("CMD_RedirectVertexForItem needs field 2 (the line has 2)", Assert.IsType<FormatException>(Refusal("CMD_RedirectVertexForItem$evidence", new Facts())).Message);
        Assert.IsType<InvalidOperationException>(Refusal("CMD_RedirectVertexForItem$cloth$coat_grey", new Facts { Wears = null }));
        Assert.IsType<InvalidOperationException>(Refusal("CMD_RedirectVertexForExternalItem$loyalty$oskar$1", new Facts()));
        // An external redirect refuses a level it can't read, whereas the reputation threshold
        // above falls back to 0.
        Assert.Equal("'two' is no integer", Assert.IsType<FormatException>(Refusal("CMD_RedirectVertexForExternalItem$affection$mira$two", new Facts())).Message);
        // None of the refused lines left a transition label behind.
        Assert.Equal("Free", story.ConsumeTransition());

        Assert.True(StoryRuntime.IsPassedOver(Enums.CmdType.UnlockSidekick, ["CMD_UnlockSidekick", "mira"], new Facts()));
        Assert.False(StoryRuntime.IsPassedOver(Enums.CmdType.UnlockSidekick, ["CMD_UnlockSidekick", "oskar"], new Facts()));
        // A line without a character id isn't passed over, and the check doesn't throw on the
        // missing field.
        Assert.False(StoryRuntime.IsPassedOver(Enums.CmdType.UnlockSidekick, ["CMD_UnlockSidekick"], new Facts()));
        Assert.False(StoryRuntime.IsPassedOver(Enums.CmdType.Say, ["CMD_Say", "mira"], new Facts()));
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public void A_redirect_takes_its_first_edge_only_when_its_condition_is_met(bool met, int edge) =>
        Assert.Equal(edge, StoryRuntime.EdgeAfterRedirect(met));

    [Fact]
    public void A_resume_stands_at_a_saved_vertex_with_a_line_and_anything_else_starts_again()
    {
        var story = Runtime(Walk);

        Assert.True(story.ResumeAt("V4"));
        Assert.Equal("V4", story.Current!.Name);
        Assert.Equal("V6", story.Choose(-1)!.Name);

        // An unknown vertex clears the current one instead of keeping V6, so the next choice
        // enters V1 again.
        Assert.False(story.ResumeAt("V99"));
        Assert.Null(story.Current);
        Assert.Equal("V1", story.Choose(-1)!.Name);

        story.Restart();
        Assert.Empty(story.State.Path);
        // The name V2 exists in the script, but a vertex object made outside the graph is refused.
        Assert.Throws<ArgumentException>(() => story.Revisit(new GraphVertex("V2")));
    }

    /// <summary>
    /// V6 shows two rules at once: the music at V5 isn't a stopping command, so the step goes back
    /// to the mini-game at V4, and the location at V1 plays before it.
    /// </summary>
    [Theory]
    [InlineData("V3", "V2")]        // a line before: it plays again
    [InlineData("V2", null)]        // only the location before: nothing to step back to
    [InlineData("V6", "V1 V4")]     // a mini-game before: its location first
    public void Stepping_back_plays_the_stopping_command_before_with_its_location_where_it_needs_one(string at, string? replays)
    {
        var story = Runtime(Walk);
        // The story is placed directly, so stepping back has to work without a walked path to look
        // at.
        story.ResumeAt(at);

        var jump = story.StepBack();

        Assert.Equal(replays, jump is null ? null : string.Join(' ', jump.Replays.Select(v => v.Name)));
        Assert.Null(jump?.StepOnFrom);
    }

    /// <summary>
    /// Replays lists what is played again in order; StepOnFrom is set when the target wouldn't stop
    /// the reader, so the story has to continue from it.
    /// </summary>
    [Theory]
    [InlineData("V1", "V1", "V1")]  // a location plays, and the story moves on from it
    [InlineData("V3", "V1 V3", null)] // a stopping command plays after its location
    [InlineData("V5", "V1", "V5")]  // a command that does not stop: its location, then on from it
    [InlineData("V404", null, null)]
    public void A_jump_plays_the_location_first_and_passes_a_command_that_does_not_stop(string to, string? replays, string? stepOn)
    {
        var jump = Runtime(Walk).GoTo(to);

        Assert.Equal(replays, jump is null ? null : string.Join(' ', jump.Replays.Select(v => v.Name)));
        Assert.Equal(stepOn, jump?.StepOnFrom?.Name);
    }

    [Fact]
    public void A_mini_game_without_a_location_before_it_cannot_be_jumped_to()
    {
        // V1 is a spoken line, so no SetLocation comes before the mini-game and the jump answers
        // null.
        var story = Runtime("V1-V2\nCMD_Say$Narrator$a$null\nV2\nCMD_MiniGame$lock$null");

        Assert.Null(story.GoTo("V2"));
    }

    /// <summary>Every chapter of every demo book, read from its first vertex to an end through each of its edges in turn.</summary>
    public static TheoryData<string> DemoChapters()
    {
        var data = new TheoryData<string>();
        // Ordinal order gives the same case order under any culture.
        foreach (var file in Directory.GetFiles(Path.Combine(DemoContent.Root, "books"), "cmd_*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The relative path keeps case names independent of the checkout folder and is what
            // DemoContent.Read is given later.
            data.Add(Path.GetRelativePath(DemoContent.Root, file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(DemoChapters))]
    public void A_demo_chapter_reads_to_its_end_along_every_edge(string script)
    {
        var story = Runtime(DemoContent.Read(script));
        var start = story.FindVertex(StoryRuntime.StartVertexName)!;
        // Routes start at the first vertex, so only reachable vertices are tested.
        var routeTo = Routes(start, v => v.Edges.Select((e, i) => (e.ConnectedVertex, i)));
        var edges = routeTo.Keys.SelectMany(v => v.Edges.Select((_, i) => (From: v, Index: i))).ToList();
        // Without this check a script with no edges would pass because the loop never runs.
        Assert.NotEmpty(edges);
        foreach (var (from, index) in edges)
        {
            story.Restart();
            // This first choice enters the start vertex and uses no edge; the route's indices
            // count from there.
            Assert.Same(start, story.Choose(-1)!.Vertex);
            foreach (var step in routeTo[from])
            {
                story.Choose(step);
            }

            // Confirms that the route led to the edge's source before the edge itself is tested.
            Assert.Same(from, story.Current!.Vertex);
            var target = from.Edges[index].ConnectedVertex;
            Assert.Same(target, story.Choose(index)!.Vertex);
            // An end is a vertex without edges. If the target is one itself, its route is empty
            // and the loop below does nothing.
            var toEnd = Routes(target, v => v.Edges.Select((e, i) => (e.ConnectedVertex, i))).FirstOrDefault(r => r.Key.Edges.Count == 0);
            // FirstOrDefault on key-value pairs gives a default pair when nothing matches, so a
            // null key means no end can be reached.
            Assert.True(toEnd.Key is not null, script + ": no end after " + from.Name + " edge " + index);
            foreach (var step in toEnd.Value)
            {
                Assert.NotNull(story.Choose(step));
            }

            // The last vertex also needs a command, because a vertex can exist through an edge
            // alone.
            Assert.True(story.Current!.IsLast && story.Current.Type is not null, script + ": " + story.Current.Name + " ends with no command");
            Assert.Null(story.Choose(-1));
        }
    }

    // The shortest list of edge indices from the start to each vertex it reaches.
    private static Dictionary<GraphVertex, List<int>> Routes(GraphVertex start, Func<GraphVertex, IEnumerable<(GraphVertex To, int Index)>> next)
    {
        // The start has an empty route: no edge is needed to stand there.
        var routes = new Dictionary<GraphVertex, List<int>> { [start] = [] };
        var queue = new Queue<GraphVertex>([start]);
        while (queue.Count > 0)
        {
            var vertex = queue.Dequeue();
            foreach (var (to, index) in next(vertex))
            {
                // Breadth-first order makes the first route found the shortest, and TryAdd rejects
                // later ones, which also ends cycles. In the Walk script V6 gets 0, 0, 0, 0
                // through V4, and the way through V5 is dropped.
                if (routes.TryAdd(to, [.. routes[vertex], index]))
                {
                    queue.Enqueue(to);
                }
            }
        }

        return routes;
    }

    // ---- prices and choices ----

    [Theory]
    [InlineData(10, 1f, 1f, null, false, 10, 10, 10)]
    [InlineData(10, 0.5f, 1f, null, false, 5, 5, 5)]
    [InlineData(10, 1f, 1.25f, null, false, 13, 13, 13)]   // the chapter's own factor, rounded up
    [InlineData(10, 1f, 1f, 0.5f, false, 10, 10, 5)]       // a pass not held: the price stays, the pass price is shown
    [InlineData(10, 1f, 1f, 0.5f, true, 5, 10, 5)]         // a held pass halves it
    [InlineData(7, 0.9f, 1.1f, 0.7f, true, 5, 7, 5)]
    public void A_price_takes_the_server_factor_the_chapter_factor_and_a_held_pass(int cost, float multiplier, float chapter, float? pass, bool held, int price, int modified, int discounted)
    {
        _server.PriceMultiplier = multiplier;
        _progress.PriceMultiplier = chapter;
        // The pass has id 3; the purse decides separately whether the player holds it.
        _server.Pass = pass is { } discount ? new StoryPass(3, discount) : null;
        if (held)
        {
            _purse.Passes.Add(3);
        }

        var quote = Runtime().Price(cost);

        // For the last row 7 × 0.9 × 1.1 is 6.93, rounded up to 7, and the 0.7 pass brings it to
        // 5.
        Assert.Equal((price, modified, discounted), (quote.Price, quote.ModifiedCost, quote.DiscountedCost));
        // A pass that isn't held shows in DiscountedCost but leaves the applied factor at 1.
        Assert.Equal(held ? pass!.Value : 1f, quote.VipMultiplier);
        Assert.Equal(chapter, quote.VarnexMultiplier);
    }

    [Fact]
    public void A_price_without_the_chapter_progress_is_refused()
    {
        // The state is never bound, so there is no progress to take the chapter factor from.
        var state = new StoryState { BookId = Book };
        var story = new StoryRuntime(state, _purse, _records, _server);

        Assert.Throws<InvalidOperationException>(() => story.Price(10));
    }

    private sealed class PriceWatch : IPriceWatch
    {
        public List<OptionQuote> Quotes { get; } = [];

        public List<Exception> Failures { get; } = [];

        public void Quoted(OptionQuote quote) => Quotes.Add(quote);

        public void PriceFailed(Exception error) => Failures.Add(error);
    }

    [Fact]
    public void A_menu_quote_falls_back_to_the_plain_cost_and_the_watch_hears_of_both()
    {
        _server.PriceMultiplier = 2f;
        var watch = new PriceWatch();
        var bare = new StoryRuntime(new StoryState { BookId = Book }, _purse, _records, _server, watch);

        // Price throws on this unbound state; Quote catches that, reports it to the watch and
        // returns the cost with neutral factors, leaving out the server's 2.
        Assert.Equal(new OptionQuote(10, 10, 10, 1f, 1f, 1f), bare.Quote(10));
        Assert.IsType<InvalidOperationException>(Assert.Single(watch.Failures));
        Assert.Empty(watch.Quotes);

        // Reuses a bound state with the same watch, so the quote now succeeds and 10 × 2 gives 20.
        var open = new StoryRuntime(Runtime().State, _purse, _records, _server, watch);
        Assert.Equal(20, open.Quote(10).Price);
        Assert.Equal(20, Assert.Single(watch.Quotes).Price);
        // The menu shows the same 20 as the single quote, so both follow one pricing path.
        Assert.Equal(20, open.Choices("SayMenu", "V3", [Option(cost: 10)])[0].Price);
    }

    [Theory]
    [InlineData(TestPricing.TestPriceOnly, null)]       // the dialogue menus: no test price, free in the test group
    [InlineData(TestPricing.TestPriceWhereSet, 10)]     // hubs and item menus: the own price stands
    public void An_option_without_a_test_price_reads_by_the_menus_rule_in_the_test_group(TestPricing pricing, int? price)
    {
        _records.InTestGroup = true;

        var choice = Runtime().Choices("Hub", "V3", [Option(cost: 10)], rawPrices: true, pricing)[0];

        // Under TestPriceOnly the option loses its cost altogether, which is what makes it free.
        Assert.Equal(price, choice.Option!.Cost?.Count);
        Assert.Equal(price ?? 0, choice.Price);
    }

    /// <summary>
    /// A pick that was paid before needs no immediate server answer, so it isn't forced.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void An_item_pick_is_sent_at_once_unless_paid_before(bool paidBefore, bool forced) =>
        Assert.Equal(forced, StoryRuntime.IsItemPickForced(paidBefore));

    /// <summary>
    /// The own price is in crystal and the test price in energy, so a test can tell from the id
    /// which one was read.
    /// </summary>
    private static OptionData Option(int? cost = null, int? testCost = null, bool oneUse = false, string? evidence = null, string? reward = null) => new()
    {
        Cost = cost is { } c ? new CostData { Id = "crystal", Count = c } : null,
        TestCost = testCost is { } t ? new CostData { Id = "energy", Count = t } : null,
        OneUse = oneUse,
        RequirementsToShow = evidence is null ? null : new RequirementsData { EvidenceIds = [evidence] },
        Reward = reward is null ? null : new RewardData { Id = reward, Count = 1 },
    };

    [Fact]
    public void The_choices_carry_their_price_and_what_locks_or_marks_them()
    {
        _server.PriceMultiplier = 2f;
        // 1 << 3 marks option 2 as paid, and 1 << 1 below marks option 0 as chosen.
        _progress.PaidOptions = new() { ["sayMenu"] = new() { ["V3"] = 1 << 3 } }; // masks hold option i as bit i + 1
        _progress.SelectedOptions = new() { ["sayMenu"] = new() { ["V3"] = 1 << 1 } };
        // Only option 3 is one-use and recorded as used; the knife is held but the letter isn't,
        // so option 5 stays open and option 4 locks.
        _records.UsedUp.Add(("V3", 3));
        _records.Evidence.Add("knife");
        var options = new OptionData?[] { Option(), Option(cost: 10), Option(cost: 10), Option(oneUse: true), Option(evidence: "letter"), Option(evidence: "knife"), null };

        var choices = Runtime().Choices("SayMenu", "V3", options);

        // Option 2 costs as much as option 1 but was paid before, so its price is 0 and it isn't
        // marked as priced. The null option gives a plain free entry, which keeps the indices
        // aligned with the menu.
        Assert.Equal(
            [(0, false, true, false, false), (20, false, false, false, true), (0, true, false, false, false), (0, false, false, true, false), (0, false, false, true, false), (0, false, false, false, false), (0, false, false, false, false)],
            choices.Select(c => (c.Price, c.Paid, c.Chosen, c.Locked, c.Priced)));
        Assert.True(choices[3].UsedUp);
        Assert.True(choices[4].EvidenceMissing);
        Assert.Null(choices[6].Option);
        // Raw prices skip the server factor, so the 10 isn't doubled.
        Assert.Equal(10, Runtime().Choices("SayMenu", "V3", options, rawPrices: true)[1].Price);
    }

    [Theory]
    [InlineData(false, "crystal", 10, null)]  // outside the test group: the own price, no energy reward
    [InlineData(true, "energy", 3, "energy")] // in it: the test price and the energy reward
    public void The_test_group_reads_its_own_price_and_its_energy_reward(bool testGroup, string costId, int count, string? reward)
    {
        _records.InTestGroup = testGroup;

        // One option carries both prices and an energy reward, so only the group setting can make
        // the difference.
        var choice = Runtime().Choices("SayMenu", "V3", [Option(cost: 10, testCost: 3, reward: "energy")], rawPrices: true)[0];

        Assert.Equal((costId, count, reward), (choice.Option!.Cost!.Id, choice.Price, choice.Option.Reward?.Id));
    }

    // ---- validation ----

    [Fact]
    public void A_forced_step_sends_the_batch_then_itself_then_reads_the_profile_and_settles()
    {
        var story = Runtime(Walk);
        story.Choose(-1);
        var success = 0;
        ValidationRefusal? refusal = null;

        // The report is built with "SayMenu" but logged as sayMenu, the spelling that TypeId
        // gives.
        var done = story.Validate(new StoryStepReport(Book, Chapter, "SayMenu", "V3", 1), () => success++, r => refusal = r, forced: true);

        Assert.Equal(PromiseState.Resolved, done.State);
        // The batch goes first so that earlier steps reach the server before this one, and
        // settling comes last.
        Assert.Equal(["flush True", "send sayMenu V3 1 True", "profile", "settled"], _server.Calls);
        Assert.Equal(1, success);
        Assert.Null(refusal);
    }

    [Theory]
    [InlineData(true, false, false)]  // refused by the server: nothing was taken
    [InlineData(false, true, true)]   // taken, only the profile read failed: the choice is kept
    public void A_forced_step_that_fails_tells_whether_its_success_had_run_and_still_settles(bool refuseSend, bool refuseProfile, bool successRan)
    {
        _server.RefuseSend = refuseSend ? new InvalidOperationException("no") : null;
        _server.RefuseProfile = refuseProfile ? new InvalidOperationException("no") : null;
        var refusals = new List<ValidationRefusal>();

        // The story hasn't been started here; a forced step is sent without a current vertex.
        Runtime(Walk).Validate(new StoryStepReport(Book, Chapter, "SayMenu", "V3", 0), null, refusals.Add, forced: true);

        // SuccessRan tells the caller whether the choice already counts: false when the send is
        // refused, true when only the profile read fails.
        Assert.Equal(successRan, Assert.Single(refusals).SuccessRan);
        Assert.Equal("settled", _server.Calls[^1]);
    }

    [Fact]
    public void A_step_that_is_not_forced_joins_the_batch_with_the_position_and_succeeds_at_once()
    {
        var story = Runtime(Walk);
        var success = 0;
        story.Validate(new StoryStepReport(Book, Chapter, "SayMenu", "V3", 1), () => success++, null, forced: false);
        // The success callback ran all the same, which is why the count below is 2 with one step
        // queued.
        Assert.Empty(_server.Calls); // no position yet: nothing to queue
        story.Choose(-1);

        story.Validate(new StoryStepReport(Book, Chapter, "SayMenu", "V3", 1), () => success++, null, forced: false);
        story.SyncPosition();

        // SyncPosition queues the position without a step, in the same batch and after the choice.
        Assert.Equal(["queue sayMenu 1 at V1 pier_7", "queue position at V1 pier_7"], _server.Calls);
        Assert.Equal(2, success);
    }

    [Fact]
    public void In_the_test_group_a_line_is_sent_at_once_without_the_loading_pop_up()
    {
        _records.InTestGroup = true;

        Runtime(Walk).Validate(new StoryStepReport(Book, Chapter, "Say", "V2", -1), null, null, forced: false);

        // Such a line ends after the send: it neither rereads the profile nor settles, unlike a
        // forced step.
        Assert.Equal(["flush False", "send say V2 -1 False"], _server.Calls);
    }

    // ---- the state ----

    [Fact]
    public void Every_piece_of_the_story_state_says_whether_it_is_saved_or_run_only()
    {
        // Reflection makes this cover properties added later: a new public one without either
        // attribute fails here by name.
        var unmarked = typeof(StoryState).GetProperties()
            .Where(p => !p.IsDefined(typeof(RunOnlyAttribute), false) && !p.IsDefined(typeof(SavedAttribute), false))
            .Select(p => p.Name)
            .ToList();

        Assert.Empty(unmarked);
        var story = Runtime();
        // The state has to hand out the saved objects themselves; with copies, changes made
        // through it wouldn't reach the save.
        Assert.Same(_saved.Books[Book].Chapters[Chapter], story.State.Chapter);
        Assert.Same(_saved.Books[Book].Chapters[Chapter].LayerLocationStates, story.State.LayerStates);
    }
}
