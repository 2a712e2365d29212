using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Casefile.Platform.Storage;

/// <summary>Reads the JSON object of a stored file.</summary>
internal static class StoredJson
{
    /// <summary>
    /// Parses <paramref name="text"/> as one object. Strings stay strings: by default the reader turns
    /// date-like text into dates, which the stores would then drop.
    /// </summary>
    public static JObject ParseObject(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text)) { DateParseHandling = DateParseHandling.None };
        var document = JObject.Load(reader);
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment)
            {
                throw new JsonReaderException("Unexpected content after the stored object.");
            }
        }

        return document;
    }
}
