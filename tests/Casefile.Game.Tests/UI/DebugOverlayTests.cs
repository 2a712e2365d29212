using Casefile.Game.Story;
using Casefile.Game.Tests.Story;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Hosting;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tests.UI;

/// <summary>The developer overlay: gone in normal runs, and the lists and controls of a kept one.</summary>
public sealed class DebugOverlayTests : IDisposable
{
    private readonly StoryWorld _world = new();
    private readonly Host _host = new();
    private readonly UiSystem _ui;
    private readonly DiContainer _container;
    private readonly Controls _controls = new();
    private readonly FixedDialogues _dialogues = new();

    public DebugOverlayTests()
    {
        var scene = new Platform.Scene.Scene(_host);
        _ui = new UiSystem(scene, null);
        _container = new DiContainer(scene, _host);
        _container.Build();
        // V1, V2 and V4 each get a line of their own, which makes them the expected jump targets.
        _world.Books.LoadChapterScript("V1-V2\nCMD_SetLocation$harbour$Set\nV2-V4\nCMD_Say$hale$neutral$hello\nV4\nCMD_ChapterEnd");

        // A vertex without a line gets no button.
        _world.Books.Story.State.Graph.AddVertex("V3");
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The root is switched off before the component is added, so activation cannot run while
    /// fields and injected services are still missing. The caller must set it active once this
    /// returns.
    /// </summary>
    private (UIDebugInfo Overlay, GameObject Root) Overlay(DebugInfoSettings settings)
    {
        var rt = UiSystem.CreateChild("debug", _ui.CreateCanvas("canvas").RectTransform);
        rt.GameObject.SetActive(false);
        var overlay = rt.GameObject.AddComponent<UIDebugInfo>();
        overlay.autoClickBtn = UiBuilder.Fill(rt, "auto").GameObject.AddComponent<Button>();
        overlay.showHideBtn = UiBuilder.Fill(rt, "showhide").GameObject.AddComponent<Button>();
        overlay.debugInfoTxt = UiBuilder.Text(UiBuilder.Fill(rt, "info"), string.Empty, 16, Color.White);
        var panel = UiBuilder.Fill(rt, "vertices");
        overlay.choiceVertexPanel = panel.GameObject;
        var content = UiBuilder.Fill(panel, "content");
        overlay.choiceVertexContent = content;
        // The template sits among the content's children under a fixed name, and the list buttons
        // are added beside it. It therefore counts in ChildCount even when the list is empty.
        var template = UiBuilder.Fill(content, UIDebugInfo.TemplateName);
        template.GameObject.AddComponent<Button>();
        UiBuilder.Text(UiBuilder.Fill(template, "label"), "btn", 16, Color.White);
        panel.GameObject.SetActive(false);
        // The casts pass the two test doubles under the interface and the base class the overlay
        // knows, not under their own private types.
        _container.Inject(overlay, _world.Books, _host.Time, settings, (IBookDeveloperControls)_controls, (Casefile.Game.Tutorial.DialogueManager)_dialogues);
        return (overlay, rt.GameObject);
    }

    [Fact]
    public void InANormalRunTheOverlayRemovesItselfOnActivationAndAutoAdvanceStaysOff()
    {
        // Default settings do not keep the overlay. One frame is run before the check for removal,
        // and the listener count of zero shows that the buttons were not wired up on the way out.
        var settings = new DebugInfoSettings();
        var (overlay, root) = Overlay(settings);
        root.SetActive(true);
        _host.Step(0.016f);
        Assert.True(root.IsDestroyed);
        Assert.False(settings.AutoClickEnabled);
        Assert.Equal(0, overlay.autoClickBtn!.OnClick.ListenerCount);
    }

    [Fact]
    public void AKeptOverlayListsOnlyVerticesWithALineTogglesTheListAndJumpsOnAClick()
    {
        var settings = new DebugInfoSettings { KeepOverlay = true };
        var (overlay, root) = Overlay(settings);
        root.SetActive(true);
        Assert.False(root.IsDestroyed);

        overlay.autoClickBtn!.Press();
        // The button's effect is read from the settings object too, because the switch has to
        // reach whoever else holds those settings.
        Assert.True(settings.AutoClickEnabled);
        Assert.True(overlay.AutoClickEnabled);

        overlay.on_GotoClick();
        var content = overlay.choiceVertexContent!;
        // The template is an inactive child, so filtering on ActiveSelf leaves just the generated
        // buttons. V3 is in the graph but missing here.
        var names = Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject)
            .Where(g => g.ActiveSelf).Select(g => g.Name).ToArray();
        Assert.Equal(["V1", "V2", "V4"], names);
        Assert.True(overlay.choiceVertexPanel!.ActiveSelf);
        Assert.Equal("V2", content.Find("V2")!.GameObject.GetComponentInChildren<Label>(true)!.Text);

        // A second opening closes the list and leaves the template alone.
        overlay.on_GotoClick();
        Assert.False(overlay.choiceVertexPanel.ActiveSelf);
        // The one child left is the template: closing removes the generated buttons, so the next
        // opening starts clean.
        Assert.Equal(1, content.ChildCount);

        overlay.on_GotoClick();
        // The button finds its vertex by name, and a jump also closes and empties the list, just
        // as a second opening does.
        content.Find("V4")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(["goto V4"], _controls.Calls);
        Assert.False(overlay.choiceVertexPanel.ActiveSelf);
        Assert.Equal(1, content.ChildCount);
    }

