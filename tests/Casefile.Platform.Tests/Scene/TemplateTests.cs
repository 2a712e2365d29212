/*
 * Builds small object trees as templates, copies them through SceneObject, a scene or the DI
 * container, and checks what a copy owns, shares or drops and when its callbacks run. The
 * templates are made without a scene, so their components stay asleep, while a copy can wake once
 * it is active inside a scene. The nested classes carry the kinds of member that cloning treats
 * differently. Probe writes its life-cycle calls to a journal that template and copy share, so one
 * list shows what ran and in which order.
 */
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Scene;

public class TemplateTests
{
    [Fact]
    public void ACopyRemapsReferencesInsideTheTreeAndKeepsThoseOutside()
    {
        var scene = new SceneGraph();
        var outside = new GameObject("outside", scene);
        var asset = new SharedAsset();
        var template = new GameObject("row");
        // The tree is row/icon/label, so remapping is checked for a child and a grandchild, while
        // "outside" belongs to the scene and not to the tree.
        var icon = new GameObject("icon", template);
        var label = new GameObject("label", icon);
        var view = template.AddComponent<RowView>();
        view.Icon = icon.Transform;
        view.Self = view;
        view.Outside = outside;
        // One list mixes an inside and an outside reference: the copy needs a new list whose first
        // element is its own label and whose second is still the shared outside transform.
        view.Parts = new List<Transform> { label.Transform, outside.Transform };
        view.Numbers = new[] { 1, 2 };
        view.Anchors = new Anchors { From = label.Transform, Count = 3 };
        view.Asset = asset;
        // This entry and the 7 below exist to be lost: the copy must show an empty list and 0.
        view.Runtime.Add("template-only");
        view.Scratch = 7;
        var signal = new Casefile.Platform.Events.Signal();
        var heard = 0;
        // Subscribes through the template's own set, so once the copy releases its set, one Invoke
        // must still raise heard to 1.
        signal.Subscribe(() => heard++, view.Listening);

        var copy = SceneObject.Instantiate(template, outside.Transform);
        var copied = copy.GetComponent<RowView>()!;
        var copiedIcon = copy.FindChild("icon")!;
        var copiedLabel = copy.FindChild("icon/label")!;

        Assert.NotSame(view, copied);
        Assert.Same(copiedIcon.Transform, copied.Icon);
        Assert.Same(copied, copied.Self);
        Assert.Same(outside, copied.Outside);
        Assert.NotSame(view.Parts, copied.Parts);
        Assert.Equal(new[] { copiedLabel.Transform, outside.Transform }, copied.Parts);
        Assert.NotSame(view.Numbers, copied.Numbers);
        Assert.Equal(view.Numbers, copied.Numbers);
        Assert.NotSame(view.Anchors, copied.Anchors);
        Assert.Same(copiedLabel.Transform, copied.Anchors!.From);
        Assert.Equal(3, copied.Anchors.Count);
        Assert.Same(asset, copied.Asset);
        Assert.Empty(copied.Runtime);
        Assert.Equal(0, copied.Scratch);

        // The copy has a subscription set of its own: releasing it leaves the template listening.
        Assert.NotSame(view.Listening, copied.Listening);
        copied.Listening.Release();
        signal.Invoke();
        Assert.Equal((1, 1), (heard, view.Listening.Count));
        // Remapping must write to the copy's list and leave the template's list pointing at the
        // template's label.
        Assert.Same(label.Transform, view.Parts[0]);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyThatWakesOnlyWhenActivated()
    {
        var journal = new List<string>();
        var scene = new SceneGraph();
        var parent = new GameObject("parent", scene);
        var template = new GameObject("window");
        // The copy keeps the reference to this Journal, so its calls land in the same list as the
        // template's would.
        template.AttachComponent(new Probe { Journal = new Journal(journal), Label = "w" });
        // Must come before the copy is made: the copy takes over the inactive flag and so stays
        // asleep even under an active parent.
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template, parent.Transform);
        Assert.False(copy.ActiveSelf);
        Assert.False(copy.GetComponent<Probe>()!.IsAwake);
        Assert.Empty(journal);

        // Activation runs Awake and then OnEnable within the call; Start is not part of it.
        copy.SetActive(true);
        Assert.Equal(new[] { "w:Awake", "w:OnEnable" }, journal);
        Assert.False(template.GetComponent<Probe>()!.IsAwake);
    }

