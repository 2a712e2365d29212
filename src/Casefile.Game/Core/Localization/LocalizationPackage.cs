using System.Globalization;

namespace Casefile.Game.Core.Localization;

/// <summary>
/// The translation tables of a run: three sources (0 book texts, 1 menu texts, 2 sidekick texts),
/// the current language and a notice when it changes. Each game run has its own (its scene binds
/// it), so runs side by side keep their tables apart.
/// </summary>
public sealed class LocalizationPackage
{
    public const int MainSource = 0;
    public const int MenuSource = 1;
    public const int SidekickSource = 2;

    private readonly LanguageSource[] _sources = [new(), new(), new()];
    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);
    private string _currentLanguage = "English";
    private (string Language, string? Code)? _codeOf;

    /// <summary>Raised after the current language changed.</summary>
    public event Action? LanguageChanged;

    /// <summary>Raised after a source was imported (screens re-localize their texts).</summary>
    public event Action<bool>? Localized;

    /// <summary>Raised the first time a term was asked for that no source has a text of (the key shows instead).</summary>
    public event Action<string>? TermMissing;

    public IReadOnlyList<LanguageSource> Sources => _sources;

    /// <summary>The terms asked for in this run that showed their key, each once.</summary>
    public IReadOnlyCollection<string> MissingTerms
    {
        get
        {
            lock (_missing)
            {
                return _missing.ToList();
            }
        }
    }

    /// <summary>Notes a term that showed its key instead of a text; the notice is raised once per key.</summary>
    public void ReportMissing(string term)
    {
        ArgumentNullException.ThrowIfNull(term);
        bool added;
        lock (_missing)
        {
            added = _missing.Add(term);
        }

        if (added)
        {
            TermMissing?.Invoke(term);
        }
    }

    public string CurrentLanguage
    {
        get => _currentLanguage;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (_currentLanguage == value)
            {
                return;
            }

            _currentLanguage = value;
            LanguageChanged?.Invoke();
        }
    }

    /// <summary>
    /// The two-letter code of the current language ("ru" for "Russian"); null when the name is not a
    /// language the platform knows.
    /// </summary>
    public string? CurrentLanguageCode
    {
        get
        {
            var language = _currentLanguage;
            if (_codeOf?.Language != language)
            {
                _codeOf = (language, LanguageCodeOf(language));
            }

            return _codeOf.Value.Code;
        }
    }

    /// <summary>The two-letter code of a language by its English name; null when there is none.</summary>
    public static string? LanguageCodeOf(string languageName) =>
        CultureInfo.GetCultures(CultureTypes.NeutralCultures)
            .FirstOrDefault(c => c.TwoLetterISOLanguageName.Length == 2 && string.Equals(c.EnglishName, languageName, StringComparison.OrdinalIgnoreCase))
            ?.TwoLetterISOLanguageName;

    /// <summary>Merges the table into the source term by term, then asks screens to re-localize.</summary>
    public void Import(int source, string csv, bool force)
    {
        _sources[source].Import(csv);
        Localized?.Invoke(force);
    }

    /// <summary>
    /// The term's text in <paramref name="overrideLanguage"/> (or the current language): the first
    /// source that has the term and a text for that language wins. Null when no source has a text;
    /// an empty cell is returned as the empty text. Right-to-left text comes fixed for display (joined
    /// letters in drawing order, numbers and Latin words kept as written).
    /// </summary>
    public string? Translate(string term, string? overrideLanguage = null)
    {
        ArgumentNullException.ThrowIfNull(term);
        var language = string.IsNullOrEmpty(overrideLanguage) ? _currentLanguage : overrideLanguage;
        foreach (var source in _sources)
        {
            var index = source.GetLanguageIndex(language);
            if (index >= 0 && source.GetTranslation(term, index) is { } text)
            {
                return RightToLeftText.Fix(text);
            }
        }

        return null;
    }
}
