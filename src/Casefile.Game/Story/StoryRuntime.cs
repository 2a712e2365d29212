using System.Globalization;
using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

/// <summary>The command at the reader's position: its vertex, its fields ("$"-split) and its type when field 0 names one.</summary>
public sealed class StoryStep(GraphVertex vertex)
{
    public GraphVertex Vertex { get; } = vertex;

    public string Name => Vertex.Name;

    /// <summary>The command line's fields (a new list each call; empty without a line).</summary>
    public List<string> Fields => Vertex.CmdLine is { } line ? new List<string>(ChapterScript.Split(line)) : new List<string>();

    /// <summary>The command type named by field 0; null for a line that names none.</summary>
    public Enums.CmdType? Type => Vertex.CmdLine is { } line && ChapterScript.TryParseType(ChapterScript.Split(line)[0], out var type) ? type : null;

    /// <summary>The vertex has no edges: the chapter's script ends here.</summary>
    public bool IsLast => Vertex.Edges.Count == 0;

    public override string ToString() => Name;
}

/// <summary>
/// One option of the command at the reader's position as this player sees it now: the option as this
/// use reads it, its price, and what locks or marks it.
/// </summary>
public sealed record StoryChoice(int Index, OptionData? Option, int Price, bool Paid, bool Chosen, bool UsedUp, bool EvidenceMissing)
{
    /// <summary>The option is not offered (a one-use option used up, or evidence it asks for is missing).</summary>
    public bool Locked => UsedUp || EvidenceMissing;

    /// <summary>The player pays for it now: it has a price not paid before at this command.</summary>
    public bool Priced => Option?.Cost is not null && !Paid;

    /// <summary>Whether a dialogue menu or a hub sends this pick at once (<see cref="StoryRuntime.IsForced"/>).</summary>
    public bool Forced(bool reputationNotGained) => StoryRuntime.IsForced(Option, Paid, reputationNotGained);
}

/// <summary>
/// How a menu reads an option's price in the test group: the dialogue menus take the test price (an
/// option without one is free there); the hubs and item menus take it where one is set, else the
/// option's own.
/// </summary>
public enum TestPricing
{
    TestPriceOnly,
    TestPriceWhereSet,
}

/// <summary>An option's price for this player and the factors it came from.</summary>
public readonly record struct OptionQuote(int Price, int ModifiedCost, int DiscountedCost, float Multiplier, float VipMultiplier, float VarnexMultiplier);

/// <summary>
/// A developer jump worked out on the graph: the vertices to play again in order, then, when set,
/// the vertex to stand at and move on from (a command that does not stop the reader is passed).
/// </summary>
public sealed record StoryJump(IReadOnlyList<GraphVertex> Replays, GraphVertex? StepOnFrom);

/// <summary>
/// The rules of reading a chapter apart from any screen: the script and its graph, the position, the
/// moves along the edges, stepping back, the current command's choices with their prices and locks,
/// and the validation of a step singly or in the batch. It holds the reading state
/// (<see cref="State"/>) and reaches the purse, the records and the server only through the
/// interfaces it declares.
/// </summary>
public sealed class StoryRuntime(StoryState state, IWallet? wallet, IChapterRecords? records, IStoryServer? server, IPriceWatch? priceWatch = null)
{
    public const int NumberOfVertices = 2000;
    public const string StartVertexName = "V1";

    /// <summary>Visits after which the backward search for a location gives up.</summary>
    public const int PrevSetLocationSearchLimit = 900;

    public const string TransitionFree = "Free";

    /// <summary>The item whose rewards count only in the test group.</summary>
    public const string EnergyItem = "energy";

    /// <summary>Command types that do not stop the reader.</summary>
    public static readonly IReadOnlySet<string> NotStopping = new HashSet<string>(StringComparer.Ordinal)
    {
        "RedirectVertexForItem", "RedirectVertexForExternalItem", "SetItem", "SetLocation", "LayerLocation", "ShotCharacter",
        "CharacterProperties", "EnableDressingRoom", "SetSound", "SetMusic", "LocationAnimation", "ChapterEnd",
    };

    /// <summary>Command types that need a location behind them.</summary>
    public static readonly IReadOnlySet<string> NeedLocation = new HashSet<string>(StringComparer.Ordinal) { "MiniGame", "HOGLocation" };

