using Casefile.Game.Core;

namespace Casefile.Game.UI;

/// <summary>
/// The few texts of the stand-in screens, in English and Russian. They show before the translation
/// tables arrive, so they live in code; any language other than Russian reads English.
/// </summary>
public sealed record ShellTexts(
    string PrivacyTitle,
    string PrivacyBody,
    string PrivacyAgree,
    string PrivacyPolicy,
    string PrivacyAccept,
    string Tagline,
    string DetailFormat,
    IReadOnlyDictionary<Enums.LoaderStateEnum, string> Stages,
    string Retry,
    string BookNote,
    string BackToMenu)
{
    public const string Title = "Casefile";

    public static readonly ShellTexts English = new(
        "Your privacy",
        "We keep a record of how the game is played to fix problems and make the stories better. Read how we handle your data in our privacy policy.",
        "I have read and agree to the privacy policy",
        "Privacy policy",
        "Accept",
        "Detective stories",
        "{0} of {1}",
        new Dictionary<Enums.LoaderStateEnum, string>
        {
            [Enums.LoaderStateEnum.None] = "Loading",
            [Enums.LoaderStateEnum.Init] = "Starting",
            [Enums.LoaderStateEnum.Auth] = "Signing in",
            [Enums.LoaderStateEnum.AssetsDownloading] = "Downloading content",
            [Enums.LoaderStateEnum.GameDataLoading] = "Loading game data",
            [Enums.LoaderStateEnum.InitBook] = "Opening the book",
            [Enums.LoaderStateEnum.BookAssetsDownloading] = "Downloading the book",
            [Enums.LoaderStateEnum.BookDataLoading] = "Loading the book",
            [Enums.LoaderStateEnum.LocationBundlesDownloading] = "Downloading locations",
            [Enums.LoaderStateEnum.AudioBundlesDownloading] = "Downloading sounds",
        },
        "Retry",
        "The story screens are not built yet.",
        "Back to menu");

    public static readonly ShellTexts Russian = new(
        "Ваша конфиденциальность",
        "Мы записываем, как идёт игра, чтобы исправлять ошибки и делать истории лучше. Как мы обращаемся с вашими данными, описано в политике конфиденциальности.",
        "Я прочитал(а) политику конфиденциальности и принимаю её",
        "Политика конфиденциальности",
        "Принять",
        "Детективные истории",
        "{0} из {1}",
        new Dictionary<Enums.LoaderStateEnum, string>
        {
            [Enums.LoaderStateEnum.None] = "Загрузка",
            [Enums.LoaderStateEnum.Init] = "Запуск",
            [Enums.LoaderStateEnum.Auth] = "Вход",
            [Enums.LoaderStateEnum.AssetsDownloading] = "Загрузка материалов",
            [Enums.LoaderStateEnum.GameDataLoading] = "Загрузка данных игры",
            [Enums.LoaderStateEnum.InitBook] = "Открываем книгу",
            [Enums.LoaderStateEnum.BookAssetsDownloading] = "Загрузка книги",
            [Enums.LoaderStateEnum.BookDataLoading] = "Подготовка книги",
            [Enums.LoaderStateEnum.LocationBundlesDownloading] = "Загрузка локаций",
            [Enums.LoaderStateEnum.AudioBundlesDownloading] = "Загрузка звуков",
        },
        "Повторить",
        "Экраны истории ещё не готовы.",
        "В меню");

    /// <summary>The texts for a game language given by its English name ("Russian"); English for any other or none.</summary>
    public static ShellTexts For(string? language) =>
        string.Equals(language, "Russian", StringComparison.OrdinalIgnoreCase) ? Russian : English;

    public string StageName(Enums.LoaderStateEnum stage) => Stages.TryGetValue(stage, out var name) ? name : Stages[Enums.LoaderStateEnum.None];
}
