using System.Text;

namespace Casefile.Game.Core.Localization;

/// <summary>
/// Turns right-to-left text (Arabic, Persian, Hebrew) from reading order into the order a left-to-right
/// renderer draws it in: Arabic letters take their joined forms, each line's characters run right to left,
/// brackets are mirrored, and runs of Latin text and numbers keep their own order (digits stay the digits
/// they are). Lines are never wrapped or cut. Text without right-to-left letters is returned unchanged.
/// </summary>
public static class RightToLeftText
{
    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';

    // Letter -> (isolated, final, initial, medial) presentation forms; initial and medial are 0 for letters
    // that never join the letter after them.
    private static readonly Dictionary<char, (char Iso, char Fin, char Ini, char Med)> Forms = BuildForms();

    // Alef variant -> (isolated, final) ligature with a lam before it.
    private static readonly Dictionary<char, (char Iso, char Fin)> LamAlef = new()
    {
        ['\u0622'] = ('\uFEF5', '\uFEF6'),
        ['\u0623'] = ('\uFEF7', '\uFEF8'),
        ['\u0625'] = ('\uFEF9', '\uFEFA'),
        ['\u0627'] = ('\uFEFB', '\uFEFC'),
    };

    private static readonly Dictionary<char, char> Mirrors = new()
    {
        ['('] = ')', [')'] = '(', ['['] = ']', [']'] = '[', ['{'] = '}', ['}'] = '{', ['<'] = '>', ['>'] = '<', ['«'] = '»', ['»'] = '«',
    };

    /// <summary>Whether the text holds a right-to-left letter.</summary>
    public static bool HasRightToLeft(string? text) => text is not null && text.Any(IsRightToLeft);

    /// <summary>The text fixed for display, line by line; unchanged when it holds no right-to-left letter.</summary>
    public static string Fix(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!HasRightToLeft(text))
        {
            return text;
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var returnAtEnd = line.EndsWith('\r');
            var body = returnAtEnd ? line[..^1] : line;
            lines[i] = Reorder(Shape(body)) + (returnAtEnd ? "\r" : string.Empty);
        }

