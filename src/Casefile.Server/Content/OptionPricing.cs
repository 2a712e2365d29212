using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Content;

/// <summary>
/// The inputs of a paid option's price on the server: the settings multiplier and the book's pass
/// discount while the player holds the pass. The price itself is <see cref="Casefile.Bundles.OptionPriceRule"/>,
/// the rule the game shows prices with.
/// </summary>
public static class OptionPricing
{
    /// <summary>The global price factor the player settings answer carries.</summary>
    public const float SettingsMultiplier = 1f;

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
