using Casefile.Server.Hosting;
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

    /// <summary>
    /// What a requirement on an id is compared with: the count held, or for a book reputation never
    /// granted its declared least value (as the client shows it).
    /// </summary>
    public static int Holding(Call call, string bookId, string id)
    {
        if (call.Inventory.Holds(id) || call.Content.Item(id) != null)
        {
            return call.Inventory.Count(id);
        }

        var declared = (Get(call.Content.BookConfig(bookId), "Reputations") as JArray ?? []).OfType<JObject>()
            .FirstOrDefault(r => GetString(r, "Id") == id);
        return GetInt(declared, "MinValue");
    }

    /// <summary>
    /// The mask bits a client may mark chosen without the server validating them: options the command
    /// has (or the line itself) that carry no requirement and no price not yet paid.
    /// </summary>
    public static int UncheckedChoiceBits(JObject? cmd, Func<int, bool> paid)
    {
        var bits = 0;
        for (var option = -1; option < OptionCount(cmd); option++)
        {
            var record = Option(cmd, option);
            var checkedChoice = Get(record, "ItemCountToEnable") != null || Get(record, "Cost") != null || Get(record, "TestCost") != null;
            if (!checkedChoice || paid(option))
            {
                bits |= 1 << (option + 1);
            }
        }
        return bits;
    }

    /// <summary>The mask bits of the options a command has (option -1, the line itself, included).</summary>
    public static int OptionBits(JObject? cmd) => cmd == null ? 0 : (int)((1L << (OptionCount(cmd) + 1)) - 1);

    /// <summary>Options of a command (a line has the one, 0), at most the 30 a mask can hold; none for no command.</summary>
    private static int OptionCount(JObject? cmd)
    {
        if (cmd == null)
        {
            return -1;
        }

        // Each cell of a multiple-item menu carries two options.
        if (Get(cmd, "ItemOptions") is JArray cells)
        {
            return Math.Min(30, 2 * cells.Count);
        }

        return Math.Min(30, (Get(cmd, "Options") ?? Get(cmd, "CharacterOptions")) is JArray list ? list.Count : 1);
    }

    /// <summary>
    /// Option i of a command: from "Options", the option of character option i, or of a multiple-item
    /// menu's cell i / 2 its "OptionA" (even i) or "OptionB" (odd i).
    /// </summary>
    public static JObject? Option(JObject? cmd, int index)
    {
        if (cmd == null || index < 0)
        {
            return null;
        }

        foreach (var list in OptionLists)
        {
            if (Get(cmd, list) is JArray options)
            {
                return index < options.Count ? options[index] as JObject : null;
            }
        }

        if (Get(cmd, "CharacterOptions") is JArray characterOptions)
        {
            return index < characterOptions.Count ? Get(characterOptions[index], "Option") as JObject : null;
        }

        if (Get(cmd, "ItemOptions") is JArray cells)
        {
            return index / 2 < cells.Count ? Get(cells[index / 2], index % 2 == 0 ? "OptionA" : "OptionB") as JObject : null;
        }

        return null;
    }

    /// <summary>Everything picking an option (or reading a line) grants: its reward and its item feedback drops.</summary>
    public static IEnumerable<(string Id, int Count)> Grants(JObject? record, bool testGroup)
    {
        if (record == null)
        {
            yield break;
        }

        if (Amount(testGroup ? Get(record, "TestReward") ?? Get(record, "Reward") : Get(record, "Reward")) is { } reward)
        {
            yield return reward;
        }

        foreach (var feedback in (Get(record, "Feedbacks") as JArray ?? []).OfType<JObject>())
        {
            if (GetString(feedback, "Type") is not ("currency" or "reputation" or "characterReputation"))
            {
                continue;
            }

            foreach (var drop in (Get(feedback, "DropItems") as JArray ?? []).OfType<JObject>())
            {
                if (Amount(drop) is { } d)
                {
                    yield return d;
                }
            }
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