    public StoryState State { get; } = state ?? throw new ArgumentNullException(nameof(state));

    private IWallet Wallet => wallet ?? throw new InvalidOperationException("No wallet is linked to the story.");

    private IChapterRecords Records => records ?? throw new InvalidOperationException("No records are linked to the story.");

    private IStoryServer Server => server ?? throw new InvalidOperationException("No server is linked to the story.");

    // ---- the script and its graph ----

    /// <summary>Reads a chapter's script into a new graph and scans it; the position starts again.</summary>
    /// <exception cref="ChapterScriptException">The script cannot be read or a line cannot be played.</exception>
    public void Load(string script, Action<string>? netLog = null)
    {
        ArgumentNullException.ThrowIfNull(script);
        var graph = ChapterScript.CreateGraph(NumberOfVertices);
        State.NewGraph(graph);
        State.MoveTo(null);
        ChapterScript.Read(script, graph);
        Scan(netLog);
    }

    /// <summary>Starts a new, empty graph for a chapter whose script is being read; the position stays.</summary>
    public Graph NewGraph()
    {
        var graph = ChapterScript.CreateGraph(NumberOfVertices);
        State.NewGraph(graph);
        return graph;
    }

    /// <summary>Finds the end, the audio, the locations and the loop edges of the graph read.</summary>
    /// <exception cref="ChapterScriptException">A line no command can play.</exception>
    public void Scan(Action<string>? netLog = null)
    {
        State.LoopEdges = [];
        State.Musics = [];
        var scan = ChapterScan.Run(State.Graph, State.Locations, netLog);
        State.EndVertex = scan.EndVertex;
        State.Musics = scan.Musics;
        State.LoopEdges = scan.LoopEdges;
    }

    public GraphVertex? FindVertex(string? name) => State.Graph.FindVertex(name);

    // ---- what is current ----

    /// <summary>The command at the reader's position; null before the first step.</summary>
    public StoryStep? Current => State.Vertex is { } vertex ? new StoryStep(vertex) : null;

    /// <summary>The position is the chapter's last line (the end vertex).</summary>
    public bool AtEnd => State.Vertex is { } vertex && ReferenceEquals(vertex, State.EndVertex);

    // ---- moving ----

    /// <summary>
    /// Moves along an edge and gives the command there: V1 before the first step (whatever the
    /// option); then edge 0 for -1, else the edge of that index. Null when the position has no edges
    /// (it stays) or the graph has no V1.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException">No edge of that index.</exception>
    public StoryStep? Choose(int option)
    {
        if (State.Vertex is not { } vertex)
        {
            State.MoveTo(FindVertex(StartVertexName));
            return Current;
        }

        var edges = vertex.Edges;
        if (option == -1)
        {
            if (edges.Count == 0)
            {
                return null;
            }

            option = 0;
        }

        if (option < 0 || option >= edges.Count)
        {
            throw WrongEdge(vertex, option);
        }

        State.MoveTo(edges[option].ConnectedVertex);
        return Current;
    }

    private static ArgumentOutOfRangeException WrongEdge(GraphVertex vertex, int option) =>
        new(nameof(option), option, "Vertex " + vertex.Name + " has " + vertex.Edges.Count + " edges.");

    // ---- moving on: which edge follows the command at the position ----

    /// <summary>
    /// The edge an option takes from the position: the option itself when the position has that edge
    /// (or has none, or the chapter has not started); else <paramref name="onWrongEdge"/> hears why
    /// and the first edge (-1) is taken.
    /// </summary>
    public int EdgeFor(int option, Action<string>? onWrongEdge = null)
    {
        if (option == -1 || State.Vertex is not { Edges.Count: > 0 } vertex || (option >= 0 && option < vertex.Edges.Count))
        {
            return option;
        }

        onWrongEdge?.Invoke(WrongEdge(vertex, option).Message);
        return -1;
    }

    /// <summary>After a line that cannot be played (or is played inline): its first edge, or -1 at a vertex without edges, so the chapter's end follows.</summary>
    public int EdgeAfterSkippedLine() => State.Vertex is { Edges.Count: > 0 } ? 0 : -1;

    /// <summary>After a redirect: its first edge when the condition is met, else its second (a condition that cannot be judged is not met).</summary>
    public static int EdgeAfterRedirect(bool met) => met ? 0 : 1;

