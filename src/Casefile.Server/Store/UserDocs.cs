using Casefile.Server.Hosting;
using Newtonsoft.Json;

namespace Casefile.Server.Store;

/// <summary>Small per-user records (quest progress, ad counters, calendar ...) kept as JSON documents.</summary>
public static class UserDocs
{
    public static T Load<T>(Call call, string doc) where T : new()
    {
        if (!call.DocTexts.TryGetValue(doc, out var json))
        {
            call.DocTexts[doc] = json = call.Scalar("SELECT json FROM user_docs WHERE user_id = $u AND doc = $d;", ("$u", call.UserId), ("$d", doc)) as string;
        }

        return json == null ? new T() : JsonConvert.DeserializeObject<T>(json) ?? new T();
    }

    /// <summary>Stores the record; one that reads as it was loaded is not written (a look stays a read).</summary>
    public static void Save<T>(Call call, string doc, T value)
    {
        var json = JsonConvert.SerializeObject(value);
        if (call.DocTexts.TryGetValue(doc, out var stored) && stored == json)
        {
            return;
        }

        call.Exec("""
            INSERT INTO user_docs (user_id, doc, json) VALUES ($u, $d, $j)
            ON CONFLICT (user_id, doc) DO UPDATE SET json = excluded.json;
            """, ("$u", call.UserId), ("$d", doc), ("$j", json));
        call.DocTexts[doc] = json;
    }
}
