using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Game.Story.Commands;
using Casefile.Platform.Promises;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>
/// The hub and the investigation played by the dispatcher over the demo book's records for V350 (three
/// one-use leads: free, needing the footprint, paid) and V354 (six one-use pairs).
/// </summary>
public sealed class HubAndInvestigationCmdTests : IDisposable
{
    private const string Hub = "V1-V350\nCMD_Say$Narrator$intro$null\nV350-V351-V352-V353-V354\nCMD_Hub$q$lead0$lead1$lead2\nV351-V350\nCMD_Say$Narrator$n1$null\nV352-V350\nCMD_Say$Narrator$n2$null\n"
        + "V353-V350\nCMD_Say$Narrator$n3$null\nV354\nCMD_ChapterEnd";

    private const string Puzzle = "V1-V354\nCMD_Say$Narrator$intro$null\nV354-V355-V355-V356-V355-V355-V355-V357\nCMD_Investigation$q$0$3$wet_footprint$tide_table$ink_receipt$rope_fibre\n"
        + "V355-V354\nCMD_Say$Narrator$wrong$null\nV356-V354\nCMD_Say$Narrator$right$null\nV357-V358\nCMD_Say$Narrator$out$null\nV358\nCMD_ChapterEnd";

    private readonly SceneCmdRig _rig = new();

    public HubAndInvestigationCmdTests()
    {
        // The hub's ad banner takes the tutorial's click gate and the network as the game binds them.
        _rig.H.Container.BindInstance(new Casefile.Game.Tutorial.TutorialManager());
        if (!_rig.H.Container.HasBinding<Casefile.Game.Net.NetworkManager>())
        {
            _rig.H.Container.BindInstance(_rig.H.World.Game.Manager);
        }

        _rig.H.Container.Unbind<QuestManager>();
        _rig.H.Container.BindInstance<QuestManager>(Quests);
        // The ledger was made with the game's quest manager; it counts the free choices on this one.
        _rig.H.Container.Inject(_rig.H.Container.Resolve<CommandCostRewardManager>());
    }

    private RecordingQuests Quests { get; } = new();

    /// <summary>Daily-quest triggers as reported, without a quest list to refresh.</summary>
    private sealed class RecordingQuests : QuestManager
    {
        public List<string> Triggers { get; } = new();

        public override IPromise TriggerDailyQuest(string type)
        {
            Triggers.Add(type);
            return Promise.Resolved();
        }
    }

    public void Dispose() => _rig.Dispose();

    private (bool Complete, bool Locked, bool Open)[] States(HubCmd hub) =>
        hub.OptionViews.Select(o => (o.Complete, o.IsLocked, o.OptionButton is { Enabled: true, Interactable: true })).ToArray();

    /// <summary>Frames until <paramref name="done"/>, each after the answers on their way (ten seconds of frames at most).</summary>
    private bool Until(Func<bool> done)
    {
        for (var i = 0; i < 600 && !done(); i++)
        {
            _rig.H.Frames(1);
        }

        return done();
    }

    private void BackAt(string vertex)
    {
        var left = _rig.H.Vertices.Count;
        Until(() => _rig.H.Vertices.Count > left || _rig.Vertex != vertex);
        _rig.H.Settle();
        if (_rig.Vertex != vertex)
        {
            _rig.H.Tap();
            _rig.H.Settle();
        }

        _rig.Seconds(0.6f);
        Assert.Equal(vertex, _rig.Vertex);
    }

