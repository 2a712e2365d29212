using System.Diagnostics.CodeAnalysis;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>
/// Every configuration record of one run and the one place where configuration JSON becomes
/// records. <see cref="ConfigManager"/> holds the run's store and exposes its records; tests make
/// their own.
/// </summary>
public sealed class ConfigStore
{
    private readonly Action<string> _log;

    // Texts given to ParseAhead, by kind and item id, with their parse running on a pool thread.
    private readonly Dictionary<(Enums.ConfigType Kind, string? ItemId), (string Json, Task<object?> Parse)> _ahead = new();

    /// <param name="log">Receives the trace lines of each call; the game's diagnostic log discards them.</param>
    public ConfigStore(Action<string>? log = null)
    {
        _log = log ?? (_ => { });
    }

    private ISpriteLookup? _sprites;

    /// <summary>
    /// The run's sprites; every record the store keeps gets it (those kept already when it is set, too),
    /// so the records' icons can be drawn.
    /// </summary>
    public ISpriteLookup? Sprites
    {
        get => _sprites;
        set
        {
            _sprites = value;
            object?[] all = [MainConfigData, BookConfigData, BookListConfigData, CharacterCustomizeData, AgencyData, SidekickConfigData, DialoguesData, GameSettings];
            foreach (var record in all)
            {
                SpriteLookupBinding.Attach(record, value);
            }
        }
    }

    public MainConfigData? MainConfigData { get; set; }

    /// <summary>Book id (as the caller passed it) to the book's record.</summary>
    public Dictionary<string, BookConfigData> BookConfigData { get; } = new();

    public BookListConfigData? BookListConfigData { get; set; }

    public AppSettingsData? AppSettingsData { get; set; }

    public RateUsManagerSettings? RateUsManagerSettings { get; set; }

    public ChapterNotificationSettings? ChapterNotificationSettings { get; set; }

    public CharacterCustomizeData? CharacterCustomizeData { get; set; }

    public AgencyData? AgencyData { get; set; }

    /// <summary>Sidekick id (as the caller passed it) to the sidekick's record.</summary>
    public Dictionary<string, SidekickConfigData> SidekickConfigData { get; } = new();

    public SidekickMainConfigData? SidekickMainConfigData { get; set; }

    public DialoguesData? DialoguesData { get; set; }

    public GameSettingsData? GameSettings { get; set; }

    /// <summary>
    /// Turns configuration of one kind into its record and stores it, unless one is stored already.
    /// Then writes <paramref name="log"/> and calls <paramref name="next"/>.
    /// </summary>
    /// <param name="itemId">Book id (kind 1) or sidekick id (kind 8).</param>
    /// <param name="appSettingsData">The record to store for kind 3 with empty text.</param>
    /// <param name="mainConfigData">The record to store for kind 0 with empty text.</param>
    /// <exception cref="ArgumentOutOfRangeException">Unknown kind ("configType").</exception>
    /// <exception cref="Newtonsoft.Json.JsonException">The text is not valid JSON for the kind.</exception>
    /// <exception cref="InvalidOperationException">A kind that needs a record got none.</exception>
    /// <exception cref="ArgumentException">Duplicate ids in a lookup list.</exception>
    /// <remarks>On any failure nothing is logged and <paramref name="next"/> is not called.</remarks>
    public void CreateConfigInstance(
        Enums.ConfigType configType,
        string? json,
        string? log,
        Action? next,
        string? itemId,
        AppSettingsData? appSettingsData,
        MainConfigData? mainConfigData)
    {
        var empty = string.IsNullOrEmpty(json);
        switch (configType)
        {
            case Enums.ConfigType.MainConfig:
                if (MainConfigData == null)
                {
                    var record = empty ? mainConfigData : Read<MainConfigData>(configType, itemId, json);
                    // Stored before its caches: a duplicate id leaves the record in place, half cached.
                    MainConfigData = Required(record, configType);
                    record!.CacheData();
                }

                break;

            case Enums.ConfigType.BookConfig:
                AddCached(BookConfigData, configType, json, itemId, r => r.CacheData());
                break;

            case Enums.ConfigType.BookListConfig:
                if (empty)
                {
                    // The book-list request fills this record and builds its caches itself.
                    BookListConfigData = new BookListConfigData();
                }
                else if (BookListConfigData == null)
                {
                    var record = Read<BookListConfigData>(configType, itemId, json);
                    BookListConfigData = Required(record, configType);
                    record!.CacheData();
                }

                break;

            case Enums.ConfigType.AppSettings:
                AppSettingsData ??= empty ? appSettingsData : Read<AppSettingsData>(configType, itemId, json);
                break;

            case Enums.ConfigType.RateUsSettings:
                RateUsManagerSettings ??= ParseTraced<RateUsManagerSettings>("RateUsSettings", configType, json);
                break;

            case Enums.ConfigType.ChapterNotificationSettings:
                ChapterNotificationSettings ??= ParseTraced<ChapterNotificationSettings>("ChapterNotificationSettings", configType, json);
                break;

            case Enums.ConfigType.CharacterCustomize:
                CharacterCustomizeData ??= ParseTraced<CharacterCustomizeData>("CharacterCustomizeData", configType, json);
                break;

            case Enums.ConfigType.Agency:
                AgencyData ??= ParseTraced<AgencyData>("AgencyData", configType, json);
                break;

            case Enums.ConfigType.SidekickConfig:
                AddCached(SidekickConfigData, configType, json, itemId, r => r.CacheData());
                break;

            case Enums.ConfigType.SidekickMainConfig:
                if (empty)
                {
                    SidekickMainConfigData = new SidekickMainConfigData();
                }
                else
                {
                    SidekickMainConfigData ??= Read<SidekickMainConfigData>(configType, itemId, json);
                }

                break;

            case Enums.ConfigType.Dialogues:
                DialoguesData ??= ParseTraced<DialoguesData>("DialoguesData", configType, json);
                break;

            case Enums.ConfigType.GameSettings:
                GameSettings ??= ParseTraced<GameSettingsData>("GameSettings", configType, json);
                break;

            default:
                throw new ArgumentOutOfRangeException(nameof(configType), configType, "Unknown configuration kind.");
        }

        SpriteLookupBinding.Attach(RecordOf(configType, itemId), _sprites);
        _log(log ?? string.Empty);
        next?.Invoke();
    }

