using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Wire;
using Newtonsoft.Json.Linq;

namespace Casefile.Server.Endpoints;

/// <summary>The cloud copy of the player state, one text per bucket.</summary>
public static class StorageEndpoints
{
    public static IEnumerable<ApiRoute> Routes(ServerServices s) =>
    [
        new("/storage/put", Access.Signed, Put),
        new("/storage/get", Access.Signed, Get, ReadOnly: true),
    ];

    private static Reply Put(Call call)
    {
        var buckets = JsonBody.OptArray(call.Payload, "buckets") ?? throw new RequestRefused(ResultCode.InvalidRequest, "no buckets");
        if (buckets.Count == 0)
        {
            throw new RequestRefused(ResultCode.InvalidRequest, "no buckets");
        }

        var storageId = call.UserId;
        var added = new HashSet<string>(StringComparer.Ordinal);
        var time = call.Envelope!.Time;
        var newest = call.Session!.NewestStorageTimes;
        var applied = new List<string>();
        foreach (var token in buckets)
        {
            var bucket = token as JObject ?? throw new RequestRefused(ResultCode.InvalidRequest, "bucket must be an object");
            var id = JsonBody.String(bucket, "id");
            var data = JsonBody.String(bucket, "data");
            var access = (int)(JsonBody.OptLong(bucket, "access") ?? 0);
            if (!ContentCatalog.SafeId().IsMatch(id))
            {
                throw new RequestRefused(ResultCode.InvalidRequest, "bad bucket id");
            }
            // A state that is not a JSON object could never be read back; keep the stored one instead.
            if (!IsJsonObject(data))
            {
                throw new RequestRefused(ResultCode.InvalidRequest, "bucket data is not a JSON object");
            }
            // An upload made before the newest one applied arrived late: the newer state stays.
            if (newest.TryGetValue(id, out var newestTime) && time < newestTime)
            {
                continue;
            }

            applied.Add(id);
            if (!added.Contains(id) && call.Scalar("SELECT 1 FROM storage WHERE user_id = $u AND bucket = $b;", ("$u", call.UserId), ("$b", id)) == null)
            {
                if (Convert.ToInt64(call.Scalar("SELECT COUNT(*) FROM storage WHERE user_id = $u;", ("$u", call.UserId))) + added.Count >= call.Options.MaxBucketsPerUser)
                {
                    throw new RequestRefused(ResultCode.InvalidRequest, "too many buckets");
                }

                added.Add(id);
            }
            call.Exec("""
                INSERT INTO storage (user_id, bucket, data, access, updated_ms, storage_id) VALUES ($u, $b, $d, $a, $t, $s)
                ON CONFLICT (user_id, bucket) DO UPDATE SET data = excluded.data, access = excluded.access, updated_ms = excluded.updated_ms;
                """, ("$u", call.UserId), ("$b", id), ("$d", data), ("$a", access), ("$t", call.NowMs), ("$s", storageId));
        }
        foreach (var id in applied)
        {
            newest[id] = time;
        }

        return new Reply(ResultCode.Ok, new JObject { ["storageId"] = storageId }, TopLevel: new JObject { ["storageId"] = storageId });
    }

    /// <summary>
    /// Another owner's state is only given to a session that proved, by a verified link check, that it
    /// holds a social account linked to that owner; anyone else sees "no state".
    /// </summary>
    private static Reply Get(Call call)
    {
        var p = call.Payload;
        var owner = JsonBody.OptString(p, "ownerId");
        if (string.IsNullOrEmpty(owner))
        {
            owner = call.UserId;
        }

        if (owner != call.UserId && call.Session?.VerifiedLinkOwners.Contains(owner) != true)
        {
            return Reply.Fail(ResultCode.StorageNotFound, "no state");
        }

        var wanted = (JsonBody.OptArray(p, "bucketIds") ?? ["sdata"])
            .Select(t => t.Type == JTokenType.String ? (string)t! : throw new RequestRefused(ResultCode.InvalidRequest, "bucket ids are strings"))
            .ToHashSet(StringComparer.Ordinal);

        var buckets = new JArray();
        long updated = 0;
        using (var r = call.Query("SELECT bucket, data, updated_ms FROM storage WHERE user_id = $u ORDER BY bucket;", ("$u", owner)))
        {
            while (r.Read())
            {
                if (wanted.Contains(r.GetString(0)))
                {
                    buckets.Add(new JObject { ["id"] = r.GetString(0), ["data"] = r.GetString(1) });
                    updated = Math.Max(updated, r.GetInt64(2));
                }
            }
        }

        if (buckets.Count == 0)
        {
            return Reply.Fail(ResultCode.StorageNotFound, "no state");
        }

        return Reply.Ok(new JObject { ["storageId"] = owner, ["updated"] = updated, ["buckets"] = buckets });
    }

    private static bool IsJsonObject(string text)
    {
        try
        {
            return JsonBody.ParseObject(text) != null;
        }
        catch (RequestRefused)
        {
            return false;
        }
    }
}
