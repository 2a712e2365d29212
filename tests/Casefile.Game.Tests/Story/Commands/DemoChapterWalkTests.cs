using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Story.Harness;
using Xunit;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The demo chapter played from V1 to its end through the dispatcher with recording commands.</summary>
public sealed class DemoChapterWalkTests : IDisposable
{
    private readonly StoryHarness _h = new();

    public DemoChapterWalkTests() => _h.Load(StoryWorld.DemoScript);

    public void Dispose() => _h.Dispose();

    [Fact]
    public void The_chapter_plays_from_its_first_line_to_its_end_with_each_line_as_its_record()
    {
        _h.World.Inventory.AddEvidence("wet_footprint");

        // The outfit choice goes on along its first edge whatever is chosen; the crystal answer at V155 is bought
        // once, then the story walks on.
        var paid = 0;
        Assert.True(_h.PlayToEnd(menu => menu.CmdType is Enums.CmdType.SelectOption or Enums.CmdType.SelectItem || (menu.CmdType == Enums.CmdType.SayMenu && paid++ > 1) ? 0 : 1), string.Join("\n", _h.Steps.TakeLast(20)));

        // Option 0 at S4 and option 1 at the other menus; the footprint is held, so the redirect takes edge 0;
        // a tap at the mini-game follows its first edge.
        Assert.Equal(
            ["V1", "V2", "V3", "V4", "V5", "S1", "S2", "V6", "V7", "V17", "S4", "V8", "V10", "V11", "S6", "S7", "V18", "V20", "V21", "V22", "V13", "V14", "V19",
                "V200", "V201", "V202", "V201", "V203", "V201", "V204", "V201", "V205", "V206", "V207", "V208", "V209",
                "V250", "V252", "V253", "V254", "V256", "V257", "V259",
                "V300", "V301", "V302", "S300", "V303", "V305", "V320", "V306", "V307", "V308", "V309", "V310", "V311", "V321",
                "V350", "V351", "V350", "V352", "V350", "V353", "V350", "V354", "V355", "V354", "V356", "V354", "V357", "V358", "V400", "V401", "V402", "V403", "V404", "V405",
                "V100", "V101", "V102", "V103", "V104", "V105",
                "V150", "V151", "V152", "V153", "V154", "V155", "S155", "V155", "V16"],
            _h.Vertices.Select(v => v.Vertex));
        Assert.Equal("RedirectFail", _h.Vertices.Single(v => v.Vertex == "V14").Transition);
        Assert.Empty(_h.NetLog);
        Assert.Equal(1, _h.Screen.ChapterEnds);

        var hale = (SayLeftCmd.Data)_h.Taken.Single(c => c.Name == "SayLeft#1").Records[1]!;
        Assert.Equal(("book/demo_case/ch_1/l02", "inspector_hale", "neutral", false), (hale.TextId, hale.CharacterId, hale.EmotionId, hale.RestartAnimationOnShow));
        var menu = (SelectOptionCmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.SelectOption).Records.Single()!;
        Assert.Equal(("S4", "book/demo_case/ch_1/S4/q"), (menu.CmdId, menu.TextId));
        Assert.Equal(["book/demo_case/ch_1/S4/o0", "book/demo_case/ch_1/S4/o1"], menu.OptionsIds);
        var sayMenu = (SayMenuCmd.Data)_h.Taken.First(c => c.CmdType == Enums.CmdType.SayMenu).Records.First()!;
        Assert.Equal(("S6", -1f), (sayMenu.CmdId, sayMenu.AutoSelectTime));
        Assert.Equal("null", sayMenu.OptionsIds[2]);
        var timed = (SayMenu2Cmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.SayMenu2).Records.Single()!;
        Assert.Equal(("V151", "book/demo_case/ch_1/V151/hint", 12f), (timed.CmdId, timed.HintId, timed.AutoSelectTime));
        var middle = (SayMenuMiddleCmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.SayMenuMiddle).Records.Single()!;
        Assert.Equal(("oskar_dockhand", 10f), (middle.TitleTxtId, middle.AutoSelectTime));

        // The close: the rewarded line, the ticket over the screen, the message, then three epilogue lines.
        var rewarded = (SayRightRewardCmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.SayRightReward).Records.Single()!;
        Assert.Equal(("book/demo_case/ch_1/rr01", "You", "smile", true), (rewarded.TextId, rewarded.CharacterId, rewarded.EmotionId, rewarded.RestartAnimationOnShow));
        Assert.Equal("ferry_ticket", ((ImageSayCmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.ImageSay).Records.Single()!).ImageId);
        var message = (ScreenMessageCmd.Data)_h.Taken.Single(c => c.CmdType == Enums.CmdType.ScreenMessage).Records.Single()!;
        Assert.Equal(("menu_bg", "book/demo_case/ch_1/msg01"), (message.TextureId, message.TextId));
        Assert.Equal(
            [("book/demo_case/ch_1/ep01", "inspector_hale", "smile"), ("book/demo_case/ch_1/ep02", "oskar_dockhand", "ANGRY"), ("book/demo_case/ch_1/ep03", "null", "neutral")],
            _h.Taken.Where(c => c.CmdType == Enums.CmdType.Epilogue).SelectMany(c => c.Records).Cast<EpilogueCmd.Data>().Select(r => (r.TextId, r.CharacterId, r.EmotionId)));

        // One location command for the whole chapter: Set harbour office, Set pier 7, a pan, Flash back, Set fish
        // market, Set the net loft, Set the agency's room, Set the archive, back to the agency, Set the fish market again.
        var location = Assert.IsType<RecordingLocationCmd>(_h.Taken.Single(c => c.CmdType == Enums.CmdType.SetLocation));
        Assert.Equal(
            [(Enums.SetLocationCmdType.Set, ""), (Enums.SetLocationCmdType.Set, "harbour_office"), (Enums.SetLocationCmdType.Move, "pier_7"),
                (Enums.SetLocationCmdType.Flash, "pier_7"), (Enums.SetLocationCmdType.Set, "harbour_office"), (Enums.SetLocationCmdType.Set, "fish_market"),
                (Enums.SetLocationCmdType.Set, "net_loft"), (Enums.SetLocationCmdType.Set, "agency_main_room"), (Enums.SetLocationCmdType.Set, "archive"),
                (Enums.SetLocationCmdType.Set, "agency_main_room")],
            location.Records.Cast<SetLocationCmd.Data>().Select(r => (r.Type, r.PrevLocationId)));
        Assert.Equal(["ToRight", "ToMiddle"], location.Records.Cast<SetLocationCmd.Data>().ElementAt(2).MoveToAnchors);
        Assert.Equal(("fish_market", "ToMiddle"), (_h.World.Books.CurChapterState!.CurLocationId, _h.World.Books.CurChapterState!.CurLocationAnchor));

        // The search came back three times, once after each find; the memory was turned on, then off in the agency.
        Assert.Equal(4, _h.Taken.Count(c => c.CmdType == Enums.CmdType.HOGLocation));
        Assert.Equal(["vision_memory", null], location.VisionSwitches);
        Assert.Null(_h.World.Inventory.GetLocationAnimationState(DemoContent.BookId)?.FirstOrDefault());
        Assert.Equal("harbour_rain", _h.World.Books.CurChapterState!.CurMusicId);

        // Every shown command first put the reading position into the batch.
        Assert.Equal(_h.Steps.Count(s => s.EndsWith(" Show", StringComparison.Ordinal)), _h.Batch.Queued.Count);
        Assert.All(_h.Batch.Queued, q => Assert.Equal(DemoContent.BookId, q.InfoId));
    }