        return string.Join('\n', lines);
    }

    /// <summary>Arabic letters in their joined forms, still in reading order.</summary>
    internal static string Shape(string line)
    {
        var result = new StringBuilder(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (!Forms.TryGetValue(c, out var forms) && c != Tatweel)
            {
                result.Append(c);
                continue;
            }

            var before = Neighbour(line, i, -1);
            var joinsBefore = before is { } b && JoinsForward(b) && c != '\u0621';
            var nextIndex = NeighbourIndex(line, i, +1);
            if (c == Lam && nextIndex >= 0 && LamAlef.TryGetValue(line[nextIndex], out var ligature))
            {
                result.Append(joinsBefore ? ligature.Fin : ligature.Iso);
                AppendMarks(line, i + 1, nextIndex, result);
                i = nextIndex;
                continue;
            }

            if (c == Tatweel)
            {
                result.Append(c);
                continue;
            }

            var joinsAfter = forms.Ini != 0 && nextIndex >= 0 && JoinsBackward(line[nextIndex]);
            result.Append((joinsBefore, joinsAfter) switch
            {
                (true, true) => forms.Med,
                (true, false) => forms.Fin,
                (false, true) => forms.Ini,
                _ => forms.Iso,
            });
        }

        return result.ToString();
    }

    // Visual order of one shaped line: the line's pieces in reverse, Latin and number runs kept as they are.
    private static string Reorder(string line)
    {
        var pieces = new List<string>();
        var i = 0;
        while (i < line.Length)
        {
            if (IsLeftToRightOrDigit(line[i]))
            {
                var end = i;
                for (var j = i; j < line.Length && !IsRightToLeft(line[j]); j++)
                {
                    if (IsLeftToRightOrDigit(line[j]))
                    {
                        end = j;
                    }
                }

                pieces.Add(line[i..(end + 1)]);
                i = end + 1;
                continue;
            }

            pieces.Add(Mirrors.TryGetValue(line[i], out var mirrored) ? mirrored.ToString() : line[i].ToString());
            i++;
        }

        pieces.Reverse();
        return string.Concat(pieces);
    }

    private static void AppendMarks(string line, int from, int to, StringBuilder result)
    {
        for (var k = from; k < to; k++)
        {
            result.Append(line[k]);
        }
    }

    private static char? Neighbour(string line, int i, int step)
    {
        var index = NeighbourIndex(line, i, step);
        return index < 0 ? null : line[index];
    }

    // The nearest character that is not a vowel mark (marks do not break joining).
    private static int NeighbourIndex(string line, int i, int step)
    {
        for (var k = i + step; k >= 0 && k < line.Length; k += step)
        {
            if (!IsMark(line[k]))
            {
                return k;
            }
        }

        return -1;
    }

    private static bool JoinsForward(char c) => c == Tatweel || (Forms.TryGetValue(c, out var f) && f.Ini != 0);

    private static bool JoinsBackward(char c) => c == Tatweel || (Forms.ContainsKey(c) && c != '\u0621');

    private static bool IsMark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';

    private static bool IsRightToLeft(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF'
        && !char.IsDigit(c);

    private static bool IsLeftToRightOrDigit(char c) => char.IsDigit(c) || (char.IsLetter(c) && !IsRightToLeft(c));

    private static Dictionary<char, (char, char, char, char)> BuildForms()
    {
        var forms = new Dictionary<char, (char, char, char, char)>();
        void Dual(char letter, int first) => forms[letter] = ((char)first, (char)(first + 1), (char)(first + 2), (char)(first + 3));
        void Right(char letter, int first) => forms[letter] = ((char)first, (char)(first + 1), '\0', '\0');

        forms['\u0621'] = ('\uFE80', '\uFE80', '\0', '\0');
        Right('\u0622', 0xFE81);
        Right('\u0623', 0xFE83);
        Right('\u0624', 0xFE85);
        Right('\u0625', 0xFE87);
        Dual('\u0626', 0xFE89);
        Right('\u0627', 0xFE8D);
        Dual('\u0628', 0xFE8F);
        Right('\u0629', 0xFE93);
        Dual('\u062A', 0xFE95);
        Dual('\u062B', 0xFE99);
        Dual('\u062C', 0xFE9D);
        Dual('\u062D', 0xFEA1);
        Dual('\u062E', 0xFEA5);
        Right('\u062F', 0xFEA9);
        Right('\u0630', 0xFEAB);
        Right('\u0631', 0xFEAD);
        Right('\u0632', 0xFEAF);
        Dual('\u0633', 0xFEB1);
        Dual('\u0634', 0xFEB5);
        Dual('\u0635', 0xFEB9);
        Dual('\u0636', 0xFEBD);
        Dual('\u0637', 0xFEC1);
        Dual('\u0638', 0xFEC5);
        Dual('\u0639', 0xFEC9);
        Dual('\u063A', 0xFECD);
        Dual('\u0641', 0xFED1);
        Dual('\u0642', 0xFED5);
        Dual('\u0643', 0xFED9);
        Dual('\u0644', 0xFEDD);
        Dual('\u0645', 0xFEE1);
        Dual('\u0646', 0xFEE5);
        Dual('\u0647', 0xFEE9);
        Right('\u0648', 0xFEED);
        Right('\u0649', 0xFEEF);
        Dual('\u064A', 0xFEF1);

        // The Persian letters.
        Dual('\u067E', 0xFB56);
        Dual('\u0686', 0xFB7A);
        Right('\u0698', 0xFB8A);
        Dual('\u06A9', 0xFB8E);
        Dual('\u06AF', 0xFB92);
        Dual('\u06CC', 0xFBFC);
        return forms;
    }
}
