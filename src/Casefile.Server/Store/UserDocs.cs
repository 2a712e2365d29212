using System.Diagnostics.CodeAnalysis;
using Casefile.Server.Hosting;
using Newtonsoft.Json;

namespace Casefile.Server.Store;

/// <summary>Small per-user records (quest progress, ad counters, calendar ...) kept as JSON documents.</summary>
public static class UserDocs
{
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static T Load<T>(Call call, string doc) where T : new()
    {
        if (!call.DocTexts.TryGetValue(doc, out var json))
        {
            call.DocTexts[doc] = json = call.Store.DocText(call.UserId, doc);
        }

        return json == null ? new T() : JsonConvert.DeserializeObject<T>(json) ?? new T();
    }

    /// <summary>Stores the record; one that reads as it was loaded is not written (a look stays a read).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public static void Save<T>(Call call, string doc, T value)
    {
        var json = JsonConvert.SerializeObject(value);
        if (call.DocTexts.TryGetValue(doc, out var stored) && stored == json)
        {
            return;
        }

        call.Store.PutDoc(call.UserId, doc, json);
        call.DocTexts[doc] = json;
    }
}
