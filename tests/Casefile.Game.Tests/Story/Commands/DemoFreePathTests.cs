using Casefile.Game.Core;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Story.Harness;
using Xunit;

namespace Casefile.Game.Tests.Story.Commands;

/// <summary>
/// A player who never pays reads each demo chapter to its end: every menu offers an answer that costs nothing
/// and needs nothing the free path did not give, and a hub, whose every lead is taken, asks no price at all.
/// </summary>
public sealed class DemoFreePathTests : IDisposable
{
    private readonly StoryHarness _h = new();

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData("ch_1")]
    [InlineData("ch_2")]
    public void Each_chapter_reads_to_its_end_choosing_only_answers_that_cost_nothing(string chapter)
    {
        var book = _h.World.Game.Configs.BookConfigData[DemoContent.BookId];
        var records = book.FindCmdForChapter(chapter) ?? new CmdData();
        _h.Load(DemoContent.Read($"books/{DemoContent.BookId}/cmd_{chapter}.txt"));
        int Choose(RecordingCmd menu)
        {
            var at = _h.World.Books.Story.State.Vertex!.Name;
            GainLinesReadSoFar(records);
            if (OptionsAt(records, at) is not { } options)
            {
                return 0;
            }

            var free = Array.FindIndex(options, o => o is not null && IsFree(o) && IsOpen(o));
            if (free < 0)
            {
                Assert.Fail("a player who does not pay is stranded at " + at + " (" + menu.CmdType + ")");
            }

            if (options[free]!.EvidenceId is { Length: > 0 } evidence)
            {
                _h.World.Inventory.AddEvidence(evidence);
            }

            return free;
        }

        var ended = _h.PlayToEnd(Choose, maxSteps: 400);

        Assert.True(ended, "the free path did not reach the chapter's end; it stopped at " + _h.World.Books.Story.State.Vertex?.Name);

        // A hub is left only once every lead was followed, so none of them may ask a price.
        var hubs = _h.Vertices.Select(v => v.Vertex).Distinct().Where(v => _h.World.Books.GetCmdLine(v).StartsWith("CMD_Hub$", StringComparison.Ordinal)).ToList();
        Assert.Equal(_h.Taken.Any(c => c.CmdType == Enums.CmdType.Hub), hubs.Count > 0);
        var paidLeads = hubs.SelectMany(h => (OptionsAt(records, h) ?? []).Where(o => o is not null && !IsFree(o)).Select(o => h + " lead " + o!.Id));
        Assert.Empty(paidLeads);
    }

    // A line read gives its evidence whatever the player holds.
    private void GainLinesReadSoFar(CmdData records)
    {
        foreach (var line in records.SayCmdData ?? [])
        {
            if (line.EvidenceId is { Length: > 0 } evidence && _h.Vertices.Any(v => v.Vertex == line.CmdId))
            {
                _h.World.Inventory.AddEvidence(evidence);
            }
        }
    }

    private static bool IsFree(OptionData option) => option.CostFor(false) is not { Count: > 0 } && option.CostFor(true) is not { Count: > 0 };

    // Open to this player: nothing to hold first (the free path gains no trust or items to spend), the evidence it asks for found.
    private bool IsOpen(OptionData option) =>
        option.ItemCountToEnable is null
        && (option.RequirementsToShow?.EvidenceIds ?? []).All(e => _h.World.Inventory.HasEvidence(DemoContent.BookId, e));

    // The options of the menu at a vertex, in the order of its edges; null where the configuration gives none.
    private static OptionData?[]? OptionsAt(CmdData records, string vertex)
    {
        OptionData?[]? Find<T>(T[]? list, Func<T, string?> id, Func<T, OptionData?[]?> options)
            where T : class =>
            list?.FirstOrDefault(r => id(r) == vertex) is { } record ? options(record) : null;

        return Find(records.SayMenuCmdData, r => r.CmdId, r => r.Options)
            ?? Find(records.SelectOptionCmdData, r => r.CmdId, r => r.Options)
            ?? Find(records.SayMenuMiddleCmdData, r => r.CmdId, r => r.Options)
            ?? Find(records.ItemMenuCmdData, r => r.CmdId, r => r.Options)
            ?? Find(records.SelectCharacterOptionCmdData, r => r.CmdId, r => r.CharacterOptions?.Select(o => o.Option).ToArray())
            ?? Find(records.MultipleItemMenuCmdData, r => r.CmdId, r => r.ItemOptions?.SelectMany(o => new[] { o.OptionA, o.OptionB }).ToArray())

            // An outfit choice goes on along its one edge; the outfit already worn, when offered, is free.
            ?? Find(records.SelectItemCmdData, r => r.CmdId, r => r.UseDefaultOption ? [new OptionData()] : r.Options);
    }
}
