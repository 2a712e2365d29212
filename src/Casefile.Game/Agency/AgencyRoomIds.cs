using Casefile.Bundles;
using Casefile.Game.Core;

namespace Casefile.Game.Agency;

/// <summary>
/// A room id becomes a bundle name and so a download address and a cache path; it comes from the
/// configuration or from a saved chapter. Only short lower-case ids that are configured rooms pass.
/// </summary>
public static class AgencyRoomIds
{
    public const int MaxLength = 64;

    /// <summary>The id's shape alone: 1 to 64 of a-z, 0-9 and "_".</summary>
    public static bool IsWellFormed(string? id) => id is { Length: > 0 and <= MaxLength } && BundleNames.IsValidName(id);

    /// <summary>The first configured room with exactly this id (ordinal), or null when the id is malformed or not configured.</summary>
    public static Room? FindRoom(AgencyData? data, string? id) =>
        IsWellFormed(id) ? data?.RoomsData?.Rooms?.FirstOrDefault(r => r != null && string.Equals(r.Id, id, StringComparison.Ordinal)) : null;
}
