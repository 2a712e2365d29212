using System.Numerics;

namespace Casefile.Platform.Physics2D;

/// <summary>An axis-aligned box by its centre and half size.</summary>
public readonly record struct Box2D(Vector2 Center, Vector2 HalfSize)
{
    public Vector2 Min => Center - HalfSize;

    public Vector2 Max => Center + HalfSize;

    public static Box2D FromMinMax(Vector2 min, Vector2 max) => new((min + max) / 2f, Vector2.Abs(max - min) / 2f);

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;
}

public readonly record struct Circle2D(Vector2 Center, float Radius);

/// <summary>Where two shapes touch: the normal points from the first shape to the second.</summary>
public readonly record struct Contact2D(Vector2 Point, Vector2 Normal, float Depth);

/// <summary>Small collision queries for the physics and drag mini-games.</summary>
public static class Collision2D
{
    /// <summary>Boxes overlap when they share any area or edge.</summary>
    public static bool Overlaps(Box2D a, Box2D b) =>
        MathF.Abs(a.Center.X - b.Center.X) <= a.HalfSize.X + b.HalfSize.X
        && MathF.Abs(a.Center.Y - b.Center.Y) <= a.HalfSize.Y + b.HalfSize.Y;

    /// <summary>Every box of <paramref name="boxes"/> that overlaps <paramref name="area"/>, by index.</summary>
    public static IReadOnlyList<int> OverlapBox(Box2D area, IReadOnlyList<Box2D> boxes)
    {
        ArgumentNullException.ThrowIfNull(boxes);
        var hits = new List<int>();
        for (var i = 0; i < boxes.Count; i++)
        {
            if (Overlaps(area, boxes[i]))
            {
                hits.Add(i);
            }
        }

        return hits;
    }

    /// <summary>The contact of two circles, or null when apart. Concentric circles report an upward normal.</summary>
    public static Contact2D? Contact(Circle2D a, Circle2D b)
    {
        var delta = b.Center - a.Center;
        var distance = delta.Length();
        var depth = a.Radius + b.Radius - distance;
        if (depth < 0f)
        {
            return null;
        }

        var normal = distance > 1e-6f ? delta / distance : Vector2.UnitY;
        return new Contact2D(a.Center + (normal * (a.Radius - (depth / 2f))), normal, depth);
    }

    /// <summary>The contact of a circle with a box, or null when apart; the normal points from the circle to the box.</summary>
    public static Contact2D? Contact(Circle2D circle, Box2D box)
    {
        var closest = Vector2.Clamp(circle.Center, box.Min, box.Max);
        var delta = closest - circle.Center;
        var distance = delta.Length();
        if (distance > 1e-6f)
        {
            var depth = circle.Radius - distance;
            return depth < 0f ? null : new Contact2D(closest, delta / distance, depth);
        }

        // Centre inside the box: push out through the nearest side.
        var local = circle.Center - box.Center;
        var gapX = box.HalfSize.X - MathF.Abs(local.X);
        var gapY = box.HalfSize.Y - MathF.Abs(local.Y);
        if (gapX < gapY)
        {
            var sx = local.X < 0 ? -1f : 1f;
            return new Contact2D(new Vector2(box.Center.X + (sx * box.HalfSize.X), circle.Center.Y), new Vector2(-sx, 0f), circle.Radius + gapX);
        }

        var sy = local.Y < 0 ? -1f : 1f;
        return new Contact2D(new Vector2(circle.Center.X, box.Center.Y + (sy * box.HalfSize.Y)), new Vector2(0f, -sy), circle.Radius + gapY);
    }

    /// <summary>Even-odd test; points on an edge count as inside. Fewer than three points contain nothing.</summary>
    public static bool PointInPolygon(Vector2 point, IReadOnlyList<Vector2> polygon)
    {
        ArgumentNullException.ThrowIfNull(polygon);
        if (polygon.Count < 3)
        {
            return false;
        }

        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if (OnSegment(point, a, b))
            {
                return true;
            }

            if ((a.Y > point.Y) != (b.Y > point.Y)
                && point.X < ((b.X - a.X) * (point.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static bool OnSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var cross = (ab.X * (p.Y - a.Y)) - (ab.Y * (p.X - a.X));
        if (MathF.Abs(cross) > 1e-4f * Math.Max(1f, ab.Length()))
        {
            return false;
        }

        var dot = Vector2.Dot(p - a, ab);
        return dot >= 0f && dot <= ab.LengthSquared();
    }
}
