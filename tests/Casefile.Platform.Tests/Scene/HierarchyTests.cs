/*
 * Covers the scene tree without running any frames: lookups, sibling order, parenting and the
 * placement that transforms work out from their parents. Each test builds a small SceneGraph of
 * its own and compares object identity, order or positions that can be worked out by hand. The
 * SceneGraph alias is needed because the last part of this namespace is also Scene, so the bare
 * name would mean the namespace and not the class.
 */
using System.Numerics;
using Casefile.Platform.Scene;
using SceneGraph = Casefile.Platform.Scene.Scene;

namespace Casefile.Platform.Tests.Scene;

public class HierarchyTests
{
    [Fact]
    public void FindsByPathNameAndTagSkippingInactiveUnlessAsked()
    {
        var scene = new SceneGraph();
        var views = new GameObject("Views", scene);
        var gameplay = new GameObject("Gameplay", views) { Tag = "GameplayView" };
        var cmds = new GameObject("CMDs", new GameObject("Book", gameplay));
        var menu = new GameObject("Menu", views) { Tag = "MenuView" };
        // Only menu is switched off, so it is the one object that the lookups below miss unless
        // includeInactive is passed.
        menu.SetActive(false);

        Assert.Same(cmds, scene.Find("Views/Gameplay/Book/CMDs"));
        Assert.Same(cmds, scene.Find("/Views/Gameplay/Book/CMDs"));
        // A name without slashes is found at any depth: CMDs lies three levels below its root.
        Assert.Same(cmds, scene.Find("CMDs"));
        Assert.Null(scene.Find("Views/Gameplay/Nope"));
        Assert.Same(gameplay, scene.FindWithTag("GameplayView"));
        Assert.Null(scene.FindWithTag("MenuView"));
        Assert.Same(menu, scene.FindWithTag("MenuView", includeInactive: true));
        Assert.Null(scene.Find("Views/Menu"));
        Assert.Same(menu, scene.Find("Views/Menu", includeInactive: true));
        // Transform.Find starts below the transform it is called on, so the path leaves out
        // "Views", and it returns a Transform instead of a GameObject.
        Assert.Same(cmds.Transform, views.Transform.Find("Gameplay/Book/CMDs"));
        Assert.Same(cmds, views.FindDescendant("CMDs"));
        Assert.Equal("Views/Gameplay/Book/CMDs", cmds.GetPath());
    }

    [Fact]
    public void ComponentSearchesHonourInactiveObjectsAndSearchUpwards()
    {
        var scene = new SceneGraph();
        var root = new GameObject("root", scene);
        var shown = new GameObject("shown", root);
        var hidden = new GameObject("hidden", root);
        hidden.SetActive(false);
        var a = shown.AddComponent<Marker>();
        var b = hidden.AddComponent<Marker>();

        Assert.Equal(new[] { a }, root.GetComponentsInChildren<Marker>());
        Assert.Equal(new[] { a, b }, root.GetComponentsInChildren<Marker>(includeInactive: true));
        // The inactive rule also covers the object the search starts from: hidden carries b
        // itself, yet the result is null.
        Assert.Null(hidden.GetComponentInChildren<Marker>());
        Assert.Same(b, hidden.GetComponentInChildren<Marker>(includeInactive: true));
        Assert.Same(root.Transform, new GameObject("leaf", shown).GetComponentInParent<Transform>()!.Root);
        // leaf2 has no Marker, so the search climbs to shown and finds a.
        Assert.Same(a, new GameObject("leaf2", shown).GetComponentInParent<Marker>());
        Assert.Equal(new[] { a, b }, scene.FindComponents<Marker>(includeInactive: true));
    }

    [Fact]
    public void SiblingOrderMovesAndClamps()
    {
        var scene = new SceneGraph();
        var parent = new GameObject("p", scene);
        var a = new GameObject("a", parent);
        var b = new GameObject("b", parent);
        var c = new GameObject("c", parent);

        // Order by step: abc becomes cab; index 99 is clamped to the end, giving abc; a moved last
        // gives bca; -5 is clamped to 0, where b already stands. That leaves a at index 2.
        c.SetAsFirstSibling();
        Assert.Equal("cab", Names(parent));
        c.SiblingIndex = 99;
        Assert.Equal("abc", Names(parent));
        a.SetAsLastSibling();
        b.Transform.SetSiblingIndex(-5);
        Assert.Equal("bca", Names(parent));
        Assert.Equal(2, a.SiblingIndex);
    }

