using System.Text.RegularExpressions;
using Casefile.Game.Core.Localization;
using Casefile.Game.Tests.Core;
using Newtonsoft.Json.Linq;
using Xunit;

namespace Casefile.Game.Tests.Checks;

/// <summary>
/// Check 1 of what a player reads: every term key that the game's code (its window templates included),
/// the story scripts and the configuration records can ask for has an English and a Russian text in
/// <c>content/localization/</c> or, for a book's own terms, in that book's table. The failure names every
/// key asked for and missing, with where it is asked.
/// </summary>
public sealed partial class TermsCheckTests
{
    private static readonly string[] Languages = ["English", "Russian"];

    /// <summary>A term the game asks for, where it is asked, and the book whose table may hold it.</summary>
    public sealed record Ask(string Term, string Where, string? Book)
    {
        /// <summary>A key built in code from this start and an id ("cmd/hub/ad/sidekick_" + number + ...).</summary>
        public bool IsPrefix => Term.EndsWith('/') || Term.EndsWith('_');
    }

    [Fact]
    public void Every_term_that_code_templates_scripts_and_records_ask_for_has_an_English_and_a_Russian_text()
    {
        var asks = CodeAsks().Concat(ScriptAsks()).Concat(RecordAsks()).ToList();
        Assert.True(asks.Count(a => a.Where.StartsWith("src/", StringComparison.Ordinal)) > 100, "the code scan found too few terms");
        Assert.True(asks.Count(a => a.Where.StartsWith("content/books/", StringComparison.Ordinal)) > 100, "the script and record scan found too few terms");

        var missing = asks.Where(a => !Resolves(a)).GroupBy(a => a.Term, StringComparer.Ordinal)
            .Select(g => g.Key + " (" + string.Join(", ", g.Select(a => a.Where).Distinct().Take(3)) + ")")
            .ToList();
        Assert.True(missing.Count == 0, missing.Count + " terms asked for have no English and Russian text:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void The_scans_find_the_keys_of_code_templates_scripts_and_records()
    {
        var code = CodeAsks().ToList();
        Assert.Contains(code, a => a.Term == "ui/widget/tap_to_continue/text" && a.Where.StartsWith("src/Casefile.Game/UI/Widgets/TapToContinueVisual.cs:", StringComparison.Ordinal));
        Assert.Contains(code, a => a.Term == "cmd/hub/ad/sidekick_" && a.IsPrefix);
        Assert.Contains(ScriptAsks(), a => a.Term == "book/demo_case/ch_1/n01" && a.Book == "demo_case");
        var records = RecordAsks().ToList();
        Assert.Contains(records, a => a.Term == "book/demo_case/ev/rope_fibre/desc" && a.Book == "demo_case");
        Assert.Contains(records, a => a.Where.StartsWith("content/config/", StringComparison.Ordinal));
        Assert.Contains(records, a => a.Where.StartsWith("content/bundles/l_fish_market/templates/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_book_table_merges_into_the_main_table_term_by_term_and_the_main_table_comes_back_on_closing()
    {
        var package = new LocalizationPackage();
        package.Import(LocalizationPackage.MainSource, DemoContent.Read("localization/main_localization.csv"), false);
        var shortName = package.Translate("cmd/hub/ad/sidekick_1/shortname");
        Assert.False(string.IsNullOrEmpty(shortName));

        // The book's table: its own terms, one of them a main term it replaces; a language in another column.
        package.Import(LocalizationPackage.MainSource, "Key,Russian,English\nbook/x/line,Строка,A line\nbook/demo_case/name,Другое имя,Another name\n", true);
        Assert.Equal(shortName, package.Translate("cmd/hub/ad/sidekick_1/shortname"));
        Assert.Equal("A line", package.Translate("book/x/line"));
        Assert.Equal("Another name", package.Translate("book/demo_case/name"));
        Assert.Equal("Другое имя", package.Translate("book/demo_case/name", "Russian"));

        // Closing the book imports the main table again: its own text is back, every term stays.
        package.Import(LocalizationPackage.MainSource, DemoContent.Read("localization/main_localization.csv"), true);
        Assert.Equal("The Harbour Ledger", package.Translate("book/demo_case/name"));
        Assert.Equal(shortName, package.Translate("cmd/hub/ad/sidekick_1/shortname"));
    }

    [Fact]
    public void A_term_that_shows_its_key_is_noted_once()
    {
        var package = new LocalizationPackage();
        var noticed = new List<string>();
        package.TermMissing += noticed.Add;
        Assert.Equal("ui/nothing/here", Casefile.Game.Core.LocalizationUtils.TranslateOrKey(package, "ui/nothing/here"));
        Assert.Equal("ui/nothing/here", Casefile.Game.Core.LocalizationUtils.TranslateOrKey(package, "ui/nothing/here"));
        Assert.Equal(["ui/nothing/here"], noticed);
        Assert.Equal(["ui/nothing/here"], package.MissingTerms);
    }

    [GeneratedRegex("\"((?:ui|cmd)/[A-Za-z0-9_./{}-]*)\"")]
    private static partial Regex CodeTerm();

    [GeneratedRegex(@"^[a-z][a-z0-9_]*(/[A-Za-z0-9_.-]+)+$")]
    private static partial Regex TermShape();

    private static string RepoRoot => Path.GetDirectoryName(DemoContent.Root)!;

    private static string Relative(string path) => Path.GetRelativePath(RepoRoot, path).Replace('\\', '/');

    /// <summary>The tables the game imports: main and menu for every key, each book's own for that book.</summary>
    private static readonly Lazy<(LanguageSource[] Shared, Dictionary<string, LanguageSource> Books)> Tables = new(() =>
    {
        var shared = new[] { "localization/main_localization.csv", "localization/menu_localization.csv" }.Select(Load).ToArray();
        var books = Directory.GetDirectories(Path.Combine(DemoContent.Root, "books"))
            .Where(d => File.Exists(Path.Combine(d, "localization.csv")))
            .ToDictionary(d => Path.GetFileName(d), d => Load(Path.Combine("books", Path.GetFileName(d), "localization.csv")), StringComparer.Ordinal);
        return (shared, books);
    });

    private static LanguageSource Load(string path)
    {
        var source = new LanguageSource();
        source.Import(DemoContent.Read(path));
        return source;
    }

    private static IEnumerable<LanguageSource> TablesFor(Ask ask)
    {
        var (shared, books) = Tables.Value;
        foreach (var table in shared)
        {
            yield return table;
        }

        // A book's table is imported over the main one while the book is open.
        if (ask.Book is { } book && books.TryGetValue(book, out var own))
        {
            yield return own;
        }
    }

    private static bool Resolves(Ask ask)
    {
        var tables = TablesFor(ask).ToList();
        if (ask.IsPrefix)
        {
            return tables.Any(t => t.Terms.Any(k => k.StartsWith(ask.Term, StringComparison.Ordinal) && HasTexts(t, k)));
        }

        return Languages.All(language => tables.Any(t => !string.IsNullOrWhiteSpace(t.GetTranslation(ask.Term, t.GetLanguageIndex(language)))));
    }

    private static bool HasTexts(LanguageSource table, string term) =>
        Languages.All(language => !string.IsNullOrWhiteSpace(table.GetTranslation(term, table.GetLanguageIndex(language))));

    /// <summary>The term literals of the game's code (its window templates are code too).</summary>
    public static IEnumerable<Ask> CodeAsks()
    {
        var src = Path.Combine(RepoRoot, "src", "Casefile.Game");
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories).Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].TrimStart().StartsWith("//", StringComparison.Ordinal))
                {
                    continue;
                }

                foreach (Match match in CodeTerm().Matches(lines[i]))
                {
                    yield return new Ask(match.Groups[1].Value, Relative(file) + ":" + (i + 1), null);
                }
            }
        }
    }

