using Casefile.Game.Core;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.Tests.Core;
using Xunit;

namespace Casefile.Game.Tests.Story;

/// <summary>
/// The demo books are how players, maintainers and the window walks reach the story commands: every
/// command type a script may hold, and every value of the fields that choose what a command does, is
/// used by at least one demo script.
/// </summary>
public sealed class DemoScriptGrammarTests
{
    /// <summary>The types that name a command class and are never written as script lines.</summary>
    private static readonly Enums.CmdType[] NotScriptLines = [Enums.CmdType.SayLeft, Enums.CmdType.SayRight, Enums.CmdType.SayMiddle, Enums.CmdType.SayNarrator];

    private static readonly Lazy<HashSet<string>> Used = new(() => DemoLines().SelectMany(VariantsOf).ToHashSet(StringComparer.Ordinal));

    /// <summary>Every command type a script may hold, then each field value that picks a command's behaviour.</summary>
    public static TheoryData<string> Grammar()
    {
        var grammar = new TheoryData<string>();
        foreach (var type in Enum.GetValues<Enums.CmdType>().Except(NotScriptLines))
        {
            grammar.Add(type.ToString());
        }

        void All<T>(string type)
            where T : struct, Enum
        {
            foreach (var value in Enum.GetNames<T>())
            {
                grammar.Add(type + " " + value);
            }
        }

        All<Enums.SayDialogAnchor>("Say");
        All<Enums.SetLocationCmdType>("SetLocation");
        All<Enums.SelectableItemType>("SelectItem");
        All<MiniGameCmd.Type>("MiniGame");
        All<CutsceneCmd.AnimationType>("Cutscene");
        grammar.Add("LayerLocation " + LayerLocationCmd.ShowAction);
        grammar.Add("LayerLocation " + LayerLocationCmd.HideAction);
        grammar.Add("SetSound music");
        grammar.Add("SetSound fx");

        // A chat line without a position opens its chat by its own layout; the others say where the message
        // stands and whose it is. An end line closes the chat through its continue button, which a choice
        // of answers does not show, so an end line offers none.
        grammar.Add("PhoneChat without position");
        foreach (var position in Enum.GetNames<PhoneChatCmd.MessagePosition>())
        {
            foreach (var message in Enum.GetNames<PhoneChatCmd.MessageType>())
            {
                if (!(position == nameof(PhoneChatCmd.MessagePosition.End) && message == nameof(PhoneChatCmd.MessageType.YouSelect)))
                {
                    grammar.Add("PhoneChat " + position + " " + message);
                }
            }
        }

        return grammar;
    }

    [Theory]
    [MemberData(nameof(Grammar))]
    public void EveryCommandTypeAndVariantIsUsedByADemoScript(string variant) =>
        Assert.True(Used.Value.Contains(variant), "no demo script uses " + variant);

    [Theory]
    [InlineData("CMD_SetLocation$Look", "SetLocation", "SetLocation Look")]
    [InlineData("CMD_MiniGame$Suspect", "MiniGame", "MiniGame Suspect")]
    [InlineData("CMD_PhoneChat$h$b$a$i$m$n$Left$a$Start", "PhoneChat", "PhoneChat without position")]
    [InlineData("CMD_PhoneChat$Start$YouSelect$h$b$a$You$null$null$Right$null", "PhoneChat", "PhoneChat Start YouSelect")]
    [InlineData("CMD_SetSound$fx$foghorn", "SetSound", "SetSound fx")]
    [InlineData("CMD_SelectItem$Hair", "SelectItem", "SelectItem Hair")]
    public void ALineCountsForItsTypeAndTheVariantItsFieldsChoose(string line, string type, string variant) =>
        Assert.Equal([type, variant], VariantsOf(ChapterScript.Split(line)));

    [Fact]
    public void EveryLineOfEveryDemoScriptNamesACommandTypeAScriptMayHold()
    {
        var lines = DemoLines().ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, f => Assert.True(ChapterScript.TryParseType(f[0], out var type) && !NotScriptLines.Contains(type), string.Join("$", f)));
    }

    /// <summary>The type of the line, and the variant its choosing field gives (a value outside the grammar is named as written, so it counts for nothing).</summary>
    private static IEnumerable<string> VariantsOf(string[] f)
    {
        if (!ChapterScript.TryParseType(f[0], out var type))
        {
            yield break;
        }

        yield return type.ToString();
        var f1 = f.Length > 1 ? f[1] : string.Empty;
        switch (type)
        {
            case Enums.CmdType.Say or Enums.CmdType.SetLocation or Enums.CmdType.SelectItem or Enums.CmdType.MiniGame or Enums.CmdType.SetSound:
                yield return type + " " + f1;
                break;
            case Enums.CmdType.Cutscene when f.Length > 2:
                yield return type + " " + f[2];
                break;
            case Enums.CmdType.LayerLocation when f.Length > 3:
                yield return type + " " + f[3];
                break;
            case Enums.CmdType.PhoneChat:
                yield return Enum.TryParse<PhoneChatCmd.MessagePosition>(f1, out _) && f.Length > 2
                    ? type + " " + f1 + " " + f[2]
                    : type + " without position";
                break;
        }
    }

    /// <summary>The fields of every command line of every chapter script of every demo book.</summary>
    private static IEnumerable<string[]> DemoLines()
    {
        foreach (var script in Directory.GetFiles(Path.Combine(DemoContent.Root, "books"), "cmd_*.txt", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var graph = ChapterScript.CreateGraph(StoryRuntime.NumberOfVertices);
            ChapterScript.Read(File.ReadAllText(script), graph);
            foreach (var vertex in graph.Vertices.Values.Where(v => v.HasCmdLine))
            {
                yield return ChapterScript.Split(vertex.CmdLine!);
            }
        }
    }
}
