namespace Casefile.Game.Core;

/// <summary>
/// Holds the game's configuration records for the whole run. The holders are class-wide and
/// usable before and without the manager's start routine.
/// </summary>
public partial class ConfigManager
{
    /// <summary>The run's configuration records.</summary>
    public static ConfigStore Store { get; } = new();

    public static MainConfigData? MainConfigData => Store.MainConfigData;

    public static Dictionary<string, BookConfigData> BookConfigData => Store.BookConfigData;

    public static BookListConfigData? BookListConfigData => Store.BookListConfigData;

    public static AppSettingsData? AppSettingsData => Store.AppSettingsData;

    public static RateUsManagerSettings? RateUsManagerSettings => Store.RateUsManagerSettings;

    public static ChapterNotificationSettings? ChapterNotificationSettings => Store.ChapterNotificationSettings;

    public static CharacterCustomizeData? CharacterCustomizeData => Store.CharacterCustomizeData;

    public static AgencyData? AgencyData => Store.AgencyData;

    public static Dictionary<string, SidekickConfigData> SidekickConfigData => Store.SidekickConfigData;

    public static SidekickMainConfigData? SidekickMainConfigData => Store.SidekickMainConfigData;

    public static DialoguesData? DialoguesData => Store.DialoguesData;

    public static GameSettingsData? GameSettings => Store.GameSettings;

    /// <inheritdoc cref="ConfigStore.CreateConfigInstance"/>
    public static void CreateConfigInstance(
        Enums.ConfigType configType,
        string? json,
        string? log,
        Action? next = null,
        string? itemId = null,
        AppSettingsData? appSettingsData = null,
        MainConfigData? mainConfigData = null)
        => Store.CreateConfigInstance(configType, json, log, next, itemId, appSettingsData, mainConfigData);
}