    [Fact]
    public void One_use_leads_turn_complete_a_lead_without_its_evidence_is_locked_and_the_next_button_leaves_by_the_edge_after_the_leads()
    {
        var hub = _rig.Use<HubCmd>(Enums.CmdType.Hub, "sayMenu");

        // The leads' partner-pass triggers would send them to the server at once; this rig has none, and
        // the leads' locks and edges are the same without them.
        foreach (var option in _rig.H.World.Game.Configs.BookConfigData["demo_case"].FindCmdForChapter("ch_1")!.SayMenuCmdData!.First(r => r.CmdId == "V350").Options!)
        {
            option.Triggers = null;
        }

        // The warehouse lead was followed on an earlier visit.
        _rig.H.World.Inventory.PutDeactivatedOption("demo_case", "ch_1", "V350", 2);
        _rig.Play(Hub);
        BackAt("V350");

        // Without the footprint the clerk's lead is locked.
        Assert.Equal([(false, false, true), (false, true, false), (true, false, false)], States(hub));
        Assert.Equal(3, hub.NextEdge);
        Assert.False(hub.NextButton!.GameObject.ActiveSelf);

        hub.Choose(0);
        BackAt("V350");
        Assert.True(_rig.H.World.Inventory.HasEvidence("demo_case", "tide_table"));

        // Every lead left is locked, so the first of them opens (its lock mark stays, but it takes taps).
        Assert.Equal([(true, false, false), (false, true, true), (true, false, false)], States(hub));
        hub.Choose(0);
        BackAt("V350");
        Assert.Equal([(true, false, false), (true, false, false), (true, false, false)], States(hub));
        Assert.True(hub.Complete);
        Assert.True(hub.NextButton!.GameObject.ActiveSelf);

        hub.Choose(0);
        _rig.H.Settle();
        Assert.Equal(1, _rig.H.Screen.ChapterEnds);
        var next = _rig.H.Batch.Queued.Select(q => q.Entry).OfType<Dictionary<string, object?>>().Last(e => Equals(e["CmdId"], "V350"));
        Assert.Equal(("sayMenu", 3), (next["TypeId"], next["OptionId"]));
    }

    [Fact]
    public void A_null_lead_before_real_ones_keeps_every_lead_on_its_own_edge_and_the_next_edge_after_the_last()
    {
        var hub = _rig.Use<HubCmd>(Enums.CmdType.Hub, "sayMenu");
        _rig.Play("V1-V2-V3-V4\nCMD_Hub$q$null$lead1$lead2\nV2\nCMD_ChapterEnd\nV3-V1\nCMD_Say$Narrator$n$null\nV4\nCMD_ChapterEnd");
        _rig.Seconds(0.6f);

        Assert.Equal(2, hub.OptionViews.Count);
        Assert.Equal(3, hub.NextEdge);
        hub.OptionButton(0)!.Press();
        BackAt("V1");
        Assert.Equal(["V1", "V3", "V1"], _rig.H.Vertices.Select(v => v.Vertex));
        Assert.Equal(["make_free_choice"], Quests.Triggers);
    }

    [Fact]
    public void Four_evidence_make_six_pairs_in_order_and_the_end_edge_is_the_seventh()
    {
        Assert.Equal([(0, 1), (0, 2), (0, 3), (1, 2), (1, 3), (2, 3)], InvestigationCmd.Pairs(4));
        Assert.Empty(InvestigationCmd.Pairs(1));
    }

    [Fact]
    public void A_wrong_pair_is_remembered_as_false_the_right_one_shows_true_then_the_end_button_leaves_by_the_end_edge()
    {
        var puzzle = _rig.Use<InvestigationCmd>(Enums.CmdType.Investigation, "sayMenu");
        _rig.Play(Puzzle);
        BackAt("V354");

        // Two at most; a third tap changes nothing, and a second tap frees the option's panel.
        puzzle._on_select_option(0);
        puzzle._on_select_option(2);
        puzzle._on_select_option(3);
        Assert.Equal([0, 2], puzzle.optionDesc.Select(p => p.Index));
        Assert.True(puzzle.GuessButton!.Interactable);
        puzzle._on_select_option(0);
        Assert.Equal([-1, 2], puzzle.optionDesc.Select(p => p.Index));
        Assert.False(puzzle.GuessButton.Interactable);

        // Picked in either order, (2, 0) is pair 1: a wrong one.
        puzzle._on_select_option(0);
        puzzle._on_guess_button();
        BackAt("V354");
        Assert.Equal([(0, 2)], puzzle.FalseValues);
        Assert.Equal([0, 2], puzzle.optionDesc.Select(p => p.Index).Order());
        Assert.All(puzzle.optionDesc, p => Assert.True(p.FalseBack!.ActiveSelf));
        Assert.False(puzzle.GuessButton.Interactable);

        // The right pair: back at the vertex it shows true, takes no taps, and offers the way out after 1.5 s.
        puzzle.Choose(puzzle.Options.ToList().FindIndex(o => o.Contains("rope", StringComparison.Ordinal) && o.Contains("footprint", StringComparison.Ordinal)));
        BackAt("V354");
        Assert.All(puzzle.optionDesc, p => Assert.True(p.TrueBack!.ActiveSelf));
        Assert.Equal(-1, _rig.H.World.Books.CurChapterState!.InvestigationStatus);
        Assert.Equal([0, 3], puzzle.optionDesc.Select(p => p.Index).Order());
        puzzle._on_select_option(0);
        Assert.Equal([0, 3], puzzle.optionDesc.Select(p => p.Index).Order());
        _rig.Seconds(1.6f);
        Assert.True(puzzle.IsEndPopupShown);

        puzzle.EndButton!.Press();
        _rig.H.Settle();
        Assert.Equal("V357", _rig.Vertex);
        var end = _rig.H.Batch.Queued.Select(q => q.Entry).OfType<Dictionary<string, object?>>().Last(e => Equals(e["CmdId"], "V354"));
        Assert.Equal(("investigation", 0), (end["TypeId"], end["OptionId"]));
    }
}

