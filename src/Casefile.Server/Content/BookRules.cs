using Newtonsoft.Json.Linq;
using static Casefile.Server.Content.ContentCatalog;

namespace Casefile.Server.Content;

/// <summary>Look-ups in a book's configuration and its book-list entry.</summary>
public static class BookRules
{
    private static readonly string[] OptionLists = ["Options"];

    /// <summary>The chapters of a book-list entry, in their order.</summary>
    public static List<JObject> Chapters(JObject? book) => (Get(book, "Chapters") as JArray ?? []).OfType<JObject>().ToList();

    /// <summary>A chapter of a book-list entry by id, or null.</summary>
    public static JObject? Chapter(JObject? book, string chapterId) => Chapters(book).FirstOrDefault(c => GetString(c, "Id") == chapterId);

    /// <summary>Option i of a command: from "Options", or the option of character option i.</summary>
    public static JObject? Option(JObject? cmd, int index)
    {
        if (cmd == null || index < 0) return null;
        foreach (var list in OptionLists)
            if (Get(cmd, list) is JArray options)
                return index < options.Count ? options[index] as JObject : null;
        if (Get(cmd, "CharacterOptions") is JArray characterOptions)
            return index < characterOptions.Count ? Get(characterOptions[index], "Option") as JObject : null;
        return null;
    }

    /// <summary>Everything picking an option (or reading a line) grants: its reward and its item feedback drops.</summary>
    public static IEnumerable<(string Id, int Count)> Grants(JObject? record, bool testGroup)
    {
        if (record == null) yield break;
        if (Amount(testGroup ? Get(record, "TestReward") ?? Get(record, "Reward") : Get(record, "Reward")) is { } reward)
            yield return reward;
        foreach (var feedback in (Get(record, "Feedbacks") as JArray ?? []).OfType<JObject>())
        {
            if (GetString(feedback, "Type") is not ("currency" or "reputation" or "characterReputation")) continue;
            foreach (var drop in (Get(feedback, "DropItems") as JArray ?? []).OfType<JObject>())
                if (Amount(drop) is { } d)
                    yield return d;
        }
    }

    /// <summary>The reward record of a window item ({"Reward", "TestReward"}) by a key member.</summary>
    public static JObject? WindowItem(JToken? items, string key, string value) =>
        (items as JArray ?? []).OfType<JObject>().FirstOrDefault(i => GetString(i, key) == value);

    public static JObject? EvidenceItem(JObject? bookConfig, string chapterId, string evidenceId)
    {
        var window = (Get(Get(bookConfig, "Windows"), "EvidenceWindow") as JArray ?? []).OfType<JObject>()
            .FirstOrDefault(w => GetString(w, "ChapterId") == chapterId);
        return WindowItem(Get(window, "Items"), "EvidenceId", evidenceId);
    }

    public static JObject? CharacterItem(JObject? bookConfig, string characterId) =>
        WindowItem(Get(Get(bookConfig, "CharactersWindowData"), "ItemData"), "CharacterId", characterId);
}
