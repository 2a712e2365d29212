using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Game.Sdk;
using Casefile.Game.Story;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Economy;

/// <summary>
/// Books what the story's commands give, record and report, one place each: granting a reward
/// (<see cref="Grant"/>), recording a choice with its achievement, evidence, quest trigger and
/// feedback (<see cref="RecordChoice"/>, <see cref="RecordDrop"/>), and the analytics events of
/// choices, spends and gains. The commands show; they call these once the server has accepted the
/// step. The server has already spent and granted its own currencies, so no price is taken here.
/// </summary>
public class CommandCostRewardManager
{
    public const string PaidChoiceItemType = "paid_choice";
    public const string VertexRewardSourceType = "VertexReward";

    /// <summary>The daily quest a free choice counts towards.</summary>
    public const string FreeChoiceQuest = "make_free_choice";

    [Inject]
    private BookManager _bookManager = null!;

    [Inject]
    private InventoryManager _inventoryManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private QuestManager _questManager = null!;

    /// <summary>
    /// Reports the choice with its price (0 for a free option) and adds a price to the book's spent
    /// total, whatever the currency. The price is the one that holds for the player's test group.
    /// </summary>
    public void HandleOptionPrice(OptionData? data, int option)
    {
        if (data is null)
        {
            return;
        }

        if (data.CostFor(_inventoryManager.abTest) is not { } cost)
        {
            ChoiceMade(0, option);
            return;
        }

        PaidChoice(cost.Id, cost.Count, option, _bookManager.CurVertexName ?? string.Empty, PaidChoiceItemType, _bookManager.CurBookId, _bookManager.CurChapterId);
    }

    /// <summary>Counts a free choice the server accepted towards the daily quest (the quest list is refreshed after).</summary>
    public IPromise FreeChoiceMade() => _questManager.TriggerDailyQuest(FreeChoiceQuest);

    /// <summary>Reports a choice made with the price that counts for it (0: free); nothing is spent here.</summary>
    public void ChoiceMade(int price, int option) => _pluginsManager.LogAmplitudeEvent_Choice(price, option);

    /// <summary>Reports a paid choice with its price and the spend, and adds the price to the book's spent total.</summary>
    public void PaidChoice(string? currency, int price, int option, string itemName, string itemType, string? bookId, string? chapterId)
    {
        ChoiceMade(price, option);
        Spent(currency ?? string.Empty, price, itemName, itemType, bookId, chapterId);
        if (_bookManager.CurBookState is { } book)
        {
            book.crystalSpend += price;
        }
    }

    /// <summary>Reports a currency spent (a paid choice, a line's energy).</summary>
    public void Spent(string currency, int value, string itemName, string itemType, string? bookId, string? chapterId) =>
        _analyticManager.LogEvent_CurrencySpend(currency, value, itemName, itemType, bookId, chapterId);

    /// <summary>Adds a reward the client gives itself; reported as a gain unless <paramref name="reported"/> is off.</summary>
    public void Grant(string id, int count, string sourceName, string sourceType, bool reported = true)
    {
        _inventoryManager.Put(id, count, true);
        if (reported)
        {
            Gained(id, count, sourceName, sourceType);
        }
    }

    /// <summary>Reports a gain (the server granted the item, or <see cref="Grant"/> added it).</summary>
    public void Gained(string id, int count, string sourceName, string sourceType) =>
        _analyticManager.LogEvent_CurrencyGain(id, count, sourceName, sourceType);

    /// <summary>Reports a choice put before the player: whether an option is paid, and the price that stands for it.</summary>
    public void ChoiceShown(bool paid, int price) => _analyticManager.Varnex_LogEvent_Choice(paid, price);

    /// <summary>Reports an outfit picked in a story's dressing choice: the book's own event, then the look.</summary>
    public void LookChosen(string bookId, string? chapterId, string vertex, string lookId, int switchCount, int cost, string characterId, string category)
    {
        _pluginsManager.LogAmplitudeEvent("Look_Choose_" + bookId, new Dictionary<string, object?>
        {
            ["Chapter"] = chapterId,
            ["Vertex"] = vertex,
            ["LookId"] = lookId,
            ["SwitchCount"] = switchCount,
        });
        _analyticManager.LogEvent_LookChoose(lookId, switchCount, cost, characterId, category);
    }

