/*
 * Turns one sprite's JSON object into a checked, typed specification for the content build. From
 * is the entry: it requires a name, a painter and a size, reads the optional fields with defaults,
 * and keeps the whole object as Args. A painter then reads its own settings through Str and Num,
 * so a misspelt setting falls back silently, while a bad size or border stops with a
 * ContentBuildException naming the place.
 */
using Newtonsoft.Json.Linq;

namespace Casefile.Content;

/// <summary>
/// One sprite to paint: its name (and alias names sharing the same pixels), the painter and the
/// painter's arguments, the canvas size, 9-slice borders and pivot. "trim" crops transparent margins and
/// moves the pivot so that layered parts keep their common anchor.
/// </summary>
internal sealed record SpriteSpec(
    string Name, IReadOnlyList<string> Aliases, string Paint, int Width, int Height,
    SpriteBorder Border, float PivotX, float PivotY, bool Trim, JObject Args)
{
    public string Str(string key, string fallback) => Args.Value<string>(key) ?? fallback;
    /// <summary>
    /// Only JSON numbers count: a quoted "3" gives the fallback, as does a missing key.
    /// </summary>
    public float Num(string key, float fallback) => Args[key] is { } t && t.Type is JTokenType.Float or JTokenType.Integer ? t.Value<float>() : fallback;

    public static SpriteSpec From(JObject o, string where)
    {
        var name = o.Value<string>("name") ?? throw new ContentBuildException($"{where}: a sprite has no name");
        var paint = o.Value<string>("paint") ?? throw new ContentBuildException($"{where}/{name}: no painter given");
        var size = Ints(o, "size", where, name) ?? throw new ContentBuildException($"{where}/{name}: no size given");
        if (size.Length != 2 || size[0] <= 0 || size[1] <= 0 || size[0] > 4096 || size[1] > 4096)
        {
            throw new ContentBuildException($"{where}/{name}: size must be two numbers from 1 to 4096");
        }

        var b = Ints(o, "border", where, name);
        if (b is not null && b.Length != 4)
        {
            throw new ContentBuildException($"{where}/{name}: border must be four numbers (left, top, right, bottom)");
        }

        // Anything but a two-element array means the centre, (0.5, 0.5), without an error.
        var pivot = o["pivot"] is JArray p && p.Count == 2 ? (p[0].Value<float>(), p[1].Value<float>()) : (0.5f, 0.5f);
        var aliases = o["aliases"] is JArray a ? a.Select(x => x.Value<string>() ?? "").ToList() : [];
        return new SpriteSpec(name, aliases, paint, size[0], size[1],
            b is null ? SpriteBorder.None : new SpriteBorder(b[0], b[1], b[2], b[3]),
            pivot.Item1, pivot.Item2, o.Value<bool?>("trim") ?? false, o);
    }

    private static int[]? Ints(JObject o, string key, string where, string name)
    {
        // Only an absent key returns null. An explicit JSON null is a token, so it reaches the
        // check below and throws; an empty list passes here and fails the callers' length checks.
        if (o[key] is null)
        {
            return null;
        }

        if (o[key] is not JArray arr || arr.Any(t => t.Type != JTokenType.Integer))
        {
            throw new ContentBuildException($"{where}/{name}: {key} must be a list of whole numbers");
        }

        return arr.Select(t => t.Value<int>()).ToArray();
    }
}
