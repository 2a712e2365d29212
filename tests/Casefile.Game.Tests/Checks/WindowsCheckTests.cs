using System.Text.RegularExpressions;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Core;
using Casefile.Game.Tests.Sdk;
using Casefile.Game.UI;
using Casefile.Tests;
using Xunit;

namespace Casefile.Game.Tests.Checks;

/// <summary>
/// Every window kind the game's code asks for has a template, except the short named list of kinds later
/// work builds; a show of a listed kind tells the player so in a line, in either language. The failure
/// names every kind asked for without a template, with where it is asked.
/// </summary>
public sealed partial class WindowsCheckTests
{
    [GeneratedRegex(@"UIBaseType\.([A-Z][A-Za-z]+)")]
    private static partial Regex KindNamed();

    private static string RepoRoot => Path.GetDirectoryName(DemoContent.Root)!;

    private static readonly HashSet<string> Built = GameInstaller.WindowTemplates().Templates.Select(t => t.Type.ToString()).ToHashSet(StringComparer.Ordinal);

    // Each kind the code names, with the first place it is named.
    private static Dictionary<string, string> KindsAskedFor()
    {
        var kinds = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoRoot, "src"), "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                foreach (Match match in KindNamed().Matches(lines[i]))
                {
                    kinds.TryAdd(match.Groups[1].Value, Path.GetRelativePath(RepoRoot, file) + ":" + (i + 1));
                }
            }
        }

        return kinds;
    }

    [Fact]
    public void Every_window_kind_the_code_asks_for_has_a_template_or_is_on_the_short_list_of_kinds_not_built_yet()
    {
        var asked = KindsAskedFor();
        Assert.True(asked.Count > 30, "the scan found too few window kinds");
        Assert.All(asked.Keys, k => Assert.True(Enum.TryParse<Enums.UIBaseType>(k, out _), k + " is no window kind"));
        var missing = asked.Where(a => !Built.Contains(a.Key) && !CleanLog.WindowsNotBuiltYet.ContainsKey(a.Key)).Select(a => a.Key + " (" + a.Value + ")").ToList();
        Assert.True(missing.Count == 0, missing.Count + " window kinds are asked for and have no template:\n" + string.Join("\n", missing));

        // The list only shrinks: a kind built since is taken off it.
        var stale = CleanLog.WindowsNotBuiltYet.Keys.Where(Built.Contains).ToList();
        Assert.True(stale.Count == 0, "built, and still on the list of kinds not built yet: " + string.Join(", ", stale));
    }

    [Theory]
    [InlineData("English", "Not available yet.")]
    [InlineData("Russian", "Пока недоступно.")]
    public void A_show_of_a_kind_not_built_yet_tells_the_player_in_a_line_and_a_preload_data_or_the_games_own_ask_does_not(string language, string line)
    {
        using var folder = new TempFolder();
        using var game = new SdkGame(folder.Path);
        var localization = game.Scene.Container.Resolve<LocalizationPackage>();
        localization.Import(LocalizationPackage.MenuSource, DemoContent.Read("localization/menu_localization.csv"), true);
        localization.CurrentLanguage = language;
        var ui = game.StartWindows();
        var lines = new List<string>();
        game.Events.OnShowLineInfoPopUp += (text, _) => lines.Add(text);

        ui.LoadWindow(Enums.UIBaseType.AgencyReputationWindow).Catch(_ => { });
        ui.SetData(Enums.UIBaseType.AgencyReputationWindow, null).Catch(_ => { });
        game.Host.RunFor(0.1, 1f / 60);
        Assert.Empty(lines);

        // The game's own ask through the hub (an offer the economy puts up) is not the player's: no line.
        game.Events.HandleShowWindowRequested(Enums.UIBaseType.SpecialOfferWindow, null);
        game.Host.RunFor(0.1, 1f / 60);
        Assert.Empty(lines);

        // Every listed kind, and a kind without a template that no code asks for, asked for by a button.
        foreach (var kind in CleanLog.WindowsNotBuiltYet.Keys.Select(Enum.Parse<Enums.UIBaseType>).Append(Enums.UIBaseType.CharactersWindow))
        {
            lines.Clear();
            ui.Show(kind).Catch(_ => { });
            ui.ShowWithData(kind, null).Catch(_ => { });
            game.Host.RunFor(0.1, 1f / 60);
            Assert.Equal([line, line], lines);
        }

        Assert.True(ui.IsOpened(Enums.UIBaseType.InfoLinePopUp) || ui.IsAnimating(Enums.UIBaseType.InfoLinePopUp), "the line pop-up did not show");
        Assert.Equal(line, ((LineInfoPopUp)ui.GetWindow(Enums.UIBaseType.InfoLinePopUp)!).Description);
    }
}
