using Casefile.Platform.Graphics;
using Newtonsoft.Json;

namespace Casefile.Game.Core.Config;

/// <summary>
/// One book's configuration: what its chapter scripts refer to by id. Every lookup lower-cases
/// the id it is given.
/// </summary>
public class BookConfigData
{
    public WindowsData? Windows;
    public CharactersWindowData? CharactersWindowData;
    public CharacterData[]? Characters;
    public BodyData[]? Bodies;
    public FaceData[]? Faces;
    public NecklaceData[]? Necklace;
    public GlassesData[]? Glasses;
    public ClothData[]? Clothes;
    public HairData[]? Hairs;
    public BookItemData[]? Items;
    public CmdData[]? Cmds;
    public LocationData[]? Locations;
    public AchievementData[]? Achievements;
    public ReputationData[]? Reputations;
    public EvidenceData[]? Evidence;

    private readonly IdCache<CharacterData> _characters = new();
    private readonly IdCache<BodyData> _bodies = new();
    private readonly IdCache<NecklaceData> _necklaces = new();
    private readonly IdCache<GlassesData> _glasses = new();
    private readonly IdCache<ClothData> _clothes = new();
    private readonly IdCache<HairData> _hairs = new();
    private readonly IdCache<BookItemData> _items = new();
    private readonly IdCache<LocationData> _locations = new();
    private readonly IdCache<AchievementData> _achievements = new();
    private readonly IdCache<CmdData> _cmds = new();
    private readonly IdCache<ReputationData> _reputations = new();
    private readonly IdCache<EvidenceData> _evidence = new();

    /// <summary>Builds the lookups; command data is keyed by its chapter id.</summary>
    /// <exception cref="ArgumentException">Two entries of one list share an id after lower-casing.</exception>
    public void CacheData()
    {
        _characters.Build(Characters, x => x.Id);
        _bodies.Build(Bodies, x => x.Id);
        _necklaces.Build(Necklace, x => x.Id);
        _glasses.Build(Glasses, x => x.Id);
        _clothes.Build(Clothes, x => x.Id);
        _hairs.Build(Hairs, x => x.Id);
        _items.Build(Items, x => x.Id);
        _locations.Build(Locations, x => x.Id);
        _achievements.Build(Achievements, x => x.Id);
        _cmds.Build(Cmds, x => x.ChapterId);
        _reputations.Build(Reputations, x => x.Id);
        _evidence.Build(Evidence, x => x.Id);
    }

    public CharacterData? FindCharacter(string? id) => _characters.Find(id);

    public BodyData? FindBody(string? id) => _bodies.Find(id);

    public ClothData? FindCloth(string? id) => _clothes.Find(id);

    public NecklaceData? FindNecklace(string? id) => _necklaces.Find(id);

    public GlassesData? FindGlasses(string? id) => _glasses.Find(id);

    public HairData? FindHair(string? id) => _hairs.Find(id);

    public BookItemData? FindItem(string? id) => _items.Find(id);

    public LocationData? FindLocation(string? id) => _locations.Find(id);

    public AchievementData? FindAchievement(string? id) => _achievements.Find(id);

    /// <summary>The command data of a chapter (keyed by chapter id, not by command id).</summary>
    public CmdData? FindCmdForChapter(string? chapterId) => _cmds.Find(chapterId);

    public EvidenceData? FindEvidence(string? id) => _evidence.Find(id);

    public ReputationData? FindReputation(string? id) => _reputations.Find(id);

    public bool CheckCharacterExists(string? id) => _characters.Contains(id);

    public bool CheckEvidenceExists(string? id) => _evidence.Contains(id);

    public bool IsReputation(string? id) => _reputations.Contains(id);

    /// <summary>Achievements granted by choices of the chapter; the chapter id is compared exactly.</summary>
    public AchievementData[] FindChoiceAchievements(string? chapterId)
        => _achievements.Values.Where(a => !string.IsNullOrEmpty(a.ChapterId) && a.ChapterId == chapterId).ToArray();

    public bool HasAnyEvidence() => _evidence.Values.Any(e => !string.IsNullOrEmpty(e.IconName));

    public bool HasAnyClue() => _evidence.Values.Any(e => string.IsNullOrEmpty(e.IconName));
}

/// <summary>A story character with its default parts.</summary>
public class CharacterData : BaseData
{
    public string? BodyId;
    public string? FaceId;
    public string? NecklaceId;
    public string? GlassesId;
    public string? ClothId;
    public string? HairId;
    public string? SurnameKey;

    /// <summary>Sidekick whose animated model stands for this character.</summary>
    public string? SidekickId;
}

/// <summary>A record drawn from the open book's atlas, by its id.</summary>
public abstract class BookSpriteData : BaseData
{
    public override Sprite? Icon => BookSprite(Id);
}

public class BodyData : BookSpriteData, IBodyPart
{
    public string? GetIconName(params object[] parameters) => Id;
}

