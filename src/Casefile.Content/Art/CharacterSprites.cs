/*
 * Turns the character part of a configuration into a flat list of sprites to paint. Expand finds
 * the catalogue object, checks the canvas, then walks faces, hairs and the remaining item groups
 * in a fixed order, sending their ids through one local Add. Add shares a set of seen ids and the
 * result list, so the first mention of an id decides its paint and arguments. Items and Str read
 * the JSON and turn absent or wrongly typed values into nothing.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>
/// Reads an appearance catalogue (faces, hairs, clothes, necklaces, glasses) and lists the sprites its
/// items need: every item id, every face once per emotion ("&lt;id&gt;_&lt;emotion&gt;"), the body a face
/// names and the back layer a hair names. All layers share one canvas and its bottom-centre anchor.
/// </summary>
internal static class CharacterSprites
{
    public static IEnumerable<SpriteSpec> Expand(JToken config, CatalogueSpec spec, string where)
    {
        var catalogue = config.SelectToken(spec.Path) as JObject
                        ?? throw new ContentBuildException($"{where}: the characters source has no '{spec.Path}' object");
        if (spec.Canvas is not [> 0 and <= 2048, > 0 and <= 2048])
        {
            throw new ContentBuildException($"{where}: the character canvas must be two numbers up to 2048");
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var list = new List<SpriteSpec>();
        // The id is claimed before the rest, so a body shared by several faces is listed once,
        // with the first face's body type. Null and empty ids are dropped quietly, while a
        // malformed one throws.
        void Add(string? id, string paint, JObject args)
        {
            if (string.IsNullOrEmpty(id) || !seen.Add(id))
            {
                return;
            }

            if (!ArchiveLayout.IsValidAssetName(id))
            {
                throw new ContentBuildException($"{where}: the item id '{id}' cannot name a sprite");
            }

            // Writes into the caller's object, so each call must pass a fresh JObject.
            args["id"] = id;
            list.Add(new SpriteSpec(id, [], paint, spec.Canvas[0], spec.Canvas[1], SpriteBorder.None, 0.5f, 1f, true, args));
        }

        foreach (var face in Items(catalogue, "Faces"))
        {
            var id = Str(face, "Id");
            var body = Str(face, "BodyId");
            var bodyType = Str(face, "BodyType") ?? "Female";
            // With emotions "a" and "b", a face f1 gives f1_a and f1_b; skin_of falls back to the
            // face's own id when no body is named.
            foreach (var emotion in spec.Emotions)
            {
                Add(id + "_" + emotion, "face", new JObject { ["emotion"] = emotion, ["skin_of"] = body ?? id, ["body_type"] = bodyType });
            }

            Add(body, "body", new JObject { ["skin_of"] = body, ["body_type"] = bodyType });
        }
        foreach (var hair in Items(catalogue, "Hairs"))
        {
            var id = Str(hair, "Id");
            var bodyType = Str(hair, "BodyType") ?? "Female";
            Add(id, "hair", new JObject { ["layer"] = "front", ["style_of"] = id, ["body_type"] = bodyType });
            Add(Str(hair, "HairBackId"), "hair", new JObject { ["layer"] = "back", ["style_of"] = id, ["body_type"] = bodyType });
        }
        foreach (var (key, paint) in new[] { ("Clothes", "cloth"), ("Necklace", "necklace"), ("Glasses", "glasses") })
        {
            foreach (var item in Items(catalogue, key))
            {
                Add(Str(item, "Id"), paint, new JObject { ["body_type"] = Str(item, "BodyType") ?? "Female" });
            }
        }

        // Uses its own fixed size and anchor, not the character canvas, and an unusable name here
        // is skipped instead of thrown.
        if (Str(catalogue, "DressingUIBg") is { Length: > 0 } bg && seen.Add(bg) && ArchiveLayout.IsValidAssetName(bg))
        {
            list.Add(new SpriteSpec(bg, [], "room", 540, 960, SpriteBorder.None, 0.5f, 0.5f, false, new JObject { ["hue"] = "violet" }));
        }

        return list;
    }

    // Configuration keys are matched without regard to case, as the game reads them.
    private static IEnumerable<JObject> Items(JObject o, string key) =>
        o.GetValue(key, StringComparison.OrdinalIgnoreCase) is JArray a ? a.OfType<JObject>() : [];

    private static string? Str(JObject o, string key) =>
        o.GetValue(key, StringComparison.OrdinalIgnoreCase) is JValue { Type: JTokenType.String } v ? (string?)v : null;
}
