using System.Text;

namespace Casefile.Game.Core;

/// <summary>Shared text operations.</summary>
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
}