    [Fact]
    public void Without_the_evidence_the_redirect_takes_its_second_edge()
    {
        Assert.True(_h.PlayToEnd(_ => 0));

        Assert.Equal(["V13", "V15", "V19", "V200"], _h.Vertices.Select(v => v.Vertex).SkipWhile(v => v != "V13").Take(4));
        Assert.Equal("RedirectSuc", _h.Vertices.Single(v => v.Vertex == "V15").Transition);
    }

    [Fact]
    public void The_same_speaker_on_the_same_side_keeps_the_instance_and_other_sides_take_new_ones()
    {
        Assert.True(_h.PlayToEnd(_ => 0));

        var says = _h.Taken.Where(c => c.CmdType is Enums.CmdType.SayLeft or Enums.CmdType.SayRight or Enums.CmdType.SayMiddle or Enums.CmdType.SayNarrator).ToList();

        // V4 and V5 (Hale, left) share SayLeft#1; every other line took an instance of its own.
        Assert.Equal(2, says.Single(c => c.Name == "SayLeft#1").Records.Count);
        Assert.All(says.Where(c => c.Name != "SayLeft#1"), c => Assert.Single(c.Records));
        Assert.DoesNotContain("SayLeft#1 Hide", _h.Steps.TakeWhile(s => s != "SayLeft#1 SetData").Skip(1));

        // The kept line is not hidden between its two lines; the old one hides when the next speaker comes.
        var second = _h.Steps.FindIndex(_h.Steps.FindIndex(s => s == "SayLeft#1 SetData") + 1, s => s == "SayLeft#1 SetData");
        var hide = _h.Steps.IndexOf("SayLeft#1 Hide");
        Assert.True(hide > second, "the kept instance was hidden before its second line");
        Assert.True(hide > _h.Steps.IndexOf("take SayRight#1"), "the old line hid before the new one was taken");
    }

    [Fact]
    public void The_last_line_gives_the_command_on_screen_no_next_step_call_and_the_chapter_ends_once()
    {
        Assert.True(_h.PlayToEnd(_ => 0));

        // Every line before gave way with OnNextCmd; the line before the chapter's end does not.
        var last = _h.Taken.Last();
        Assert.Equal((Enums.CmdType.SayMenu, "V155"), (last.CmdType, _h.Vertices[^2].Vertex));
        Assert.Equal(0, _h.Steps.Count(s => s == last.Name + " OnNextCmd"));
        Assert.Equal(1, _h.Steps.Count(s => s == "SayNarrator#1 OnNextCmd"));
        Assert.Equal(["V16", "ChapterEnd"], _h.Vertices.Select(v => new[] { v.Vertex, v.Type }).Last());
        Assert.Null(_h.Helper.CurCmdHelper);
        Assert.Equal(1, _h.Screen.ChapterEnds);
    }
}
