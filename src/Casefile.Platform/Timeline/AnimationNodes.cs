/*
 * Turns timed edits of scene objects into entries of one tween sequence. Animatron calls AppendTo
 * on its nodes in ascending order, and each node picks a writer for its target, then hands
 * InsertSet a single callback or InsertProgress a tween whose progress p drives the writer. The
 * type field selects the writer through TransformHelper or ColorHelper, and a node with no target
 * or no matching writer inserts nothing. Start, end and set values are mostly copied into locals
 * while the node is placed, so changing those fields later has no effect until the sequence is
 * rebuilt. ObjectSetter.setActive and the RangedCurve objects are the exceptions, being read
 * during playback.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Motion;
using Casefile.Platform.Particles;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Timeline;

/// <summary>One timed entry of an <see cref="Animatron"/>: an animator (a span) or a setter (a moment).</summary>
public abstract class AnimationNode
{
    /// <summary>Nodes are placed in the sequence in ascending order.</summary>
    public int order;

    /// <summary>Seconds from the sequence's start at which the node starts or acts.</summary>
    public float time;

    /// <summary>Editor state only.</summary>
    public bool expanded = true;

    /// <summary>Places the node's effect in <paramref name="sequence"/>.</summary>
    public abstract void AppendTo(Sequence sequence, TweenRunner runner);

    /// <summary>Writes once at <see cref="time"/>; a missing writer writes nothing.</summary>
    protected void InsertSet(Sequence sequence, Action? write)
    {
        // Callers pass null when the target or its writer is missing, so this one check covers
        // each setter node.
        if (write is not null)
        {
            sequence.InsertCallback(time, write);
        }
    }

    /// <summary>
    /// Tweens a progress p from 0 to 1 over <paramref name="duration"/> from <see cref="time"/> and
    /// hands every new p to <paramref name="onProgress"/>. The start value is always 0, so each replay
    /// runs the same path.
    /// </summary>
    protected void InsertProgress(Sequence sequence, TweenRunner runner, float duration, Action<float> onProgress) =>
        sequence.Insert(time, runner.To(static () => 0f, onProgress, 1f, duration));

    /// <summary>start + (end − start) × f, not clamped: a curve may overshoot.</summary>
    protected static float Mix(float start, float end, float f) => start + ((end - start) * f);

    /// <summary>
    /// Blends x, y and z separately, with no special case for angles: Euler 350 to 10 passes
    /// through 180 at f = 0.5 instead of taking the short way over 360.
    /// </summary>
    protected static Vector3 Mix(Vector3 start, Vector3 end, float f) => start + ((end - start) * f);

    /// <summary>
    /// Alpha is blended like the colour channels. Nothing is clamped here, so with an overshooting
    /// curve a channel going from 0 to 1 at f = 1.2 is handed on as 1.2.
    /// </summary>
    protected static Color Mix(Color start, Color end, float f) =>
        new(Mix(start.R, end.R, f), Mix(start.G, end.G, f), Mix(start.B, end.B, f), Mix(start.A, end.A, f));
}

/// <summary>A node that animates over a span with a curve (an empty curve holds the start value).</summary>
public abstract class AnimatorNode : AnimationNode
{
    /// <summary>
    /// Length in seconds, counted from the node's time. The curve is sampled by progress rather
    /// than by seconds, so a new duration stretches the motion without touching the curve.
    /// </summary>
    public float duration;

    /// <summary>
    /// Maps progress (0 to 1) to the blend factor given to Mix: 0 yields the start value, 1 the end
    /// value, and values outside that range go past them.
    /// </summary>
    public AnimationCurve curve = new();
}

/// <summary>A curve mapped into a range: start + (end − start) × curve(v).</summary>
[ClonedByValue]
public sealed class RangedCurve
{
    /// <summary>
    /// Checked by the node that owns the curve, not by Evaluate, which returns a value either way.
    /// </summary>
    public bool enabled;

    public AnimationCurve curve = new();

    /// <summary>
    /// Result where the curve gives 0. It may be larger than the end value, in which case the range
    /// runs downwards.
    /// </summary>
    public float floatStartValue;

    public float floatEndValue;

    /// <summary>
    /// With a range of 100 to 300, a curve value of 0.5 gives 100 + 200 × 0.5 = 200, and 1.25 gives
    /// 350 because the result is not clamped.
    /// </summary>
    public float Evaluate(float value) => floatStartValue + ((floatEndValue - floatStartValue) * curve.Evaluate(value));
}

/// <summary>
/// Switches a game object on or off at one moment.
/// </summary>
[ClonedByValue]
public sealed class ObjectSetter : AnimationNode
{
    public GameObject? target;

    public bool setActive = true;

    /// <summary>
    /// The target is fixed when the node is placed, but the callback reads setActive through this
    /// node each time it runs, so a later change to that flag shows on the next replay without a
    /// rebuild.
    /// </summary>
    public override void AppendTo(Sequence sequence, TweenRunner runner) =>
        InsertSet(sequence, target is { } t ? () => t.SetActive(setActive) : null);
}

/// <summary>
/// Starts a particle system afresh or stops and empties it at one moment.
/// </summary>
[ClonedByValue]
public sealed class ParticlesSetter : AnimationNode
{
    public ParticleSystem? particles;

    public bool play = true;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (particles is not { } p)
        {
            return;
        }

        // The play flag is tested now, while the node is placed, so the sequence holds just the
        // chosen callback and a later change of the flag needs a rebuild.
        InsertSet(sequence, play
            ? () =>
            {
                // Clearing before playing removes particles left from an earlier run, so each
                // replay starts from an empty system.
                p.Clear(true);
                p.Play(true);
            }
            : () =>
            {
                // Emission is stopped before the clear so that no new particles follow the ones
                // being removed.
                p.Stop(true);
                p.Clear(true);
            });
    }
}

/// <summary>
/// Moves, rotates or scales a transform over a span, either as a whole vector or along one axis, as
/// the type decides.
/// </summary>
[ClonedByValue]
public sealed class TransformAnimator : AnimatorNode
{
    public Transform? target;

    public bool local;

    public TransformDataType type;

    /// <summary>
    /// Applies to whole-vector kinds. Single-axis kinds use the float values and the local flag
    /// whatever this says.
    /// </summary>
    public bool useSourceTransform;

    public float floatStartValue;

    public float floatEndValue;

    public Vector3 vectorStartValue;

    public Vector3 vectorEndValue;

    /// <summary>
    /// Supplies the start point when useSourceTransform is set; when null, vectorStartValue is used
    /// in its place.
    /// </summary>
    public Transform? startAnchor;

    public Transform? endAnchor;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        // Whole-vector kinds end at the return below, so the float path is reached by the
        // remaining kinds alone.
        if (TransformHelper.IsVector3((int)type))
        {
            var from = vectorStartValue;
            var to = vectorEndValue;
            var useLocal = local;
            if (useSourceTransform)
            {
                // The anchors are read here, once: moving them later does not change the path.
                from = startAnchor?.Position ?? from;
                // Each anchor falls back on its own, so a fixed start can be paired with an
                // anchored end.
                to = endAnchor?.Position ?? to;
                // Anchor positions are in world space, so the world writer must be used even if
                // local is set. A fallback vector is then taken as a world value too.
                useLocal = false;
            }

            if (TransformHelper.GetTransformVectorSetter((int)type, target, useLocal) is { } write)
            {
                var c = curve;
                // The writer receives the eased value, not p: from 0 to 10 with a curve value of
                // 0.3, it writes 3 on each axis.
                InsertProgress(sequence, runner, duration, p => write(Mix(from, to, c.Evaluate(p))));
            }

            return;
        }

        if (TransformHelper.GetTransformFloatSetter((int)type, target, local) is { } writeFloat)
        {
            var (a, b, c) = (floatStartValue, floatEndValue, curve);
            InsertProgress(sequence, runner, duration, p => writeFloat(Mix(a, b, c.Evaluate(p))));
        }
    }
}

/// <summary>
/// Writes one fixed transform value at a moment, using the same kinds and writers as
/// TransformAnimator.
/// </summary>
[ClonedByValue]
public sealed class TransformSetter : AnimationNode
{
    public Transform? target;

    public bool local;

    public TransformDataType type;

    public float floatValue;

    public Vector3 vectorValue;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        // Both values are copied, though the kind will use just one, so the callbacks repeat the
        // same write on every replay even if the fields change.
        var (f, v) = (floatValue, vectorValue);
        if (TransformHelper.IsVector3((int)type))
        {
            var write = TransformHelper.GetTransformVectorSetter((int)type, target, local);
            // The null test happens here, not in the callback, so a kind without a writer leaves
            // no empty entry in the sequence.
            InsertSet(sequence, write is null ? null : () => write(v));
        }
        else
        {
            var write = TransformHelper.GetTransformFloatSetter((int)type, target, local);
            InsertSet(sequence, write is null ? null : () => write(f));
        }
    }
}

/// <summary>
/// Fades an image's whole colour or one channel over a span.
/// </summary>
[ClonedByValue]
public sealed class ImageColorAnimator : AnimatorNode
{
    public Image? target;

    public ColorDataType type;

    public float floatStartValue;

    public float floatEndValue;

    public Color colorStartValue = Color.White;

    public Color colorEndValue = Color.White;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        var c = curve;
        // The whole-colour writer always exists and needs no null check, whereas the channel
        // writer is null for a value outside the enum's channels.
        if (ColorHelper.IsColor(type))
        {
            var write = ColorHelper.GetImageColorSetter(target);
            var (a, b) = (colorStartValue, colorEndValue);
            InsertProgress(sequence, runner, duration, p => write(Mix(a, b, c.Evaluate(p))));
        }
        else if (ColorHelper.GetImageFloatSetter(type, target) is { } write)
        {
            var (a, b) = (floatStartValue, floatEndValue);
            InsertProgress(sequence, runner, duration, p => write(Mix(a, b, c.Evaluate(p))));
        }
    }
}

/// <summary>
/// Sets an image's whole colour, alpha included, or a single channel at one moment.
/// </summary>
[ClonedByValue]
public sealed class ImageColorSetter : AnimationNode
{
    public Image? target;

    public ColorDataType type;

    public float floatValue;

    public Color colorValue = Color.White;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        var (f, col) = (floatValue, colorValue);
        if (ColorHelper.IsColor(type))
        {
            var write = ColorHelper.GetImageColorSetter(target);
            InsertSet(sequence, () => write(col));
        }
        else
        {
            var write = ColorHelper.GetImageFloatSetter(type, target);
            InsertSet(sequence, write is null ? null : () => write(f));
        }
    }
}

/// <summary>
/// Animates up to three properties of a circle layout with one tween. It has its own duration and
/// no shared curve, since each property brings a RangedCurve with its own range.
/// </summary>
[ClonedByValue]
public sealed class CircleLayoutAnimator : AnimationNode
{
    public float duration;

    public CircleLayoutGroup? circleGroup;

    public RangedCurve radiusCurve = new();

    public RangedCurve angleCurve = new();

    public RangedCurve scaleCurve = new();

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (circleGroup is not { } group)
        {
            return;
        }

        // These are references to the curve objects, so their enabled flags and ranges are read at
        // each step and edits to them show during playback.
        var (radius, angle, scale) = (radiusCurve, angleCurve, scaleCurve);
        InsertProgress(sequence, runner, duration, p =>
        {
            // Remembers whether any property changed, so that a step with all three curves off
            // does no layout work.
            var written = false;
            if (radius.enabled)
            {
                group.Radius = radius.Evaluate(p);
                written = true;
            }

            if (angle.enabled)
            {
                group.StartAngle = angle.Evaluate(p);
                written = true;
            }

            if (scale.enabled)
            {
                group.ChildScale = scale.Evaluate(p);
                written = true;
            }

            if (written)
            {
                // Runs once after all the writes, so the children are placed from the new radius,
                // angle and scale together and not once per property.
                group.Recalculate();
            }
        });
    }
}

[ClonedByValue]
public sealed class CanvasGroupSetter : AnimationNode
{
    public CanvasGroup? target;

    public float floatValue;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        var (t, v) = (target, floatValue);
        // Target and value are copied first, which ties the callback to this group even if the
        // field is assigned another one later.
        InsertSet(sequence, t is null ? null : () => t.Alpha = v);
    }
}

[ClonedByValue]
public sealed class CanvasGroupAnimator : AnimatorNode
{
    public CanvasGroup? target;

    public float floatStartValue;

    public float floatEndValue;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is not { } t)
        {
            return;
        }

        var (a, b, c) = (floatStartValue, floatEndValue, curve);
        // Alpha is passed on unclamped, so a curve that overshoots yields values beyond the start
        // and end.
        InsertProgress(sequence, runner, duration, p => t.Alpha = Mix(a, b, c.Evaluate(p)));
    }
}

/// <summary>
/// Animates the rectangle's size, pivot and anchors as well as the plain transform kinds.
/// </summary>
[ClonedByValue]
public sealed class RectTransformAnimator : AnimatorNode
{
    public RectTransform? target;

    public bool local;

    public RectTransformDataType type;

    public float floatStartValue;

    public float floatEndValue;

    /// <summary>Not read: 2-vector kinds take the x and y of the 3-vector values.</summary>
    public Vector2 vector2StartValue;

    /// <summary>Not read: 2-vector kinds take the x and y of the 3-vector values.</summary>
    public Vector2 vector2EndValue;

    public Vector3 vector3StartValue;

    public Vector3 vector3EndValue;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        // Both kind enums share their low values, so as an int the kind can go to the transform
        // and the rectangle writers alike.
        var kind = (int)type;
        var (from, to, c) = (vector3StartValue, vector3EndValue, curve);
        if (TransformHelper.IsVector3(kind))
        {
            if (TransformHelper.GetTransformVectorSetter(kind, target, local) is { } write)
            {
                InsertProgress(sequence, runner, duration, p => write(Mix(from, to, c.Evaluate(p))));
            }
        }
        else if (TransformHelper.IsVector2(kind))
        {
            if (TransformHelper.GetRectTransformVector2Setter(kind, target, local) is { } write)
            {
                InsertProgress(sequence, runner, duration, p =>
                {
                    // Blends all three components, then drops z: (0, 0, 5) to (100, 50, 5) at 0.5
                    // writes (50, 25).
                    var v = Mix(from, to, c.Evaluate(p));
                    write(new Vector2(v.X, v.Y));
                });
            }
        }
        else if (TransformHelper.GetRectTransformFloatSetter(kind, target, local) is { } write)
        {
            // Reached by single-component kinds. The rectangle writer passes position, rotation
            // and scale axes on to the transform writer.
            var (a, b) = (floatStartValue, floatEndValue);
            InsertProgress(sequence, runner, duration, p => write(Mix(a, b, c.Evaluate(p))));
        }
    }
}

[ClonedByValue]
public sealed class RectTransformSetter : AnimationNode
{
    public RectTransform? target;

    public bool local;

    public RectTransformDataType type;

    public float floatValue;

    /// <summary>Not read by the setter.</summary>
    public Vector2 vector2Value;

    public Vector3 vector3Value;

    public override void AppendTo(Sequence sequence, TweenRunner runner)
    {
        if (target is null)
        {
            return;
        }

        var kind = (int)type;
        var (f, v) = (floatValue, vector3Value);
        if (TransformHelper.IsVector3(kind))
        {
            var write = TransformHelper.GetTransformVectorSetter(kind, target, local);
            InsertSet(sequence, write is null ? null : () => write(v));
        }
        else
        {
            // Handles the size, pivot and anchor components itself and forwards the transform
            // axes, so one call serves both groups.
            var write = TransformHelper.GetRectTransformFloatSetter(kind, target, local);
            InsertSet(sequence, write is null ? null : () => write(f));
        }
    }
}