    /// <summary>
    /// The control's return value decides: true means the chapter end ran and the show/hide button
    /// goes away, false leaves it so that the developer can go on.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EndHidesTheOverlayOnlyWhenTheChapterEndRan(bool ran)
    {
        var (overlay, root) = Overlay(new DebugInfoSettings { KeepOverlay = true });
        root.SetActive(true);
        _controls.EndRuns = ran;
        overlay.on_EndClick();
        Assert.Equal(["end"], _controls.Calls);
        Assert.Equal(!ran, overlay.showHideBtn!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The scale is read from the host's own time object, the one injected into the overlay, so the
    /// buttons act on the whole engine and not on a private copy.
    /// </summary>
    [Fact]
    public void TimeButtonsSetTheEngineTimeScaleAndInfoTextAppends()
    {
        var (overlay, root) = Overlay(new DebugInfoSettings { KeepOverlay = true });
        root.SetActive(true);
        overlay.SetQuad();
        Assert.Equal(4f, _host.Time.TimeScale);
        overlay.SetQuarter();
        Assert.Equal(0.25f, _host.Time.TimeScale);
        overlay.SetNormal();
        Assert.Equal(1f, _host.Time.TimeScale);

        overlay.SetInfo("a");
        overlay.UpdateInfo("b");
        Assert.Equal("ab", overlay.debugInfoTxt!.Text);
    }

    [Fact]
    public void TheDialogueListHasAButtonPerDialogueThatStartsItOrSaysWhyNot()
    {
        var (overlay, root) = Overlay(new DebugInfoSettings { KeepOverlay = true });
        root.SetActive(true);

        overlay.ShowDialogPanel();
        var content = overlay.choiceVertexContent!;
        Assert.Equal(["welcome", "later"], Enumerable.Range(0, content.ChildCount).Select(i => content.GetChild(i).GameObject).Where(g => g.ActiveSelf).Select(g => g.Name));
        content.Find("welcome")!.GameObject.GetComponent<Button>()!.Press();
        Assert.Equal(["welcome"], _dialogues.Started);
        Assert.False(overlay.choiceVertexPanel!.ActiveSelf);

        // The list is built anew each time; a dialogue that cannot start says so in the info line.
        overlay.ShowDialogPanel();
        overlay.ShowDialogPanel();
        // One template and two dialogues. Two openings in a row rebuild the list; had the old
        // buttons stayed there would be five children, and had the second call closed the list
        // there would be one.
        Assert.Equal(3, content.ChildCount);
        content.Find("later")!.GameObject.GetComponent<Button>()!.Press();
        Assert.StartsWith("dialogue later cannot start", overlay.debugInfoTxt!.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Offers two dialogues and lets only "welcome" start. A trigger is recorded before the answer
    /// is given, so Started holds refused attempts as well.
    /// </summary>
    private sealed class FixedDialogues : Casefile.Game.Tutorial.DialogueManager
    {
        public List<string> Started { get; } = [];

        public override IReadOnlyList<Casefile.Game.Core.Config.Dialogue> Dialogues => [new() { Id = "welcome" }, new() { Id = "later" }];

        public override bool TryStartDialogue(string trigger, GameObject? interactableObj)
        {
            Started.Add(trigger);
            return trigger == "welcome";
        }
    }

    /// <summary>
    /// Writes down each command in call order, with the vertex name for a jump, and does nothing
    /// else. EndRuns is false unless a test sets it, so by default the chapter end reports that it
    /// did not run.
    /// </summary>
    private sealed class Controls : IBookDeveloperControls
    {
        public List<string> Calls { get; } = [];

        public bool EndRuns { get; set; }

        public void _on_prev_cmd() => Calls.Add("prev");

        public void _on_goto_cmd(string vertexName) => Calls.Add("goto " + vertexName);

        public bool _on_end_cmd()
        {
            Calls.Add("end");
            return EndRuns;
        }

        public void _on_skip_intro_cmd() => Calls.Add("skip");

        public void _on_complete_books_cmd() => Calls.Add("complete");
    }
}
