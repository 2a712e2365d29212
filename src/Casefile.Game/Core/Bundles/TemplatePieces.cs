using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Casefile.Platform.UI;
using static Casefile.Platform.UI.UiBuilder;

namespace Casefile.Game.Core.Bundles;

/// <summary>
/// Reading the JSON templates bundles carry: a template that does not parse is reported, not thrown;
/// a piece is placed by its "at" (the centre as a share of its parent, from the bottom) and "size".
/// </summary>
public static class TemplatePieces
{
    public static JObject? Parse(TextAsset template, Action<string> report)
    {
        try
        {
            return JObject.Parse(template.Text);
        }
        catch (JsonReaderException e)
        {
            report(template.Name + ": " + e.Message);
            return null;
        }
    }

    public static IEnumerable<JObject> Pieces(JObject data, string key) => data[key] is JArray list ? list.OfType<JObject>() : [];

    public static RectTransform Place(RectTransform parent, JObject piece, Action<string> report)
    {
        var name = piece.Value<string>("name");
        if (string.IsNullOrEmpty(name))
        {
            report("a template piece has no name");
            name = "unnamed";
        }

        return At(parent, name, Pair(piece, "at", new Vector2(0.5f, 0.5f)), Pair(piece, "size", new Vector2(100, 100)));
    }

    public static Vector2 Pair(JObject piece, string key, Vector2 fallback) =>
        piece[key] is JArray { Count: 2 } pair && pair.All(t => t.Type is JTokenType.Float or JTokenType.Integer)
            ? new Vector2(pair[0].Value<float>(), pair[1].Value<float>())
            : fallback;
}
