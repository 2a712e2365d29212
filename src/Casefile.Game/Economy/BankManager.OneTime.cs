using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Net;

namespace Casefile.Game.Economy;

// One-time deals (partner starter packs and "onetime" quests), the starter pack chosen to show at
// the next menu, and the battle-pass pop-up tried once per run.
public partial class BankManager
{
    public const string OneTimeQuestPrefix = "onetime";

    private bool _battlePassPopupShownOnStart;

    /// <summary>The one-time page: offers not bought, then "onetime" quests that are ready or in progress, by order.</summary>
    public List<OneTimeData> GetOneTimeDeals()
    {
        var entries = new List<OneTimeData>();
        foreach (var offer in Catalogue.Where(o => o.Has(OfferBonusType.OneTime) && !IsBought(o.Sku)))
        {
            entries.Add(new OneTimeData(offer, null, offer.order));
        }

        var unordered = new List<string>();
        foreach (var (id, quest) in _questManager.Quests ?? new Dictionary<string, QuestListResponse.Quest>())
        {
            if (quest is null || !id.StartsWith(OneTimeQuestPrefix, StringComparison.Ordinal)
                || quest.state is not (QuestManager.StateReady or QuestManager.StateInProgress))
            {
                continue;
            }

            // A quest without a whole-number order sorts as 0 instead of failing the page.
            if (!int.TryParse(quest.attributes?.GetValueOrDefault("order"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var order))
            {
                unordered.Add(id);
            }

            entries.Add(new OneTimeData(null, quest, order));
        }

        if (unordered.Count > 0)
        {
            _gameLogger.NetLogMessage("One-time quests without a whole-number \"order\" (sorted as 0): " + string.Join(", ", unordered));
        }

        // OrderBy is stable: equal orders keep offers before quests.
        return entries.OrderBy(e => e.order).ToList();
    }

    /// <summary>At start-up: names the first one-time deal to show when it is a partner pack whose room is open.</summary>
    public void SetStartOneTimePopup()
    {
        if (_rewardManager is null || !string.IsNullOrEmpty(SafeOneTimeOfferToShow))
        {
            return;
        }

        if (GetOneTimeDeals() is not [{ product: { characterId.Length: > 0 } offer }, ..])
        {
            return;
        }

        var room = RoomOf(offer.characterId);
        if (room?.ChapterRequirements is { Length: > 0 } requirements && !_inventoryManager.HasUnlockedChapters(requirements))
        {
            return;
        }

        _rewardManager.SetOneTimeOfferToShow(offer.Sku);
    }

    /// <summary>At a menu switch: shows the named starter pack (locked unless it leads the page) and forgets the name.</summary>
    public void TryShowOneTimePopup(Enums.SceneViewType view)
    {
        if (view != Enums.SceneViewType.MenuView || string.IsNullOrEmpty(SafeOneTimeOfferToShow))
        {
            return;
        }

        var sku = SafeOneTimeOfferToShow;
        var deals = GetOneTimeDeals();
        if (deals.FirstOrDefault(d => d.product?.Sku == sku) is { product.characterId.Length: > 0 } entry)
        {
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyOneTimeOfferWindow, new OneTimeOfferWindowData(entry.product!, entry.order != deals[0].order));
        }

        _rewardManager!.SetOneTimeOfferToShow(string.Empty);
    }

    /// <summary>
    /// Once per run, in the menu and outside the tutorial: the first partner whose battle pass can be bought
    /// and whose pass the player has already started (some affection on her track). A newcomer's first menu
    /// belongs to the welcome gift and the story, so the offer waits until the pass means something to her.
    /// </summary>
    public void TryShowBattlePassPopup()
    {
        if (_battlePassPopupShownOnStart || _sceneViewManager.CurrentViewType != Enums.SceneViewType.MenuView
            || _tutorial.HasActiveSequence() == true)
        {
            return;
        }

        _battlePassPopupShownOnStart = true;
        var passes = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var quest in _questManager.Quests.Values ?? Enumerable.Empty<QuestListResponse.Quest>())
        {
            var attributes = quest?.attributes;
            if (attributes?.GetValueOrDefault("battlePassId") is { Length: > 0 } pass && !passes.ContainsValue(pass)
                && attributes.GetValueOrDefault("partnerId") is { } partner)
            {
                passes.TryAdd(partner, pass);
            }
        }

        var sidekicks = _configManager.SidekickMainConfigData?.Sidekicks ?? [];
        var shown = _rewardManager.BattlePassOffersShown;
        shown.Clear();
        foreach (var id in sidekicks)
        {
            shown[id] = false;
        }

        foreach (var id in sidekicks)
        {
            if (!passes.TryGetValue(id + "_battlepass", out var passId)
                || RoomOf(id)?.ChapterRequirements is { Length: > 0 } requirements && !_inventoryManager.HasUnlockedChapters(requirements)
                || Catalogue.FirstOrDefault(o => o.OfferType == OfferType.BattlePassOffer && o.characterId == id) is not { } offer
                || IsBought(offer.Sku) || _inventoryManager.ItemExists(passId) || !HasPassProgress(id))
            {
                continue;
            }

            shown[id] = true;
            _eventManager.HandleShowWindowRequested(Enums.UIBaseType.AgencyBattlePassPopup, id);
            return;
        }
    }

    // Read from the latest quest list: the agency's grouped tracks are regrouped only while the agency is open.
    private bool HasPassProgress(string characterId) =>
        _questManager.Quests.Values.Any(q => q?.attributes?.GetValueOrDefault("partnerId") == characterId + "_battlepass"
            && q.tasks?.Any(t => t is { progress: > 0 }) == true);

    private void _on_chapter_first_completed(string bookId, string chapterId)
    {
        if (_rewardManager is null)
        {
            return;
        }

        foreach (var offer in Catalogue.Where(o => o.Has(OfferBonusType.OneTime) && !IsBought(o.Sku)).OrderBy(o => o.order))
        {
            if (offer.characterId.Length == 0 || RoomOf(offer.characterId)?.ChapterRequirements is not { Length: > 0 } requirements)
            {
                continue;
            }

            if (requirements.Any(r => r is not null && r.ChapterId == chapterId && r.BookIds?.Contains(bookId) == true))
            {
                _rewardManager.SetOneTimeOfferToShow(offer.Sku);
                return;
            }
        }
    }

    // Before the player state has arrived there is nothing named to show.
    private string SafeOneTimeOfferToShow => _gameManager.GameState?.rewardManagerState is null ? string.Empty : _rewardManager.OneTimeOfferToShow;

    private Room? RoomOf(string characterId) =>
        _configManager.AgencyData?.RoomsData?.Rooms?.FirstOrDefault(r => r?.CharacterId == characterId);

    /// <summary>One entry of the one-time page: a catalogue offer or a server quest, with its sort order.</summary>
#pragma warning disable IDE1006 // the page's established field names
    public sealed record OneTimeData(OfferData? product, QuestListResponse.Quest? quest, int order);
#pragma warning restore IDE1006

    /// <summary>What the starter-pack window shows: the offer, and whether it is still locked.</summary>
    public sealed record OneTimeOfferWindowData(OfferData Offer, bool Locked);
}