    [Fact]
    public void ParentingRefusesCyclesAndMovesBetweenParentsKeepingWorldPlacementWhenAsked()
    {
        var scene = new SceneGraph();
        var left = new GameObject("left", scene);
        left.Transform.LocalPosition = new Vector3(10, 0, 0);
        left.Transform.LocalScale = new Vector3(2, 2, 1);
        var right = new GameObject("right", scene);
        right.Transform.LocalPosition = new Vector3(0, 5, 0);
        right.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var item = new GameObject("item", left);
        item.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The parent's scale applies before its position: 10 + 2 x 1 = 12.
        Assert.Equal(new Vector3(12, 0, 0), item.Transform.Position);
        // Three parents are refused: a descendant, which would close a loop, an object in no
        // scene, and an object in another scene.
        Assert.Throws<InvalidOperationException>(() => left.SetParent(item));
        Assert.Throws<InvalidOperationException>(() => item.SetParent(new GameObject("template")));
        Assert.Throws<InvalidOperationException>(() => item.SetParent(new GameObject("elsewhere", new SceneGraph())));

        // World placement is kept by default, so the local position is recomputed. Relative to
        // right the point is (12, -5, 0), and undoing the 90 degree turn gives (-5, -12, 0), the
        // value checked after the next move.
        item.Transform.SetParent(right.Transform);
        AssertNear(new Vector3(12, 0, 0), item.Transform.Position);
        Assert.Same(right, item.Parent);
        Assert.Equal(new[] { "left", "right" }, scene.Roots.Select(r => r.Name));

        // Without keeping the world position, the local one stays and the object jumps: under left
        // it lands at 10 + 2 x -5 = 0 and 2 x -12 = -24.
        item.Transform.SetParent(left.Transform, worldPositionStays: false);
        AssertNear(new Vector3(-5, -12, 0), item.Transform.LocalPosition);
        AssertNear(new Vector3(0, -24, 0), item.Transform.Position);

        // Moving the parent moves the cached world placement of children.
        left.Transform.LocalPosition = Vector3.Zero;
        AssertNear(new Vector3(-10, -24, 0), item.Transform.Position);
    }

    [Fact]
    public void ZRotationRoundTripsAndTurnsPoints()
    {
        var scene = new SceneGraph();
        var go = new GameObject("dial", scene);
        go.Transform.LocalEulerAngles = new Vector3(0, 0, 450);
        Assert.Equal(450, go.Transform.LocalEulerAngles.Z);

        // Not a no-op: setting the rotation derives the Euler angles anew from the quaternion,
        // which cannot hold full turns, so 450 becomes 450 - 360 = 90.
        go.Transform.LocalRotation = go.Transform.LocalRotation;
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 3);
        AssertNear(new Vector3(0, 1, 0), go.Transform.TransformPoint(new Vector3(1, 0, 0)));
    }

    [Fact]
    public void ReplacingTheTransformKeepsLocalValuesAndMovesTheChildren()
    {
        var scene = new SceneGraph();
        var panel = new GameObject("panel", scene);
        panel.Transform.LocalPosition = new Vector3(3, 0, 0);
        var child = new GameObject("child", panel);
        // Reading the position here makes the child work out its world placement before the swap,
        // so the later check also proves that the old value is not kept.
        Assert.Equal(new Vector3(3, 0, 0), child.Transform.Position);

        var shifted = panel.AddComponent<ShiftedTransform>();

        Assert.Same(shifted, panel.Transform);
        Assert.Same(shifted, child.Transform.Parent);
        Assert.Equal(new Vector3(3, 0, 0), shifted.LocalPosition);
        // The local position is still 3, but the replacement's matrix adds 100 in y, and the child
        // must pick that up through its new parent.
        Assert.Equal(new Vector3(3, 100, 0), child.Transform.Position);
        Assert.Throws<InvalidOperationException>(() => panel.AddComponent<ShiftedTransform>());
        // A transform can be replaced but not removed: destroying it alone is refused.
        Assert.Throws<InvalidOperationException>(() => SceneObject.DestroyImmediate(panel.Transform));
    }

    private static string Names(GameObject parent) => string.Concat(parent.Children.Select(c => c.Name));

    /// <summary>
    /// Compares by distance because turning by 90 degrees leaves small float errors that exact
    /// equality would reject.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    private sealed class Marker : Component
    {
    }

    private sealed class ShiftedTransform : Transform
    {
        /// <summary>
        /// System.Numerics multiplies row vectors from the left, so the right-hand factor applies
        /// last: the shift is 100 units in the parent's space, whatever this object's own scale or
        /// rotation.
        /// </summary>
        protected override Matrix4x4 ComputeLocalMatrix() => base.ComputeLocalMatrix() * Matrix4x4.CreateTranslation(0, 100, 0);
    }
}
