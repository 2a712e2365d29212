/*
 * Checks how pointer input finds its target and becomes clicks, hover, drags, drops and scrolling.
 * Tests place graphics under a UiFixture, queue input records or whole gestures, and run frames;
 * the event system then picks the topmost graphic that accepts the pointer and calls its handlers.
 * Small probe components record the drag and drop calls, and buttons log their names to a shared
 * list. ScrollView builds the lists used here and by the pager test.
 */
using System.Numerics;
using Casefile.Platform.Input;
using Casefile.Platform.UI;
using static Casefile.Platform.Tests.UI.UiFixture;

namespace Casefile.Platform.Tests.UI;

public class EventSystemTests
{
    /// <summary>
    /// The Image is what the pointer hits; the Button on the same object receives the click. Adding
    /// the name to the caller's list lets a test check both which button was clicked and in what
    /// order.
    /// </summary>
    private static Button MakeButton(RectTransform parent, string name, List<string> clicks, float w = 200, float h = 100, Vector2? pos = null)
    {
        var rt = Rect(name, parent, w, h, pos: pos);
        With<Image>(rt);
        var button = With<Button>(rt);
        button.OnClick.AddListener(() => clicks.Add(name));
        return button;
    }

    private static Vector2 Center(RectTransform rt) => rt.WorldRect().Center;

    /// <summary>
    /// Both buttons cover the same centre spot, and the later sibling lies on top. Once its group
    /// stops blocking raycasts, the same tap falls through to the button below.
    /// </summary>
    [Fact]
    public void ClickReachesTheTopMostTargetAndPassesThroughNonBlockingGroups()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var under = MakeButton(ui.Root, "under", clicks);
        var overRect = Rect("over", ui.Root, 200, 100);
        With<Image>(overRect);
        var over = With<Button>(overRect);
        over.OnClick.AddListener(() => clicks.Add("over"));

        ui.Ui.Input.Tap(Center(under.RectTransformOf()));
        ui.Frame();
        Assert.Equal(["over"], clicks);

