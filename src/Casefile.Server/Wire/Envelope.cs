/*
 * Turns the raw text of a POST body into an Envelope and offers typed readers for the JSON inside
 * it. Parse hands the text to ParseObject and the resulting object to FromObject, which picks out
 * the envelope's fields; the payload stays an untyped token until a caller asks for a shape. The
 * Opt readers answer null for an absent or null member, while String, Int and Bool refuse it.
 * Refusals are RequestRefused with InvalidRequest, and names match ordinally, so "UserId" is not
 * "userId".
 */
using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Wire;

/// <summary>The signed request envelope every game-server POST carries.</summary>
public sealed record Envelope(string AppId, string UserId, string AppVersion, string? Signature, long Time, JToken? Payload)
{
    /// <summary>Parses the request body; any malformed body is refused with InvalidRequest.</summary>
    public static Envelope Parse(string body) => FromObject(JsonBody.ParseObject(body));

    /// <summary>
    /// Absent or null text fields become empty strings and an absent time becomes 0, so such a gap
    /// is not refused here; the signature and the payload keep null.
    /// </summary>
    public static Envelope FromObject(JObject root)
    {
        return new Envelope(
            JsonBody.OptString(root, "appId") ?? "",
            JsonBody.OptString(root, "userId") ?? "",
            JsonBody.OptString(root, "appVersion") ?? "",
            JsonBody.OptString(root, "signature"),
            JsonBody.OptLong(root, "time") ?? 0,
            root.TryGetValue("payload", StringComparison.Ordinal, out var p) && p.Type != JTokenType.Null ? p : null);
    }

    /// <summary>The payload as an object; a missing or non-object payload is refused.</summary>
    public JObject PayloadObject() =>
        Payload as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "payload must be an object");
}

/// <summary>Strict readers for request JSON: wrong types are refused, never coerced silently.</summary>
public static class JsonBody
{
    public static JObject ParseObject(string body)
    {
        try
        {
            // Dates stay text: by the reader's default a string that looks like an ISO date would
            // become a date token, which OptString refuses. Nesting deeper than 64 raises a
            // JsonException and ends as malformed JSON.
            using var reader = new JsonTextReader(new StringReader(body)) { DateParseHandling = DateParseHandling.None, MaxDepth = 64 };
            var token = JToken.ReadFrom(reader);
            // ReadFrom stops after the first value, so the rest is read here: {} {} is refused, a
            // comment after the object is let through.
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    throw new RequestRefused(ResultCode.InvalidRequest, "trailing content");
                }
            }

            return token as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "body must be an object");
        }
        catch (JsonException)
        {
            // An empty body ends here too, as ReadFrom throws when there is no token. The refusals
            // thrown above are not JsonExceptions and pass by unchanged.
            throw new RequestRefused(ResultCode.InvalidRequest, "malformed JSON");
        }
    }

    public static string? OptString(JObject o, string key) =>
        o.TryGetValue(key, StringComparison.Ordinal, out var t) ? t.Type switch
        {
            JTokenType.Null => null,
            JTokenType.String => (string?)t,
            _ => throw Bad(key, "a string"),
        } : null;

    public static string String(JObject o, string key) => OptString(o, key) ?? throw Bad(key, "a string");

    public static long? OptLong(JObject o, string key)
    {
        if (!o.TryGetValue(key, StringComparison.Ordinal, out var t) || t.Type == JTokenType.Null)
        {
            return null;
        }

        // Whole numbers written as floats count as integers: 5.0 % 1 is 0 and gives 5, while 5.5
        // leaves 0.5 and goes on to Long, which refuses it.
        if (t.Type == JTokenType.Float && Math.Abs((double)t % 1) == 0)
        {
            return (long)(double)t;
        }

        return Long(t, key);
    }

    /// <summary>An integer token as a 64-bit value; integers beyond that range are read as big integers.</summary>
    private static long Long(JToken t, string key) =>
        t is JValue { Type: JTokenType.Integer, Value: long or int } ? (long)t : throw Bad(key, "a 64-bit integer");

    public static int Int(JObject o, string key)
    {
        var v = OptLong(o, key) ?? throw Bad(key, "an integer");
        // Checked before the cast, which would wrap: 2147483648 would become -2147483648.
        if (v is < int.MinValue or > int.MaxValue)
        {
            throw Bad(key, "a 32-bit integer");
        }

        return (int)v;
    }

    public static bool Bool(JObject o, string key) =>
        o.TryGetValue(key, StringComparison.Ordinal, out var t) && t.Type == JTokenType.Boolean ? (bool)t : throw Bad(key, "a boolean");

    public static JObject? OptObject(JObject o, string key) =>
        o.TryGetValue(key, StringComparison.Ordinal, out var t) ? t.Type switch
        {
            JTokenType.Null => null,
            JTokenType.Object => (JObject)t,
            _ => throw Bad(key, "an object"),
        } : null;

    public static JArray? OptArray(JObject o, string key) =>
        o.TryGetValue(key, StringComparison.Ordinal, out var t) ? t.Type switch
        {
            JTokenType.Null => null,
            JTokenType.Array => (JArray)t,
            _ => throw Bad(key, "an array"),
        } : null;

    /// <summary>A map of string to 32-bit integer (item counts).</summary>
    public static Dictionary<string, int> IntMap(JObject? o)
    {
        var map = new Dictionary<string, int>(StringComparer.Ordinal);
        if (o == null)
        {
            return map;
        }

        foreach (var p in o.Properties())
        {
            // Stricter than OptLong: 2.0 is a float token and is refused here. The refusal names
            // the entry's own key, not the map's.
            var v = Long(p.Value, p.Name);
            map[p.Name] = v is >= int.MinValue and <= int.MaxValue ? (int)v : throw Bad(p.Name, "a 32-bit integer");
        }
        return map;
    }

    /// <summary>The text cut to at most <paramref name="max"/> characters.</summary>
    public static string Cut(string text, int max) => text.Length <= max ? text : text[..max];

    /// <summary>
    /// Invariant, because Signature.Compute hashes this text and it must not vary with the server's
    /// culture.
    /// </summary>
    public static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private static RequestRefused Bad(string key, string what) => new(ResultCode.InvalidRequest, $"\"{key}\" must be {what}");
}