    public const string TransitionRedirectSuc = "RedirectSuc";
    public const string TransitionRedirectFail = "RedirectFail";

    /// <summary>
    /// The edge after a redirect line, judged on the player's records. For an item of the open book
    /// (cloth, hair, achievement, evidence, a reputation of at least field 3): its first edge when
    /// met, else its second, and the transition is labelled; for an outside item (a partner's
    /// affection or loyalty level, another book's achievement, a customize item) the same edges.
    /// A kind the line does not know is not met.
    /// </summary>
    /// <exception cref="FormatException">A field the condition needs is missing or no number.</exception>
    /// <exception cref="InvalidOperationException">The records cannot judge the condition (no appearance, no partner quest in progress).</exception>
    public int RedirectEdge(Enums.CmdType type, IReadOnlyList<string> fields, IStoryFacts facts)
    {
        ArgumentNullException.ThrowIfNull(fields);
        ArgumentNullException.ThrowIfNull(facts);
        var kind = Field(fields, 1);
        if (type == Enums.CmdType.RedirectVertexForItem)
        {
            var id = Field(fields, 2);
            var met = kind switch
            {
                "cloth" or "hair" => facts.PlayerWears(kind) is { } worn
                    ? worn == id
                    : throw new InvalidOperationException("no " + kind + " of the player's appearance to compare"),
                "achievement" => facts.HasAchievement(null, id),
                "evidence" => facts.HasEvidence(id),
                "reputation" => facts.ReputationValue(id) >= (int.TryParse(Field(fields, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out var threshold) ? threshold : 0),
                _ => false,
            };
            var edge = EdgeAfterRedirect(met);
            SetTransition(edge == 1 ? TransitionRedirectSuc : TransitionRedirectFail);
            return edge;
        }

        if (type != Enums.CmdType.RedirectVertexForExternalItem)
        {
            throw new ArgumentException(type + " is no redirect", nameof(type));
        }

        return EdgeAfterRedirect(kind switch
        {
            "affection" or "loyalty" => facts.PartnerLevelReached(Field(fields, 2) + "_" + kind, Integer(Field(fields, 3))),
            "achievement" => facts.HasAchievement(Field(fields, 2), Field(fields, 4)),
            "customize" => facts.HasCustomizeItem(Field(fields, 4)),
            _ => false,
        });
    }

    /// <summary>Whether a line is passed over along its first edge without being shown: a partner unlock whose partner is unlocked already.</summary>
    public static bool IsPassedOver(Enums.CmdType type, IReadOnlyList<string> fields, IStoryFacts facts) =>
        type == Enums.CmdType.UnlockSidekick && fields.Count > 1 && facts.IsSidekickUnlocked(fields[1]);

    /// <summary>The edge past a line passed over.</summary>
    public const int EdgePastPassedOver = 0;

    private static string Field(IReadOnlyList<string> fields, int i) =>
        i < fields.Count ? fields[i] : throw new FormatException(fields.FirstOrDefault() + " needs field " + i + " (the line has " + fields.Count + ")");

    private static int Integer(string text) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : throw new FormatException("'" + text + "' is no integer");

    /// <summary>Past a message of a chat that is not open: the position's last edge.</summary>
    public int EdgePastClosedChat() => Math.Max((State.Vertex?.Edges.Count ?? 0) - 1, -1);

    /// <summary>Past a chat line read as a start that does not start the chat: the second edge.</summary>
    public const int EdgePastChatNotStarting = 1;

    /// <summary>Whether a line of this type at the position is the chapter's last: a chapter end at the end vertex.</summary>
    public bool IsLastLine(Enums.CmdType type) => type == Enums.CmdType.ChapterEnd && AtEnd;

    // ---- the player's taps ----

    private IStoryDriver? _driver;
    private Action<string>? _tapLog;

    /// <summary>
    /// Links the dispatcher that plays what the taps ask for, and where a tap's wrong edge is logged.
    /// Each dispatch links itself, so the one playing the chapter hears the commands it shows.
    /// </summary>
    public void DriveWith(IStoryDriver driver, Action<string>? log = null)
    {
        _driver = driver ?? throw new ArgumentNullException(nameof(driver));
        _tapLog = log;
    }

    /// <summary>
    /// The player goes on from the command at the position (the next button, a tap past a line, a
    /// command that has played out): along its first edge. False when no dispatcher plays the chapter.
    /// </summary>
    public bool Advance(bool whenIdle = false) => Tap(-1, whenIdle);

    /// <summary>
    /// The player answered or picked <paramref name="option"/>, or the command chose that way (a
    /// timeout, a solved game): the edge it takes, a wrong edge logged and the first taken. False when
    /// no dispatcher plays the chapter.
    /// </summary>
    public bool Answer(int option, bool whenIdle = false) => Tap(EdgeFor(option, _tapLog), whenIdle);

    private bool Tap(int edge, bool whenIdle)
    {
        if (_driver is not { } driver)
        {
            return false;
        }

        driver.Step(edge, whenIdle);
        return true;
    }

    /// <summary>Stands at a saved vertex to resume there; false (and no position) when it is no vertex with a command line.</summary>
    public bool ResumeAt(string? vertexName)
    {
        var vertex = FindVertex(vertexName);
        if (vertex?.CmdLine is not { Length: > 0 })
        {
            State.MoveTo(null);
            return false;
        }

        State.MoveTo(vertex);
        return true;
    }

    /// <summary>Forgets the position: the next step plays V1.</summary>
    public void Restart() => State.MoveTo(null);

    /// <summary>Stands at a vertex of the chapter to play it again (a developer jump).</summary>
    /// <exception cref="ArgumentException">The vertex is not one of the open chapter's.</exception>
    public void Revisit(GraphVertex vertex)
    {
        ArgumentNullException.ThrowIfNull(vertex);
        if (!ReferenceEquals(FindVertex(vertex.Name), vertex))
        {
            throw new ArgumentException("Vertex " + vertex.Name + " is not in the open chapter.", nameof(vertex));
        }

        State.MoveTo(vertex);
    }

    /// <summary>Labels how the story reaches the next vertex ("Free" when empty).</summary>
    public void SetTransition(string? type) => State.Transition = string.IsNullOrEmpty(type) ? TransitionFree : type;

    /// <summary>How the story reached the next vertex; the label goes back to "Free".</summary>
    public string ConsumeTransition()
    {
        var type = State.Transition;
        State.Transition = TransitionFree;
        return type;
    }

    /// <summary>Whether the next step plays the position's own line again (a resumed chapter) instead of moving on.</summary>
    public void PlayPositionNext(bool value) => State.ResumePending = value;

    /// <summary>Whether the position has more than one edge.</summary>
    public bool IsBranching => State.Vertex is { Edges.Count: > 1 };

    // ---- stepping back ----

    /// <summary>
    /// The first vertex in vertex order with a command line and an edge to the named vertex; an edge
    /// of a single-edge vertex that closes a loop does not count.
    /// </summary>
    public GraphVertex? PrevVertex(string? vertexName) => PrevVertices(vertexName).FirstOrDefault();

    /// <summary>All such vertices in vertex order, once per qualifying edge.</summary>
    public IEnumerable<GraphVertex> PrevVertices(string? vertexName)
    {
        foreach (var vertex in State.Graph.Vertices.Values)
        {
            if (!vertex.HasCmdLine)
            {
                continue;
            }

            foreach (var edge in vertex.Edges)
            {
                if (edge.ConnectedVertex.Name == vertexName
                    && !(vertex.Edges.Count <= 1 && State.LoopEdges.Contains(vertex.Name + "-" + vertexName)))
                {
                    yield return vertex;
                }
            }
        }
    }

    /// <summary>
    /// The nearest SetLocation of mode Set before the named vertex (the position by default): (the
    /// predecessor on the way, the SetLocation vertex); (null, null) when none is found within the
    /// search's visits.
    /// </summary>
    public (GraphVertex? Prev, GraphVertex? Location) PrevSetLocation(string? vertexName = null)
    {
        var counter = 0;
        var start = vertexName ?? State.Vertex?.Name;
        return start is null ? (null, null) : PrevSetLocation(start, start, ref counter);
    }

    private (GraphVertex?, GraphVertex?) PrevSetLocation(string name, string start, ref int counter)
    {
        if (++counter > PrevSetLocationSearchLimit)
        {
            return (null, null);
        }

        foreach (var prev in PrevVertices(name).ToList())
        {
            if (prev.Name == start || prev.CmdLine?.Contains('$', StringComparison.Ordinal) != true)
            {
                continue;
            }

            var fields = ChapterScript.Split(prev.CmdLine);
            if (ChapterScript.TypeNameOf(prev.CmdLine) == nameof(Enums.CmdType.SetLocation)
                && fields.Length > 1 && fields[1] == nameof(Enums.SetLocationCmdType.Set))
            {
                return (prev, prev);
            }

            var (_, location) = PrevSetLocation(prev.Name, start, ref counter);
            if (location is not null)
            {
                return (prev, location);
            }

            if (counter > PrevSetLocationSearchLimit)
            {
                return (null, null);
            }
        }

        return (null, null);
    }

    /// <summary>The nearest predecessor whose command stops the reader; null at a line without fields or without one. Ends on cycles.</summary>
    public GraphVertex? PrevStoppingVertex(string? vertexName)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var name = vertexName;
        while (name is not null && seen.Add(name))
        {
            var prev = PrevVertex(name);
            if (prev?.CmdLine is not { } line || !line.Contains('$', StringComparison.Ordinal))
            {
                return null;
            }

            if (IsStopping(ChapterScript.TypeNameOf(line)))
            {
                return prev;
            }

            name = prev.Name;
        }

        return null;
    }

