/*
 * Names the properties that timeline nodes can write and builds the delegates that write them. A
 * node casts its kind to int, asks IsVector3 or IsVector2 which value shape applies, then requests
 * the matching writer and calls it for each new value. Writers hold the target and choose between
 * local and world when they are created, while the single-component ones read the property again
 * on each call. Kinds are flags for the group tests, but the writers match exact values, so a node
 * should carry one kind at a time.
 */
using System.Numerics;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Platform.Timeline;

/// <summary>The transform property a node writes; flag values so the writers can test groups of kinds.</summary>
[Flags]
public enum TransformDataType
{
    /// <summary>
    /// A whole-vector kind is followed by its three axes, each on its own bit. The filters and
    /// masks in TransformHelper repeat these numbers, so a change here must be made there too.
    /// </summary>
    Position = 1,
    PositionX = 2,
    PositionY = 4,
    PositionZ = 8,
    Rotation = 16,
    RotationX = 32,
    RotationY = 64,
    RotationZ = 128,
    Scale = 256,
    ScaleX = 512,
    ScaleY = 1024,
    ScaleZ = 2048,
}

/// <summary>The transform kinds plus the rectangle's size, pivot and anchors.</summary>
[Flags]
public enum RectTransformDataType
{
    /// <summary>
    /// The twelve transform kinds must keep the numbers they have in TransformDataType, because the
    /// rectangle writer passes an unhandled kind on as a bare int.
    /// </summary>
    Position = 1,
    PositionX = 2,
    PositionY = 4,
    PositionZ = 8,
    Rotation = 16,
    RotationX = 32,
    RotationY = 64,
    RotationZ = 128,
    Scale = 256,
    ScaleX = 512,
    ScaleY = 1024,
    ScaleZ = 2048,
    /// <summary>
    /// From here on come the kinds known to the rectangle writers alone: a whole 2-vector followed
    /// by its x and y, four times over.
    /// </summary>
    RectSize = 4096,
    RectSizeX = 8192,
    RectSizeY = 16384,
    RectPivot = 32768,
    RectPivotX = 65536,
    RectPivotY = 131072,
    RectAnchorMin = 262144,
    RectAnchorMinX = 524288,
    RectAnchorMinY = 1048576,
    RectAnchorMax = 2097152,
    RectAnchorMaxX = 4194304,
    RectAnchorMaxY = 8388608,
}

/// <summary>
/// Plain numbers, not flags: combining ColorR (1) and ColorG (2) would give 3, which is ColorB.
/// Compare for equality. An unset field means the whole colour, since that is 0.
/// </summary>
public enum ColorDataType
{
    Color = 0,
    ColorR = 1,
    ColorG = 2,
    ColorB = 3,
    ColorA = 4,
}

/// <summary>
/// Value writers for transform and rectangle kinds. A kind the chosen writer does not handle yields
/// null: the node then writes nothing.
/// </summary>
public static class TransformHelper
{
    /// <summary>
    /// Position 1 + Rotation 16 + Scale 256 = 273, the kinds that take a whole 3-vector.
    /// </summary>
    private const int FilterVector3 = 273;
    /// <summary>
    /// RectSize 4096 + RectPivot 32768 + RectAnchorMin 262144 + RectAnchorMax 2097152 = 2396160,
    /// the kinds that take a whole 2-vector.
    /// </summary>
    private const int FilterVector2 = 2396160;

    /// <summary>
    /// True if any of the three bits is set. PositionX (2) fails; Position combined with PositionX
    /// (3) passes, yet the vector writer matches exact values and returns null for it.
    /// </summary>
    public static bool IsVector3(int kind) => (kind & FilterVector3) != 0;

    public static bool IsVector2(int kind) => (kind & FilterVector2) != 0;

    /// <summary>Whole position, rotation (Euler degrees) or scale; scale is always local.</summary>
    public static Action<Vector3>? GetTransformVectorSetter(int kind, Transform target, bool local) => (TransformDataType)kind switch
    {
        TransformDataType.Position when local => v => target.LocalPosition = v,
        TransformDataType.Position => v => target.Position = v,
        TransformDataType.Rotation when local => v => target.LocalEulerAngles = v,
        TransformDataType.Rotation => v => target.EulerAngles = v,
        TransformDataType.Scale => v => target.LocalScale = v,
        _ => null,
    };

