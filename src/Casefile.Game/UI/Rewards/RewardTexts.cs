using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;

namespace Casefile.Game.UI.Rewards;

/// <summary>The texts the reward screens share: countdowns and translated terms.</summary>
public static class RewardTexts
{
    /// <summary>Whole hours, minutes and seconds of <paramref name="seconds"/> as "00:00:00" (hours not wrapped at a day; nothing below zero).</summary>
    public static string Countdown(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, Math.Floor(seconds)));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (int)span.TotalHours, span.Minutes, span.Seconds);
    }

    /// <summary>The term's translation with English as the fallback; the term itself without a package.</summary>
    public static string Term(LocalizationPackage? localization, string term) =>
        localization is null ? term : LocalizationUtils.GetTranslation(localization, term, "English");
}
