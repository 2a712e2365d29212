/*
 * Collects the enumerations that managers, the loader, windows and books share under one static
 * holder, so each is written as Enums followed by its name. Being partial, the holder can be
 * extended by further declarations in the same namespace. Each member here has an explicit number,
 * so inserting or moving one leaves the others' values unchanged. BookCategoryType and OptionType
 * are bit flags whose members combine with a bitwise or; the remaining types stand for one choice
 * at a time.
 */
namespace Casefile.Game.Core;

/// <summary>Holder of the shared enumerations; never instantiated.</summary>
public static partial class Enums
{
    /// <summary>Manager kinds, one per factory that <see cref="GameManager"/> takes.</summary>
    public enum GameManagerType
    {
        ConfigManager = 0,
        SaveManager = 1,
        ViewManager = 2,
        EventManager = 3,
        BookManager = 4,
        InventoryManager = 5,
        AssetBundleManager = 6,
        NetworkManager = 7,
        EnergyManager = 8,
        PluginsManager = 9,
        SoundManager = 10,
        AssetManager = 11,
        TimeManager = 12,
        NetLoggingManager = 13,
        BankManager = 14,
        UIManager = 15,
        QuestManager = 16,
        RateUsManager = 17,
        DayPassManager = 18,
        TutorialManager = 19,
        BatchManager = 20,
        DialogueManager = 21,
    }

    public enum LoaderStateEnum
    {
        /// <summary>
        /// Zero is the value of an unassigned field, so a state that was never set reads as None
        /// and not as a loading step.
        /// </summary>
        None = 0,
        Init = 1,
        Auth = 2,
        AssetsDownloading = 3,
        GameDataLoading = 4,
        InitBook = 5,
        BookAssetsDownloading = 6,
        BookDataLoading = 7,
        LocationBundlesDownloading = 8,
        AudioBundlesDownloading = 9,
    }

    /// <summary>
    /// Zero is a real view here: an unassigned field reads as LoaderView. Code that must express
    /// "no view" needs a nullable value.
    /// </summary>
    public enum SceneViewType
    {
        LoaderView = 0,
        MenuView = 1,
        GameplayView = 2,
    }

    /// <summary>Window kinds; a kind's name is also its template's name and the window name analytics hear.</summary>
    public enum UIBaseType
    {
        /// <summary>
        /// Keep the numbers distinct. If two names shared a number, turning the value into text
        /// could yield either name, and with it the wrong template or analytics name.
        /// </summary>
        TopPanel = 0,
        BookTopPanel = 1,
        RewardPopUp = 2,
        BankWindow = 3,
        BookPreviewWindow = 4,
        ResetWindow = 5,
        RewardWindow = 6,
        LanguagesWindow = 7,
        RateUsWindow = 8,
        WatchInterstitialAdWindow = 9,
        DressingRoomWindow = 10,
        AchievementPanel = 11,
        ManageAccountWindow = 12,
        OneTimeOfferWindow = 13,
        RewardPopUpWindow = 14,
        InfoLinePopUp = 15,
        LoadingPopUp = 16,
        DayPassFreeWindow = 17,
        DayPassOfferWindow = 18,
        DayPassInfoWindow = 19,
        QuestInfoPopUp = 20,
        UnlocalizedChapterWindow = 21,
        BooksToReadWindow = 22,
        CharactersWindow = 23,
        MoneyBoxWindow = 24,
        IncomeAcceptWindow = 25,
        WatchAdsWindow = 26,
        BotPanel = 27,
        SettingsWindow = 28,
        EvidenceWindow = 29,
        EvidencePanel = 30,
        ResultsWindow = 31,
        BankItemWindow = 32,
        ChapterEndWindow = 33,
        WatchEndAdsWindow = 34,
        SetNamePopup = 35,
        ConfirmNamesWindow = 36,
        DailyBonusWindow = 37,
        CharacterPanel = 38,
        ChangePlayerInfoWindow = 39,
        AdErrorPopUp = 40,
        CustomizeCharacter = 41,
        CurrencyInfoWindow = 42,
        AgencyWindow = 43,
        BadgesWindow = 44,
        TutorialPopUp = 45,
        AgencyReputationWindow = 46,
        CluePanel = 47,
        BookItemsWindow = 48,
        AffectionTimerWindow = 49,
        DialoguePopUp = 50,
        EnergyWindow = 51,
        RewardPanel = 52,
        AgencyOneTimeOfferWindow = 53,
        SpecialOfferWindow = 54,
        SayMenuPopup = 55,
        WheelOfFortuneWindow = 56,
        AgencyBattlePassWindow = 57,
        AgencyBattlePassPopup = 58,
        SeasonPassPopup = 59,
        QuestSequencePopup = 60,
    }

