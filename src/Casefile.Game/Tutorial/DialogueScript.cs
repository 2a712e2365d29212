using System.Globalization;

namespace Casefile.Game.Tutorial;

/// <summary>Where a dialogue line is shown: a speaker on the left, one on the right, or a menu of answers.</summary>
public enum DialogueSide
{
    Left = 0,
    Right = 1,
    Menu = 2,
}

/// <summary>
/// One dialogue line: "[number $] side $ text term $ name term $ emotion [$ option terms...]". The
/// name term is also the speaker's character id; only a menu line carries option terms.
/// </summary>
public sealed record DialogueLine(int? Number, DialogueSide Side, string TextTerm, string NameTerm, string Emotion, IReadOnlyList<string> Options)
{
    public const char Separator = '$';
    public const string ActionError = "Dialogue popup: action error";
    public const string SideError = "Dialogue popup: side error";

    /// <summary>The line number that option <paramref name="index"/> (from 0) of a menu jumps to.</summary>
    public static int OptionLine(int index) => index + 1;

    /// <summary>Reads a line; a line too short or with an unknown side answers false with the error to log.</summary>
    public static bool TryParse(string? text, out DialogueLine? line, out string? error)
    {
        line = null;
        var fields = (text ?? string.Empty).Split(Separator).ToList();
        int? number = null;
        if (int.TryParse(fields[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            number = n;
            fields.RemoveAt(0);
        }

        if (fields.Count < 4)
        {
            error = ActionError;
            return false;
        }

        if (!Enum.TryParse<DialogueSide>(fields[0], false, out var side) || !Enum.IsDefined(side) || fields[0] != side.ToString())
        {
            error = SideError;
            return false;
        }

        error = null;
        line = new DialogueLine(number, side, fields[1], fields[2], fields[3], side == DialogueSide.Menu ? fields.Skip(4).ToArray() : []);
        return true;
    }
}

/// <summary>
/// Plays a dialogue's lines in order, one per <see cref="Next"/>. Lines are consumed as they are read:
/// a numbered line plays only while the current line number equals its number and is dropped
/// otherwise, a menu line sets the number back to 0, and an answer sets it to the option's line, so a
/// jump only goes forward.
/// </summary>
public sealed class DialogueScript
{
    private readonly Queue<string> _actions;

    public DialogueScript(IEnumerable<string>? lines)
    {
        _actions = new Queue<string>(lines ?? []);
    }

    public int CurrentLine { get; private set; }

    /// <summary>The lines not yet read.</summary>
    public int Remaining => _actions.Count;

    /// <summary>
    /// The next line to show, skipping numbered lines of another branch; null with no error when none
    /// is left, null with the error when the line read cannot be played (it is consumed).
    /// </summary>
    public DialogueLine? Next(out string? error)
    {
        error = null;
        while (_actions.TryDequeue(out var text))
        {
            if (!DialogueLine.TryParse(text, out var line, out error))
            {
                return null;
            }

            if (line!.Number is { } number && number != CurrentLine)
            {
                continue;
            }

            if (line.Side == DialogueSide.Menu)
            {
                CurrentLine = 0;
            }

            return line;
        }

        return null;
    }

    /// <summary>The player picked the option that carries <paramref name="lineNumber"/>.</summary>
    public void Choose(int lineNumber) => CurrentLine = lineNumber;

    /// <summary>
    /// What is wrong with a dialogue's lines, one message each, for the check when the dialogues load:
    /// a line that cannot be played, a menu without answers or with more than the pop-up's buttons.
    /// </summary>
    public static IEnumerable<string> Problems(IReadOnlyList<string>? lines, int maxOptions)
    {
        for (var i = 0; i < (lines?.Count ?? 0); i++)
        {
            if (!DialogueLine.TryParse(lines![i], out var line, out var error))
            {
                yield return string.Format(CultureInfo.InvariantCulture, "line {0} \"{1}\": {2}", i + 1, lines[i], error);
            }
            else if (line!.Side == DialogueSide.Menu && (line.Options.Count == 0 || line.Options.Count > maxOptions || line.Options.Any(string.IsNullOrWhiteSpace)))
            {
                yield return string.Format(CultureInfo.InvariantCulture, "line {0} \"{1}\": a menu needs 1 to {2} answers", i + 1, lines[i], maxOptions);
            }
        }
    }
}
