using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

/// <summary>Which state a link commit keeps: this device's or the linked account's.</summary>
public enum LinkCommitResolveMethod : byte
{
    mine = 0,
    theirs = 1,
}

/// <summary>One bucket of an upload.</summary>
public class StorageBucketData
{
    /// <summary>The one bucket the player state is stored in.</summary>
    public const string StateBucketId = "sdata";

    public const byte StateBucketAccess = 4;

    public string id = StateBucketId;
    public string? data;
    public byte access = StateBucketAccess;
}

/// <summary>One bucket of a read answer.</summary>
public class StorageBucketInfo
{
    public string? id;
    public string? data;
}

public class StoragePutResponse : BaseResponse
{
    public string? storageId;
}

public class StorageGetResponse : BaseResponse
{
    public StorageGetPayload? payload;

    public class StorageGetPayload
    {
        public string? storageId;
        public long updated;
        public List<StorageBucketInfo>? buckets;
    }
}