public class ClothData : BookSpriteData, IClothPart
{
    public string? GetIconName(params object[] parameters) => Id;
}

public class NecklaceData : BookSpriteData, INecklacePart
{
    public string? GetIconName(params object[] parameters) => Id;
}

public class GlassesData : BookSpriteData, IGlassesPart
{
    public string? GetIconName(params object[] parameters) => Id;
}

public class FaceData : BaseData, IFacePart
{
    /// <summary>The body this face fits.</summary>
    public string? BodyId;

    /// <summary>The neutral face.</summary>
    public override Sprite? Icon => GetIcon("neutral");

    public override Sprite? GetIcon(params object[] parameters) => CharacterPartNames.FaceIcon(Id, parameters, BookSprite);

    public string? GetIconName(params object[] parameters) => CharacterPartNames.FaceIconName(Id, parameters);

    public Sprite? GetMatchBodyIcon() => BookSprite(BodyId);

    public string? MatchBodyIconName => BodyId;
}

public class HairData : BookSpriteData, IHairPart
{
    /// <summary>Sprite of the hair's back layer.</summary>
    public string? HairBackId;

    public string? GetIconName(params object[] parameters) => Id;

    public Sprite? GetAdditionalIcon(params object[] parameters) => BookSprite(HairBackId);

    public string? GetAdditionalIconName(params object[] parameters) => HairBackId;
}

public class BookItemData : BookSpriteData
{
}

public class LocationData : BaseData
{
}

public class QteData : BaseData
{
}

public class AchievementData : BookSpriteData
{
    /// <summary>Chapter whose choices grant it; empty for none.</summary>
    public string? ChapterId;
    public string? SelectedNameKey;
    public string? SelectedDescriptionKey;
}

/// <summary>Evidence (with a picture) or a clue (without).</summary>
public class EvidenceData : BaseData
{
    /// <summary>Book sprite of the evidence picture; empty for a text clue.</summary>
    public new string? IconName;
    public string? IconBlurredName;

    public override Sprite? Icon => BookSprite(IconName);

    /// <summary>The picture before it is found.</summary>
    [JsonIgnore]
    public Sprite? IconBlurred => BookSprite(IconBlurredName);
}

/// <summary>A relationship or score meter.</summary>
public class ReputationData : BaseData
{
    public string? Alias;
    public int AliasCount;
    public int MinValue;
    public int MaxValue;
    public new string? IconName;
    public string? UiIconName;
    public string? RelatedCharacterId;
    public bool ShowProgressBar;
    public string? ColorProgressBar;
    public string? ColorProgressBarBack;
    public bool Level;
    public int MinLevel;
    public int MaxLevel;
    public int[]? LevelValues;
    public bool ShowProgressYou;

    // A meter has no icon of its own: every icon member is none.
    public override Sprite? Icon => null;

    [JsonIgnore]
    public Sprite? UiIcon => null;

    [JsonIgnore]
    public Sprite? UiIconFill => null;

    [JsonIgnore]
    public Sprite? UiIconBorder => null;

    [JsonIgnore]
    public Sprite? UiIconBack => null;

    [JsonIgnore]
    public Sprite? UiIconBackGray => null;

    [JsonIgnore]
    public Sprite? UiIconFull => null;
}

public class WindowsData
{
    public ResultWindowData[]? ResultsWindow;
    public EvidenceWindowData[]? EvidenceWindow;
}

public class ResultWindowData
{
    public string? ChapterId;
    public ResultWindowItemData[]? Items;
}

public class ResultWindowItemData : IUsesSprites
{
    public string? CmdId;
    public int CorrectAnswerId;
    public bool ShowCorrectAnswer;
    public string? IconName;
    public ResultWindowOptionData[]? Options;

    [JsonIgnore]
    public ISpriteLookup? Sprites { get; set; }

    /// <summary>Book sprite <see cref="IconName"/>.</summary>
    [JsonIgnore]
    public Sprite? Icon => string.IsNullOrEmpty(IconName) ? null : Sprites?.GetBookSprite(IconName);

    public class ResultWindowOptionData
    {
        /// <summary>Share of other players who chose the option.</summary>
        public float OthersAnswerPercent;
    }
}

public class EvidenceWindowData
{
    public string? ChapterId;
    public EvidenceWindowItemData[]? Items;
}

public class EvidenceWindowItemData
{
    public string? EvidenceId;
    public RewardData? Reward;
    public RewardData? TestReward;
}

public class CharactersWindowData : BaseData
{
    public CharactersWindowItemData[]? ItemData;
}

public class CharactersWindowItemData : BookSpriteData
{
    public string? CharacterId;
    public RewardData? Reward;
    public RewardData? TestReward;
}

