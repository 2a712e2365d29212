namespace Casefile.Game.Core.Config;

/// <summary>The list of sidekick ids, in load order.</summary>
public class SidekickMainConfigData
{
    public string? DefaultSidekickId;
    public string[]? Sidekicks;
}

/// <summary>One sidekick: default look, story data and appearance catalogue.</summary>
public class SidekickConfigData
{
    public SidekickState? DefaultState;
    public SidekickBook? SidekickBook;
    public SidekickAppearance? Appearance;

    /// <summary>Builds the appearance lookups only; the sidekick book builds its own on request.</summary>
    /// <exception cref="ArgumentException">Two items of one kind share an id after lower-casing.</exception>
    public void CacheData() => Appearance?.CacheData();
}

/// <summary>A sidekick's appearance catalogue; lookups lower-case the id.</summary>
public class SidekickAppearance : IAppearanceCatalogue
{
    public FaceAppearanceItem[]? Faces;
    public NecklaceAppearanceItem[]? Necklace;
    public GlassesAppearanceItem[]? Glasses;
    public ClothAppearanceItem[]? Clothes;
    public HairAppearanceItem[]? Hairs;

    private readonly IdCache<NecklaceAppearanceItem> _necklaces = new();
    private readonly IdCache<GlassesAppearanceItem> _glasses = new();
    private readonly IdCache<ClothAppearanceItem> _clothes = new();
    private readonly IdCache<HairAppearanceItem> _hairs = new();
    private readonly IdCache<FaceAppearanceItem> _faces = new();

    public void CacheData()
    {
        _necklaces.Build(Necklace, x => x.Id);
        _clothes.Build(Clothes, x => x.Id);
        _glasses.Build(Glasses, x => x.Id);
        _hairs.Build(Hairs, x => x.Id);
        _faces.Build(Faces, x => x.Id);
    }

    public NecklaceAppearanceItem? FindNecklace(string? id) => _necklaces.Find(id);

    public GlassesAppearanceItem? FindGlasses(string? id) => _glasses.Find(id);

    public ClothAppearanceItem? FindCloth(string? id) => _clothes.Find(id);

    public HairAppearanceItem? FindHair(string? id) => _hairs.Find(id);

    public FaceAppearanceItem? FindFace(string? id) => _faces.Find(id);
}

/// <summary>Story data of a sidekick, looked up like a book's.</summary>
public class SidekickBook
{
    public CmdData[]? Cmds;
    public AchievementData[]? Achievements;
    public ReputationData[]? Reputations;

    private readonly IdCache<AchievementData> _achievements = new();
    private readonly IdCache<CmdData> _cmds = new();
    private readonly IdCache<ReputationData> _reputations = new();
    private readonly IdCache<EvidenceData> _evidence = new();

    /// <exception cref="ArgumentException">Two entries of one list share an id after lower-casing.</exception>
    public void CacheData()
    {
        _achievements.Build(Achievements, x => x.Id);
        _cmds.Build(Cmds, x => x.ChapterId);
        _reputations.Build(Reputations, x => x.Id);
        // A sidekick book has no evidence of its own; the lookup stays empty.
        _evidence.Build(null, x => x.Id);
    }

    public AchievementData? FindAchievement(string? id) => _achievements.Find(id);

    public CmdData? FindCmdForChapter(string? chapterId) => _cmds.Find(chapterId);

    public EvidenceData? FindEvidence(string? id) => _evidence.Find(id);

    public ReputationData? FindReputation(string? id) => _reputations.Find(id);

    public bool IsReputation(string? id) => _reputations.Contains(id);
}
