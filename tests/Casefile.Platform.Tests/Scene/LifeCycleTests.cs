/*
 * Pins down the order of Awake, OnEnable, Start, Update, LateUpdate, OnDisable and OnDestroy,
 * including when objects are added, disabled or destroyed on the way. Probes attached through Add
 * write "label:Callback" to the shared _journal, which the tests compare with the expected list.
 * Attaching to an active object writes Awake and OnEnable at once, so several tests clear the
 * journal before the part they examine. Some tests let a Host drive whole frames; others call
 * RunUpdate or FlushDestroyed on the scene themselves, which leaves out the rest of the frame.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Scene;

public class LifeCycleTests
{
    private readonly List<string> _journal = new();

    [Fact]
    public void AwakeRunsOnceAndEnableDisableFollowEveryAncestorChange()
    {
        var scene = new SceneGraph();
        var root = new GameObject("root", scene);
        var mid = new GameObject("mid", root);
        var leaf = new GameObject("leaf", mid);
        Add(leaf, "leaf");
        Assert.Equal(new[] { "leaf:Awake", "leaf:OnEnable" }, _journal);

        _journal.Clear();
        root.SetActive(false);
        mid.SetActive(false);
        root.SetActive(true);   // mid still off: nothing for the leaf
        mid.SetActive(true);
        root.SetActive(false);
        root.SetActive(true);

        // Only changes in the leaf's effective state count. Root off disables it, mid off and root
        // on change nothing, mid on enables it, and the last two calls give one more pair. Awake
        // does not come back.
        Assert.Equal(new[] { "leaf:OnDisable", "leaf:OnEnable", "leaf:OnDisable", "leaf:OnEnable" }, _journal);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void ComponentsOnAnInactiveObjectWakeOnlyWhenActivatedAndDisabledOnesStillWake()
    {
        var scene = new SceneGraph();
        var go = new GameObject("go", scene);
        go.SetActive(false);
        var probe = Add(go, "a");
        probe.Enabled = false;
        Assert.Empty(_journal);

        go.SetActive(true);
        // Awake needs only an active object, while OnEnable also needs the component to be
        // enabled, so it waits for the line below.
        Assert.Equal(new[] { "a:Awake" }, _journal);
        probe.Enabled = true;
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdateAndNewcomersWaitForTheNextFrame()
    {
        var host = new Host();
        var scene = new SceneGraph(host);
        var go = new GameObject("go", scene);
        var first = Add(go, "a");
        first.OnUpdate = p =>
        {
            // The probe writes its entry before calling OnUpdate, so the count is 1 in the first
            // update only. Without this test another b would be added in every frame.
            if (_journal.Count(l => l == "a:Update") == 1)
            {
                Add(go, "b");
            }
        };

        host.Step(0.1f);
        host.Step(0.1f);

        // b arrives during the Update of frame 1, so it wakes at once but gets no Start, Update or
        // LateUpdate in that frame. In frame 2 its Start comes before a's Update, since starts run
        // ahead of the updates.
        Assert.Equal(
            new[]
            {
                "a:Awake", "a:OnEnable", "a:Start", "a:Update", "b:Awake", "b:OnEnable", "a:LateUpdate",
                "b:Start", "a:Update", "b:Update", "a:LateUpdate", "b:LateUpdate",
            },
            _journal);
    }

    [Fact]
    public void DestroyDuringUpdateIsDeferredToTheEndOfTheFrameAndSkipsNothingElse()
    {
        var host = new Host();
        var scene = new SceneGraph(host);
        var a = Add(new GameObject("a", scene), "a");
        var b = Add(new GameObject("b", scene), "b");
        var c = Add(new GameObject("c", scene), "c");
        // The two kinds of destruction are chained. b is only marked, so it still updates in this
        // frame, and its update destroys c immediately, before c's turn comes.
        a.OnUpdate = _ => SceneObject.Destroy(b.GameObject);
        b.OnUpdate = _ => SceneObject.DestroyImmediate(c.GameObject);
        _journal.Clear();

        host.Step(0.1f);
        Assert.True(b.IsDestroyed);
        Assert.True(c.IsDestroyed);
        Assert.DoesNotContain("c:Update", _journal);
        Assert.Contains("b:Update", _journal);
        Assert.Equal(new[] { "a" }, scene.Roots.Select(r => r.Name));

        _journal.Clear();
        host.Step(0.1f);
        // Any entry from b or c here would mean that a destroyed object was still being called.
        Assert.Equal(new[] { "a:Update", "a:LateUpdate" }, _journal);
    }

    [Fact]
    public void DestroyRunsDisableThenDestroyOnTheWholeSubtreeOnce()
    {
        var scene = new SceneGraph();
        var root = new GameObject("root", scene);
        Add(root, "r");
        Add(new GameObject("child", root), "c");
        var sleeping = new GameObject("sleeping", root);
        sleeping.SetActive(false);
        Add(sleeping, "s");
        _journal.Clear();

        SceneObject.Destroy(root);
        scene.FlushDestroyed();
        // The second flush must find nothing left to do; a repeated callback would lengthen the
        // journal.
        scene.FlushDestroyed();

        // The whole subtree is disabled before anything in it gets OnDestroy. "s" is missing
        // because its object was never active: it never woke, so it gets neither callback, though
        // it is destroyed as well.
        Assert.Equal(new[] { "r:OnDisable", "c:OnDisable", "r:OnDestroy", "c:OnDestroy" }, _journal);
        Assert.Empty(scene.Roots);
        Assert.True(sleeping.IsDestroyed);
    }

    [Fact]
    public void ClosingTheSceneDestroysEverythingAndStopsItsFrames()
    {
        var host = new Host();
        var scene = new SceneGraph(host);
        var root = new GameObject("root", scene);
        Add(new GameObject("child", root), "c");
        Add(new GameObject("other", scene), "o");
        host.Step(0.1f);
        _journal.Clear();

        scene.Close();
        host.Step(0.1f);

        // Closing finishes one root before going on to the next: c gets both callbacks before o
        // gets its first. The step after Close adds nothing.
        Assert.Equal(new[] { "c:OnDisable", "c:OnDestroy", "o:OnDisable", "o:OnDestroy" }, _journal);
        Assert.Empty(scene.Roots);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheOthersStillRun()
    {
        var log = new LogSink();
        var lines = new List<LogLine>();
        log.Subscribe(lines.Add);
        var scene = new SceneGraph(log);
        var bad = Add(new GameObject("bad", scene), "bad");
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        Add(new GameObject("good", scene), "good");

        // bad was added first, so its exception comes before good has its turn; RunUpdate must
        // catch it and carry on.
        scene.RunUpdate();

        Assert.Contains("good:Update", _journal);
        Assert.Contains(lines, l => l.Message.Contains("boom"));
    }

    [Fact]
    public void ObjectsDestroyedBeforeTheirFirstFrameLeaveTheStartQueueAtOnce()
    {
        var scene = new SceneGraph();
        // Made without a scene, so the template's own probe does not wake; only the copies placed
        // under the active parent do.
        var template = new GameObject("row");
        new GameObject("cell", template).AttachComponent(new Probe());
        var parent = new GameObject("copies", scene);

        // Copied and destroyed between frames, as a list rebuilt many times before it is shown.
        for (var i = 0; i < 1000; i++)
        {
            SceneObject.DestroyImmediate(SceneObject.Instantiate(template, parent.Transform));
        }

        // No update has run to empty the queue, so zero means that each destruction took its own
        // entry out. Otherwise 1000 dead entries would be waiting here.
        Assert.Equal(0, scene.PendingStartCount);
        var kept = Add(new GameObject("kept", scene), "kept");
        var dropped = Add(new GameObject("dropped", scene), "dropped");
        SceneObject.DestroyImmediate(dropped.GameObject);
        // Two probes were queued and one was destroyed, which leaves the entry for kept.
        Assert.Equal(1, scene.PendingStartCount);
        scene.RunUpdate();
        Assert.Contains("kept:Start", _journal);
        Assert.DoesNotContain("dropped:Start", _journal);
        Assert.True(kept.IsActiveAndEnabled);
    }

    [Fact]
    public void ABehaviourDisabledBeforeItsFirstFrameStartsOnceWhenEnabledAgain()
    {
        var scene = new SceneGraph();
        var go = new GameObject("go", scene);
        var victim = Add(new GameObject("v", scene), "v");
        var first = Add(go, "a");
        // Switched off, on and off again before any frame, so the probe goes in and out of the
        // start queue. It ends disabled and must not start in the first update.
        victim.Enabled = false;
        victim.Enabled = true;
        victim.Enabled = false;
        scene.RunUpdate();
        Assert.DoesNotContain("v:Start", _journal);

        victim.Enabled = true;
        scene.RunUpdate();
        // The second update would reveal a leftover queue entry as another "v:Start".
        scene.RunUpdate();
        Assert.Equal(1, _journal.Count(l => l == "v:Start"));
        Assert.Equal(1, _journal.Count(l => l == "a:Start"));
        Assert.Equal(0, scene.PendingStartCount);
        Assert.True(first.IsActiveAndEnabled);
    }

    private Probe Add(GameObject go, string label)
    {
        // Journal and label are set before attaching, because Awake may run inside AttachComponent
        // and already writes with them.
        var probe = new Probe { Journal = new Journal(_journal), Label = label };
        go.AttachComponent(probe);
        return probe;
    }
}