/// <summary>The choice data of one chapter's commands, one list per command kind.</summary>
public class CmdData
{
    public string? ChapterId;
    public SelectItemCmdData[]? SelectItemCmdData;
    public SelectOptionCmdData[]? SelectOptionCmdData;
    public SayMenuCmdData[]? SayMenuCmdData;
    public SelectCharacterOptionCmdData[]? SelectCharacterOptionCmdData;
    public ItemMenuCmdData[]? ItemMenuCmdData;
    public MultipleItemMenuCmdData[]? MultipleItemMenuCmdData;
    public SayCmdData[]? SayCmdData;
    public SayMenuMiddleCmdData[]? SayMenuMiddleCmdData;
    public LockPickingMiniGameCmdData[]? LockPickingMiniGameCmdData;
}

/// <summary>A dialogue line that rewards or gives feedback.</summary>
public class SayCmdData
{
    public string? CmdId;
    public RewardData? Reward;
    public string? AchievementId;
    public string? EvidenceId;
    public FeedbackData[]? Feedbacks;
}

/// <summary>Feedback of a command or option: "currency", "achievement", "reputation" or "characterReputation".</summary>
public class FeedbackData
{
    public string? Type;
    public CountableItemData[]? DropItems;
}

public class SelectItemCmdData
{
    public string? CmdId;
    public string? CharacterId;
    public string? EmotionId;
    public bool UseDefaultOption;
    public OptionData[]? Options;
}

public class SelectOptionCmdData
{
    public string? CmdId;
    public string? CharacterTurn;
    public OptionData[]? Options;
}

public class SayMenuCmdData
{
    public string? CmdId;
    public OptionData[]? Options;
}

public class SayMenuMiddleCmdData
{
    public string? CmdId;
    public OptionData[]? Options;
    public QteData? Qte;
}

public class SelectCharacterOptionCmdData
{
    public string? CmdId;
    public CharacterOptionData[]? CharacterOptions;
}

public class CharacterOptionData
{
    public string? CharacterId;
    public string? EmotionId;
    public string? ClothId;
    public string? CharacterTurn;
    public OptionData? Option;
}

public class ItemMenuCmdData
{
    public string? CmdId;
    public string? CharacterTurn;
    public OptionData[]? Options;
}

public class MultipleItemMenuCmdData
{
    public string? CmdId;
    public MultipleItemMenuOption[]? ItemOptions;
}

public class MultipleItemMenuOption
{
    public string? ItemType;
    public string? ItemId;
    public string? EmotionId;
    public OptionData? OptionA;
    public OptionData? OptionB;
}

public class LockPickingMiniGameCmdData
{
    public string? CmdId;
    public float KeyRotatingInterval;
    public int MaxFailCount;
    public bool NeedToRotate;
    public LockData[]? SquareDatas;

    /// <summary>
    /// Leaves out of each chapter the lock records no game can play (none, no vertex, no locks, a lock
    /// without its four squares), so such a step takes the failure edge; says what was left out.
    /// </summary>
    public static IReadOnlyList<string> DropUnplayable(CmdData[]? chapters)
    {
        var dropped = new List<string>();
        foreach (var chapter in chapters ?? [])
        {
            if (chapter?.LockPickingMiniGameCmdData is not { } records)
            {
                continue;
            }

            var kept = records.Where(r => Problem(r) is null).ToArray();
            if (kept.Length == records.Length)
            {
                continue;
            }

            dropped.AddRange(records.Select(Problem).OfType<string>().Select(p => chapter.ChapterId + ": " + p));
            chapter.LockPickingMiniGameCmdData = kept;
        }

        return dropped;
    }

    private static string? Problem(LockPickingMiniGameCmdData? record) => record switch
    {
        null => "an empty lock-picking record",
        { CmdId: null or "" } => "a lock-picking record without its vertex",
        { SquareDatas: null or [] } => "the lock-picking record of " + record.CmdId + " has no locks",
        _ when record.SquareDatas!.Any(s => s?.Items is not { Length: 4 }) => "a lock of the record of " + record.CmdId + " lacks its four squares",
        _ => null,
    };
}

/// <summary>One choice option; its id is the option's id in the script.</summary>
public class OptionData : BaseData
{
    public bool ShowReputation;
    public CostData? Cost;

    /// <summary>Price for players in the server's test group.</summary>
    public CostData? TestCost;
    public ItemCountToEnableData? ItemCountToEnable;
    public RewardData? Reward;
    public string? AchievementId;
    public string? EvidenceId;
    public bool OneUse;
    public RequirementsData? RequirementsToShow;
    public FeedbackData[]? Feedbacks;
    public TriggerData[]? Triggers;

    /// <summary>
    /// The price that holds for a player in or out of the test group, worked out on each use: the
    /// record is shared for the whole run, so it is never rewritten.
    /// </summary>
    public CostData? CostFor(bool testGroup) => testGroup && TestCost is not null ? TestCost : Cost;
}

/// <summary>The option shows only when the player holds every one of these evidence ids in the book.</summary>
public class RequirementsData
{
    public string[]? EvidenceIds;
}
