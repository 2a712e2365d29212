using System.Globalization;
using Casefile.Platform.Storage;

namespace Casefile.Game.Core.Localization;

/// <summary>The game language: the one the player chose, else the device's language.</summary>
public sealed class LanguageStarter
{
    public const string PrefsKey = "game_language";

    private readonly PreferencesStore _preferences;
    private readonly Func<string> _systemLanguage;

    public LanguageStarter(PreferencesStore preferences, Func<string>? systemLanguage = null)
    {
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _systemLanguage = systemLanguage ?? SystemLanguageName;
    }

    /// <summary>Read: the stored choice or the device language. Write: stored at once.</summary>
    public string Language
    {
        get => _preferences.Has(PrefsKey) ? _preferences.GetString(PrefsKey) : _systemLanguage();
        set => _preferences.SetString(PrefsKey, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Sets the package's current language to <see cref="Language"/> (when the scene loads).</summary>
    public void Apply(LocalizationPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        package.CurrentLanguage = Language;
    }

    /// <summary>The English name of the device's language without region ("English", "Russian").</summary>
    public static string SystemLanguageName()
    {
        var culture = CultureInfo.CurrentUICulture;
        while (!culture.IsNeutralCulture && culture.Parent != CultureInfo.InvariantCulture)
        {
            culture = culture.Parent;
        }

        return culture == CultureInfo.InvariantCulture || string.IsNullOrEmpty(culture.EnglishName) || culture.Name.Length == 0
            ? "English"
            : culture.EnglishName;
    }
}
