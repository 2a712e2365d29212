using Casefile.Game.Net.Wire;
using System.Globalization;

namespace Casefile.Game.Economy;

// The "sequence" quests: one partner's chain of tasks shown one at a time.
public partial class QuestManager
{
    public const string SequencePrefix = "sequence";
    public const string SequenceSuffix = "_sequence";

    /// <summary>
    /// The sequence quest to show: by "order" (ties in table order), the first that is ready or in
    /// progress, else the last one; none without sequence quests.
    /// </summary>
    public QuestListResponse.Quest? GetCurrentSequenceQuest()
    {
        var sequence = Quests.Values.Where(q => q?.id?.StartsWith(SequencePrefix, StringComparison.Ordinal) == true)
            .OrderBy(OrderOf).ToList();
        return sequence.FirstOrDefault(q => q.state is StateReady or StateInProgress) ?? sequence.LastOrDefault();
    }

    /// <summary>The partner of a sequence quest: its "partnerId" without a trailing "_sequence" (left whole when it has none).</summary>
    public static string SequenceCharacterId(QuestListResponse.Quest? quest)
    {
        var partner = quest?.attributes?.GetValueOrDefault(PartnerIdAttribute) ?? string.Empty;
        return partner.EndsWith(SequenceSuffix, StringComparison.Ordinal) ? partner[..^SequenceSuffix.Length] : partner;
    }

    /// <summary>The quest's "order" attribute; 0 when it is missing or not a whole number (the sorts are stable, so ties keep table order).</summary>
    public static int OrderOf(QuestListResponse.Quest quest) =>
        quest.attributes?.TryGetValue(OrderAttribute, out var order) == true && int.TryParse(order, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;
}