    /// <summary>The term fields of every command line of every book's chapter scripts.</summary>
    public static IEnumerable<Ask> ScriptAsks()
    {
        var prefixes = TermPrefixes();
        foreach (var dir in Directory.GetDirectories(Path.Combine(DemoContent.Root, "books")).Order(StringComparer.Ordinal))
        {
            var book = Path.GetFileName(dir);
            foreach (var file in Directory.GetFiles(dir, "cmd_*.txt").Order(StringComparer.Ordinal))
            {
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    if (!lines[i].StartsWith("CMD_", StringComparison.Ordinal))
                    {
                        continue;
                    }

                    foreach (var field in Casefile.Game.Story.ChapterScript.Split(lines[i].Trim()))
                    {
                        if (IsTerm(field, prefixes))
                        {
                            yield return new Ask(field, Relative(file) + ":" + (i + 1), book);
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// The term fields of the configuration records (the game's, each book's, the bundles' templates): every
    /// value of a field named "...Key" or "...Term", and every value shaped like a key of the tables.
    /// </summary>
    public static IEnumerable<Ask> RecordAsks()
    {
        var prefixes = TermPrefixes();
        var files = Directory.EnumerateFiles(Path.Combine(DemoContent.Root, "config"), "*.json", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(DemoContent.Root, "books"), "*.json", SearchOption.AllDirectories))
            .Concat(Directory.EnumerateFiles(Path.Combine(DemoContent.Root, "bundles"), "*.json", SearchOption.AllDirectories).Where(f => f.Contains("/templates/", StringComparison.Ordinal)))
            .Order(StringComparer.Ordinal);
        foreach (var file in files)
        {
            var relative = Relative(file);
            var book = relative.StartsWith("content/books/", StringComparison.Ordinal) ? relative.Split('/')[2] : null;
            foreach (var value in JToken.Parse(File.ReadAllText(file)).SelectTokens("$..*").OfType<JValue>().Where(v => v.Type == JTokenType.String))
            {
                var text = (string)value!;
                var field = (value.Parent as JProperty)?.Name ?? (value.Parent?.Parent as JProperty)?.Name ?? string.Empty;
                var named = field.EndsWith("Key", StringComparison.Ordinal) || field.EndsWith("Term", StringComparison.OrdinalIgnoreCase);
                if ((named && text.Length > 0 && text != "null") || IsTerm(text, prefixes))
                {
                    yield return new Ask(text, relative + " " + value.Path, book ?? BookOf(text));
                }
            }
        }
    }

    private static string? BookOf(string term) => term.StartsWith("book/", StringComparison.Ordinal) ? term.Split('/')[1] : null;

    private static bool IsTerm(string field, HashSet<string> prefixes) => TermShape().IsMatch(field) && prefixes.Contains(field[..field.IndexOf('/', StringComparison.Ordinal)]);

    // The first words of the tables' keys ("book", "ui", "cmd", ...): a field shaped like a key and starting so is one.
    private static HashSet<string> TermPrefixes()
    {
        var (shared, books) = Tables.Value;
        return shared.Concat(books.Values).SelectMany(t => t.Terms).Where(k => k.Contains('/', StringComparison.Ordinal))
            .Select(k => k[..k.IndexOf('/', StringComparison.Ordinal)]).ToHashSet(StringComparer.Ordinal);
    }
}
