using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Content;

/// <summary>
/// What a paid option costs a player, in the steps and 32-bit floats the client uses to show the
/// price: the settings multiplier, the chapter's personal factor, then an active pass discount,
/// each product rounded up. Charging anything else would make the client and server disagree.
/// </summary>
public static class OptionPricing
{
    /// <summary>The global price factor the player settings answer carries.</summary>
    public const float SettingsMultiplier = 1f;

    public static int Price(int cost, float multiplier, float chapterMultiplier, float? activeDiscount)
    {
        var scaled = multiplier * cost;
        return (int)MathF.Ceiling(scaled * chapterMultiplier * (activeDiscount ?? 1f));
    }

    /// <summary>The discount of the book's pass (the VIP level named like the book's series) when the player holds it now.</summary>
    public static float? ActivePassDiscount(ContentCatalog content, string bookId, IReadOnlyDictionary<int, long> vipUntilMs, long nowMs)
    {
        if (GetString(content.FindBook(bookId), "Series") is not { Length: > 0 } series)
        {
            return null;
        }

        var pass = content.ServerList("Vip").OfType<JObject>().FirstOrDefault(v => GetString(v, "name") == series);
        if (pass is null || !vipUntilMs.TryGetValue(GetInt(pass, "id"), out var until) || until <= nowMs)
        {
            return null;
        }

        return Get(pass, "discount") is { } discount ? (float)discount : 1f;
    }
}
