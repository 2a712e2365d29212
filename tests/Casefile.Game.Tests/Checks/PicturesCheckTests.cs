using System.Text.RegularExpressions;
using Casefile.Game.Tests.Core;
using Casefile.Game.UI;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Checks;

/// <summary>
/// Check 3 of what a player sees: every sprite and icon name that the game's code and the configuration
/// records ask for resolves to a picture that the content builder paints into a bundle (the interface
/// atlases for the game's own records and code, the book's atlas for a book's records). The failure names
/// every name asked for and missing, with where it is asked. Names built at run time from ids are checked
/// by the window walk, which fails on any picture asked for and not found.
/// </summary>
public sealed partial class PicturesCheckTests
{
    [Fact]
    public void Every_picture_that_code_and_records_ask_for_is_painted_into_a_bundle()
    {
        var asks = Asks().ToList();
        Assert.True(asks.Count > 20, "the scan found too few pictures");
        var missing = asks.Where(a => !Painted(a.Bundle).Contains(a.Name))
            .GroupBy(a => a.Name, StringComparer.Ordinal)
            .Select(g => g.Key + " in " + g.First().Bundle + " (" + string.Join(", ", g.Select(a => a.Where).Distinct().Take(3)) + ")")
            .ToList();
        Assert.True(missing.Count == 0, missing.Count + " pictures asked for are painted into no bundle:\n" + string.Join("\n", missing));
    }

    private sealed record Ask(string Name, string Bundle, string Where);

    private const string UiBundle = "sprite_storage_ui_v3";

    [GeneratedRegex("(?:GetMainUiSprite|MainUiSpriteExist)\\(\"([^\"]+)\"\\)")]
    private static partial Regex CodeSprite();

    private static string RepoRoot => Path.GetDirectoryName(DemoContent.Root)!;

    private static IEnumerable<Ask> Asks()
    {
        // The code's own names.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src", "Casefile.Game"), "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/", StringComparison.Ordinal)))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                foreach (Match match in CodeSprite().Matches(lines[i]))
                {
                    yield return new Ask(match.Groups[1].Value, UiBundle, Path.GetRelativePath(RepoRoot, file) + ":" + (i + 1));
                }
            }
        }

        // Each item of the main configuration: its interface icon, its calendar shadow and its reward cover;
        // a reward of several currencies shows the mixed cover.
        var main = JObject.Parse(DemoContent.Read("config/main_config.json"));
        foreach (var id in main["Items"]!.Select(i => (string)i["Id"]!))
        {
            yield return new Ask("ui_icon_" + id, UiBundle, "content/config/main_config.json Items " + id);
            yield return new Ask(id + "_shadow", UiBundle, "content/config/main_config.json Items " + id);
            yield return new Ask(RewardCurrencyCover.CoverName(id), UiBundle, "src/Casefile.Game/UI/Widgets/RewardCurrencyCover.cs for " + id);
        }

        yield return new Ask(RewardCurrencyCover.MixedCover, UiBundle, "src/Casefile.Game/UI/Widgets/RewardCurrencyCover.cs");

        // The bottom bar's and the side buttons' icons, the tap hint's hand and the toasts' marks.
        foreach (var name in ShellIcons.All)
        {
            yield return new Ask(name, UiBundle, "src/Casefile.Game/UI/Widgets/ShellIcons.cs");
        }

        // The records' icon fields: the game's records name interface sprites, a book's records its own atlas's.
        var records = Directory.EnumerateFiles(Path.Combine(DemoContent.Root, "config"), "*.json", SearchOption.AllDirectories).Select(f => (File: f, Bundle: UiBundle))
            .Concat(Directory.GetDirectories(Path.Combine(DemoContent.Root, "books")).Select(d => (File: Path.Combine(d, "book_config.json"), Bundle: Path.GetFileName(d))));
        foreach (var (file, bundle) in records.Where(r => File.Exists(r.File)))
        {
            foreach (var value in JToken.Parse(File.ReadAllText(file)).SelectTokens("$..*").OfType<JValue>().Where(v => v.Type == JTokenType.String))
            {
                var field = (value.Parent as JProperty)?.Name ?? string.Empty;
                var name = (string)value!;
                if (field is "SpriteID" or "IconName" or "IconBlurredName" or "UiIconName" && name.Length > 0 && name != "null")
                {
                    yield return new Ask(name, field == "UiIconName" ? UiBundle : bundle, Path.GetRelativePath(RepoRoot, file) + " " + value.Path);
                }
            }
        }
    }

    private static readonly Dictionary<string, HashSet<string>> PaintedBy = new(StringComparer.Ordinal);

    /// <summary>The sprite names (and their aliases) the content builder paints into a bundle's atlases.</summary>
    private static HashSet<string> Painted(string bundle)
    {
        lock (PaintedBy)
        {
            if (!PaintedBy.TryGetValue(bundle, out var names))
            {
                names = new HashSet<string>(StringComparer.Ordinal);
                var path = Path.Combine(DemoContent.Root, "bundles", bundle, "bundle.json");
                if (File.Exists(path))
                {
                    foreach (var sprite in JObject.Parse(File.ReadAllText(path))["assets"]!.Where(a => (string?)a["type"] == "atlas").SelectMany(a => a["sprites"] ?? new JArray()))
                    {
                        names.Add((string)sprite["name"]!);
                        foreach (var alias in sprite["aliases"] ?? new JArray())
                        {
                            names.Add((string)alias!);
                        }
                    }
                }

                PaintedBy[bundle] = names;
            }

            return names;
        }
    }
}
