using Newtonsoft.Json;

namespace Casefile.Game.Core.State;

/// <summary>The look, name and reputation record of one character in one book.</summary>
public class CharacterState : BaseState
{
    public string? Name;
    public string? Surname;
    public string? BodyId;
    public string? FaceId;
    public string? NecklaceId;
    public string? GlassesId;
    public string? ClothId;
    public string? HairId;
    public string? BackHairId;
    public CharacterReputationState Reputation = new();

    /// <summary>The character's look from its book record; the name is the translated name term.</summary>
    /// <param name="translate">Term to display text; without one the term itself is shown.</param>
    public void CreateDefaultState(BookConfigData bookConfigData, string characterId, Func<string?, string?>? translate = null)
    {
        var record = bookConfigData.FindCharacter(characterId);
        if (record == null)
        {
            return;
        }

        Name = translate != null ? translate(record.NameKey) : record.NameKey;
        Surname = string.Empty;
        BodyId = record.BodyId;
        FaceId = record.FaceId;
        ClothId = record.ClothId;
        HairId = record.HairId;
        NecklaceId = OrNothing(record.NecklaceId);
        GlassesId = OrNothing(record.GlassesId);
    }

    /// <summary>
    /// Replaces part ids the book no longer knows by the character's defaults. The player and
    /// the sidekicks are dressed elsewhere and left alone; the face is kept as stored.
    /// </summary>
    public void CheckRelevance(BookConfigData bookConfigData, string characterId, ConfigStore configs)
    {
        if (characterId == AppearanceIds.Player || IsSidekick(characterId, configs))
        {
            return;
        }

        var record = bookConfigData.FindCharacter(characterId);
        if (record == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(BodyId) || bookConfigData.FindBody(BodyId) == null)
        {
            BodyId = record.BodyId;
        }

        // "nothing" is a choice (no necklace, no glasses), not a missing id.
        if (!IsKnownOrNothing(NecklaceId, bookConfigData.FindNecklace))
        {
            NecklaceId = OrNothing(record.NecklaceId);
        }

        if (!IsKnownOrNothing(GlassesId, bookConfigData.FindGlasses))
        {
            GlassesId = OrNothing(record.GlassesId);
        }

        if (string.IsNullOrEmpty(ClothId) || bookConfigData.FindCloth(ClothId) == null)
        {
            ClothId = record.ClothId;
        }

        if (string.IsNullOrEmpty(HairId) || bookConfigData.FindHair(HairId) == null)
        {
            HairId = record.HairId;
        }
    }

    /// <summary>A copy of the nine ids with a new, empty reputation record.</summary>
    public CharacterState Clone() => new()
    {
        Name = Name,
        Surname = Surname,
        BodyId = BodyId,
        FaceId = FaceId,
        NecklaceId = NecklaceId,
        GlassesId = GlassesId,
        ClothId = ClothId,
        HairId = HairId,
        BackHairId = BackHairId,
    };

    private static bool IsSidekick(string characterId, ConfigStore configs)
        => configs.SidekickMainConfigData?.Sidekicks?.Any(s => string.Equals(s, characterId, StringComparison.OrdinalIgnoreCase)) == true;

    private static bool IsKnownOrNothing(string? id, Func<string?, object?> find)
        => id == AppearanceIds.Nothing || (!string.IsNullOrEmpty(id) && find(id) != null);

    private static string OrNothing(string? id) => string.IsNullOrEmpty(id) ? AppearanceIds.Nothing : id;

    /// <summary>
    /// Reputation grants already taken, per chapter, so that replaying a line or an option grants
    /// nothing twice; and each meter's value at the last chapter end.
    /// </summary>
    public class CharacterReputationState
    {
        [JsonProperty]
        private Dictionary<string, HashSet<string>> _alreadyGained = new();

        [JsonProperty]
        private Dictionary<string, int> _pointsAtChapterEnd = new();

        public IReadOnlyDictionary<string, int> PointsAtChapterEnd => _pointsAtChapterEnd;

        public void SetReputationState(string reputationId, int count) => _pointsAtChapterEnd[reputationId] = count;

        public void ResetAlreadyGained(string chapterId) => _alreadyGained.Remove(chapterId);

        /// <summary>Whether a dialogue line's grant was taken.</summary>
        public bool IsAlreadyGained(string chapterId, string cmdId, string reputationId)
            => _alreadyGained.TryGetValue(chapterId, out var keys) && keys.Contains(cmdId + "$" + reputationId);

        /// <summary>Whether any option's grant of the menu command was taken.</summary>
        public bool IsAlreadyGained(string chapterId, string cmdId, string reputationId, int option)
        {
            if (!_alreadyGained.TryGetValue(chapterId, out var keys))
            {
                return false;
            }

            var prefix = cmdId + "$" + reputationId + "$";
            return keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(k.AsSpan(prefix.Length), out _));
        }

        /// <summary>Records a grant: a dialogue line's when <paramref name="option"/> is below 0, else a menu option's.</summary>
        public void SetAlreadyGained(string chapterId, string cmdId, string reputationId, int option)
        {
            if (!_alreadyGained.TryGetValue(chapterId, out var keys))
            {
                keys = new HashSet<string>();
                _alreadyGained.Add(chapterId, keys);
            }

            keys.Add(option < 0
                ? cmdId + "$" + reputationId
                : cmdId + "$" + reputationId + "$" + option.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
