/*
 * Pins down the edge cases of the stateless 2D overlap, contact and polygon queries. Touching
 * counts as a hit for boxes and circles, and a polygon's border counts as inside. A contact's
 * normal points from the first shape to the second, and its depth is how far they overlap along
 * it.
 */
using System.Numerics;
using Casefile.Platform.Physics2D;

namespace Casefile.Platform.Tests.Physics2D;

public class Collision2DTests
{
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(2f, 0f, true)] // edges touch
    [InlineData(2.01f, 0f, false)]
    [InlineData(1.5f, -1.5f, true)]
    [InlineData(0f, 3f, false)]
    public void Boxes_overlap_when_they_share_area_or_an_edge(float dx, float dy, bool expected)
    {
        // The second argument is a half size: these boxes reach 1 from their centres, so they
        // touch at a distance of 2.
        var a = new Box2D(Vector2.Zero, Vector2.One);
        var b = new Box2D(new Vector2(dx, dy), Vector2.One);
        Assert.Equal(expected, Collision2D.Overlaps(a, b));
        Assert.Equal(expected, Collision2D.Overlaps(b, a));
    }

    [Fact]
    public void Overlap_query_lists_the_boxes_it_hits()
    {
        var boxes = new[]
        {
            Box2D.FromMinMax(new Vector2(0, 0), new Vector2(1, 1)),
            Box2D.FromMinMax(new Vector2(5, 5), new Vector2(6, 6)),
            Box2D.FromMinMax(new Vector2(0.5f, 0.5f), new Vector2(2, 2)),
        };
        // The query box spans 0.8 to 1.2 on both axes, so it meets the first and third boxes. The
        // result holds their indices, not the boxes.
        Assert.Equal([0, 2], Collision2D.OverlapBox(new Box2D(new Vector2(1, 1), new Vector2(0.2f)), boxes));
    }

    [Theory]
    [InlineData(3f, 0f, 1f, 0f, 0f)]      // touching
    [InlineData(2f, 0f, 1f, 0f, 1f)]
    [InlineData(0f, -1f, 0f, -1f, 2f)]
    [InlineData(0f, 0f, 0f, 1f, 3f)]      // same centre: any normal, full depth
    public void Circle_contacts_report_normal_from_first_to_second(float bx, float by, float nx, float ny, float depth)
    {
        // The radii add up to 3, and depth is 3 minus the distance between centres: at distance 2
        // it is 1.
        var contact = Collision2D.Contact(new Circle2D(Vector2.Zero, 1f), new Circle2D(new Vector2(bx, by), 2f));
        Assert.NotNull(contact);
        Assert.Equal(new Vector2(nx, ny), contact.Value.Normal);
        Assert.Equal(depth, contact.Value.Depth, 4);
    }

    [Fact]
    public void Circles_apart_have_no_contact()
    {
        Assert.Null(Collision2D.Contact(new Circle2D(Vector2.Zero, 1f), new Circle2D(new Vector2(3.01f, 0), 2f)));
    }

    [Theory]
    [InlineData(-1.5f, 0.5f, 1f, 0f, 0.5f)]  // left of the box
    [InlineData(0.5f, 1.5f, 0f, -1f, 0.5f)] // above
    [InlineData(0.9f, 0.5f, -1f, 0f, 1.1f)] // centre inside, nearest the right side
    public void Circle_against_box_pushes_out_through_the_nearest_side(float cx, float cy, float nx, float ny, float depth)
    {
        var box = Box2D.FromMinMax(new Vector2(-1, -1), new Vector2(1, 1));
        // Outside, depth is the radius less the distance to the nearest point: 1 - 0.5 = 0.5. With
        // the centre inside at x = 0.9, the right side is 0.1 away, so depth is 1 + 0.1 and the
        // normal points left, into the box.
        var contact = Collision2D.Contact(new Circle2D(new Vector2(cx, cy), 1f), box);
        Assert.NotNull(contact);
        Assert.Equal(nx, contact.Value.Normal.X, 4);
        Assert.Equal(ny, contact.Value.Normal.Y, 4);
        Assert.Equal(depth, contact.Value.Depth, 4);
        // The nearest corner (1, 1) is about 2.83 away, more than the radius.
        Assert.Null(Collision2D.Contact(new Circle2D(new Vector2(3f, 3f), 1f), box));
    }

    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(3f, 3f, false)]  // in the notch of the L
    [InlineData(0f, 2f, true)]   // on an edge
    [InlineData(4f, 0f, true)]   // a corner
    [InlineData(-0.1f, 1f, false)]
    [InlineData(1f, 3.5f, true)]
    public void Point_in_concave_polygon(float x, float y, bool expected)
    {
        // An L shape: wide at the bottom, narrow on the left going up.
        Vector2[] l = [new(0, 0), new(4, 0), new(4, 2), new(2, 2), new(2, 4), new(0, 4)];
        Assert.Equal(expected, Collision2D.PointInPolygon(new Vector2(x, y), l));
    }

    [Fact]
    public void Degenerate_polygon_contains_nothing()
    {
        // Two points enclose no area, so even a point equal to a vertex is outside.
        Assert.False(Collision2D.PointInPolygon(Vector2.Zero, [Vector2.Zero, Vector2.One]));
    }
}
