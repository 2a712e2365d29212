/*
 * Plays a hidden-object search from start to end through the story dispatcher. The constructor
 * registers a real HOGLocationCmd for its command type; Open then loads the room and script and
 * lets the location open, and only after that can Scene and Item be read. Find taps an item in the
 * running search, which sends the story into that item's branch, and a tap on the harness brings
 * it back to V2. Finds are kept in the chapter's LayerLocationStates under hog_room, used both to
 * stage an earlier visit and to check the result.
 */
using Casefile.Game.Core;
using Casefile.Game.Story.Commands;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>The hidden-object search in the dispatcher over the real location command and its scene.</summary>
public sealed class HogSearchTests : IDisposable
{
    /// <summary>
    /// In the order of the template's items and already sorted, so it compares directly with the
    /// saved finds after Order().
    /// </summary>
    private static readonly string[] Names = ["a", "b", "c", "d", "e"];

    // The search vertex V2 has one edge per item, each branch returning to it, and the edge after them.
    private const string Script = """
        V1-V2
        CMD_SetLocation$Set$hog_room$ToMiddle
        V2-V3-V4-V5-V6-V7-V8
        CMD_HOGLocation$hog_room
        V3-V2
        CMD_Say$Narrator$ba$null
        V4-V2
        CMD_Say$Narrator$bb$null
        V5-V2
        CMD_Say$Narrator$bc$null
        V6-V2
        CMD_Say$Narrator$bd$null
        V7-V2
        CMD_Say$Narrator$be$null
        V8
        CMD_ChapterEnd
        """;

    private readonly LocationRig _rig = new();
    private readonly HOGLocationCmd _search = new Casefile.Platform.Scene.GameObject("hoglocation_cmd").AddComponent<HOGLocationCmd>();

