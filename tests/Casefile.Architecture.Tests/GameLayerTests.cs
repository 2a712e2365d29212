/*
 * Checks the direction of type uses between the game's folders. Uses turns what TypeReferences
 * finds into folder-to-folder records, and GameLayers gives each folder a layer number. A use of a
 * higher number must match an entry in Kept, and uses within one layer must not close a circle.
 * The container test reads TypeReferences directly, since Uses reports only types in the game's
 * own folders.
 */
namespace Casefile.Architecture.Tests;

/// <summary>Inside the game, lower folders never use higher ones, and no folders use each other in a circle.</summary>
public class GameLayerTests
{
    /// <summary>
    /// The few uses of a higher layer that stay: calls whose place and order the game's rules fix
    /// (the effect must happen at that step, before what follows). Each names the type that calls and
    /// the type it uses.
    /// </summary>
    private static readonly Edge[] Kept =
    [
        new("Story.BookManager", "HideBookPreview _uiManager", "UI.UIManager", "opening or resetting a chapter hides the book preview first"),
        new("Story.BookManager", "StartNotEnoughItemsFlow ShowSponsoredOffer", "UI.UIManager", "a lacking price opens the bank or energy window; an interstitial before a book opens its window"),
        new("Story.BookManager", "SetBookCover _loaderViewHelper", "UI.LoaderViewHelper", "the opening's first step puts the book's cover on the loader"),
    ];

    [Fact]
    public void No_folder_uses_a_higher_layer_outside_the_kept_edges()
    {
        // A larger layer number is a higher layer: Story using UI points up and needs a kept edge,
        // while UI using Story passes.
        var upward = Uses()
            .Where(u => GameLayers.LayerOf(u.ToFolder) > GameLayers.LayerOf(u.FromFolder))
            .Where(u => !Kept.Any(k => k.Matches(u)))
            .Select(u => $"{u.FromFolder} -> {u.ToFolder}: {u.From.FullName} ({u.Member}) uses {u.To.FullName}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(upward.Count == 0, "Arrows pointing up:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void Every_kept_edge_is_still_used()
    {
        // Made a list because Uses is lazy and would read the whole assembly's IL again for each
        // edge.
        var uses = Uses().ToList();
        // An edge counts as used as soon as one use matches, so an edge with two member names
        // stays while either still uses the target.
        var stale = Kept.Where(k => !uses.Any(k.Matches)).Select(k => k.ToString()).ToList();
        Assert.True(stale.Count == 0, "Kept edges that no code uses any more (remove them):\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Only_the_composition_root_holds_the_container()
    {
        var game = Assemblies.Load(Assemblies.Game);
        // Types with no folder are checked too, because FolderOf gives null for them and null
        // differs from "Core.Boot".
        var holders = game.GetTypes()
            .Where(t => t.DeclaringType is null && GameLayers.FolderOf(t) != "Core.Boot")
            .SelectMany(t => TypeReferences.Of(t).Where(u => u.Used.FullName == "Casefile.Platform.Injection.DiContainer").Select(u => $"{t.FullName} ({u.Member})"))
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(holders.Count == 0, "Game types outside Core.Boot that use the container (take IInstantiator or IRuntimeBindings):\n" + string.Join("\n", holders));
    }

    [Fact]
    public void Folders_of_one_layer_do_not_use_each_other_in_a_circle()
    {
        var sideways = Uses()
            .Where(u => u.FromFolder != u.ToFolder && GameLayers.LayerOf(u.ToFolder) == GameLayers.LayerOf(u.FromFolder))
            .ToList();
        // Maps each folder to the folders of its layer that it uses. UI.Chapter -> UI.Quests alone
        // passes; with UI.Quests -> UI.Chapter added, each target leads back to its source and
        // both are reported.
        var next = sideways.GroupBy(u => u.FromFolder).ToDictionary(g => g.Key, g => g.Select(u => u.ToFolder).ToHashSet());
        // A use is part of a circle when its target leads back to its source.
        var circles = sideways
            .Where(u => Reaches(next, u.ToFolder, u.FromFolder))
            .Select(u => $"{u.FromFolder} -> {u.ToFolder}: {u.From.FullName} ({u.Member}) uses {u.To.FullName}")
            .Distinct()
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(circles.Count == 0, "Folders using each other:\n" + string.Join("\n", circles));
    }

    /// <summary>
    /// Breadth-first search; the seen set makes it end even when the folders do form a circle.
    /// </summary>
    private static bool Reaches(Dictionary<string, HashSet<string>> next, string from, string to)
    {
        var seen = new HashSet<string> { from };
        var queue = new Queue<string>([from]);
        while (queue.Count > 0)
        {
            var folder = queue.Dequeue();
            if (folder == to)
            {
                return true;
            }

            // A folder that uses no other of its layer has no entry, which counts as no
            // neighbours.
            foreach (var n in next.GetValueOrDefault(folder) ?? [])
            {
                if (seen.Add(n))
                {
                    queue.Enqueue(n);
                }
            }
        }

        return false;
    }

    private static IEnumerable<Use> Uses()
    {
        var game = Assemblies.Load(Assemblies.Game);
        // Only outermost types are walked, since TypeReferences.Of already includes their nested
        // types.
        foreach (var type in game.GetTypes().Where(t => t.DeclaringType is null))
        {
            // Null means a namespace outside the game's folders. A game namespace missing from the
            // layer table throws instead, and fails the test that is reading the uses.
            if (GameLayers.FolderOf(type) is not { } from)
            {
                continue;
            }

            foreach (var (used, member) in TypeReferences.Of(type))
            {
                // Uses inside one folder are dropped here, so the tests see only uses that cross
                // folders.
                if (used.Assembly != game || GameLayers.FolderOf(used) is not { } to || to == from)
                {
                    continue;
                }

                yield return new Use(type, from, used, to, member);
            }
        }
    }

}
