/*
 * Builds a four-piece jigsaw, two by two, and wires it into a JigsawMiniGame on the root. For each
 * piece there is a hidden reference object at its solved place and a visible JigsawItem at its
 * scattered place, tied together by the id "1" to "4". JigsawEdges gives each item two
 * JigsawConnect areas, whose numbers tell which edges belong together. The area is switched off on
 * return, so the game must turn _itemContainer on.
 */
using System.Numerics;
using Casefile.Game.UI;
using Casefile.Platform.Graphics;
using Casefile.Platform.Scene;
using Casefile.Platform.Text;
using Casefile.Platform.UI;
using Newtonsoft.Json.Linq;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.MiniGames;

public static partial class MiniGameLayouts
{
    public const string KindJigsaw = "jigsaw";
    /// <summary>
    /// Completed by the piece's id, so the atlas needs jigsaw_1 to jigsaw_4.
    /// </summary>
    public const string JigsawPieceSprite = "jigsaw_";

    // Each piece's edges: where on the piece, the edge's own number and the number of the edge it fits.
    private static readonly (string Id, Vector2 Anchor, int Edge, int Fits)[] JigsawEdges =
    [
        ("1", new Vector2(1f, 0.5f), 1, 2), ("1", new Vector2(0.5f, 0f), 3, 4),
        ("2", new Vector2(0f, 0.5f), 2, 1), ("2", new Vector2(0.5f, 0f), 5, 6),
        ("3", new Vector2(0.5f, 1f), 4, 3), ("3", new Vector2(1f, 0.5f), 7, 8),
        ("4", new Vector2(0.5f, 1f), 6, 5), ("4", new Vector2(0f, 0.5f), 8, 7),
    ];

    /// <summary>
    /// The jigsaw: the header at the top, the four pieces where the template scatters them ("places", offsets
    /// from the middle, and "angles"), the solved arrangement around "solved", and the next button.
    /// </summary>
    public static JigsawMiniGame BuildJigsaw(RectTransform root, Theme theme, SpriteAtlas? atlas, JObject data)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(data);
        var game = root.GameObject.AddComponent<JigsawMiniGame>();
        var piece = Math.Clamp(data.Value<float?>("piece") ?? 240f, 60f, 600f);
        // The solved picture is two pieces wide and two high, 480 by 480 for the default piece of
        // 240.
        game._grpItemWidth = piece * 2f;
        game._grpItemHeight = piece * 2f;
        var area = Fill(root, "jigsaw");
        Decor(area, theme.Night.WithAlpha(0.55f));
        game._itemContainer = area;
        game._mainCanvas = Group(area);
        var band = HeaderBox(area, theme, "header", 170f);
        game._text = Text(At(band, "text", new Vector2(0.5f, 0.5f), new Vector2(HeaderWidth - 40f, 160)), string.Empty, theme.BodySize, theme.Paper, style: FontStyle.Bold);
        var pieces = Fill(area, "pieces");
        game.itemsParent = pieces;

        var solved = Pair(data, "solved", Vector2.Zero);
        var half = piece / 2f;
        // In id order: top left, top right, bottom left, bottom right. JigsawEdges assumes this
        // layout, so reordering one means changing the other. For a piece of 240 the centres are
        // 120 from the middle on both axes.
        Vector2[] solvedPlaces = [new(-half, half), new(half, half), new(-half, -half), new(half, -half)];
        var places = data["places"] as JArray;
        var angles = data["angles"] as JArray;
        game._defaultItems = solvedPlaces.Select((p, i) =>
        {
            var reference = At(pieces, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0.5f), new Vector2(piece), solved + p);
            // These only mark places and are not meant to be seen.
            reference.GameObject.SetActive(false);
            return reference;
        }).ToArray();

        for (var i = 0; i < 4; i++)
        {
            var id = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // Only an entry of exactly two values counts as a place. Otherwise the piece is pushed
            // outwards from its solved place: for 240, piece 1 goes to (-264, 264) from the solved
            // centre, leaving 288 units between neighbours.
            var place = places?.ElementAtOrDefault(i) is JArray { Count: 2 } at ? new Vector2(at[0].Value<float>(), at[1].Value<float>()) : solved + solvedPlaces[i] * 2.2f;
            var rt = At(pieces, "piece_" + id, new Vector2(0.5f), new Vector2(piece), place);
            var icon = Paint(rt, Color.White, atlas?.Find(JigsawPieceSprite + id));
            var item = rt.GameObject.AddComponent<JigsawItem>();
            item._id = id;
            item._icon = icon;
            // The scattered place and the starting angle are stored on the item as well as
            // applied, so it still knows them after the piece has been moved or turned.
            item._templatePosition = place;
            item._startAngle = Math.Clamp(angles?.ElementAtOrDefault(i)?.Value<float?>() ?? 0f, -180f, 180f);
            item.Angle = item._startAngle;
            item._game = game;
            // Two rows of the table match each id. Piece 1 gets edge 1 on its right, which fits
            // edge 2 on the left of piece 2, and edge 3 at its bottom, which fits edge 4 on top of
            // piece 3.
            foreach (var edge in JigsawEdges.Where(e => e.Id == id))
            {
                // True for a top or bottom edge, whose area must be wide and flat, 144 by 80 for a
                // piece of 240; side edges have Y at 0.5 and get the same area upright. The exact
                // comparison holds because the table writes 0 and 1 literally.
                var vertical = edge.Anchor.Y is 0f or 1f;
                // Deep enough that pieces laid edge to edge, give or take a finger's slip, overlap.
                var size = vertical ? new Vector2(piece * 0.6f, 80f) : new Vector2(80f, piece * 0.6f);
                var connectRt = At(rt, "edge_" + edge.Edge, edge.Anchor, size);
                var connect = connectRt.GameObject.AddComponent<JigsawConnect>();
                connect.Id = edge.Edge;
                connect.ConnectId = edge.Fits;
                connect.ParentID = id;
                item._connects.Add(connect);
            }

            game._items.Add(item);
        }

        // Added to the area after the pieces' parent, so a piece dragged low passes beneath the
        // prompt.
        game._nextButton = ContinuePrompt.Build(area, theme, new Vector2(0.5f, 0.16f));
        area.GameObject.SetActive(false);
        return game;
    }
}
