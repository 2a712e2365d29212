/*
 * Plays the suspect mini-game inside a short scripted story and checks which edge the story takes
 * after a find and after the last one. A test first starts the story with _rig.Play and then reads
 * the live game through Game, so Play has to come before it. Finds are kept in the chapter's state
 * under "suspect_room" by names such as "suspect_boat", which is how one test checks a save and
 * another starts with suspects already found. Find and Back together make one full trip from V2 to
 * a branch and back.
 */
using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Tests.Core;

namespace Casefile.Game.Tests.MiniGames;

/// <summary>The suspect game: each find runs its own branch and comes back; all found, one report and the edge after the suspects'.</summary>
public sealed class SuspectTests : IDisposable
{
    /// <summary>
    /// Item i takes edge i of V2, so items 0, 1 and 2 run V3, V4 and V5, which lead back to V2.
    /// Edge 3, the one after the three suspects, leads to V6.
    /// </summary>
    private const string Lines = "V2-V3-V4-V5-V6\nCMD_MiniGame$Suspect\n"
        + "V3-V2\nCMD_Say$Narrator$crane$null\nV4-V2\nCMD_Say$Narrator$boat$null\nV5-V2\nCMD_Say$Narrator$shed$null\n"
        + "V6-V7\nCMD_Say$Narrator$all_found$null\nV7\nCMD_ChapterEnd\n";

    private readonly StoryMiniGameRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private SuspectMiniGame Game => _rig.Game<SuspectMiniGame>();

    private HashSet<string>? Saved =>
        _rig.H.World.Books.CurChapterState!.LayerLocationStates.GetValueOrDefault("suspect_room");

    private void Find(int item, string branch)
    {
        Game.Activate(Game.items[item]);
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"), "the find never ran its branch");
        Assert.Equal(branch, _rig.Vertex);
        Back();
    }

    /// <summary>The branch's line is read to its end and the story comes back to the game.</summary>
    private void Back()
    {
        _rig.H.Settle();
        _rig.H.Tap();
        _rig.H.Settle();
        Assert.Equal("V2", _rig.Vertex);
    }

    [Fact]
    public void EachFindRunsItsBranchAndAllFoundReportOnceAndTakeTheEdgeAfterTheSuspects()
    {
        // Imported before Play, so that the title can show {{COUNT}} replaced by the number of
        // items, 3.
        _rig.H.World.Game.Localization.Import(Casefile.Game.Core.Localization.LocalizationPackage.MainSource, "Key,English\ncmd/suspect/title,Find {{COUNT}} suspects\n", true);
        _rig.Play("suspect_room", Lines);
        Assert.True(Game.startPopup!.ActiveSelf);
        Assert.Equal("0/3", Game.count!.Text);
        Assert.Equal("Find 3 suspects", Game.title!.Text);

        Game.Activate(Game.items[1]);
        // A tap while the find's branch waits is ignored: it would never be saved or followed.
        Game.Activate(Game.items[2]);
        Assert.True(Game.IsBranchPending);
        Assert.False(Game.items[2].done);
        // Read after the tap and before the branch starts, so the later comparison counts a save
        // made in between.
        var saves = _rig.Saves.Saves;
        Assert.True(_rig.Until(() => _rig.Vertex != "V2"));
        Assert.Equal("V4", _rig.Vertex);
        Assert.Equal(["suspect_boat"], Saved!);
        Assert.True(_rig.Saves.Saves > saves, "the find was not saved");
        Assert.True(_rig.Until(() => !Game.container!.ActiveSelf), "the suspects' buttons stayed over the location");
        Back();

        Assert.False(Game.startPopup.ActiveSelf);
        Assert.Equal("1/3", Game.count.Text);
        // A suspect already found starts no branch, and the count goes on from 1/3 with the next
        // two finds.
        Game.Activate(Game.items[1]);
        Assert.False(Game.IsBranchPending);
        Find(0, "V3");
        Find(2, "V5");

        Assert.True(Game.endPopup!.ActiveSelf);
        Assert.Equal("3/3", Game.count.Text);
        // The three branches were no reports. Two presses of the end button then give one
        // validation and one step, to V6.
        Assert.Equal(0, _rig.Validations);
        Game.OnEndBtn();
        Game.OnEndBtn();
        _rig.H.Settle();
        Assert.Equal("V6", _rig.Vertex);
        Assert.Equal(1, _rig.Validations);
    }

    [Fact]
    public void FindsKeptInTheChapterComeBackFoundWithoutTheStartPopup()
    {
        // Crane is item 0 and shed is item 2, hence 2/3 and the pattern true, false, true.
        _rig.H.World.Saved.Books[DemoContent.BookId].Chapters["ch_1"].LayerLocationStates["suspect_room"] = new(StringComparer.Ordinal) { "suspect_crane", "suspect_shed" };

        _rig.Play("suspect_room", Lines);

        Assert.False(Game.startPopup!.ActiveSelf);
        Assert.Equal("2/3", Game.count!.Text);
        Assert.Equal([true, false, true], Game.items.Select(i => i.done));
        Assert.True(Game.items[0].doneLens!.ActiveSelf);
        Assert.False(Game.items[1].lensGrp!.ActiveSelf);
    }

    [Fact]
    public void TheArrowShowsAfterTenIdleSecondsUnlessHelpWasUsed()
    {
        _rig.Play("suspect_room", Lines);
        // Half a second short of the limit, then one second more, so the limit is crossed by half
        // a second.
        _rig.Seconds(SuspectMiniGame.ArrowAfterSeconds - 0.5f);
        Assert.False(Game.IsArrowShown);
        _rig.Seconds(1f);
        Assert.True(Game.IsArrowShown);

        Game.OnHelpBtn();
        Assert.False(Game.IsArrowShown);
        Assert.All(Game.items, i => Assert.True(i.lensGrp!.ActiveSelf));
        _rig.Seconds(SuspectMiniGame.ArrowAfterSeconds + 1f);
        Assert.False(Game.IsArrowShown);
    }
}
