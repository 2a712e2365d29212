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
    private string _currentLanguage = "English";
    private (string Language, string? Code)? _codeOf;

    /// <summary>Raised after the current language changed.</summary>
    public event Action? LanguageChanged;

    /// <summary>Raised after a source was imported (screens re-localize their texts).</summary>
    public event Action<bool>? Localized;

    public IReadOnlyList<LanguageSource> Sources => _sources;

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

    /// <summary>Replaces the source's terms by the table, then asks screens to re-localize.</summary>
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
