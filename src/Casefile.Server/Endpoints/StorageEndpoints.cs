/*
 * Stores and returns a player's state as named buckets of JSON text, through two signed routes
 * that run under the caller's user lock. An upload writes only under the caller's own id and uses
 * the envelope times remembered in the session to keep a late request from overwriting newer
 * state. A refusal thrown part way leaves nothing stored, because the pipeline commits the store
 * view only after an Ok reply. A read may name another owner, subject to the session's verified
 * links.
 */
using Casefile.Server.Content;
using Casefile.Server.Hosting;
using Casefile.Server.Store;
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
        // Envelope and session are non-null here because the route is signed, and the pipeline
        // answers such a request itself when either is missing.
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
            // Only an id neither stored nor added earlier in this request counts against the
            // limit, so a player at the limit can still replace existing buckets.
            if (!added.Contains(id) && !call.Store.HasBucket(call.UserId, id))
            {
                if (call.Store.BucketCount(call.UserId) + added.Count >= call.Options.MaxBucketsPerUser)
                {
                    throw new RequestRefused(ResultCode.InvalidRequest, "too many buckets");
                }

                added.Add(id);
            }
            call.Store.PutBucket(call.UserId, new StoredBucket(id, data, call.NowMs), access, storageId);
        }
        // Times advance only once the whole list has passed; moving this into the loop would let a
        // refused upload mark its uncommitted state as newest and block older uploads.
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

        // An absent list means just "sdata", while an empty list matches nothing and ends as "no
        // state".
        var wanted = (JsonBody.OptArray(p, "bucketIds") ?? ["sdata"])
            .Select(t => t.Type == JTokenType.String ? (string)t! : throw new RequestRefused(ResultCode.InvalidRequest, "bucket ids are strings"))
            .ToHashSet(StringComparer.Ordinal);

        var buckets = new JArray();
        // Ends as the latest time among the returned buckets: 1000 and 3000 give 3000.
        long updated = 0;
        foreach (var bucket in call.Store.Buckets(owner).Where(b => wanted.Contains(b.Id)))
        {
            buckets.Add(new JObject { ["id"] = bucket.Id, ["data"] = bucket.Data });
            updated = Math.Max(updated, bucket.UpdatedMs);
        }

        if (buckets.Count == 0)
        {
            return Reply.Fail(ResultCode.StorageNotFound, "no state");
        }

        return Reply.Ok(new JObject { ["storageId"] = owner, ["updated"] = updated, ["buckets"] = buckets });
    }

    /// <summary>
    /// Turns the parser's refusal into false, so the upload is refused with its own message.
    /// </summary>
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
