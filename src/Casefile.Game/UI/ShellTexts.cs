namespace Casefile.Game.UI;

/// <summary>
/// The few texts of the shell screens, in English and Russian. They show before the translation
/// tables arrive, so they live in code; any language other than Russian reads English.
/// </summary>
public sealed record ShellTexts(
    string PrivacyTitle,
    string PrivacyBody,
    string PrivacyAgree,
    string PrivacyPolicy,
    string PrivacyAccept,
    string Tagline,
    string Retry,
    string BackToMenu,
    string Settings)
{
    public const string Title = "Casefile";

    public static readonly ShellTexts English = new(
        "Your privacy",
        "We keep a record of how the game is played to fix problems and make the stories better. Read how we handle your data in our privacy policy.",
        "I have read and agree to the privacy policy",
        "Privacy policy",
        "Accept",
        "Detective stories",
        "Retry",
        "Back to menu",
        "Settings");

    public static readonly ShellTexts Russian = new(
        "Ваша конфиденциальность",
        "Мы записываем, как идёт игра, чтобы исправлять ошибки и делать истории лучше. Как мы обращаемся с вашими данными, описано в политике конфиденциальности.",
        "Я прочитал(а) политику конфиденциальности и принимаю её",
        "Политика конфиденциальности",
        "Принять",
        "Детективные истории",
        "Повторить",
        "В меню",
        "Настройки");

    /// <summary>The texts for a game language given by its English name ("Russian"); English for any other or none.</summary>
    public static ShellTexts For(string? language) =>
        string.Equals(language, "Russian", StringComparison.OrdinalIgnoreCase) ? Russian : English;
}
