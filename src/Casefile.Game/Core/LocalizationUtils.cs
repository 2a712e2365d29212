namespace Casefile.Game.Core;

/// <summary>Access to translations. Until the localization package exists every term shows as itself.</summary>
public static partial class LocalizationUtils
{
    /// <summary>The translation of a term; the term itself when no text is known.</summary>
    public static string GetTranslation(string term, string fallbackLanguage) => Translate(term, fallbackLanguage) ?? term;

    /// <summary>The translated name of a currency; "UNKNOWN" for a currency without a term.</summary>
    public static string GetCurrencyLocalization(Enums.BankItemType type) => type switch
    {
        Enums.BankItemType.Crystal => GetTranslation("ui/currency/diamonds", "English"),
        Enums.BankItemType.Badges => GetTranslation("ui/currency/badge", "English"),
        Enums.BankItemType.Softcurrency => GetTranslation("ui/currency/softcurrency", "English"),
        _ => "UNKNOWN",
    };

    private static string? Translate(string term, string fallbackLanguage)
    {
        string? text = null;
        LookUp(term, fallbackLanguage, ref text);
        return string.IsNullOrEmpty(text) ? null : text;
    }

    /// <summary>Filled in by the localization package.</summary>
    static partial void LookUp(string term, string fallbackLanguage, ref string? text);
}
