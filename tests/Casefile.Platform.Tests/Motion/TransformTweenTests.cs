/*
 * Checks the shortcuts that tween a scene object's transform. Each test makes a GameObject, starts
 * tweens on its Transform through the fixture's runner and steps the host. The transform is also
 * the tweens' target, so they can be counted and killed through it, and destroying the object ends
 * them.
 */
using System.Numerics;
using Casefile.Platform.Motion;
using Casefile.Platform.Scene;

namespace Casefile.Platform.Tests.Motion;

public class TransformTweenTests
{
    [Fact]
    public void Shortcuts_move_scale_and_spin_past_a_full_turn()
    {
        var f = new TweenFixture();
        var go = new GameObject("card");
        var t = go.Transform;
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        f.Runner.LocalMoveY(t, -306f, 1f).SetEase(Ease.Linear);
        f.Runner.ScaleY(t, 0f, 1f).SetEase(Ease.Linear);
        f.Runner.LocalRotateBy(t, -360f, 1f).SetEase(Ease.Linear).SetLoops(-1);
        f.Run(0.5);
        // Only Y changes: halfway from 2 to -306 is -152.
        Assert.Equal(new Vector3(1f, -152f, 3f), t.LocalPosition);
        Assert.Equal(new Vector3(1f, 0.5f, 1f), t.LocalScale);
        Assert.Equal(-180f, t.LocalEulerAngles.Z, 3);
        f.Run(1.25);
        Assert.Equal(-270f, t.LocalEulerAngles.Z, 3);

        // Move and scale ended at 1 s, so only the endless spin is left to kill.
        Assert.Equal(1, f.Runner.KillTweens(t));
        Assert.False(f.Runner.IsTweening(t));
    }

    [Fact]
    public void Tween_stops_when_its_transform_is_destroyed()
    {
        var f = new TweenFixture();
        var go = new GameObject("toast");
        var killed = false;
        f.Runner.LocalMoveX(go.Transform, 10f, 1f).OnKill(() => killed = true);
        f.Run(0.25);
        SceneObject.DestroyImmediate(go);
        f.Run(0.25);
        Assert.True(killed);
        Assert.Equal(0, f.Runner.Count);
    }

    [Fact]
    public void Shake_scale_returns_to_the_start_scale()
    {
        var f = new TweenFixture();
        var t = new GameObject("star").Transform;
        f.Runner.ShakeScale(t, 0.5f, 0.1f, vibrato: 2, randomness: 50f);
        f.Run(0.25);
        Assert.NotEqual(Vector3.One, t.LocalScale);
        // Runs past the 0.5 s length, after which the scale must be exactly One.
        f.Run(0.5);
        Assert.Equal(Vector3.One, t.LocalScale);
    }
}