    public HogSearchTests()
    {
        _rig.AddLocation("black_location");
        _search._cmdType = Enums.CmdType.HOGLocation;
        _rig.H.Container.Inject(_search);
        _rig.H.RealCmds[Enums.CmdType.HOGLocation] = _search;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The tutorial value is spliced between two literals to complete one JSON object. The sixth
    /// entry repeats the name a, so it is logged as a duplicate and the counter's total stays 5.
    /// </summary>
    private static string Template(bool tutorial) => """{"width": 3000, "tutorial": """ + (tutorial ? "true" : "false") + """
        , "items": [
          {"name": "a", "at": [0.1, 0.5], "evidence": "a_found"},
          {"name": "b", "at": [0.3, 0.5], "evidence": "b_found"},
          {"name": "c", "at": [0.5, 0.5], "evidence": "c_found"},
          {"name": "d", "at": [0.7, 0.2], "evidence": "d_found"},
          {"name": "e", "at": [0.9, 0.5], "evidence": "e_found"},
          {"name": "a", "at": [0.2, 0.2]}
        ]}
        """;

    private string? Vertex => _rig.H.World.Books.Story.State.Vertex?.Name;

    private HOGLocationHelper Scene => _rig.Cmd.HOGHelper!;

    private HOGLocationItem Item(string name) => Scene.ItemDictionary[name];

    private void Open(bool tutorial = true, params string[] found)
    {
        _rig.AddLocation("hog_room", true, ("hog_location", Template(tutorial)));
        if (found.Length > 0)
        {
            // Earlier finds have to be stored before the story starts, because the scene restores
            // them as it opens.
            _rig.Chapter.LayerLocationStates["hog_room"] = [.. found];
        }

        _rig.H.Load(Script);
        _rig.H.Start();
        _rig.Seconds(3f);
    }

    private void Find(string name)
    {
        Item(name).OnClick();
        _rig.H.Settle();
    }

    private int Validations => _rig.H.Batch.Queued.Count(q => q.Entry is Dictionary<string, object?> e && Equals(e["TypeId"], "hOGLocation"));

    [Fact]
    public void RecordedFindsAreRestoredAndEachFindFollowsItsOwnEdgeUntilTheLastLeavesByTheEdgeAfterThem()
    {
        Open(true, "a", "b");

        Assert.Equal("V2", Vertex);
        Assert.Equal("2/5", Scene.evidenceCounter!.Text);
        Assert.True(Scene.tutorial!.ActiveSelf);
        Assert.All(new[] { "a", "b" }, n => Assert.Equal((false, true), (Item(n).image!.GameObject.ActiveSelf, Item(n).evidence!.ActiveSelf)));
        Assert.Equal((true, false), (Item("c").image!.GameObject.ActiveSelf, Item("c").evidence!.ActiveSelf));
        Assert.Contains(_rig.H.NetLog, l => l.Contains("a second item named 'a'", StringComparison.Ordinal));

        Find("c");

        // The item's index picks the edge: c is index 2, so of V2's edges V3 to V8 it takes V5,
        // and 2/5 becomes 3/5.
        Assert.Equal(("V5", "3/5"), (Vertex, Scene.evidenceCounter.Text));
        Assert.False(Scene.tutorial.ActiveSelf);
        Assert.Equal(["a", "b", "c"], _rig.Chapter.LayerLocationStates["hog_room"].Order());

        // A tap in the branch, outside the running search, is ignored.
        Item("d").OnClick();
        Assert.True(Item("d").IsEnabled);

        _rig.H.Tap();
        Assert.Equal("V2", Vertex);
        Find("d");
        _rig.H.Tap();
        Find("e");

        Assert.Equal("V7", Vertex);
        // The fifth find still plays its own branch first. The search is reported only once the
        // story is back at V2 with nothing left to find, when edge 5 leads on to V8.
        Assert.Equal(0, Validations);

        _rig.H.Tap();

        Assert.Equal("V8", Vertex);
        Assert.Equal(1, Validations);
        Assert.Equal(Names, _rig.Chapter.LayerLocationStates["hog_room"].Order());
    }

    [Fact]
    public void WithoutTheSearchPanelNoHintRunsAndFindsStillWork()
    {
        Open(false);

        Assert.Null(Scene.tutorial);
        // A minute is well past both hint delays (5 and 10 seconds), so a tick that relied on the
        // absent hint panel would fail here.
        Scene.Tick(60f);
        Find("b");

        Assert.Equal("V4", Vertex);
        Assert.Equal(["b"], _rig.Chapter.LayerLocationStates["hog_room"]);
    }

    [Fact]
    public void TheQuestionButtonComesAfterTheDelayAndPointsAtTheLastUnfoundItem()
    {
        // With e recorded as found, d is the last item still to find, so the finger must land
        // there.
        Open(true, "e");
        var hog = Scene;
        // A screen-sized scene, so the view's middle and its left edge, where the content is anchored, differ.
        ((Casefile.Platform.UI.RectTransform)hog.Transform).SizeDelta = new System.Numerics.Vector2(1080, 1920);
        var height = hog.contentPanel!.AnchoredPosition.Y;
        // The delay must be exceeded: exactly 10 seconds keeps the button hidden, and 10.01 shows
        // it.
        hog.Tick(10f);
        Assert.False(hog.questionBtn!.ActiveSelf);

        hog.Tick(0.01f);
        Assert.True(hog.questionBtn.ActiveSelf);

        hog.OnQuestionButtonClick();

        Assert.False(hog.questionBtn.ActiveSelf);
        Assert.Equal(["d"], Names.Where(n => Item(n).tutorialFinger!.ActiveSelf));
        // The item now lies across from the view's middle, though the content is anchored at the left edge;
        // the view scrolls sideways only, so the content keeps its height.
        var at = hog.scroll!.Transform.InverseTransformPoint(Item("d").Transform.Position);
        Assert.Equal(0f, at.X, 0.01f);
        Assert.Equal(height, hog.contentPanel.AnchoredPosition.Y);
    }

    [Fact]
    public void TheScrollHintShowsAfterAPauseAndHeldArrowsStepTheScrollbarToItsEnd()
    {
        Open();
        var hog = Scene;
        var bar = hog.scrollBar!;
        bar.Value = 0f;
        hog.Tick(5.01f);
        Assert.Equal((true, 1f), (hog.scrollFingerAnim!.ActiveSelf, hog.rightArrow!.CanvasGroup!.Alpha));

        hog.rightArrow.OnPointerDown(null!);
        var seen = new List<float>();
        // Each tick moves the bar by 0.1 even with no time passing, so ten ticks reach 1 and the
        // last two prove that it stops there instead of going on to 1.2.
        for (var i = 0; i < 12; i++)
        {
            hog.Tick(0f);
            seen.Add(bar.Value);
        }

        Assert.Equal(0.1f, seen[0], 3);
        Assert.Equal(0.5f, seen[4], 3);
        Assert.Equal(1f, seen[^1], 3);
        Assert.False(hog.scrollFingerAnim.ActiveSelf);
        Assert.Equal(0.3f, hog.rightArrow.CanvasGroup.Alpha);
        Assert.False(hog.rightArrow.GameObject.ActiveSelf);
        Assert.True(hog.leftArrow!.GameObject.ActiveSelf);
    }
}
