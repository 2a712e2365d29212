using System.Globalization;

namespace Casefile.Game.Net;

/// <summary>Dotted version numbers of two to four non-negative parts, compared part by part.</summary>
public static class AppVersion
{
    /// <summary>The parts, or null when <paramref name="text"/> is not such a version.</summary>
    public static int[]? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        var pieces = text.Trim().Split('.');
        if (pieces.Length is < 2 or > 4)
        {
            return null;
        }

        var parts = new int[pieces.Length];
        for (var i = 0; i < pieces.Length; i++)
        {
            if (pieces[i].Length == 0 || !pieces[i].All(char.IsAsciiDigit)
                || !int.TryParse(pieces[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return null;
            }
        }

        return parts;
    }

    /// <summary>
    /// Whether <paramref name="required"/> is above <paramref name="current"/>. A missing part ranks
    /// below 0 (so 1.9 is below 1.9.0); a required version that does not parse is never above; a
    /// current version that does not parse is below every parsed required version.
    /// </summary>
    public static bool IsNewer(string? required, string? current)
    {
        var want = Parse(required);
        if (want is null)
        {
            return false;
        }

        var have = Parse(current);
        if (have is null)
        {
            return true;
        }

        for (var i = 0; i < Math.Max(want.Length, have.Length); i++)
        {
            var a = i < want.Length ? want[i] : -1;
            var b = i < have.Length ? have[i] : -1;
            if (a != b)
            {
                return a > b;
            }
        }

        return false;
    }
}
