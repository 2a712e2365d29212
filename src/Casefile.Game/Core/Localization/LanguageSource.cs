using System.Globalization;
using CsvHelper;
using CsvHelper.Configuration;

namespace Casefile.Game.Core.Localization;

/// <summary>One language column of a translation table.</summary>
public sealed record LanguageData(string Name, bool Enabled = true);

/// <summary>
/// One translation table: languages by column and terms with one text per language. An absent
/// text (a row shorter than the header) is null; an empty cell is the empty text.
/// </summary>
public sealed class LanguageSource
{
    private readonly List<LanguageData> _languages = new();
    private readonly Dictionary<string, string?[]> _terms = new(StringComparer.Ordinal);

    public IReadOnlyList<LanguageData> Languages => _languages;

    public IReadOnlyCollection<string> Terms => _terms.Keys;

    /// <summary>
    /// Merges <paramref name="csv"/> into the table term by term: header "Key,English,Russian,...", then
    /// one row per term. A term of the text replaces the same term (its texts in the text's languages; a
    /// language the text lacks keeps its old text), every other term stays. A language new to the table
    /// gets a column, absent (null) for the terms already there. A repeated term keeps its last row.
    /// </summary>
    /// <exception cref="FormatException">The text has no header with a key column and a language.</exception>
    public void Import(string csv)
    {
        ArgumentNullException.ThrowIfNull(csv);
        var config = new CsvConfiguration(CultureInfo.InvariantCulture)
        {
            HasHeaderRecord = false,
            BadDataFound = null,
            MissingFieldFound = null,
            TrimOptions = TrimOptions.None,
        };
        using var reader = new StringReader(csv);
        using var parser = new CsvParser(reader, config);
        if (!parser.Read() || parser.Record is not { Length: >= 2 } header)
        {
            throw new FormatException("A translation table needs a header \"Key,<language>,...\".");
        }

        var names = header.Skip(1).Select(n => n.Trim()).ToList();
        var terms = new Dictionary<string, string?[]>(StringComparer.Ordinal);
        while (parser.Read())
        {
            var row = parser.Record;
            if (row is null || row.Length == 0 || string.IsNullOrEmpty(row[0]))
            {
                continue;
            }

            var texts = new string?[names.Count];
            for (var i = 0; i < texts.Length; i++)
            {
                texts[i] = i + 1 < row.Length ? row[i + 1] : null;
            }

            terms[row[0]] = texts;
        }

        // The text's columns in the table's order: a known language keeps its column, a new one is added.
        var columns = new int[names.Count];
        for (var i = 0; i < names.Count; i++)
        {
            var column = _languages.FindIndex(l => string.Equals(l.Name, names[i], StringComparison.OrdinalIgnoreCase));
            if (column < 0)
            {
                column = _languages.Count;
                _languages.Add(new LanguageData(names[i]));
            }

            columns[i] = column;
        }

        foreach (var (key, texts) in terms)
        {
            var row = _terms.TryGetValue(key, out var old) ? old : null;
            if (row is null || row.Length < _languages.Count)
            {
                var wider = new string?[_languages.Count];
                row?.CopyTo(wider, 0);
                row = wider;
            }

            for (var i = 0; i < texts.Length; i++)
            {
                if (texts[i] is not null || old is null)
                {
                    row[columns[i]] = texts[i];
                }
            }

            _terms[key] = row;
        }
    }

    /// <summary>
    /// The column of a language: the exact name among enabled languages, else the name without its
    /// region ("English (Canada)" finds "English"); -1 when the table lacks it.
    /// </summary>
    public int GetLanguageIndex(string? language)
    {
        if (string.IsNullOrEmpty(language))
        {
            return -1;
        }

        var index = _languages.FindIndex(l => l.Enabled && string.Equals(l.Name, language, StringComparison.OrdinalIgnoreCase));
        if (index >= 0)
        {
            return index;
        }

        var cut = language.IndexOf('(', StringComparison.Ordinal);
        if (cut <= 0)
        {
            return -1;
        }

        var bare = language[..cut].Trim();
        return _languages.FindIndex(l => l.Enabled && string.Equals(l.Name, bare, StringComparison.OrdinalIgnoreCase));
    }

    public bool HasTerm(string term) => _terms.ContainsKey(term);

    /// <summary>The term's text in the language column, null when the term or the text is absent.</summary>
    public string? GetTranslation(string term, int languageIndex) =>
        languageIndex >= 0 && _terms.TryGetValue(term, out var texts) && languageIndex < texts.Length ? texts[languageIndex] : null;

    public IEnumerable<LanguageData> EnabledLanguages => _languages.Where(l => l.Enabled);
}