    /// <summary>Reports an agency item the player's character put on.</summary>
    public void AgencyItemSelected(AnalyticsItem item) => _analyticManager.Varnex_LogEvent_AgencyItemSelected(item);

    /// <summary>
    /// Records a choice (option −1: the command's own feedback) with its achievement and evidence, and,
    /// the first time, its quest trigger; a one-use option is used up. True when the choice or the
    /// feedback had been taken before, so its drops are not given again.
    /// </summary>
    public bool RecordChoice(Enums.CmdType cmdType, OptionData optionData, int option, string vertex)
    {
        ArgumentNullException.ThrowIfNull(optionData);
        var book = _bookManager.CurBookId ?? string.Empty;
        var chapter = _bookManager.CurChapterId ?? string.Empty;
        if (!string.IsNullOrEmpty(optionData.AchievementId))
        {
            _inventoryManager.AddAchievement(optionData.AchievementId);
        }

        if (!string.IsNullOrEmpty(optionData.EvidenceId))
        {
            _inventoryManager.AddEvidence(optionData.EvidenceId);
        }

        var chosenBefore = _inventoryManager.ContainsSelectedOption(cmdType, book, chapter, vertex, option);
        if (optionData.Triggers is { Length: > 0 } triggers && triggers[0] is { Type: { } triggerType } trigger && !chosenBefore
            && FindTriggeredQuest(triggerType) is not null)
        {
            _inventoryManager.PutIncomeState(book, chapter, triggerType, trigger.Count);
        }

        var taken = chosenBefore || _inventoryManager.ContainsFeedback(book, chapter, vertex);
        if (option == -1)
        {
            _inventoryManager.PutFeedback(book, chapter, vertex);
        }
        else
        {
            _inventoryManager.PutSelectedOption(optionData.Cost is null, cmdType, book, chapter, vertex, option);
            if (optionData.OneUse)
            {
                _inventoryManager.PutDeactivatedOption(book, chapter, vertex, option);
            }
        }

        return taken;
    }