    [Fact]
    public void ADetachedTemplateNeverRunsCallbacksButItsActiveCopyWakesAtOnce()
    {
        var journal = new List<string>();
        var scene = new SceneGraph();
        var template = new GameObject("bubble");
        template.AttachComponent(new Probe { Journal = new Journal(journal), Label = "t" });
        // Nothing switched this template off; it counts as inactive because it is in no scene.
        Assert.False(template.ActiveInHierarchy);

        // The scene overload makes the copy a root. Exactly two journal entries afterwards mean
        // that the copy woke and the template did not.
        var copy = scene.Instantiate(template);
        Assert.Equal(new[] { "t:Awake", "t:OnEnable" }, journal);
        Assert.Same(copy, scene.Roots.Single());
        Assert.Equal("bubble", copy.Name);
    }

    [Fact]
    public void TheContainerInjectsACopyBeforeItsComponentsWake()
    {
        var scene = new SceneGraph();
        var container = new DiContainer(scene);
        var service = new Service();
        container.BindInstance(service);
        container.Build();
        var template = new GameObject("item");
        template.AddComponent<NeedsService>();
        // A second component on a child shows that injection reaches the whole tree and not just
        // the root.
        new GameObject("child", template).AddComponent<NeedsService>();

        var copy = container.InstantiateTemplate<NeedsService>(template);

        // ServiceAtAwake equals the service only if injection came before Awake; checking Service
        // alone would not reveal the order.
        Assert.All(copy.GetComponentsInChildren<NeedsService>(), c => Assert.Same(service, c.ServiceAtAwake));
        Assert.Null(template.GetComponent<NeedsService>()!.Service);
    }

    [Fact]
    public void ACopyOfACopyWithARectangleTransformKeepsTheDerivedTransform()
    {
        var template = new GameObject("panel");
        // Adding a component derived from Transform makes it the object's own Transform, which is
        // why the copy is checked through copy.Transform.
        var rect = template.AddComponent<FrameTransform>();
        rect.Width = 40;
        rect.LocalPosition = new System.Numerics.Vector3(1, 2, 0);

        // Copying twice shows that the first copy is complete enough to serve as a template
        // itself.
        var copy = SceneObject.Instantiate(SceneObject.Instantiate(template));

        var copiedRect = Assert.IsType<FrameTransform>(copy.Transform);
        Assert.Equal(40, copiedRect.Width);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), copiedRect.LocalPosition);
    }

    internal sealed class SharedAsset
    {
    }

    /// <summary>
    /// The attribute makes a copy get its own Anchors with From remapped; SharedAsset has no such
    /// mark and is kept by reference.
    /// </summary>
    [ClonedByValue]
    internal sealed class Anchors
    {
        public Transform? From { get; set; }

        public int Count { get; set; }
    }

    internal sealed class Service
    {
    }

    internal sealed class RowView : Behaviour
    {
        public Transform? Icon { get; set; }

        public RowView? Self { get; set; }

        public GameObject? Outside { get; set; }

        public List<Transform> Parts { get; set; } = new();

        public int[] Numbers { get; set; } = Array.Empty<int>();

        public Anchors? Anchors { get; set; }

        public SharedAsset? Asset { get; set; }

        /// <summary>
        /// The "field:" target puts the mark on the backing field of the get-only property, where
        /// cloning finds it.
        /// </summary>
        [field: NotCloned]
        public List<string> Runtime { get; } = new();

        /// <summary>
        /// NonSerialized also keeps a field out of the copy, even a public one.
        /// </summary>
        [NonSerialized]
        public int Scratch;

        public Casefile.Platform.Events.Subscriptions Listening { get; } = new();
    }

    internal sealed class NeedsService : Behaviour
    {
        [Inject]
        public Service? Service { get; private set; }

        /// <summary>
        /// Freezes what Service held during Awake; it stays null if injection happens later.
        /// </summary>
        public Service? ServiceAtAwake { get; private set; }

        protected override void Awake() => ServiceAtAwake = Service;
    }

    /// <summary>
    /// Width exists only on the derived type, so a copy that fell back to a plain Transform would
    /// fail the type check and lose the 40.
    /// </summary>
    internal sealed class FrameTransform : Transform
    {
        public float Width { get; set; }
    }
}
