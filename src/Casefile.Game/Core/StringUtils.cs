using System.Globalization;
using System.Text;

namespace Casefile.Game.Core;

/// <summary>Shared text operations: placeholders, short number and timer formats, first letters, link parameters.</summary>
public static partial class StringUtils
{
    /// <summary>
    /// Replaces every "{{KEY}}" of each key of <paramref name="content"/>, one key after another in
    /// the dictionary's order; placeholders of keys not in it stay as they are.
    /// </summary>
    public static string Replace(string? source, IDictionary<string, string?> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var builder = new StringBuilder(source ?? string.Empty);
        foreach (var entry in content)
        {
            builder.Replace("{{" + entry.Key + "}}", entry.Value ?? string.Empty);
        }

        return builder.ToString();
    }

    /// <summary>
    /// Replaces every "{{KEY}}" of <paramref name="content"/> in one pass over the source: a value is
    /// never searched for placeholders itself, and placeholders of other keys stay as they are.
    /// </summary>
    public static string ReplaceOnce(string? source, IReadOnlyDictionary<string, string?> content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var text = source ?? string.Empty;
        var builder = new StringBuilder(text.Length);
        var at = 0;
        while (at < text.Length)
        {
            var open = text.IndexOf("{{", at, StringComparison.Ordinal);
            var close = open < 0 ? -1 : text.IndexOf("}}", open + 2, StringComparison.Ordinal);
            if (close < 0)
            {
                builder.Append(text, at, text.Length - at);
                break;
            }

            var key = text.Substring(open + 2, close - open - 2);
            if (content.TryGetValue(key, out var value))
            {
                builder.Append(text, at, open - at).Append(value);
                at = close + 2;
            }
            else
            {
                // Not a known key: keep the first brace and look again from the next one ("{{{KEY}}}").
                builder.Append(text, at, open + 1 - at);
                at = open + 1;
            }
        }

        return builder.ToString();
    }

    /// <summary>
    /// A translated text with {{PLAYER_NAME}} and {{AGENCY_NAME}} (the latter in double quotes) put in.
    /// The names are typed by the player, so they are shown as typed and are not read for placeholders.
    /// </summary>
    public static string PutPlayerNames(string? text, string? playerName, string? agencyName) =>
        ReplaceOnce(text, new Dictionary<string, string?>
        {
            ["PLAYER_NAME"] = EscapeRichText(playerName),
            ["AGENCY_NAME"] = "\"" + EscapeRichText(agencyName) + "\"",
        });

    /// <summary>
    /// Player-typed text for a rich-text label: shown as typed, so markup in it cannot restyle the
    /// label or end the literal run early.
    /// </summary>
    public static string EscapeRichText(string? value)
    {
        if (string.IsNullOrEmpty(value))
        {
            return string.Empty;
        }

        var plain = value.Replace(Platform.Text.TextEngine.NoParseEnd, string.Empty, StringComparison.OrdinalIgnoreCase)
            .Replace(Platform.Text.TextEngine.NoParseStart, string.Empty, StringComparison.OrdinalIgnoreCase);
        return plain.Length == 0 ? string.Empty : Platform.Text.TextEngine.NoParseStart + plain + Platform.Text.TextEngine.NoParseEnd;
    }

    /// <summary>Short count: "999", "1k", "999k", "2m", "2b" (truncating).</summary>
    public static string NumberToFormattedString(int number) => number switch
    {
        < 1_000 => number.ToString(CultureInfo.InvariantCulture),
        < 1_000_000 => (number / 1_000).ToString(CultureInfo.InvariantCulture) + "k",
        < 1_000_000_000 => (number / 1_000_000).ToString(CultureInfo.InvariantCulture) + "m",
        _ => (number / 1_000_000_000).ToString(CultureInfo.InvariantCulture) + "b",
    };

    /// <summary>"{0} days" when at least a day is left (one more with <paramref name="extraDay"/>), else "mm:ss" or "h:mm:ss".</summary>
    public static string TimeSpanToString(TimeSpan span, bool extraDay)
    {
        if (span.Days > 0)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0} days", span.Days + (extraDay ? 1 : 0));
        }

        return span.Hours <= 0
            ? string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", span.Minutes, span.Seconds)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);
    }

    public static string TimeToString(int seconds, bool extraDay) => TimeSpanToString(TimeSpan.FromSeconds(seconds), extraDay);

    public static string FirstCharToUpper(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.Length == 0 ? s : char.ToUpper(s[0], CultureInfo.CurrentCulture) + s[1..];
    }

    public static string FirstCharToLower(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        return s.Length == 0 || !char.IsUpper(s[0]) ? s : char.ToLower(s[0], CultureInfo.CurrentCulture) + s[1..];
    }

    /// <summary>
    /// The value of the query parameter <paramref name="param"/> of an absolute link, not decoded; empty
    /// when the link has no such parameter or cannot be read. The name must match a whole parameter
    /// name: "id" does not match inside "userid=".
    /// </summary>
    public static string GetQueryParamFromDeepLink(string deepLink, string param)
    {
        try
        {
            var query = new Uri(deepLink, UriKind.Absolute).Query;
            if (query.StartsWith('?'))
            {
                query = query[1..];
            }

            foreach (var pair in query.Split('&'))
            {
                if (pair.StartsWith(param + "=", StringComparison.Ordinal))
                {
                    return pair[(param.Length + 1)..];
                }
            }

            return string.Empty;
        }
        catch (Exception ex) when (ex is UriFormatException or ArgumentNullException)
        {
            GameLogger.Log(ex.Message);
            return string.Empty;
        }
    }

    /// <summary>Sort key of reward items: the premium currency first.</summary>
    public static int GetDropOrder(string drop) => drop switch
    {
        "crystal" => 0,
        "softcurrency" => 1,
        "badges" => 2,
        "daily_affection_point" => 3,
        _ => 4,
    };
}