    public static bool IsNonStopping(string? cmd) => cmd is not null && NotStopping.Contains(cmd);

    public static bool IsStopping(string? cmd) => !IsNonStopping(cmd);

    public static bool NeedsLocation(string? cmd) => cmd is not null && NeedLocation.Contains(cmd);

    /// <summary>
    /// One command back from the position: the stopping command before it, its location first where
    /// it needs one (a location just passed is played with the command before it). Null when there
    /// is nothing to step back to.
    /// </summary>
    public StoryJump? StepBack()
    {
        var (candidate, _) = PrevSetLocation();
        if (candidate?.CmdLine is not { } line || !line.Contains('$', StringComparison.Ordinal))
        {
            return null;
        }

        var type = ChapterScript.TypeNameOf(line);
        if (type == nameof(Enums.CmdType.SetLocation))
        {
            if (PrevStoppingVertex(candidate.Name) is not { } stop)
            {
                return null;
            }

            return PrevSetLocation(stop.Name).Location is { } location ? new StoryJump([location, stop], null) : new StoryJump([stop], null);
        }

        if (NeedsLocation(type))
        {
            return PrevSetLocation(candidate.Name).Location is { } location ? new StoryJump([location, candidate], null) : null;
        }

        var target = IsNonStopping(type) ? PrevStoppingVertex(candidate.Name) : candidate;
        return target is null ? null : new StoryJump([target], null);
    }

