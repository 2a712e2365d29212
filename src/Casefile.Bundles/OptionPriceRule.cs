namespace Casefile.Bundles;

/// <summary>
/// The price of a paid option, the one rule the game (which shows it) and the server (which charges it)
/// both use: the cost times the settings multiplier, times the chapter's personal factor, times a pass
/// discount, in 32-bit floats and in this order, rounded up.
/// </summary>
public static class OptionPriceRule
{
    /// <summary>What <paramref name="cost"/> comes to; <paramref name="discount"/> null without a pass discount.</summary>
    public static int Price(int cost, float multiplier, float chapterMultiplier, float? discount) =>
        (int)MathF.Ceiling(multiplier * cost * chapterMultiplier * (discount ?? 1f));

    /// <summary>
    /// (price, modifiedCost, discountedCost) of <paramref name="cost"/>: the price the player pays (the pass
    /// discount only while the pass is active), the cost without any discount and the cost with the pass's.
    /// </summary>
    public static (int Price, int ModifiedCost, int DiscountedCost) Compute(int cost, float multiplier, float chapterMultiplier, float? passDiscount, bool passActive) =>
        (Price(cost, multiplier, chapterMultiplier, passActive ? passDiscount : null),
            Price(cost, multiplier, chapterMultiplier, null),
            Price(cost, multiplier, chapterMultiplier, passDiscount));
}