        // The later sibling stops blocking: the click reaches the one drawn below.
        var group = With<CanvasGroup>(overRect);
        group.BlocksRaycasts = false;
        ui.Ui.Input.Tap(Center(overRect));
        ui.Frame();
        Assert.Equal(["over", "under"], clicks);
    }

    /// <summary>
    /// A press on one button released on another clicks neither. Interactable must hold on the
    /// button and on the groups above it: switching off the root's group silences the button
    /// although its own flag is true.
    /// </summary>
    [Fact]
    public void ClickNeedsPressAndReleaseOnTheSameInteractableButton()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var a = MakeButton(ui.Root, "a", clicks, pos: new Vector2(0, 300));
        var b = MakeButton(ui.Root, "b", clicks, pos: new Vector2(0, -300));
        var pa = Center(a.RectTransformOf());
        var pb = Center(b.RectTransformOf());

        ui.Ui.Input.Enqueue(InputRecord.Down(pa));
        ui.Ui.Input.Enqueue(InputRecord.Up(pb));
        ui.Frame();
        Assert.Empty(clicks);

        a.Interactable = false;
        ui.Ui.Input.Tap(pa);
        ui.Frame();
        Assert.Empty(clicks);

        a.Interactable = true;
        var group = With<CanvasGroup>(ui.Root);
        group.Interactable = false;
        ui.Ui.Input.Tap(pa);
        ui.Frame();
        Assert.Empty(clicks);

        group.Interactable = true;
        ui.Ui.Input.Tap(pa);
        ui.Frame();
        Assert.Equal(["a"], clicks);
        // A tap puts press and release into one frame, so both flags are set together, and the
        // phase reports Began rather than Ended.
        Assert.True(ui.Ui.Pointer.WentDown && ui.Ui.Pointer.WentUp);
        Assert.Equal(TouchPhase.Began, ui.Ui.Pointer.Phase);
    }

    [Fact]
    public void MouseGivesTouchPhasesFrameByFrame()
    {
        var ui = new UiFixture();
        var p = new Vector2(100, 100);
        var phases = new List<TouchPhase>();
        // Queues the given records, runs exactly one frame and notes the phase. Calling it without
        // records stands for a frame in which the pointer did nothing.
        void Frame(params InputRecord[] records)
        {
            foreach (var r in records)
            {
                ui.Ui.Input.Enqueue(r);
            }

            ui.Frame();
            phases.Add(ui.Ui.Pointer.Phase);
        }

        Frame(InputRecord.Down(p));
        Frame();
        Frame(InputRecord.Move(p + new Vector2(5, 0)));
        Frame(InputRecord.Up(p + new Vector2(5, 0)));
        Frame();

        // A held pointer without movement is Stationary, and Ended lasts for one frame before
        // None. The position stays at the release point although no touch is left.
        Assert.Equal([TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, TouchPhase.None], phases);
        Assert.Equal(0, ui.Ui.Pointer.TouchCount);
        Assert.Equal(p + new Vector2(5, 0), ui.Ui.Pointer.Position);
    }

    /// <summary>
    /// The flag starts out false, since no position is known yet, and keeps its value through
    /// frames without input. When a move and a leave share a frame the later record wins, yet the
    /// position of that move is still kept.
    /// </summary>
    [Fact]
    public void ThePointerIsOverTheWindowFromItsFirstMoveOrPressUntilItLeaves()
    {
        var ui = new UiFixture();
        var p = new Vector2(100, 100);
        var seen = new List<bool>();
        void Frame(params InputRecord[] records)
        {
            foreach (var record in records)
            {
                ui.Ui.Input.Enqueue(record);
            }

            ui.Frame();
            seen.Add(ui.Ui.Pointer.IsInWindow);
        }

        Frame();
        Frame(InputRecord.Move(p));
        Frame(InputRecord.Leave());
        Frame();
        Frame(InputRecord.Down(p));
        Frame(InputRecord.Move(p), InputRecord.Leave());

        Assert.Equal([false, true, false, false, true, false], seen);
        Assert.Equal(p, ui.Ui.Pointer.Position);
    }

    [Fact]
    public void HoverEntersAndExitsAndTintsTheButton()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var a = MakeButton(ui.Root, "a", clicks);
        var image = a.GameObject.GetComponent<Image>()!;

        ui.Ui.Input.Enqueue(InputRecord.Move(Center(a.RectTransformOf())));
        ui.Frame();
        Assert.Equal(SelectionState.Highlighted, a.State);
        Assert.Equal(a.Colors.Highlighted, image.TintColor);

        // Moving to a far corner is what ends the hover; no press takes part in either change of
        // state.
        ui.Ui.Input.Enqueue(InputRecord.Move(new Vector2(5, 5)));
        ui.Frame();
        Assert.Equal(SelectionState.Normal, a.State);
    }

    /// <summary>
    /// The child is 600 high, reaching 300 above the centre, while the mask reaches 100. The tap at
    /// 250 must therefore miss, and of the two taps one click is left.
    /// </summary>
    [Fact]
    public void MaskedOutPartsOfAChildAreNotHit()
    {
        var ui = new UiFixture();
        var clicks = new List<string>();
        var viewport = Rect("viewport", ui.Root, 200, 200);
        With<RectMask>(viewport);
        var inside = MakeButton(viewport, "inside", clicks, 200, 600);

        // Inside the child's rectangle but outside the mask.
        ui.Ui.Input.Tap(Center(viewport) + new Vector2(0, 250));
        ui.Ui.Input.Tap(Center(viewport));
        ui.Frame();
        Assert.Equal(["inside"], clicks);
        _ = inside;
    }

    [Fact]
    public void DragOverHorizontalListInsideVerticalListScrollsTheMatchingOne()
    {
        var ui = new UiFixture();
        var (outer, outerContent) = ScrollView(ui.Root, "outer", 600, 800, 600, 3000, horizontal: false);
        var (inner, innerContent) = ScrollView(outerContent, "inner", 600, 300, 3000, 300, horizontal: true);
        // Anchoring to the top centre keeps the inner list near the start of the 3000-high
        // content, within the 800-high view, where the pointer can reach it.
        inner.RectTransformOf().SetAnchors(new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        inner.RectTransformOf().AnchoredPosition = new Vector2(0, -200);
        // Layout has to settle before the start point and the resting positions are read, as the
        // later comparisons depend on them.
        ui.Frame();
        var start = Center(inner.RectTransformOf());
        var outerY = outerContent.AnchoredPosition.Y;
        var innerX = innerContent.AnchoredPosition.X;

        // Mostly horizontal: the inner list moves left, the outer one stays.
        ui.Ui.Input.Drag(start, start + new Vector2(-200, 10));
        ui.Frame();
        // Asking for 150 of the 200 dragged leaves room for movement spent before the drag is
        // recognised, while still ruling out a small twitch.
        Assert.True(innerContent.AnchoredPosition.X < innerX - 150, $"inner x {innerContent.AnchoredPosition.X}");
        Assert.Equal(outerY, outerContent.AnchoredPosition.Y, 0.01f);

        // Mostly vertical over the same list: handed to the outer list.
        innerX = innerContent.AnchoredPosition.X;
        ui.Ui.Input.Drag(start, start + new Vector2(10, 200));
        ui.Frame();
        Assert.True(outerContent.AnchoredPosition.Y > outerY + 150, $"outer y {outerContent.AnchoredPosition.Y}");
        Assert.Equal(innerX, innerContent.AnchoredPosition.X, 0.01f);
    }

    [Fact]
    public void DropReachesTheTargetUnderThePointer()
    {
        var ui = new UiFixture();
        var source = Rect("source", ui.Root, 100, 100, pos: new Vector2(-300, 0));
        With<Image>(source);
        var dragged = With<DragProbe>(source);
        var targetA = Rect("a", ui.Root, 100, 100, pos: new Vector2(0, 0));
        With<Image>(targetA);
        var dropA = With<DropProbe>(targetA);
        var targetB = Rect("b", ui.Root, 100, 100, pos: new Vector2(300, 0));
        With<Image>(targetB);
        var dropB = With<DropProbe>(targetB);

        // Six steps over 600 units move 100 at a time, so the pointer passes over target a on its
        // way. Passing over does not count as a drop; the target under the release does.
        ui.Ui.Input.Drag(Center(source), Center(targetB), steps: 6);
        ui.Frame();

        Assert.Equal(0, dropA.Drops);
        Assert.Equal(1, dropB.Drops);
        // The number of drag calls depends on the steps, so Distinct reduces the log to its order.
        Assert.Equal(["begin", "drag", "end"], dragged.Calls.Distinct());
    }

    /// <summary>
    /// The content can travel 1400 - 400 = 1000, and 1 means the top. Two wheel notches move 120,
    /// giving 0.88. Setting 0.25 scrolls three quarters down, which puts the content at 750.
    /// </summary>
    [Fact]
    public void WheelScrollsAndNormalizedPositionRoundTrips()
    {
        var ui = new UiFixture();
        var (scroll, content) = ScrollView(ui.Root, "list", 400, 400, 400, 1400, horizontal: false);
        ui.Frame();
        Near(1, scroll.VerticalNormalizedPosition);

        ui.Ui.Input.Enqueue(InputRecord.Wheel(Center(scroll.RectTransformOf()), new Vector2(0, -2)));
        ui.Frame();
        Near(1 - (120f / 1000f), scroll.VerticalNormalizedPosition);

        scroll.VerticalNormalizedPosition = 0.25f;
        Near(0.25f, scroll.VerticalNormalizedPosition);
        Near(750, content.AnchoredPosition.Y);
    }

    [Fact]
    public void ElasticContentSpringsBackAfterADragPastTheEdge()
    {
        var ui = new UiFixture();
        var (scroll, content) = ScrollView(ui.Root, "list", 400, 400, 400, 1400, horizontal: false);
        ui.Frame();
        var top = content.AnchoredPosition.Y;
        var c = Center(scroll.RectTransformOf());

        ui.Ui.Input.Drag(c, c + new Vector2(0, -300));
        ui.Frame();
        var pulled = content.AnchoredPosition.Y;
        // The content follows the pointer past the edge, but by less than the full 300, which
        // shows the resistance.
        Assert.True(pulled < top - 10 && pulled > top - 300, $"rubber band {pulled}");

        ui.Frame(120);
        Near(top, content.AnchoredPosition.Y, 0.5f);
        // The spring must come to a full stop, with the velocity exactly zero and not just small.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
    }

    /// <summary>
    /// Builds a list that scrolls along one axis, with w and h for the view and cw and ch for the
    /// content. Anchor and pivot both sit at the top left, so position zero shows the start;
    /// scrolling down raises Y, and scrolling right makes X negative.
    /// </summary>
    internal static (ScrollRect Scroll, RectTransform Content) ScrollView(RectTransform parent, string name, float w, float h, float cw, float ch, bool horizontal)
    {
        var view = Rect(name, parent, w, h);
        // Gives the view a surface to catch drags and wheel turns on spots where the content has
        // no graphic.
        With<Image>(view);
        With<RectMask>(view);
        var scroll = With<ScrollRect>(view);
        var content = UiSystem.CreateChild(name + "_content", view);
        content.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
        content.Pivot = new Vector2(0, 1);
        content.SizeDelta = new Vector2(cw, ch);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = !horizontal;
        return (scroll, content);
    }

    /// <summary>
    /// Logs the drag callbacks in call order, without moving its object, so the source stays in
    /// place during the test.
    /// </summary>
    private sealed class DragProbe : Casefile.Platform.Scene.Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public List<string> Calls { get; } = new();

        public void OnBeginDrag(PointerEventData eventData) => Calls.Add("begin");

        public void OnDrag(PointerEventData eventData) => Calls.Add("drag");

        public void OnEndDrag(PointerEventData eventData) => Calls.Add("end");
    }

    /// <summary>
    /// Counts drops, so a second delivery of the same drop would show up as well as a missing one.
    /// </summary>
    private sealed class DropProbe : Casefile.Platform.Scene.Behaviour, IDropHandler
    {
        public int Drops { get; private set; }

        public void OnDrop(PointerEventData eventData) => Drops++;
    }
}

internal static class ComponentRects
{
    /// <summary>
    /// The cast throws if the component's object has a plain Transform, so this is for objects
    /// created as UI rectangles.
    /// </summary>
    public static RectTransform RectTransformOf(this Casefile.Platform.Scene.Component c) => (RectTransform)c.Transform;
}
