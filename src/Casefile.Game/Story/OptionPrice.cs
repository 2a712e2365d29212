namespace Casefile.Game.Story;

/// <summary>
/// The price rule of a paid option, in 32-bit floats and in this order, each result rounded up:
/// the server charges with the same steps, so both sides agree on every price.
/// </summary>
public static class OptionPrice
{
    /// <summary>
    /// (price, modifiedCost, discountedCost) of <paramref name="cost"/> under the settings multiplier,
    /// the chapter's personal factor and a pass discount (null without a pass), active or not.
    /// </summary>
    public static (int Price, int ModifiedCost, int DiscountedCost) Compute(int cost, float multiplier, float chapterMultiplier, float? passDiscount, bool passActive)
    {
        var scaled = multiplier * cost;
        var modified = Ceil(chapterMultiplier * scaled);
        var discounted = Ceil(scaled * chapterMultiplier * (passDiscount ?? 1f));
        var vip = passActive && passDiscount is { } d ? d : 1f;
        var price = Ceil(scaled * chapterMultiplier * vip);
        return (price, modified, discounted);
    }

    private static int Ceil(float value) => (int)MathF.Ceiling(value);
}