    /// <summary>
    /// A jump to the named vertex: its location is played first (a location vertex is played itself);
    /// a stopping command is then played, past any other the story moves on from the vertex. Null for
    /// a vertex without a command, or one that needs a location and has none before it.
    /// </summary>
    public StoryJump? GoTo(string vertexName)
    {
        var target = FindVertex(vertexName);
        if (target?.CmdLine is not { } line || !line.Contains('$', StringComparison.Ordinal))
        {
            return null;
        }

        var type = ChapterScript.TypeNameOf(line);
        var isLocation = type == nameof(Enums.CmdType.SetLocation);
        var replays = new List<GraphVertex>();
        if (isLocation)
        {
            replays.Add(target);
        }
        else if (PrevSetLocation(target.Name).Location is { } location)
        {
            replays.Add(location);
        }
        else if (NeedsLocation(type))
        {
            return null;
        }

        if (isLocation || IsNonStopping(type))
        {
            return new StoryJump(replays, target);
        }

        replays.Add(target);
        return new StoryJump(replays, null);
    }

    // ---- the choices ----

    /// <summary>
    /// The options of the command at the reader's position as this player sees them: each as this use
    /// reads it (the test group's price and an energy reward only there), its price for this player
    /// when it is not paid yet, whether it was paid or chosen before, used up or missing its evidence.
    /// </summary>
    public IReadOnlyList<StoryChoice> Choices(string cmdType, string cmdId, IReadOnlyList<OptionData?>? options, bool rawPrices = false,
        TestPricing pricing = TestPricing.TestPriceOnly)
    {
        ArgumentNullException.ThrowIfNull(cmdType);
        ArgumentNullException.ThrowIfNull(cmdId);
        var book = State.BookId ?? string.Empty;
        var chapter = State.ChapterId ?? string.Empty;
        var choices = new List<StoryChoice>();
        for (var i = 0; i < (options?.Count ?? 0); i++)
        {
            var option = ForUse(options![i], Records.InTestGroup, pricing);
            var paid = HoldsOption(State.PaidOptions, cmdType, cmdId, i);
            var chosen = HoldsOption(State.SelectedOptions, cmdType, cmdId, i);
            var usedUp = option is { OneUse: true } && Records.IsOptionUsedUp(book, chapter, cmdId, i);
            var evidence = option?.RequirementsToShow?.EvidenceIds is { Length: > 0 } ids && ids.Any(e => !Records.HasEvidence(book, e));
            var price = option?.Cost is { } cost && !paid ? (rawPrices ? cost.Count : Quote(cost.Count).Price) : 0;
            choices.Add(new StoryChoice(i, option, price, paid, chosen, usedUp, evidence));
        }

        return choices;
    }

