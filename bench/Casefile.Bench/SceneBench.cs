/*
 * Times two separate workloads, each on its own scene, so the frames run to clean up copies never
 * walk the spinners. Setup fills one scene with 100 roots of 10 spinners, and builds a template
 * whose copies go under a parent in the other. Both copy benchmarks end in Discard, which destroys
 * the copy and steps only that second scene.
 */
using BenchmarkDotNet.Attributes;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Bench;

/// <summary>
/// The scene's per-frame walk over a thousand behaviours (should allocate nothing), and copying a
/// 40-object template with and without injection. Each copy is destroyed and its scene runs a frame,
/// as in a game, so nothing it queued outlives it.
/// </summary>
[MemoryDiagnoser]
public class SceneBench
{
    private readonly Scene _scene = new();
    private readonly Scene _copies = new();
    private DiContainer _container = null!;
    private GameObject _template = null!;
    private GameObject _parent = null!;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 100; i++)
        {
            var root = new GameObject("root" + i, _scene);
            for (var j = 0; j < 10; j++)
            {
                new GameObject("child" + j, root).AddComponent<Spinner>();
            }
        }

        _scene.RunUpdate();
        _parent = new GameObject("copies", _copies);
        _template = new GameObject("row");
        for (var i = 0; i < 39; i++)
        {
            var cell = new GameObject("cell" + i, _template);
            // Each cell refers back to the template's root, so the copied hierarchy holds 39
            // references to an object within itself.
            cell.AddComponent<Cell>().Target = _template.Transform;
        }

        _container = new DiContainer(_copies);
        _container.BindInstance(new Service());
        _container.Build();
    }

    [Benchmark]
    public void FrameWalk()
    {
        _scene.RunUpdate();
        _scene.RunLateUpdate();
    }

    [Benchmark]
    public GameObject CopyTemplate() => Discard(SceneObject.Instantiate(_template, _parent.Transform));

    [Benchmark]
    public GameObject CopyTemplateInjected() => Discard(_container.InstantiateTemplate(_template, _parent.Transform));

    /// <summary>
    /// The frame runs after the destroy and the flush comes last, so copies do not pile up under
    /// the parent between invocations. Returning the copy gives the benchmark a result to consume.
    /// </summary>
    private GameObject Discard(GameObject copy)
    {
        SceneObject.DestroyImmediate(copy);
        _copies.RunUpdate();
        _copies.RunLateUpdate();
        _copies.FlushDestroyed();
        return copy;
    }

    public sealed class Service
    {
    }

    public sealed class Spinner : Behaviour
    {
        /// <summary>
        /// Stays bounded however many frames run: from 0 it goes 1, 0.5, 1.5, 0.75, and after each
        /// late update nears 1.
        /// </summary>
        private float _angle;

        protected override void Update() => _angle += 1f;

        protected override void LateUpdate() => _angle *= 0.5f;
    }

    public sealed class Cell : Behaviour
    {
        [Inject]
        private Service? _service = null;

        public Transform? Target { get; set; }

        public bool HasService => _service is not null;
    }
}
