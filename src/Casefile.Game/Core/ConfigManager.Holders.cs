/*
 * Exposes a game run's configuration through the manager while keeping none of it here: every
 * property reads from one ConfigStore, and CreateConfigInstance passes its arguments on to that
 * store unchanged. The store is built by a property initializer, so it exists as soon as the
 * manager is constructed and does not depend on Start. Because each read goes to the store again,
 * callers see whatever record it holds at that moment. Records typed as nullable need a null check
 * before use.
 */
namespace Casefile.Game.Core;

/// <summary>
/// Holds the configuration records of one game run, usable before and without the manager's
/// start routine.
/// </summary>
public partial class ConfigManager
{
    /// <summary>The run's configuration records.</summary>
    public ConfigStore Store { get; } = new();

    /// <summary>The run's sprites, which the stored records draw their icons from.</summary>
    [Casefile.Platform.Injection.Inject(Optional = true)]
    public ISpriteLookup? Sprites
    {
        get => Store.Sprites;
        // The lookup is kept by the store, so this property and the store cannot disagree.
        // Injection is optional, so readers must accept null.
        set => Store.Sprites = value;
    }

    public MainConfigData? MainConfigData => Store.MainConfigData;

    public Dictionary<string, BookConfigData> BookConfigData => Store.BookConfigData;

    public BookListConfigData? BookListConfigData => Store.BookListConfigData;

    public AppSettingsData? AppSettingsData => Store.AppSettingsData;

    public RateUsManagerSettings? RateUsManagerSettings => Store.RateUsManagerSettings;

    public ChapterNotificationSettings? ChapterNotificationSettings => Store.ChapterNotificationSettings;

    public CharacterCustomizeData? CharacterCustomizeData => Store.CharacterCustomizeData;

    public AgencyData? AgencyData => Store.AgencyData;

    public Dictionary<string, SidekickConfigData> SidekickConfigData => Store.SidekickConfigData;

    public SidekickMainConfigData? SidekickMainConfigData => Store.SidekickMainConfigData;

    public DialoguesData? DialoguesData => Store.DialoguesData;

    public GameSettingsData? GameSettings => Store.GameSettings;

    /// <inheritdoc cref="ConfigStore.CreateConfigInstance"/>
    public void CreateConfigInstance(
        Enums.ConfigType configType,
        string? json,
        string? log,
        Action? next = null,
        string? itemId = null,
        AppSettingsData? appSettingsData = null,
        MainConfigData? mainConfigData = null)
        => Store.CreateConfigInstance(configType, json, log, next, itemId, appSettingsData, mainConfigData);
}