    /// <summary>
    /// Records one drop of a choice's feedback: a currency (given by the server; a play-style item also
    /// counts towards the chapter's income) is reported, an achievement recorded. False for a kind that
    /// records nothing.
    /// </summary>
    public bool RecordDrop(string kind, string id, int count, string vertex)
    {
        switch (kind)
        {
            case "currency":
                if (InventoryManager.PlayStyleItems.Contains(id))
                {
                    _inventoryManager.PutIncomeState(_bookManager.CurBookId ?? string.Empty, _bookManager.CurChapterId ?? string.Empty, id, count);
                }

                Gained(id, count, vertex, VertexRewardSourceType);
                return true;
            case "achievement":
                _inventoryManager.AddAchievement(id);
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Records that a character's reputation reward was gained at the vertex (option −1: the line's
    /// own), so it is not given there again; nothing for a character the open book does not hold.
    /// </summary>
    public void RecordReputationGained(string? characterId, string chapterId, string vertex, string reputationId, int option)
    {
        if (characterId is not null && _bookManager.CurBookState?.Characters.GetValueOrDefault(characterId) is { } state)
        {
            state.Reputation.SetAlreadyGained(chapterId, vertex, reputationId, option);
        }
    }

    /// <summary>Records the outfit a line puts on the player's character in the book, or on <paramref name="sidekick"/>'s when one is named.</summary>
    public void RecordOutfit(string bookId, string? sidekick, string? clothId, string? hairId, string? necklaceId, string? glassesId, string? bodyId)
    {
        if (sidekick is null)
        {
            _inventoryManager.PutOutfitState(bookId, clothId, hairId, necklaceId, glassesId, bodyId);
        }
        else
        {
            _inventoryManager.PutSidekickOutfitState(bookId, sidekick, clothId, hairId, necklaceId, glassesId, bodyId);
        }
    }

    /// <summary>Records whether the open book's dressing room is open; nothing without an open book.</summary>
    public void RecordDressingRoom(bool enabled)
    {
        if (_bookManager.CurBookState is { } book)
        {
            book.IsDressingRoomEnabled = enabled;
        }
    }

    /// <summary>Records the look or name (<paramref name="kind"/>: cloth, body, hair, face or name) a line gives a character of the open book; another kind records nothing.</summary>
    /// <exception cref="InvalidOperationException">No book is open.</exception>
    /// <exception cref="KeyNotFoundException">The open book has no such character.</exception>
    public void RecordCharacterLook(string characterId, string kind, string value)
    {
        var character = (_bookManager.CurBookState ?? throw new InvalidOperationException("no book state"))
            .Characters.GetValueOrDefault(characterId) ?? throw new KeyNotFoundException("the book has no character " + characterId);
        switch (kind)
        {
            case "cloth":
                character.ClothId = value;
                break;
            case "body":
                character.BodyId = value;
                break;
            case "hair":
                character.HairId = value;
                break;
            case "face":
                character.FaceId = value;
                break;
            case "name":
                character.Name = value;
                break;
        }
    }

    /// <summary>
    /// Records a character of the open book taking body, face, hair and name from <paramref name="sourceId"/> of the
    /// first book whose id starts with <paramref name="bookPrefix"/>: what the source lacks, the line's own field gives;
    /// an empty field changes nothing. Nothing for a character the open book does not hold.
    /// </summary>
    public void RecordCharacterTakenFrom(string sourceId, string bookPrefix, string targetId, string body, string face, string hair, string name)
    {
        var sourceBook = _bookManager.AllBooks?.FirstOrDefault(b => b.Key.StartsWith(bookPrefix, StringComparison.Ordinal)).Value;
        var source = sourceBook?.Characters.GetValueOrDefault(sourceId);
        if (_bookManager.CurBookState?.Characters.GetValueOrDefault(targetId) is not { } target)
        {
            return;
        }

        static string Pick(string? fromSource, string field) => string.IsNullOrEmpty(fromSource) ? field : fromSource;
        if (body.Length > 0)
        {
            target.BodyId = Pick(source?.BodyId, body);
        }

        if (face.Length > 0)
        {
            target.FaceId = Pick(source?.FaceId, face);
        }

        if (hair.Length > 0)
        {
            target.HairId = Pick(source?.HairId, hair);
        }

        if (name.Length > 0)
        {
            target.Name = Pick(source?.Name, name);
        }
    }

    /// <summary>The quest a trigger advances: by "order", first task of the trigger's type, in progress (or ready for affection).</summary>
    public QuestListResponse.Quest? FindTriggeredQuest(string triggerType)
    {
        var affection = triggerType.Contains("affection", StringComparison.Ordinal);
        return (_questManager.Quests?.Values ?? Enumerable.Empty<QuestListResponse.Quest>())
            .Where(q => q?.tasks is { Count: > 0 } tasks && tasks[0]?.type == triggerType)
            .OrderBy(q => int.TryParse(q!.attributes?.GetValueOrDefault("order"), out var n) ? n : 0)
            .FirstOrDefault(q => q!.state == "inProgress" || (affection && q.state == "ready"));
    }

    /// <summary>
    /// Adds the option's reward when the inventory already holds an entry for its item. Outside the
    /// test group an energy reward is not given; the record keeps it, so a player who joins the test
    /// group later in the run still receives it.
    /// </summary>
    public void HandleReward(OptionData? data, int option)
    {
        if (data?.Reward is not { } reward)
        {
            return;
        }

        if (!_inventoryManager.abTest && reward.Id == "energy")
        {
            return;
        }

        if (reward.Id is { } id && _inventoryManager.ItemExists(id))
        {
            Grant(id, reward.Count, _bookManager.CurVertexName ?? string.Empty, VertexRewardSourceType);
        }
    }

    /// <summary>Records the option's achievement, when it has one.</summary>
    public void HandleOptionAchievement(OptionData? data)
    {
        if (data?.AchievementId is { Length: > 0 } id)
        {
            _inventoryManager.AddAchievement(id);
        }
    }
}