    /// <summary>One component of position, rotation or scale; the other components are kept.</summary>
    public static Action<float>? GetTransformFloatSetter(int kind, Transform target, bool local)
    {
        // Exact matching, so whole-vector kinds, rectangle kinds and combined flags all end up at
        // -1.
        var axis = (TransformDataType)kind switch
        {
            TransformDataType.PositionX or TransformDataType.RotationX or TransformDataType.ScaleX => 0,
            TransformDataType.PositionY or TransformDataType.RotationY or TransformDataType.ScaleY => 1,
            TransformDataType.PositionZ or TransformDataType.RotationZ or TransformDataType.ScaleZ => 2,
            _ => -1,
        };
        // Must come before the mask tests below, which would otherwise let a combined kind
        // through, and before With, which treats any axis other than 0 and 1 as z.
        if (axis < 0)
        {
            return null;
        }

        // Position axes: 2, 4 and 8 are x, y and z. By now the kind is known to be a single axis,
        // so one mask test settles the property.
        if ((kind & (2 | 4 | 8)) != 0)
        {
            // The position is read again on every write, so one node can move x while another
            // moves y without either undoing the other.
            return local
                ? v => target.LocalPosition = With(target.LocalPosition, axis, v)
                : v => target.Position = With(target.Position, axis, v);
        }

        // Rotation axes, in degrees: 32, 64 and 128 are x, y and z.
        if ((kind & (32 | 64 | 128)) != 0)
        {
            return local
                ? v => target.LocalEulerAngles = With(target.LocalEulerAngles, axis, v)
                : v => target.EulerAngles = With(target.EulerAngles, axis, v);
        }

        // Just the scale axes remain here (512, 1024, 2048). The local flag is not consulted, in
        // line with the whole-vector scale writer.
        return v => target.LocalScale = With(target.LocalScale, axis, v);
    }

    /// <summary>One component of size, pivot or an anchor; every other kind goes to the transform number writer.</summary>
    public static Action<float>? GetRectTransformFloatSetter(int kind, RectTransform target, bool local) => (RectTransformDataType)kind switch
    {
        RectTransformDataType.RectSizeX => v => target.SizeDelta = target.SizeDelta with { X = v },
        RectTransformDataType.RectSizeY => v => target.SizeDelta = target.SizeDelta with { Y = v },
        RectTransformDataType.RectPivotX => v => target.Pivot = target.Pivot with { X = v },
        RectTransformDataType.RectPivotY => v => target.Pivot = target.Pivot with { Y = v },
        RectTransformDataType.RectAnchorMinX => v => target.AnchorMin = target.AnchorMin with { X = v },
        RectTransformDataType.RectAnchorMinY => v => target.AnchorMin = target.AnchorMin with { Y = v },
        RectTransformDataType.RectAnchorMaxX => v => target.AnchorMax = target.AnchorMax with { X = v },
        RectTransformDataType.RectAnchorMaxY => v => target.AnchorMax = target.AnchorMax with { Y = v },
        _ => GetTransformFloatSetter(kind, target, local),
    };

    /// <summary>
    /// Replaces both components at once. The local flag has no influence on these four kinds, and
    /// any other kind gives null.
    /// </summary>
    public static Action<Vector2>? GetRectTransformVector2Setter(int kind, RectTransform target, bool local) => (RectTransformDataType)kind switch
    {
        RectTransformDataType.RectSize => v => target.SizeDelta = v,
        RectTransformDataType.RectPivot => v => target.Pivot = v,
        RectTransformDataType.RectAnchorMin => v => target.AnchorMin = v,
        RectTransformDataType.RectAnchorMax => v => target.AnchorMax = v,
        _ => null,
    };

    /// <summary>
    /// Works on a copy of the vector, so the caller must assign the result back: (1, 2, 3) with
    /// axis 1 and value 9 gives (1, 9, 3).
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        _ => v with { Z = value },
    };
}

/// <summary>Writers of an image's colour, whole or one channel.</summary>
public static class ColorHelper
{
    /// <summary>
    /// Tells callers which value to supply: true means a whole Color, false a single number for
    /// GetImageFloatSetter.
    /// </summary>
    public static bool IsColor(ColorDataType kind) => kind == ColorDataType.Color;

    /// <summary>
    /// Overwrites alpha along with the other channels; use the ColorA kind to fade without touching
    /// the tint.
    /// </summary>
    public static Action<Color> GetImageColorSetter(Image target) => c => target.Color = c;

    /// <summary>One channel (0 … 1) of the colour; the other channels are kept.</summary>
    public static Action<float>? GetImageFloatSetter(ColorDataType kind, Image target) => kind switch
    {
        ColorDataType.ColorR => v => target.Color = target.Color with { R = v },
        ColorDataType.ColorG => v => target.Color = target.Color with { G = v },
        ColorDataType.ColorB => v => target.Color = target.Color with { B = v },
        ColorDataType.ColorA => v => target.Color = target.Color with { A = v },
        _ => null,
    };
}