    /// <summary>Whether the open chapter's paid-options mask of the command holds the option.</summary>
    public bool IsPaid(string cmdType, string cmdId, int option) => HoldsOption(State.PaidOptions, cmdType, cmdId, option);

    /// <summary>Whether the open chapter's chosen-options mask of the command holds the option.</summary>
    public bool IsChosen(string cmdType, string cmdId, int option) => HoldsOption(State.SelectedOptions, cmdType, cmdId, option);

    private static bool HoldsOption(Dictionary<string, Dictionary<string, int>>? masks, string cmdType, string cmdId, int option) =>
        masks is not null && masks.TryGetValue(LowerFirst(cmdType), out var byCmd) && byCmd is not null && byCmd.TryGetValue(cmdId, out var mask)
        && Extensions.IsExistsInMask(mask, Extensions.GetIntegerOptionType(option));

    /// <summary>The price of this use: the test price in the test group, else the option's own.</summary>
    public static CostData? EffectiveCost(OptionData? data, bool testGroup, TestPricing pricing = TestPricing.TestPriceOnly) =>
        data is null ? null
        : pricing == TestPricing.TestPriceWhereSet ? data.CostFor(testGroup)
        : testGroup ? data.TestCost : data.Cost;

    /// <summary>The reward of this use: an energy reward counts only in the test group.</summary>
    public static RewardData? EffectiveReward(OptionData? data, bool testGroup) =>
        data?.Reward is { Id: EnergyItem } && !testGroup ? null : data?.Reward;

    /// <summary>
    /// The option as one use sees it, on a copy: the configuration records are shared by the whole
    /// run, so a flag that changes during the run must not leave a price or a reward behind.
    /// </summary>
    public static OptionData? ForUse(OptionData? data, bool testGroup, TestPricing pricing = TestPricing.TestPriceOnly) => data is null ? null : new OptionData
    {
        Id = data.Id,
        NameKey = data.NameKey,
        DescriptionKey = data.DescriptionKey,
        Sprites = data.Sprites,
        ShowReputation = data.ShowReputation,
        Cost = EffectiveCost(data, testGroup, pricing),
        TestCost = data.TestCost,
        ItemCountToEnable = data.ItemCountToEnable,
        Reward = EffectiveReward(data, testGroup),
        AchievementId = data.AchievementId,
        EvidenceId = data.EvidenceId,
        OneUse = data.OneUse,
        RequirementsToShow = data.RequirementsToShow,
        Feedbacks = data.Feedbacks,
        Triggers = data.Triggers,
    };

    /// <summary>
    /// Whether a pick in a dialogue menu or a hub is sent at once: a price not yet paid at the command,
    /// quest triggers, feedback drops, or a reputation reward not yet gained there; the others wait in
    /// the batch.
    /// </summary>
    public static bool IsForced(OptionData? option, bool paidBefore, bool reputationNotGained) =>
        reputationNotGained
        || (option?.Cost is not null && !paidBefore)
        || option?.Triggers is { Length: > 0 }
        || option?.Feedbacks is { Length: > 0 };

