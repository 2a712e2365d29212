/*
 * Stress-tests the life cycle by changing a scene at random while its callbacks are running. World
 * creates objects that each carry a Checked probe, and a probe's callbacks ask World to change
 * some live object, which can set off further callbacks before the first returns. Probes keep
 * their own flags and throw when a callback comes out of order; the scene logs such exceptions and
 * the test collects them. After each frame CheckAll also compares the flags with the scene's
 * state. The random seed is fixed, so a failing run can be repeated.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Scene;

/// <summary>
/// Random changes made from inside callbacks (activate, move, add, destroy) must never break the
/// life-cycle rules: Awake once and first, enable/disable alternating and matching the object's
/// state, Start once before any Update, nothing after OnDestroy.
/// </summary>
public class LifeCycleInvariantTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    public void RandomChangesFromInsideCallbacksKeepTheRules(int seed)
    {
        var log = new LogSink();
        var errors = new List<string>();
        // There is no filter on the kind of line, so anything logged at all fails the test.
        log.Subscribe(l => errors.Add(l.Message + l.StackTrace));
        var scene = new SceneGraph(log);
        // Spawning and mutating draw from this one generator. Adding, removing or reordering a
        // Next call changes the whole run for a given seed.
        var world = new World(scene, new Random(seed));
        for (var i = 0; i < 6; i++)
        {
            world.Spawn(null);
        }

        for (var frame = 0; frame < 300; frame++)
        {
            world.Spawn(null);
            scene.RunUpdate();
            scene.RunLateUpdate();
            // Pending destructions are carried out before the check, so CheckAll sees the tree
            // between frames and not halfway through a change.
            scene.FlushDestroyed();
            world.CheckAll();
        }

        Assert.True(errors.Count == 0, string.Join("\n----\n", errors.Take(2)));
        // These two limits keep the test from passing without doing much. The 6 + 300 direct
        // spawns account for 306 objects, while the destroy count depends on the random changes.
        Assert.True(world.Created > 300, $"only {world.Created} objects made");
        Assert.True(world.DestroyCallbacks > 50, $"only {world.DestroyCallbacks} destroyed");
    }

    private sealed class World(SceneGraph scene, Random random)
    {
        private readonly List<Checked> _all = new();

        public int Created => _all.Count;

        public int DestroyCallbacks { get; set; }

        public void Spawn(GameObject? parent)
        {
            // The count includes destroyed probes, so it only grows and the list ends at 1501 at
            // most. This also bounds the recursion in which a spawn wakes a probe whose callback
            // spawns again.
            if (_all.Count > 1500)
            {
                return;
            }

            var go = parent is null ? new GameObject("n", scene) : new GameObject("n", parent);
            go.SetActive(random.Next(4) != 0);
            var probe = new Checked { World = this };
            // Listed, and given its World, before it is attached: attaching to an active object
            // runs Awake and OnEnable at once, and these already use World and may pick this probe
            // as a target.
            _all.Add(probe);
            go.AttachComponent(probe);
        }

        public void MaybeMutate(Checked from)
        {
            if (random.Next(3) == 0)
            {
                Mutate(from);
            }
        }

        private void Mutate(Checked from)
        {
            var live = _all.Where(p => !p.IsDestroyed).ToList();
            if (live.Count == 0)
            {
                return;
            }

            var target = live[random.Next(live.Count)];
            // Next(9) gives 0 to 8. The value 8, and three out of four draws of 4, fall through to
            // default and change nothing.
            switch (random.Next(9))
            {
                case 0:
                    target.GameObject.SetActive(!target.GameObject.ActiveSelf);
                    break;
                case 1:
                    target.Enabled = !target.Enabled;
                    break;
                case 2:
                    var other = live[random.Next(live.Count)];
                    // other is about to go below target, so target must not already lie below
                    // other. SetParent throws on such a loop, and that would be logged as a false
                    // failure.
                    if (!target.Transform.IsChildOf(other.Transform))
                    {
                        other.GameObject.SetParent(random.Next(3) == 0 ? null : target.GameObject);
                    }

                    break;
                case 3:
                    SceneObject.Destroy(target.GameObject);
                    break;
                case 4 when random.Next(4) == 0:
                    SceneObject.DestroyImmediate(target.GameObject);
                    break;
                case 5:
                    Spawn(target.GameObject);
                    break;
                case 6:
                    // Switches off the object whose callback is running right now, so OnDisable
                    // can arrive in the middle of its own OnEnable or Update.
                    from.GameObject.SetActive(false);
                    break;
                case 7:
                    // Destroys only the probe; its game object stays in the tree without one.
                    SceneObject.DestroyImmediate(target);
                    break;
                default:
                    break;
            }
        }

        public void CheckAll()
        {
            // CheckState only reads, so no callback can add to the list during this loop.
            foreach (var p in _all)
            {
                p.CheckState();
            }
        }
    }

    private sealed class Checked : Behaviour
    {
        /// <summary>
        /// These flags record which callbacks have arrived. They are kept apart from Enabled and
        /// ActiveInHierarchy so that the two can be compared.
        /// </summary>
        private bool _awoke;
        private bool _enabled;
        private bool _started;
        private bool _destroyed;

        public World World { get; set; } = null!;

        public void CheckState()
        {
            if (IsDestroyed)
            {
                Require(!IsActiveAndEnabled, "destroyed but live");
                return;
            }

            Require(_enabled == (Enabled && GameObject.ActiveInHierarchy), "enable state differs from the object's state");
            // Being awake depends on the object alone: a disabled component on an active object
            // must have had Awake too.
            Require(!GameObject.ActiveInHierarchy || _awoke, "active but not awake");
        }

        protected override void Awake()
        {
            Require(!_awoke && !_destroyed, "Awake twice or after destroy");
            _awoke = true;
            Maybe();
        }

        protected override void OnEnable()
        {
            Require(_awoke && !_enabled && !_destroyed, "OnEnable out of order");
            // Set before Maybe, because the change made there may disable this same probe.
            // OnDisable then runs before this method returns and requires the flag to be true.
            _enabled = true;
            Maybe();
        }

        protected override void OnDisable()
        {
            Require(_enabled && !_destroyed, "OnDisable without OnEnable");
            _enabled = false;
            Maybe();
        }

        protected override void Start()
        {
            Require(_enabled && !_started, "Start while disabled or twice");
            _started = true;
        }

        protected override void Update()
        {
            Require(_started && _enabled && !_destroyed, "Update before Start or while disabled");
            Maybe();
        }

        protected override void LateUpdate() => Require(_started && _enabled && !_destroyed, "LateUpdate out of order");

        protected override void OnDestroy()
        {
            // A probe that never woke must get no OnDestroy, and one that was enabled must have
            // had OnDisable first.
            Require(_awoke && !_enabled && !_destroyed, "OnDestroy out of order");
            _destroyed = true;
            World.DestroyCallbacks++;
        }

        private void Maybe()
        {
            if (!_destroyed)
            {
                World.MaybeMutate(this);
            }
        }

        private static void Require(bool condition, string rule)
        {
            if (!condition)
            {
                // Thrown inside a callback, this reaches the test through the scene's log; thrown
                // from CheckState, it ends the test directly.
                throw new InvalidOperationException("Broken rule: " + rule);
            }
        }
    }
}
