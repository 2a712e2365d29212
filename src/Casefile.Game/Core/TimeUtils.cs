/*
 * Reads the device clock as unix time and turns a duration in seconds into a short caption.
 * GetTimeCaption first fills a small buffer with day, hour, minute and second parts, largest first
 * and at most maxDetails of them. It then joins them as two-digit fields with colons, or as
 * numbers with unit letters in the chosen language.
 */
using System.Globalization;
using System.Text;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Core;

namespace Casefile.Game.Core;

/// <summary>Device unix time and short duration captions ("01:05", "2h 30m").</summary>
public static class TimeUtils
{
    public static readonly DateTime UnixEpoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// The order is what GetTimeCaption indexes by: 0 is days, 3 is seconds. Both arrays must keep
    /// it.
    /// </summary>
    private static readonly string[] LatinUnits = ["d", "h", "m", "s"];
    private static readonly string[] RussianUnits = ["д", "ч", "м", "с"];

    public enum TimeCaptionTypes
    {
        Letter = 0,
        Dot = 1,
    }

    /// <summary>The device clock; code that must be testable takes an <see cref="IWallClock"/> instead.</summary>
    public static IWallClock Clock { get; } = new SystemWallClock();

    /// <summary>UTC milliseconds since <see cref="UnixEpoch"/>.</summary>
    public static long CurrentUnixTime => Clock.UnixMilliseconds;

    /// <summary>
    /// Integer division drops the part second: 1999 ms gives 1.
    /// </summary>
    public static long CurrentUnixTimeSeconds => Clock.UnixMilliseconds / 1000;

    /// <param name="languageCode">The run's current language code (<see cref="LocalizationPackage.CurrentLanguageCode"/>); "ru" gives Russian units.</param>
    public static string GetTimeCaption(float time, TimeCaptionTypes type, int maxDetails, bool prune, int size, string? languageCode)
    {
        var units = languageCode == "ru" ? RussianUnits : LatinUnits;
        // Rounds a part second up, so a countdown does not reach zero too soon: 4.5 becomes 5.49
        // and then 5, while a whole 5 stays 5.
        var t = time + 0.99f;
        var whole = (long)t;
        Span<long> parts = stackalloc long[5];
        var count = 0;
        var first = -1;

        if (t >= 86400 && maxDetails >= 1)
        {
            parts[count++] = (long)(t / 60 / 60 / 24);
            first = 0;
        }

        if (t >= 3600 && count < maxDetails)
        {
            // The hours part follows the same prune rule as minutes and seconds, so a caption
            // never loses its hours field while keeping the fields after it.
            var afterDays = whole % 86400;
            // With prune, a zero remainder drops this field and the ones after it: exactly two
            // days gives only the days part.
            if (afterDays != 0 || !prune)
            {
                parts[count++] = afterDays / 3600;
                if (first < 0)
                {
                    first = 1;
                }
            }
        }

        if (t > 60 && count < maxDetails)
        {
            var afterHours = whole % 3600;
            // Tests the whole remainder and not the minutes alone, so 3605 s keeps its zero
            // minutes (1h 0m 5s) and the parts stay consecutive units.
            if (afterHours != 0 || !prune)
            {
                parts[count++] = afterHours / 60;
                if (first < 0)
                {
                    first = 2;
                }
            }
        }

        if (count < maxDetails)
        {
            var seconds = whole % 60;
            if (seconds != 0 || !prune)
            {
                parts[count++] = seconds;
                if (first < 0)
                {
                    first = 3;
                }
            }
        }

        // A Dot caption shows at least two fields when it has a part: a lone 45 moves right behind
        // a zero and reads 00:45.
        if (type == TimeCaptionTypes.Dot && count <= 1)
        {
            for (var i = count; i > 0; i--)
            {
                parts[i] = parts[i - 1];
            }

            parts[0] = 0;
            count++;
            first = first < 0 ? 3 : first - 1;
        }

        var builder = new StringBuilder();
        for (var i = 0; i < count; i++)
        {
            if (i > 0)
            {
                builder.Append(type == TimeCaptionTypes.Dot ? ":" : " ");
            }

            switch (type)
            {
                case TimeCaptionTypes.Dot:
                    builder.Append(parts[i].ToString("00", CultureInfo.InvariantCulture));
                    break;
                case TimeCaptionTypes.Letter:
                    // Works because the parts are consecutive: 9000 s with maxDetails 2 starts at
                    // unit 1, giving hours (2) and then minutes (30).
                    var unitIndex = first + i;
                    var unit = unitIndex >= 0 && unitIndex < units.Length ? units[unitIndex] : string.Empty;
                    builder.Append(parts[i].ToString(CultureInfo.InvariantCulture));
                    builder.AppendFormat(CultureInfo.InvariantCulture, "<size={0}%>{1}<size=100%>", size, unit);
                    break;
                default:
                    return string.Empty;
            }
        }

        return builder.ToString();
    }
}