    /// <summary>How a window is shown: on request, or one at a time in request order.</summary>
    public enum UIBaseGroup
    {
        None = 0,
        Queued = 1,
    }

    /// <summary>The canvas a window is placed on.</summary>
    public enum UIBaseCanvas
    {
        Window = 0,
        PopUp = 1,
    }

    /// <summary>The top panel's looks.</summary>
    public enum UISwitchableState
    {
        Base = 0,
        Back = 1,
        Close = 2,
        Empty = 3,
    }

    /// <summary>Library categories as bit flags; a book's category mask combines them.</summary>
    [Flags]
    public enum BookCategoryType
    {
        /// <summary>
        /// No bit set. Test for it by equality, since HasFlag with None is true for every mask.
        /// </summary>
        None = 0,
        /// <summary>
        /// Members start at 2, so the bit worth 1 belongs to no category. A mask is a sum of
        /// distinct members: Vampires with Romance is 4 + 16 = 20, and 20 &amp; 16 is non-zero
        /// while 20 &amp; 8 is zero.
        /// </summary>
        Recommended = 2,
        Vampires = 4,
        History = 8,
        Romance = 16,
        Spy = 32,
        Empty = 64,
        ComingSoon = 128,
        Ongoing = 256,
        FullyReleased = 512,
        Updates = 1024,
        Featured = 2048,
        Special = 4096,
        ContinueReading = 8192,
        NewChapters = 16384,
        Season1 = 32768,
        Season2 = 65536,
        Season3 = 131072,
        Tutorial = 262144,
        /// <summary>
        /// This is 2^19; a further category needs an unused single bit, such as 2^20 = 1048576, or
        /// it would overlap existing masks.
        /// </summary>
        Sidekick = 524288,
    }

    /// <summary>Option flags: option index i (-1..29) is the bit 2^(i + 1).</summary>
    [Flags]
    public enum OptionType
    {
        None = 0,
        /// <summary>
        /// The number in a name is the option index plus one: index -1 gives 2^0 = 1, which is
        /// Opt0, and index 0 gives 2^1 = 2, which is Opt1.
        /// </summary>
        Opt0 = 1 << 0,
        Opt1 = 1 << 1,
        Opt2 = 1 << 2,
        Opt3 = 1 << 3,
        Opt4 = 1 << 4,
        Opt5 = 1 << 5,
        Opt6 = 1 << 6,
        Opt7 = 1 << 7,
        Opt8 = 1 << 8,
        Opt9 = 1 << 9,
        Opt10 = 1 << 10,
        Opt11 = 1 << 11,
        Opt12 = 1 << 12,
        Opt13 = 1 << 13,
        Opt14 = 1 << 14,
        Opt15 = 1 << 15,
        Opt16 = 1 << 16,
        Opt17 = 1 << 17,
        Opt18 = 1 << 18,
        Opt19 = 1 << 19,
        Opt20 = 1 << 20,
        Opt21 = 1 << 21,
        Opt22 = 1 << 22,
        Opt23 = 1 << 23,
        Opt24 = 1 << 24,
        Opt25 = 1 << 25,
        Opt26 = 1 << 26,
        Opt27 = 1 << 27,
        Opt28 = 1 << 28,
        Opt29 = 1 << 29,
        /// <summary>
        /// Index 29 lands here, at 2^30 = 1073741824, the largest power of two a signed 32-bit
        /// integer holds as a positive number. Index 30 would shift into the sign bit.
        /// </summary>
        Opt30 = 1 << 30,
    }
}