    /// <summary>Whether a pick in an item menu or an option panel is sent at once: any pick not paid before at the command (a repeat waits in the batch).</summary>
    public static bool IsItemPickForced(bool paidBefore) => !paidBefore;

    // ---- prices ----

    /// <summary>
    /// What a paid option of <paramref name="cost"/> costs this player, as a menu shows it: the
    /// <see cref="Price"/>, or, without an open chapter's progress, the plain cost with every factor 1.
    /// The watch hears of every quote and of every fallback.
    /// </summary>
    public OptionQuote Quote(int cost)
    {
        OptionQuote quote;
        try
        {
            quote = Price(cost);
        }
        catch (InvalidOperationException e)
        {
            priceWatch?.PriceFailed(e);
            return new OptionQuote(cost, cost, cost, 1f, 1f, 1f);
        }

        priceWatch?.Quoted(quote);
        return quote;
    }

    /// <summary>
    /// What a paid option of <paramref name="cost"/> costs this player: the server's price factor, the
    /// chapter's own factor and the book's season pass when it runs.
    /// </summary>
    /// <exception cref="InvalidOperationException">No chapter is open, or the server sent no progress of it.</exception>
    public OptionQuote Price(int cost)
    {
        var pass = Server.PassOf(State.Series);
        var active = pass is { } p && Wallet.HoldsPass(p.Id);
        var chapterId = State.ChapterId ?? throw new InvalidOperationException("No chapter is open.");
        var chapter = State.ChapterProgress
            ?? throw new InvalidOperationException("No progress of chapter " + chapterId + " of book " + State.BookId + ".");
        var multiplier = Server.PriceMultiplier;
        var vip = active ? pass!.Value.Discount : 1f;
        var (price, modified, discounted) = OptionPriceRule.Compute(cost, multiplier, chapter.PriceMultiplier, pass?.Discount, active);
        return new OptionQuote(price, modified, discounted, multiplier, vip, chapter.PriceMultiplier);
    }

    // ---- validation ----

    /// <summary>
    /// Reports one step. Forced: the batch is sent, then the step, and after
    /// <paramref name="onSuccess"/> the profile is read again; any failure on that way runs
    /// <paramref name="onRefused"/> once with its reason, and the server link is told the step settled
    /// in every case. In the test group a "say" step is sent at once without the loading pop-up.
    /// Otherwise the step joins the batch with the reading position and succeeds at once.
    /// </summary>
    public IPromise Validate(StoryStepReport step, Action? onSuccess, Action<ValidationRefusal>? onRefused, bool forced)
    {
        step = step with { TypeId = LowerFirst(step.TypeId) };
        var successRan = false;
        void Success()
        {
            successRan = true;
            onSuccess?.Invoke();
        }

        void Failed(Exception error) => onRefused?.Invoke(new ValidationRefusal(error, successRan));

        if (forced)
        {
            return Server.FlushSteps(true)
                .Then(() => Server.SendStep(step, true))
                .Then(Success)
                .Then(() => Server.RereadProfile())
                .Catch(Failed)
                .Finally(Server.StepSettled);
        }

        if (Records.InTestGroup && step.TypeId == "say")
        {
            return Server.FlushSteps(false)
                .Then(() => Server.SendStep(step, false))
                .Then(Success)
                .Catch(Failed);
        }

        if (Position() is { } position)
        {
            Server.QueueStep(step, State.BookId, position);
        }

        onSuccess?.Invoke();
        return Promise.Resolved();
    }

    /// <summary>Puts the reading position into the batch without a step, so the next batch carries it.</summary>
    public void SyncPosition()
    {
        if (Position() is { } position)
        {
            Server.QueueStep(null, State.BookId, position);
        }
    }

    /// <summary>The reading position of the open chapter; null without a position or a saved chapter state.</summary>
    public StoryPosition? Position() =>
        State.Vertex is { } vertex && State.Chapter is { } chapter
            ? new StoryPosition(vertex.Name, chapter.CurLocationId, chapter.CurLocationAnchor, chapter.CurMusicId)
            : null;

    /// <summary>"SayMenu" → "sayMenu": the form type ids take on the wire.</summary>
    public static string LowerFirst(string text) =>
        string.IsNullOrEmpty(text) ? text ?? string.Empty : char.ToLowerInvariant(text[0]) + text[1..];
}
