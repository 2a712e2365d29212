namespace Casefile.Game.Core;

public static partial class Enums
{
    /// <summary>The kinds of configuration record that <see cref="ConfigManager"/> holds.</summary>
    public enum ConfigType
    {
        MainConfig = 0,
        BookConfig = 1,
        BookListConfig = 2,
        AppSettings = 3,
        RateUsSettings = 4,
        ChapterNotificationSettings = 5,
        CharacterCustomize = 6,
        Agency = 7,
        SidekickConfig = 8,
        SidekickMainConfig = 9,
        Dialogues = 10,
        GameSettings = 11,
    }

    /// <summary>Kind of a paid item choice in a book; stored as its number.</summary>
    public enum SelectableItemType
    {
        Cloth = 0,
        Hair = 1,
        Character = 2,
        Necklace = 3,
        Glasses = 4,
    }
}
