/*
 * Loads the demo configuration from the content folder into a ConfigStore for other tests. Root is
 * found by walking up from the directory of the test binaries, and Read takes paths relative to
 * it. LoadAll sends each file through Load, and the sidekick main config has to come before the
 * sidekick files because it supplies their ids.
 */
using Casefile.Game.Core;

namespace Casefile.Game.Tests.Core;

/// <summary>The checked-in demo configuration, loaded the way the game loads it.</summary>
internal static class DemoContent
{
    public const string BookId = "demo_case";

    /// <summary>
    /// Runs in the static initializer, so a missing content folder shows up as a
    /// TypeInitializationException with the DirectoryNotFoundException inside it.
    /// </summary>
    public static string Root { get; } = FindRoot();

    public static string Read(string relativePath) => File.ReadAllText(Path.Combine(Root, relativePath));

    public static string[] SidekickIds => JsonDialects.ReadConfig<SidekickMainConfigData>(Read("config/sidekicks/main_config.json"))!.Sidekicks!;

    /// <summary>Every demo file through <see cref="ConfigStore.CreateConfigInstance"/>, in start-up order.</summary>
    public static ConfigStore LoadAll(Action<string>? log = null)
    {
        var store = new ConfigStore(log);
        Load(store, Enums.ConfigType.AppSettings, "config/server_settings.json");
        Load(store, Enums.ConfigType.MainConfig, "config/main_config.json");
        Load(store, Enums.ConfigType.BookListConfig, "config/book_list.json");
        Load(store, Enums.ConfigType.SidekickMainConfig, "config/sidekicks/main_config.json");
        // Each id serves twice, as the file name and as the key of the stored record.
        foreach (var id in store.SidekickMainConfigData!.Sidekicks!)
        {
            Load(store, Enums.ConfigType.SidekickConfig, $"config/sidekicks/{id}.json", id);
        }

        Load(store, Enums.ConfigType.Dialogues, "config/dialogues.json");
        Load(store, Enums.ConfigType.RateUsSettings, "config/rate_us_settings.json");
        Load(store, Enums.ConfigType.ChapterNotificationSettings, "config/chapter_notification_settings.json");
        Load(store, Enums.ConfigType.GameSettings, "config/game_settings.json");
        Load(store, Enums.ConfigType.Agency, "config/agency.json");
        Load(store, Enums.ConfigType.CharacterCustomize, "config/appearance.json");
        // GetDirectories promises no order, so the ordinal sort makes books load in the same
        // sequence on every machine. The folder name becomes the book id.
        foreach (var book in Directory.GetDirectories(Path.Combine(Root, "books")).Select(Path.GetFileName).Order(StringComparer.Ordinal))
        {
            Load(store, Enums.ConfigType.BookConfig, $"books/{book}/book_config.json", book);
        }

        return store;
    }

    /// <summary>
    /// DemoContentTests searches the log for this exact "loaded" message, so its wording and the
    /// forward slashes in the path matter.
    /// </summary>
    public static void Load(ConfigStore store, Enums.ConfigType kind, string path, string? itemId = null)
        => store.CreateConfigInstance(kind, Read(path), path + " loaded", null, itemId, null, null);

    private static string FindRoot()
    {
        // Parent is null at the root of the drive, which ends the loop. Requiring content/config,
        // not just content, passes over an unrelated folder of that name.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "content", "config")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        throw new DirectoryNotFoundException("content/config not found above " + AppContext.BaseDirectory);
    }
}
