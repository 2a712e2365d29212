using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>Small shared helpers: remaining time from unix stamps, bit-mask tests, get-or-create.</summary>
public static partial class Extensions
{
    /// <summary>Seconds from now until <paramref name="originTimestamp"/> + <paramref name="targetDelay"/>.</summary>
    public static double GetRemainingSecondsFromUnixTimestamp(double originTimestamp, double targetDelay, IWallClock? clock = null)
        => originTimestamp + targetDelay - NowSeconds(clock);

    public static int GetRemainingTimesCountFromUnixTimestamp(double originTimestamp, double targetDelay, IWallClock? clock = null)
        => (int)((originTimestamp - NowSeconds(clock)) / targetDelay);

    /// <summary>True when every bit of the category is set in the mask (a type of 0 is in every mask).</summary>
    public static bool IsExistsInCategory(int mask, Enums.BookCategoryType categoryType)
        => ((int)categoryType & ~mask) == 0;

    public static bool IsExistsInMask(int mask, Enums.OptionType categoryType)
        => ((int)categoryType & ~mask) == 0;

    /// <summary>Option index -1..29 to its flag 2^(index + 1).</summary>
    public static Enums.OptionType GetIntegerOptionType(int value)
    {
        if (value < -1 || value > 29)
        {
            throw new ArgumentOutOfRangeException();
        }

        return (Enums.OptionType)(1 << (value + 1));
    }

    public static TValue GetOrCreate<TKey, TValue>(this IDictionary<TKey, TValue> dictionary, TKey key)
        where TValue : new()
    {
        ArgumentNullException.ThrowIfNull(dictionary);
        if (!dictionary.TryGetValue(key, out var value))
        {
            value = new TValue();
            dictionary.Add(key, value);
        }

        return value;
    }

    private static double NowSeconds(IWallClock? clock)
        => (clock ?? TimeUtils.Clock).UnixMilliseconds / 1000.0;
}
