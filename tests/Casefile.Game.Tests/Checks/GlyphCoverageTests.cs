using Casefile.Game.Tests.Core;
using Casefile.Platform.Text;
using Xunit;

namespace Casefile.Game.Tests.Checks;

/// <summary>
/// The glyph atlases start with the common glyphs: every character of the shipped term tables, story scripts
/// and records is among them, so the demo's texts draw without a '?' and without an atlas made again.
/// </summary>
public sealed class GlyphCoverageTests
{
    [Fact]
    public void Every_character_of_the_shipped_texts_is_a_common_glyph()
    {
        var common = GlyphSet.Common.ToHashSet();
        var files = new[] { "localization", "books", "config", "bundles" }
            .SelectMany(dir => Directory.EnumerateFiles(Path.Combine(DemoContent.Root, dir), "*", SearchOption.AllDirectories))
            .Where(f => Path.GetExtension(f) is ".csv" or ".txt" or ".json")
            .ToList();
        Assert.Contains(files, f => f.EndsWith("menu_localization.csv", StringComparison.Ordinal));

        var missing = files
            .SelectMany(f => File.ReadAllText(f).EnumerateRunes().Where(r => !char.IsControl((char)Math.Min(r.Value, 0xFFFF)) && !common.Contains(r.Value))
                .Select(r => $"U+{r.Value:X4} '{r}' in {Path.GetRelativePath(DemoContent.Root, f)}"))
            .Distinct()
            .ToList();
        Assert.True(missing.Count == 0, "characters outside the common glyphs:\n" + string.Join("\n", missing.Take(40)));
        Assert.True(common.IsSubsetOf(GlyphSet.Codepoints), "a common glyph the glyph set lacks");
    }
}
