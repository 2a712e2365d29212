using Casefile.Game.Core.Localization;

namespace Casefile.Game.Core;

/// <summary>The game's access to translations, over the run's <see cref="LocalizationPackage"/>.</summary>
public static class LocalizationUtils
{
    public const string LanguageNameTerm = "ui/menu/panel_settings/language_name";

    /// <summary>
    /// The term in the current language; only when that has no text at all the fallback language is
    /// asked. An empty or absent result shows the term itself, and the package notes the term as missing.
    /// </summary>
    public static string GetTranslation(LocalizationPackage package, string term, string fallbackLanguage)
    {
        ArgumentNullException.ThrowIfNull(package);
        ArgumentNullException.ThrowIfNull(term);
        var text = package.Translate(term);
        if (text is null)
        {
            text = package.Translate(term, fallbackLanguage);
        }

        if (string.IsNullOrEmpty(text))
        {
            if (term.Length > 0)
            {
                package.ReportMissing(term);
            }

            return term;
        }

        return text;
    }

    /// <summary>The term with English as fallback; the term itself in a run without a package, empty for no term.</summary>
    public static string TranslateOrKey(LocalizationPackage? package, string? term) =>
        term is null ? string.Empty : package is null ? term : GetTranslation(package, term, "English");

    /// <summary>Whether some source has a non-empty text of the term in the language (empty: the current one).</summary>
    public static bool IsLanguageAvailableFor(LocalizationPackage package, string term, string? language)
    {
        ArgumentNullException.ThrowIfNull(package);
        var wanted = string.IsNullOrEmpty(language) ? package.CurrentLanguage : language;
        foreach (var source in package.Sources)
        {
            var index = source.GetLanguageIndex(wanted);
            if (index >= 0 && !string.IsNullOrEmpty(source.GetTranslation(term, index)))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The translated name of a currency; "UNKNOWN" for a currency without a term.</summary>
    public static string GetCurrencyLocalization(LocalizationPackage package, Enums.BankItemType type) => type switch
    {
        Enums.BankItemType.Crystal => GetTranslation(package, "ui/currency/diamonds", "English"),
        Enums.BankItemType.Badges => GetTranslation(package, "ui/currency/badge", "English"),
        Enums.BankItemType.Softcurrency => GetTranslation(package, "ui/currency/softcurrency", "English"),
        _ => "UNKNOWN",
    };

    /// <summary>A purchase-failure text with its amount and currency name filled in.</summary>
    public static string GetMissingCurrencyText(LocalizationPackage package, string term, int amount, Enums.BankItemType currency) =>
        StringUtils.Replace(
            GetTranslation(package, term, "English"),
            new Dictionary<string, string?>
            {
                ["AMOUNT"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["CURRENCY"] = GetCurrencyLocalization(package, currency),
            });

    /// <summary>
    /// The languages the languages window offers: the menu source's enabled languages whose own
    /// name is translated. Empty while the menu table or its language-name term is missing.
    /// </summary>
    public static List<string> GetEnabledLanguages(LocalizationPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var result = new List<string>();
        if (package.Sources.Count <= LocalizationPackage.MenuSource)
        {
            return result;
        }

        var menu = package.Sources[LocalizationPackage.MenuSource];
        if (!menu.HasTerm(LanguageNameTerm))
        {
            return result;
        }

        foreach (var language in menu.EnabledLanguages)
        {
            var name = menu.GetTranslation(LanguageNameTerm, menu.GetLanguageIndex(language.Name))?.Trim('\r');
            if (!string.IsNullOrEmpty(name))
            {
                result.Add(language.Name);
            }
        }

        return result;
    }
}