    private object? RecordOf(Enums.ConfigType kind, string? itemId) => kind switch
    {
        Enums.ConfigType.MainConfig => MainConfigData,
        Enums.ConfigType.BookConfig => itemId is null ? null : BookConfigData.GetValueOrDefault(itemId),
        Enums.ConfigType.BookListConfig => BookListConfigData,
        Enums.ConfigType.CharacterCustomize => CharacterCustomizeData,
        Enums.ConfigType.Agency => AgencyData,
        Enums.ConfigType.SidekickConfig => itemId is null ? null : SidekickConfigData.GetValueOrDefault(itemId),
        Enums.ConfigType.Dialogues => DialoguesData,
        Enums.ConfigType.GameSettings => GameSettings,
        _ => null,
    };

    private T? ParseTraced<T>(string traceName, Enums.ConfigType kind, string? json) where T : class
    {
        _log("[TEST] " + traceName + " json is: " + json);
        return Read<T>(kind, null, json);
    }

    /// <summary>
    /// Starts parsing <paramref name="json"/> as a record of <paramref name="kind"/> on a pool thread. The next
    /// <see cref="CreateConfigInstance"/> of that kind (and item id) given the same text takes the parsed record
    /// instead of parsing it there (waiting for it when it is not done); everything else that call does (storing,
    /// caches, logs, failures) stays where and when it was.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void ParseAhead(Enums.ConfigType kind, string json, string? itemId = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        var type = RecordType(kind);
        _ahead[Key(kind, itemId)] = (json, Task.Run(() => JsonConvert.DeserializeObject(json, type, JsonDialects.Config)));
    }

    // Only books and sidekicks keep a record per id.
    private static (Enums.ConfigType, string?) Key(Enums.ConfigType kind, string? itemId) =>
        (kind, kind is Enums.ConfigType.BookConfig or Enums.ConfigType.SidekickConfig ? itemId : null);

    // The record parsed ahead for this very text (its failure is thrown here, as the parse here would have), else parsed now.
    // Only the main thread calls in: the map needs no lock.
    private T? Read<T>(Enums.ConfigType kind, string? itemId, string? json) where T : class
    {
        if (json is not null && _ahead.Remove(Key(kind, itemId), out var ahead) && string.Equals(ahead.Json, json, StringComparison.Ordinal))
        {
            return ahead.Parse.GetAwaiter().GetResult() as T;
        }

        return JsonDialects.ReadConfig<T>(json);
    }

    private static Type RecordType(Enums.ConfigType kind) => kind switch
    {
        Enums.ConfigType.MainConfig => typeof(MainConfigData),
        Enums.ConfigType.BookConfig => typeof(BookConfigData),
        Enums.ConfigType.BookListConfig => typeof(BookListConfigData),
        Enums.ConfigType.AppSettings => typeof(AppSettingsData),
        Enums.ConfigType.RateUsSettings => typeof(RateUsManagerSettings),
        Enums.ConfigType.ChapterNotificationSettings => typeof(ChapterNotificationSettings),
        Enums.ConfigType.CharacterCustomize => typeof(CharacterCustomizeData),
        Enums.ConfigType.Agency => typeof(AgencyData),
        Enums.ConfigType.SidekickConfig => typeof(SidekickConfigData),
        Enums.ConfigType.SidekickMainConfig => typeof(SidekickMainConfigData),
        Enums.ConfigType.Dialogues => typeof(DialoguesData),
        Enums.ConfigType.GameSettings => typeof(GameSettingsData),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown configuration kind."),
    };

    private void AddCached<T>(Dictionary<string, T> map, Enums.ConfigType kind, string? json, string? itemId, Action<T> cacheData)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(itemId);
        if (map.ContainsKey(itemId))
        {
            return;
        }

        var record = Required(Read<T>(kind, itemId, json), kind);
        // Caches first: a record whose ids clash never reaches the map.
        cacheData(record);
        map.Add(itemId, record);
    }

    private static T Required<T>(T? record, Enums.ConfigType kind) where T : class
        => record ?? throw new InvalidOperationException("No " + kind + " record in the given configuration.");
}
