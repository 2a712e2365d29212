/*
 * Holds fixed lists of loader tips keyed by language code, and a lookup that falls back to English
 * for a null or unlisted code. The loader view copies the list it receives before shuffling,
 * because its shuffle empties and refills its own list while these lists are shared by all
 * callers. Nothing here depends on the translation package having loaded.
 */
namespace Casefile.Game.UI;

/// <summary>
/// The tips the loader rotates, by language code. They show before the translation tables arrive,
/// so they live here; a language without a list reads the English one.
/// </summary>
public static class LoaderTips
{
    /// <summary>
    /// Keys are matched exactly, with case: "de" finds the German list, while "DE" or "de-AT" reads
    /// the English one. The "en" entry has to stay, since the fallback indexes it directly and
    /// would throw KeyNotFoundException without it. The lists may differ in length, because the
    /// loader takes its round length from the list it was given: ten tips in English, nine in
    /// German.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> ByLanguage = new Dictionary<string, IReadOnlyList<string>>
    {
        ["en"] =
        [
            "Solve mysteries, save lives.",
            "Your way to justice.",
            "The сrime is out there.",
            "There's only one truth.",
            "Detective stories starring you.",
            "Feel taste of crimes and passion!",
            "Your leading investigation!",
            "Catch a murderer, make your judgment count!",
            "Choose your path as a detective.",
            "Your own storyline of murder mystery!",
        ],
        ["ru"] =
        [
            "Раскрывайте тайны, спасайте жизни.",
            "Ваш путь к справедливости.",
            "Преступление где-то рядом.",
            "Детективные истории, где главный герой — вы.",
            "Почувствуйте вкус преступлений и страсти!",
            "Ваше собственное расследование!",
            "Поймайте убийцу — пусть ваш приговор решит всё!",
            "Выберите свой путь детектива.",
            "Ваша собственная история загадочного убийства!",
        ],
        ["de"] =
        [
            "Rätsel lösen, Leben retten.",
            "Dein Weg zur Gerechtigkeit.",
            "Das Verbrechen ist da draußen.",
            "Krimis mit dir in der Hauptrolle.",
            "Spüre den Reiz von Verbrechen und Leidenschaft!",
            "Deine eigene Ermittlung!",
            "Fang den Mörder – dein Urteil zählt!",
            "Wähle deinen Weg als Detektiv.",
            "Deine eigene Mordgeschichte!",
        ],
        ["fr"] =
        [
            "Résous des mystères et sauve des vies!",
            "Ton chemin vers la justice.",
            "Le crime est quelque part.",
            "Des histoires policières dont tu es le héros.",
            "Goûte au crime et à la passion!",
            "Ta propre enquête!",
            "Attrape un meurtrier, que ton jugement compte!",
            "Choisis ta voie de détective.",
            "Ta propre histoire de meurtre mystérieux!",
        ],
    };

    /// <summary>The tips of a language code, the English ones for any other.</summary>
    public static IReadOnlyList<string> For(string? languageCode) =>
        languageCode is not null && ByLanguage.TryGetValue(languageCode, out var tips) ? tips : ByLanguage["en"];
}
