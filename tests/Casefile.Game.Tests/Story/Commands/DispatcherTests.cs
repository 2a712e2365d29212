/*
 * Runs short scripts through the dispatcher with recording commands and checks what it did with
 * each kind of line. A test loads a script, calls Start to play the first line, then moves on with
 * Tap or Choose. The harness writes what happens into Steps as ordered text, such as "take
 * SayRight#1" or "SayLeft#1 Hide", so the order of two actions is checked by comparing their
 * positions. The number after # counts the instances taken of a command, which shows whether a
 * line reused the command on screen or took a new one. Visited vertices, logged problems and the
 * screen's state are read from the harness as well.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Story.Harness;
using Xunit;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>How the dispatcher plays each kind of line, on small scripts in the story harness.</summary>
public sealed class DispatcherTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test and each data row, so instance numbers start
    /// again from #1 and no steps carry over.
    /// </summary>
    private readonly StoryHarness _h = new();

    public void Dispose() => _h.Dispose();

    /// <summary>A script whose lines follow one another on V1, V2, ...; the last one ends the chapter.</summary>
    private static string Script(params string[] lines) =>
        string.Join("\n", lines.Select((line, i) => "V" + (i + 1) + "-V" + (i + 2) + "\n" + line)) + "\nV" + (lines.Length + 1) + "\nCMD_ChapterEnd";

    /// <summary>
    /// Names in the order visited; a vertex passed without stopping is listed too.
    /// </summary>
    private string[] Vertices() => _h.Vertices.Select(v => v.Vertex).ToArray();

    // line, class taken, hint wish, top panel's lower part (-1: untouched), choice event, bottom tap area, bottom panel open
    [Theory]
    [InlineData("CMD_Say$Left$t$hale$sad", "SayLeft", true, 0f, false, true, true)]
    [InlineData("CMD_Say$Narrator$t$null", "SayNarrator", true, 0f, false, true, true)]
    [InlineData("CMD_SayMenu$q$hale$sad$a$b$c", "SayMenu", false, 0f, true, true, true)]
    [InlineData("CMD_SayMenu2$q$h$hale$sad$a$b$c", "SayMenu2", false, 0f, true, true, true)]
    [InlineData("CMD_SayMenuMiddle$q$title$sad$a$b$c$d$e", "SayMenuMiddle", false, 0f, true, true, true)]
    [InlineData("CMD_SelectItem$Cloth", "SelectItem", false, 778.75f, true, false, true)]
    [InlineData("CMD_SelectCharacterOption", "SelectCharacterOption", false, 398f, false, true, true)]
    [InlineData("CMD_SelectOption$q$hale$sad$a$b", "SelectOption", false, 516f, true, true, true)]
    [InlineData("CMD_PlayerInput$Name$You$desc", "PlayerInput", false, -1f, false, true, true)]
    [InlineData("CMD_ItemMenu$loc$shelf$box$sad$a$b", "ItemMenu", false, 516f, false, true, true)]
    [InlineData("CMD_ShotCharacter$hale$sad$pier$left$hat", "ShotCharacter", false, 0f, false, true, true)]
    [InlineData("CMD_MiniGame$Wires", "MiniGame", false, 0f, false, false, false)]
    [InlineData("CMD_ScreenMessage$tex$t", "ScreenMessage", true, 0f, false, true, true)]
    [InlineData("CMD_Epilogue$t$hale$sad", "Epilogue", true, -1f, false, true, true)]
    [InlineData("CMD_ShowWindow$RateUsWindow$x", "ShowWindow", false, -1f, false, true, true)]
    [InlineData("CMD_Hub$t$a$b", "Hub", false, 0f, true, false, false)]
    [InlineData("CMD_Investigation$t$0$1$a$b", "Investigation", false, 0f, true, false, false)]
    [InlineData("CMD_Outcome$way$a", "Outcome", false, 0f, false, false, false)]
    [InlineData("CMD_Cutscene$icon$ZoomIn", "Cutscene", false, 0f, false, false, false)]
    [InlineData("CMD_SayRightReward$t$hale$sad", "SayRightReward", false, 0f, false, true, true)]
    [InlineData("CMD_Customize$coat$t$d", "Customize", false, 0f, true, false, false)]
    [InlineData("CMD_UnlockSidekick$nobody", "UnlockSidekick", false, 0f, false, false, false)]
    public void Each_type_plays_by_its_rule(string line, string taken, bool hint, float panel, bool choice, bool bottomTapArea, bool botPanelOpen)
    {
        // Gives V1 with the line under test and V2 with the chapter end; Start stops at V1.
        _h.Load(Script(line));
        _h.Start();

        Assert.Equal(taken + "#1", _h.Current!.Name);
        Assert.Equal(hint, _h.Helper.TapToContinueNeed);
        // A row's -1 stands for a height that was never set, which the harness holds as null; 0 is
        // a height that was really set.
        Assert.Equal(panel < 0 ? null : panel, _h.TopPanel.BotPanelHeight);
        Assert.Equal(choice, _h.Steps.Contains("choice event -1 0 at V1"));
        Assert.Equal((bottomTapArea, botPanelOpen), (_h.Screen.BottomTapArea, _h.Screen.IsBotPanelOpen));
        // The whole history of the instance, in order: filled, shown, executed. An extra Hide or a
        // second SetData would fail here. The space after #1 keeps the match to this one instance.
        Assert.Equal([taken + "#1 SetData", taken + "#1 Show", taken + "#1 Execute"], _h.Steps.Where(s => s.StartsWith(taken + "#1 ", StringComparison.Ordinal)));
        Assert.Single(_h.Batch.Queued);
        Assert.Empty(_h.NetLog);
    }

    [Fact]
    public void Hiding_first_or_filling_first_decides_whether_the_old_command_goes_before_the_new_one_is_taken()
    {
        // Two changes of command are compared, V1 to V2 and V3 to V4, both leaving a
        // ScreenMessage. SelectOption has the old command hidden before the new one is taken,
        // while SayMenu is taken and filled while the old one is still up.
        _h.Load(Script("CMD_ScreenMessage$tex$t", "CMD_SelectOption$q$hale$sad$a$b", "CMD_ScreenMessage$tex$t", "CMD_SayMenu$q$hale$sad$a$b$c"));
        _h.Start();
        _h.Tap();
        Assert.True(_h.Steps.IndexOf("ScreenMessage#1 Hide") < _h.Steps.IndexOf("take SelectOption#1"));
        _h.Choose(0);
        _h.Tap();
        Assert.True(_h.Steps.IndexOf("SayMenu#1 SetData") < _h.Steps.IndexOf("ScreenMessage#2 Hide"));
        // The old command's closing step also comes before the new command executes.
        Assert.Equal(["ScreenMessage#2 OnNextCmdExecute", "SayMenu#1 Execute"], _h.Steps.Where(s => s is "ScreenMessage#2 OnNextCmdExecute" or "SayMenu#1 Execute"));
    }

    [Fact]
    public void An_inline_line_between_two_lines_of_one_speaker_makes_the_second_take_a_new_instance()
    {
        // The sound line at V2 needs no tap of its own, so a single tap goes from V1 through V2 to
        // V3.
        _h.Load(Script("CMD_Say$Left$a$hale$sad", "CMD_SetSound$fx$door", "CMD_Say$Left$b$hale$sad", "CMD_Say$Right$c$hale$sad"));
        _h.Start();
        _h.Tap();
        Assert.Equal("SayLeft#2", _h.Current!.Name);
        // Being a new instance, it restarts the speaker's animation although the speaker and side
        // are unchanged.
        Assert.True(((SayLeftCmd.Data)_h.Current.CmdData!).RestartAnimationOnShow);
        Assert.Contains("sound SoundFX door", _h.Steps);

        // The same speaker on the other side: a new instance, the old one hides beside it.
        _h.Tap();
        Assert.Equal("SayRight#1", _h.Current!.Name);
        Assert.True(_h.Steps.IndexOf("take SayRight#1") < _h.Steps.IndexOf("SayLeft#2 Hide"));
    }

    [Fact]
    public void A_step_without_force_is_ignored_while_a_step_runs_or_the_command_on_screen_is_not_done()
    {
        _h.Load(Script("CMD_Say$Left$a$hale$sad", "CMD_SelectOption$q$hale$sad$a$b", "CMD_Say$Left$b$hale$sad"));
        // Calls the dispatcher directly and runs one frame, so that the first line is still being
        // shown when the second step is asked for.
        _h.Helper.NextCmd(-1, false);
        _h.Frames(1);
        Assert.False(_h.Current!.IsShowDone || _h.Helper.IsDone);
        _h.Helper.NextCmd(-1, false);
        _h.Settle();
        // After everything has settled only V1 was visited: the early step was dropped, not kept
        // for later.
        Assert.Equal(["V1"], Vertices());

        // The menu waits for a choice: taps do nothing, the choice moves on.
        _h.Tap();
        _h.Tap();
        Assert.Equal(["V1", "V2"], Vertices());
        // V2 has a single edge, so option 1 also leads to V3.
        _h.Choose(1);
        Assert.Equal(["V1", "V2", "V3"], Vertices());
    }

    [Fact]
    public void A_location_line_never_shows_through_the_dispatcher_and_its_command_moves_the_story_on()
    {
        _h.Load(Script("CMD_SetLocation$Look$pier_7$left", "CMD_Say$Left$a$hale$sad"));
        _h.Start();

        // V2 is reached without a tap, so the location command itself asked for the next step.
        Assert.Equal(["V1", "V2"], Vertices());
        Assert.DoesNotContain("SetLocation#1 Show", _h.Steps);
        Assert.DoesNotContain("SetLocation#1 Execute", _h.Steps);
        Assert.Equal("SayLeft#1", _h.Current!.Name);
    }

    [Fact]
    public void A_line_after_a_chat_or_hub_keeps_the_bottom_panel_away_and_the_line_after_that_brings_it_back()
    {
        _h.Load(Script("CMD_Hub$t$a", "CMD_Say$Left$a$hale$sad", "CMD_Say$Left$b$hale$sad"));
        _h.Start();
        _h.Choose(0);
        // A Say line played first in a chapter has the panel open, so here it is closed because of
        // the hub before it.
        Assert.False(_h.Screen.IsBotPanelOpen);
        _h.Tap();
        Assert.True(_h.Screen.IsBotPanelOpen);
    }

    [Fact]
    public void Chat_messages_go_to_the_open_chat_and_a_message_of_no_open_chat_is_passed_over()
    {
        // The Start form opens a chat with message m1; the Continue form only adds m2 to a chat
        // that is already open.
        var start = "CMD_PhoneChat$Start$Partner$head$btn$ava$m1$text$name$Left$ava";
        var more = "CMD_PhoneChat$Continue$Partner$m2$text$name$Left$ava";
        _h.Load("V1-V2\n" + start + "\nV2-V3\n" + more + "\nV3-V4-V5\n" + more + "\nV4\nCMD_ChapterEnd\nV5\nCMD_Say$Left$a$hale$sad");
        _h.Start();
        _h.Tap();
        var chat = _h.Current!;
        Assert.Equal("PhoneChat#1", chat.Name);
        // Both messages are records of one instance, so the second line filled the open chat again
        // instead of taking a new one.
        Assert.Equal(["m1", "m2"], chat.Records.Cast<PhoneChatCmd.Data>().Select(r => r.MessageInfo.Id));

        // A new chat is not open after a dialogue line: a continuation skips along the last edge.
        _h.Load("V1-V2\nCMD_Say$Left$a$hale$sad\nV2-V3-V4\n" + more + "\nV3\nCMD_ChapterEnd\nV4\nCMD_Say$Left$b$hale$sad");
        // The harness is used a second time. The first walk's vertices are cleared and the story
        // is put back to its beginning, so that the final list holds the second script alone.
        _h.Vertices.Clear();
        _h.Helper.StartAfterLoadingBook = false;
        _h.World.Books.Story.Restart();
        _h.Start();
        _h.Tap();
        // V2 has edges to V3 and V4. The continuation finds no open chat and takes the last edge,
        // V4; taking V3 would have ended the chapter.
        Assert.Equal(["V1", "V2", "V4"], Vertices());
    }

    [Fact]
    public void A_prologue_message_that_does_not_start_a_chat_follows_the_second_edge()
    {
        // This form has no Start or Continue after the command name; its mode is the last field.
        // With Continue there the message is passed over along the second edge, to V3, without a
        // tap.
        _h.Load("V1-V2-V3\nCMD_PhoneChat$head$btn$ava$m1$text$name$Left$ava$Continue\nV2\nCMD_ChapterEnd\nV3\nCMD_Say$Left$a$hale$sad");
        _h.Start();
        Assert.Equal(["V1", "V3"], Vertices());
    }

    [Fact]
    public void The_dressing_room_lesson_clears_the_screen_and_goes_on()
    {
        _h.Load(Script("CMD_Say$Left$a$hale$sad", "CMD_DressingRoomTutor", "CMD_Say$Left$b$hale$sad"));
        _h.Start();
        _h.Tap();
        Assert.Equal(["V1", "V2", "V3"], Vertices());
        // The blocker covers the screen for as long as the old line is being hidden, and is lifted
        // before the story goes on.
        Assert.Equal(["screen Blocker True", "SayLeft#1 Hide", "screen Blocker False"], _h.Steps.Where(s => s.StartsWith("screen Blocker", StringComparison.Ordinal) || s == "SayLeft#1 Hide"));
        // The old line was already hidden, so the same speaker on the same side still takes a new
        // instance.
        Assert.Equal("SayLeft#2", _h.Current!.Name);
    }

    // Lines that cannot be played are logged and the story goes on along the first edge, or ends.
    [Theory]
    [InlineData("CMD_Say$Left$a$hale")]
    [InlineData("CMD_Say$Above$a$hale$sad")]
    [InlineData("CMD_SayLeft$a$hale$sad")]
    [InlineData("CMD_SelectItem$Hat")]
    [InlineData("CMD_SetLocation$Set$pier_7")]
    [InlineData("CMD_SetItem")]
    [InlineData("CMD_SetMusic$harbour_rain")]
    [InlineData("CMD_PhoneChat$Start$Partner$head")]
    public void A_line_that_cannot_be_played_is_logged_and_passed_over(string line)
    {
        // The bad line sits at V2 between two playable ones, so one tap should carry the story
        // from V1 to V3. For example, CMD_Say$Left$a$hale has three fields where a playable Say
        // line here has four.
        _h.Load(Script("CMD_Say$Left$a$hale$sad", line, "CMD_Say$Right$b$hale$sad"));
        _h.Start();
        _h.Tap();

        Assert.Equal("SayRight#1", _h.Current!.Name);
        // Logged once, with the vertex named so that the line can be found in the script.
        Assert.Single(_h.NetLog, l => l.Contains("vertex V2", StringComparison.Ordinal));
        // The line before is still hidden, although the line that followed it was never shown.
        Assert.Contains("SayLeft#1 Hide", _h.Steps);
    }

    [Fact]
    public void A_line_that_cannot_be_played_on_a_vertex_without_edges_ends_the_chapter()
    {
        // V2 has no edge to go on along, so passing over its incomplete line leaves the chapter's
        // end as the way out, though the script has no CMD_ChapterEnd.
        _h.Load("V1-V2\nCMD_Say$Left$a$hale$sad\nV2\nCMD_Say$Left");
        _h.Start();
        _h.Tap();
        Assert.Equal(1, _h.Screen.ChapterEnds);
        Assert.Single(_h.NetLog);
    }
}