/// <summary>The outcome played by the dispatcher: its tiles, its preview and the edge of the picked entry.</summary>
public sealed class OutcomeCmdTests : IDisposable
{
    private readonly SceneCmdRig _rig = new();
    private readonly OutcomeCmd _outcome;

    public OutcomeCmdTests()
    {
        _rig.H.Container.BindInstance(new Casefile.Game.Tutorial.TutorialManager());
        _outcome = _rig.Use<OutcomeCmd>(Enums.CmdType.Outcome);
    }

    public void Dispose() => _rig.Dispose();

    private void Play(string ids, int entries)
    {
        var edges = string.Concat(Enumerable.Range(0, entries).Select(i => "-V1" + i));
        var ends = string.Concat(Enumerable.Range(0, entries).Select(i => "\nV1" + i + "\nCMD_ChapterEnd"));
        _rig.Play("V1-V2\nCMD_Say$Narrator$intro$null\nV2" + edges + "\nCMD_Outcome$q$" + ids + ends);
        _rig.H.Tap();
        _rig.H.Settle();
        _rig.H.Frames(3);
        Assert.Equal("V2", _rig.Vertex);
    }

    [Theory]
    [InlineData("oskar_dockhand$inspector_hale", 2, "group_2", OutcomeCmd.Type.character)]
    [InlineData("wet_footprint$tide_table$rope_fibre", 3, "group_3", OutcomeCmd.Type.evidence)]
    [InlineData("wet_footprint$inspector_hale$tide_table$rope_fibre", 4, "items", OutcomeCmd.Type.evidence)]
    public void Two_ids_use_the_pair_of_tiles_three_the_three_tiles_and_more_make_tiles_the_first_id_deciding_the_type(string ids, int count, string shown, OutcomeCmd.Type type)
    {
        Play(ids, count);

        Assert.Equal(type, _outcome.CurrentType);
        Assert.Equal(ids.Split('$'), _outcome.Tiles.Select(t => t.Id));
        Assert.All(_outcome.Tiles, t => Assert.True(t.GameObject.ActiveInHierarchy));

        // A reader reaches each entry's tile by its place in the line, whichever set shows it.
        Assert.Equal(_outcome.Tiles.Select(t => t.ClickArea), Enumerable.Range(0, count).Select(_outcome.OptionButton));
        Assert.Null(_outcome.OptionButton(count));
        Assert.Equal(shown, new[] { _outcome._evidenceGrpx2!, _outcome._evidenceGrpx3!, _outcome._itemsParent!.GameObject }.Single(g => g.ActiveSelf).Name);
    }

    [Fact]
    public void The_result_button_waits_for_a_pick_and_follows_the_edge_of_the_picked_entry_reporting_option_0()
    {
        Play("oskar_dockhand$inspector_hale$You", 3);
        Assert.False(_outcome.ResultButton!.Enabled);

        var tiles = _outcome.Tiles;
        _outcome.UpdateCurrent(tiles[0]);
        _outcome.UpdateCurrent(tiles[0]);
        Assert.True(tiles[0].IsSelected);
        _outcome.UpdateCurrent(tiles[2]);
        Assert.Equal((false, true), (tiles[0].IsSelected, tiles[2].IsSelected));
        Assert.True(_outcome.ResultButton.Enabled);
        Assert.Equal(tiles[2].GetName(), _outcome._evidenceName!.Text);

        _outcome.ResultButton.Press();
        _rig.H.Settle();
        Assert.Equal("V12", _rig.Vertex);
        var report = _rig.H.Batch.Queued.Select(q => q.Entry).OfType<Dictionary<string, object?>>().Last(e => Equals(e["CmdId"], "V2"));
        Assert.Equal(("outcome", 0), (report["TypeId"], report["OptionId"]));
    }
}
