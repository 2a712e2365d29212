using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>
/// Reads the agency configuration and lists the sprites it names: a background per room ("RoomsData"
/// rooms) and a sprite per decor item of every place. The item's look follows words in its id
/// ("desk_oak" is an oak desk), so new items get fitting art without new sources.
/// </summary>
internal static class AgencySprites
{
    private static readonly (string Word, string Kind, int W, int H)[] Kinds =
    [
        ("desk", "desk", 320, 200), ("shelf", "shelf", 220, 300), ("lamp", "lamp", 100, 240), ("rug", "rug", 340, 110),
        ("map", "map", 220, 160), ("painting", "painting", 180, 150), ("plant", "plant", 120, 200), ("sofa", "sofa", 340, 170),
        ("board", "board", 220, 160), ("door", "door", 140, 280),
    ];

    private static readonly (string Word, string Colour)[] Colours =
    [
        ("oak", "#8A5A3C"), ("steel", "#7D8799"), ("brass", "#B08D57"), ("green", "#3A7D44"), ("red", "crimson"),
        ("storm", "#4A5A78"), ("plain", "#6B4A32"), ("gold", "gold"), ("blue", "#3B5B8A"),
    ];

    private const int MenuButtons = 5;
    private const int ButtonW = 936;
    private const int ButtonH = 226;

    private static readonly string[] RoomHues = ["slate", "teal", "violet", "crimson", "amber", "steel"];

    // The fill of a room button's loyalty bar: bright enough to read on the bar's dark track.
    private static readonly string[] ProgressHues = ["gold", "teal", "amber", "crimson"];

    // The room buttons' zodiac signs: a star coloured by the sign's element (fire, earth, air, water).
    private static readonly (string Sign, string Colour)[] Zodiac =
    [
        ("aries", "crimson"), ("taurus", "teal"), ("gemini", "gold"), ("cancer", "steel"), ("leo", "crimson"), ("virgo", "teal"),
        ("libra", "gold"), ("capricorn", "teal"), ("aquarius", "gold"), ("pisces", "steel"), ("scorpio", "steel"), ("sagittarius", "crimson"),
    ];

    public static IEnumerable<SpriteSpec> Expand(JToken config, string where)
    {
        var rooms = config.SelectToken("RoomsData.Rooms") as JArray
                    ?? throw new ContentBuildException($"{where}: the agency source has no RoomsData.Rooms list");
        var seen = new HashSet<string>(StringComparer.Ordinal);

        // The rooms menu: a locked picture and silhouette per menu position (placeholders fill it to five).
        for (var n = 0; n < Math.Max(rooms.Count, MenuButtons); n++)
        {
            yield return Spec("bg_locked_" + n, "room", ButtonW, ButtonH, new JObject { ["hue"] = "steel" }, where);
            yield return Spec("locked_char_" + n, "icon", 150, 150, new JObject { ["glyph"] = "lock", ["color"] = "paper", ["background"] = "circle", ["background_color"] = "slate" }, where);
        }

        foreach (var (sign, colour) in Zodiac)
        {
            yield return Spec(sign, "icon", 96, 96, new JObject { ["glyph"] = "star", ["color"] = colour, ["background"] = "circle", ["background_color"] = "slate" }, where);
        }

        foreach (var room in rooms.OfType<JObject>())
        {
            if (Id(room) is { } roomId && seen.Add(roomId))
            {
                var hue = RoomHues[Palette.Pick(roomId, RoomHues.Length)];
                yield return Spec(roomId, "room", 540, 960, new JObject { ["hue"] = hue }, where);
                yield return Spec("bg_" + roomId, "room", ButtonW, ButtonH, new JObject { ["hue"] = hue }, where);
                foreach (var mark in ButtonMarks(roomId, hue, where))
                {
                    yield return mark;
                }
            }

            foreach (var decor in Decor(room, seen, where))
            {
                yield return decor;
            }
        }
    }

    // A room button's marks: the round cover of its loyalty level, the bar of that level's progress, the
    // heart of the affection level, and in the pet room the pets' picture.
    private static IEnumerable<SpriteSpec> ButtonMarks(string roomId, string hue, string where)
    {
        yield return Spec("cover_level_" + roomId, "panel", 96, 96, new JObject { ["radius"] = 48, ["fill"] = hue, ["stroke"] = "gold", ["stroke_width"] = 5 }, where);
        yield return Spec("new_progress_" + roomId, "bar", 300, 28, new JObject { ["fill"] = ProgressHues[Palette.Pick(roomId, ProgressHues.Length)] }, where);
        yield return Spec("heart_" + roomId, "icon", 64, 64, new JObject { ["glyph"] = "heart", ["color"] = "crimson" }, where);
        if (roomId.Contains("pets", StringComparison.Ordinal))
        {
            yield return Spec("unlocked_char_" + roomId, "icon", 150, 150, new JObject { ["glyph"] = "footprint", ["color"] = "paper", ["background"] = "circle", ["background_color"] = "teal" }, where);
        }
    }

    /// <summary>
    /// One room's scene atlas: its picture (named by the room id, the shape of a location picture) and
    /// the sprites of its decor.
    /// </summary>
    public static IEnumerable<SpriteSpec> ExpandRoom(JToken config, string roomId, string where)
    {
        var room = (config.SelectToken("RoomsData.Rooms") as JArray)?.OfType<JObject>().FirstOrDefault(r => Id(r) == roomId)
                   ?? throw new ContentBuildException($"{where}: the agency source has no room '{roomId}'");
        var hue = RoomHues[Palette.Pick(roomId, RoomHues.Length)];
        yield return Spec(roomId, "room", 1390, 960, new JObject { ["hue"] = hue }, where);
        foreach (var decor in Decor(room, new HashSet<string>(StringComparer.Ordinal), where))
        {
            yield return decor;
        }
    }

    // The item's look follows words in its id; an id met before is painted once.
    private static IEnumerable<SpriteSpec> Decor(JObject room, HashSet<string> seen, string where)
    {
        foreach (var place in Array(room, "Places"))
        {
            foreach (var item in Array(place, "Items"))
            {
                if (Id(item) is not { } itemId || !seen.Add(itemId))
                {
                    continue;
                }

                var match = Kinds.Where(k => itemId.Contains(k.Word, StringComparison.Ordinal)).DefaultIfEmpty((Word: "", Kind: "board", W: 220, H: 160)).First();
                var colour = Colours.FirstOrDefault(c => itemId.Contains(c.Word, StringComparison.Ordinal)).Colour ?? "#6B4A32";
                yield return Spec(itemId, "furniture", match.W, match.H, new JObject { ["kind"] = match.Kind, ["color"] = colour }, where);
            }
        }
    }

    private static SpriteSpec Spec(string id, string paint, int w, int h, JObject args, string where)
    {
        if (!ArchiveLayout.IsValidAssetName(id))
        {
            throw new ContentBuildException($"{where}: the agency id '{id}' cannot name a sprite");
        }

        return new SpriteSpec(id, [], paint, w, h, SpriteBorder.None, 0.5f, 1f, false, args);
    }

    private static IEnumerable<JObject> Array(JObject o, string key) =>
        o.GetValue(key, StringComparison.OrdinalIgnoreCase) is JArray a ? a.OfType<JObject>() : [];

    private static string? Id(JObject o) =>
        o.GetValue("Id", StringComparison.OrdinalIgnoreCase) is JValue { Type: JTokenType.String } v && !string.IsNullOrEmpty((string?)v) ? (string?)v : null;
}
