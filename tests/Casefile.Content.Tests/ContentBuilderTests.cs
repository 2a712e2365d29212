/*
 * Runs ContentBuilder on a small content tree in a temporary folder and inspects the result
 * through BundleStore, BundleManifest and BundleArchive. The constructor writes two good bundles,
 * alpha and beta, and xUnit makes a new instance for each test, so tests may change the tree
 * freely. The incremental tests build several times into the same output folder, where the stamp
 * file and the earlier outputs decide what is skipped, rebuilt or removed. The remaining tests
 * cover broken sources, unsafe request names and the exit codes of the console entry.
 */
using System.Security.Cryptography;

namespace Casefile.Content.Tests;

public class ContentBuilderTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Alpha takes both assets from files outside its own folder but inside the content tree, so a
    /// change to settings.json must be traced to it. Beta has no source files: its atlas and sound
    /// are generated from bundle.json alone, which keeps it unaffected by such a change.
    /// </summary>
    public ContentBuilderTests()
    {
        _dir.Write("content/config/settings.json", "{\"HubAdCatchPhraseCount\": 3}");
        _dir.Write("content/localization/menu.csv", "Key,English,Russian\nui/menu/panel_settings/language_name,English,Русский\n");
        _dir.Write("content/bundles/alpha/bundle.json", """
            { "assets": [
              { "name": "game_settings", "type": "json", "source": "../../config/settings.json" },
              { "name": "menu_localization", "type": "csv", "source": "../../localization/menu.csv" }
            ] }
            """);
        _dir.Write("content/bundles/beta/bundle.json", """
            { "assets": [
              { "name": "beta", "type": "atlas", "tag": "ui_rgba", "sprites": [
                { "name": "crystal", "aliases": ["ui_icon_crystal"], "paint": "icon", "size": [32, 32], "glyph": "crystal", "color": "gold" },
                { "name": "panel", "paint": "panel", "size": [48, 48], "border": [16, 16, 16, 16], "fill": "slate", "stroke": "steel" }
              ] },
              { "name": "Close", "type": "wav", "sound": { "kind": "click", "seconds": 0.05 } }
            ] }
            """);
    }

    public void Dispose() => _dir.Dispose();

    private string Content => _dir.Sub("content");

    /// <summary>
    /// Keyed by file name without the folder, so outputs of two different folders can be compared.
    /// </summary>
    private static Dictionary<string, byte[]> Files(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);

    [Fact]
    public void Building_twice_gives_the_same_bytes()
    {
        // Two output folders are needed, because a second build into the first would be skipped
        // and prove nothing.
        ContentBuilder.Build(Content, _dir.Sub("out1"));
        ContentBuilder.Build(Content, _dir.Sub("out2"));

        var first = Files(_dir.Sub("out1"));
        var second = Files(_dir.Sub("out2"));
        Assert.Equal(first.Keys.Order(), second.Keys.Order());
        Assert.All(first, kv => Assert.Equal(kv.Value, second[kv.Key]));
    }

    [Fact]
    public void Each_manifest_names_the_md5_of_its_archive_and_the_store_serves_both()
    {
        var report = ContentBuilder.Build(Content, _dir.Sub("out"));
        var store = new BundleStore(_dir.Sub("out"));

        Assert.Equal(["alpha", "beta"], report.Built);
        Assert.Equal(["alpha", "beta"], store.BundleNamesPresent());
        foreach (var name in report.Built)
        {
            var hash = BundleManifest.ReadHash(store.GetManifest(name));
            // The store hands out an archive only under its name joined with the hash, so the
            // manifest has to be read first.
            var bytes = store.GetBundle(name + "_" + hash)!;
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(bytes)), hash);
            Assert.Equal(name, BundleArchive.Open(bytes).Name);
        }
        var beta = BundleArchive.Open(store.GetBundle("beta_" + BundleManifest.ReadHash(store.GetManifest("beta")))!);
        var atlas = beta.ReadAtlas("beta");
        // The alias equals the sprite in everything but its name, including position, so the
        // picture is packed once and both names point at it.
        Assert.Equal(atlas.FindSprite("crystal")! with { Name = "ui_icon_crystal" }, atlas.FindSprite("ui_icon_crystal"));
        Assert.Equal(new SpriteBorder(16, 16, 16, 16), atlas.FindSprite("panel")!.Border);
        // A wave file starts with "RIFF", which shows that the sound description was turned into
        // real wav data.
        Assert.Equal("RIFF"u8.ToArray(), beta.ReadBytes("Close")[..4]);
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("../out/alpha")]
    [InlineData("alpha.manifest")]
    [InlineData("alpha_0123456789abcdef0123456789abcdef")]
    [InlineData("../../etc/passwd")]
    [InlineData(".build-stamps.json")]
    public void The_store_serves_nothing_for_unknown_or_unsafe_names(string request)
    {
        ContentBuilder.Build(Content, _dir.Sub("out"));
        var store = new BundleStore(_dir.Sub("out"));

        // Even "alpha", which exists, gives nothing here, because an archive request needs the
        // hash as well. The well-formed request with a made-up hash fails because no such archive
        // was built.
        Assert.Null(store.GetBundle(request));
        // "alpha" alone is a proper manifest request, so it is left out of this check.
        if (request != "alpha")
        {
            Assert.Null(store.GetManifest(request));
        }
    }

    [Fact]
    public void An_unchanged_tree_is_skipped_and_a_changed_source_rebuilds_only_its_bundle()
    {
        var output = _dir.Sub("out");
        ContentBuilder.Build(Content, output);
        var oldHash = BundleManifest.ReadHash(File.ReadAllText(Path.Combine(output, "alpha.manifest")));
        // Holds beta's manifest and archive as first built, to show at the end that skipping left
        // them untouched.
        var betaBytes = Files(output).Where(kv => kv.Key.StartsWith("beta", StringComparison.Ordinal)).ToDictionary();

        var again = ContentBuilder.Build(Content, output);
        Assert.Empty(again.Built);
        Assert.Equal(["alpha", "beta"], again.Skipped);

        // Only alpha lists this file as a source, so only alpha may be rebuilt.
        _dir.Write("content/config/settings.json", "{\"HubAdCatchPhraseCount\": 4}");
        var changed = ContentBuilder.Build(Content, output);
        Assert.Equal(["alpha"], changed.Built);
        Assert.Equal(["beta"], changed.Skipped);

        var newHash = BundleManifest.ReadHash(File.ReadAllText(Path.Combine(output, "alpha.manifest")));
        Assert.NotEqual(oldHash, newHash);
        // The hash is part of the archive's file name, so new content goes to a new file and does
        // not overwrite the old one, which has to be deleted separately.
        Assert.False(File.Exists(Path.Combine(output, "alpha_" + oldHash)), "the replaced archive is removed");
        Assert.Contains("4", BundleArchive.Open(File.ReadAllBytes(Path.Combine(output, "alpha_" + newHash))).ReadText("game_settings"));
        Assert.All(betaBytes, kv => Assert.Equal(kv.Value, File.ReadAllBytes(Path.Combine(output, kv.Key))));
    }

    [Fact]
    public void A_missing_output_is_rebuilt_even_when_the_stamp_matches()
    {
        var output = _dir.Sub("out");
        ContentBuilder.Build(Content, output);
        var hash = BundleManifest.ReadHash(File.ReadAllText(Path.Combine(output, "beta.manifest")));
        // The sources and the stamp stay as they were, so the rebuild can only come from noticing
        // that the archive is gone.
        File.Delete(Path.Combine(output, "beta_" + hash));

        Assert.Equal(["beta"], ContentBuilder.Build(Content, output).Built);
        // The same hash can be expected again because equal sources give equal bytes.
        Assert.True(File.Exists(Path.Combine(output, "beta_" + hash)));
    }

    [Fact]
    public void A_bundle_whose_sources_are_removed_is_no_longer_served()
    {
        var output = _dir.Sub("out");
        // The name has the exact form of an archive, so a cleanup that went by name pattern would
        // delete it. The builder has to remove only outputs it knows to be its own.
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(output).FullName, "unrelated_0123456789abcdef0123456789abcdef"), "kept");
        ContentBuilder.Build(Content, output);
        Directory.Delete(_dir.Sub("content/bundles/beta"), recursive: true);

        var report = ContentBuilder.Build(Content, output);

        // Beta's folder is gone, so it appears neither as built nor as skipped, yet its old
        // outputs must be removed in this run.
        Assert.Equal(["alpha"], report.Skipped);
        Assert.Equal(["alpha"], new BundleStore(output).BundleNamesPresent());
        Assert.DoesNotContain(Directory.EnumerateFiles(output), f => Path.GetFileName(f).StartsWith("beta", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(output, "unrelated_0123456789abcdef0123456789abcdef")), "files the builder did not make stay");
    }

    [Fact]
    public void A_bundle_removed_after_a_failed_build_is_no_longer_served_either()
    {
        var output = _dir.Sub("out");
        ContentBuilder.Build(Content, output);
        _dir.Write("content/bundles/beta/bundle.json", "{ not json");
        // The failed build must not lose the record of beta's earlier outputs. If it did, the next
        // build would no longer know that those files are its own and would leave them to be
        // served.
        Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Content, output));
        Directory.Delete(_dir.Sub("content/bundles/beta"), recursive: true);

        ContentBuilder.Build(Content, output);

        Assert.Equal(["alpha"], new BundleStore(output).BundleNamesPresent());
        Assert.DoesNotContain(Directory.EnumerateFiles(output), f => Path.GetFileName(f).StartsWith("beta", StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_stamp_file_costs_a_full_build_not_a_failure()
    {
        var output = _dir.Sub("out");
        ContentBuilder.Build(Content, output);
        // Without readable stamps the builder cannot tell what is unchanged, so it treats both
        // bundles as changed.
        File.WriteAllText(Path.Combine(output, ".build-stamps.json"), "{ not json");

        Assert.Equal(["alpha", "beta"], ContentBuilder.Build(Content, output).Built);
    }

    /// <summary>
    /// Each case gives a label, the bundle.json of a third bundle and a piece of the expected
    /// message. Borders of 5 + 5 = 10 exceed the 8-pixel sprite. In the trimmed case 90 + 90 = 180
    /// fits the declared 200 but not what remains after trimming, so borders must be checked
    /// against the trimmed size. One "sprite twice" comes from an alias that repeats another
    /// sprite's name.
    /// </summary>
    public static TheoryData<string, string, string> BadSources() => new()
    {
        { "outside the tree", """{ "assets": [ { "name": "x", "type": "text", "source": "../../../secret.txt" } ] }""", "outside the content folder" },
        { "missing file", """{ "assets": [ { "name": "x", "type": "text", "source": "nope.txt" } ] }""", "does not exist" },
        { "unknown type", """{ "assets": [ { "name": "x", "type": "script", "source": "a.txt" } ] }""", "unknown type" },
        { "no assets", """{ "assets": [] }""", "lists no assets" },
        { "source and generator", """{ "assets": [ { "name": "x", "type": "wav", "source": "a.wav", "sound": { "kind": "click" } } ] }""", "not both" },
        { "unknown painter", """{ "assets": [ { "name": "x", "type": "atlas", "tag": "t", "sprites": [ { "name": "s", "paint": "spray", "size": [8, 8] } ] } ] }""", "unknown painter" },
        { "sprite twice", """{ "assets": [ { "name": "x", "type": "atlas", "tag": "t", "sprites": [ { "name": "s", "paint": "bar", "size": [8, 8] }, { "name": "t", "aliases": ["s"], "paint": "bar", "size": [8, 8] } ] } ] }""", "occurs twice" },
        { "border too wide", """{ "assets": [ { "name": "x", "type": "atlas", "tag": "t", "sprites": [ { "name": "s", "paint": "bar", "size": [8, 8], "border": [5, 0, 5, 0] } ] } ] }""", "borders" },
        { "trimmed below its border", """{ "assets": [ { "name": "x", "type": "atlas", "tag": "t", "sprites": [ { "name": "s", "paint": "necklace", "size": [200, 200], "trim": true, "border": [90, 90, 90, 90] } ] } ] }""", "borders" },
        { "negative padding", """{ "assets": [ { "name": "x", "type": "atlas", "tag": "t", "padding": -4, "sprites": [ { "name": "s", "paint": "bar", "size": [8, 8] } ] } ] }""", "padding" },
        { "bad note", """{ "assets": [ { "name": "x", "type": "wav", "sound": { "kind": "pad", "notes": ["H9"] } } ] }""", "not a note" },
        { "table header", """{ "assets": [ { "name": "x", "type": "csv", "source": "bad_header.csv" } ] }""", "header" },
        { "table key twice", """{ "assets": [ { "name": "x", "type": "csv", "source": "twice.csv" } ] }""", "occurs twice" },
        { "broken json", """{ "assets": [ { "name": "x", "type": "json", "source": "broken.json" } ] }""", "gamma/x" },
    };

    [Theory]
    [MemberData(nameof(BadSources))]
    public void Broken_sources_fail_with_the_bundle_and_the_cause_while_good_bundles_still_build(string what, string bundleJson, string expected)
    {
        // The file really exists, three levels above gamma's folder, so that case must fail for
        // its location and not because the file is missing.
        _dir.Write("secret.txt", "x");
        _dir.Write("content/bundles/gamma/bad_header.csv", "Term,English\na,b\n");
        _dir.Write("content/bundles/gamma/twice.csv", "Key,English\na,b\na,c\n");
        _dir.Write("content/bundles/gamma/broken.json", "{ \"a\": ");
        _dir.Write("content/bundles/gamma/bundle.json", bundleJson);

        // The exception names the bad bundle but must not stop the others: alpha has its manifest
        // although the call threw, and gamma leaves none behind.
        var e = Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Content, _dir.Sub("out")));
        Assert.Contains(expected, e.Message);
        Assert.Contains("gamma", e.Message);
        Assert.True(new BundleStore(_dir.Sub("out")).GetManifest("alpha") is not null, what);
        Assert.Null(new BundleStore(_dir.Sub("out")).GetManifest("gamma"));
    }

    [Fact]
    public void A_bundle_folder_that_is_not_a_bundle_name_is_refused()
    {
        // The source is valid, which leaves the folder name as the reason for refusal.
        _dir.Write("content/bundles/Bad-Name/bundle.json", """{ "assets": [ { "name": "x", "type": "json", "source": "../../config/settings.json" } ] }""");
        Assert.Contains("Bad-Name", Assert.Throws<ContentBuildException>(() => ContentBuilder.Build(Content, _dir.Sub("out"))).Message);
    }

    [Fact]
    public void The_console_entry_builds_and_reports_usage_errors()
    {
        var output = new StringWriter();
        var error = new StringWriter();

        // Exit codes: 0 for a finished build, 2 for a command it does not know, and 1 for a build
        // that fails, here because the content folder does not exist.
        Assert.Equal(0, ContentBuilderCli.Run(["build", Content, _dir.Sub("out")], output, error));
        Assert.Contains("built 2", output.ToString());
        Assert.Equal(2, ContentBuilderCli.Run(["make"], output, error));
        Assert.Equal(1, ContentBuilderCli.Run(["build", _dir.Sub("nowhere"), _dir.Sub("out")], output, error));
    }
}
