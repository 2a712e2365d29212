/*
 * Fixes the rules for bundle names, hashes and the request names that join the two with an
 * underscore. These names become file names, so path characters, dots and upper-case bundle names
 * have to be refused both when parsing and when building.
 */
namespace Casefile.Bundles.Tests;

public class BundleNamesTests
{
    private const string Hash = "0123456789abcdef0123456789abcdef";

    [Theory]
    [InlineData("sprite_storage_ui_v3", true)]
    [InlineData("sidekick_1_data", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("Sprite", false)]
    [InlineData("../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("name?x=1", false)]
    [InlineData("name.manifest", false)]
    [InlineData("with space", false)]
    [InlineData("book-1", false)]
    public void Names_are_lower_case_letters_digits_and_underscores(string? name, bool valid) =>
        Assert.Equal(valid, BundleNames.IsValidName(name));

    /// <summary>
    /// One character over the limit, with valid characters, so length is the only reason to refuse
    /// it.
    /// </summary>
    [Fact]
    public void Overlong_names_are_refused() => Assert.False(BundleNames.IsValidName(new string('a', BundleNames.MaxNameLength + 1)));

    /// <summary>
    /// Covers 31 and 33 digits and a 32-character string ending in "g". Both letter cases are
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData(Hash, true)]
    [InlineData("0123456789ABCDEF0123456789ABCDEF", true)]
    [InlineData("0123456789abcdef0123456789abcde", false)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("0123456789abcdef0123456789abcdeg", false)]
    [InlineData("../456789abcdef0123456789abcdef", false)]
    [InlineData("", false)]
    public void Hashes_are_32_hex_digits(string hash, bool valid) => Assert.Equal(valid, BundleNames.IsValidHash(hash));

    /// <summary>
    /// The name may hold underscores itself, so "sidekick_1_data_" plus a hash must split before
    /// the hash, not at the first underscore. The hash comes back in lower case.
    /// </summary>
    [Theory]
    [InlineData("sidekick_1_data_" + Hash, "sidekick_1_data", Hash)]
    [InlineData("ui_0123456789ABCDEF0123456789ABCDEF", "ui", Hash)]
    public void Request_names_split_at_the_last_underscore(string request, string name, string hash)
    {
        Assert.True(BundleNames.TryParseRequestName(request, out var n, out var h));
        Assert.Equal((name, hash), (n, h));
        Assert.Equal(request.ToLowerInvariant(), BundleNames.RequestName(n, h));
    }

    /// <summary>
    /// Among these are an empty name, a missing separator and a suffix after the hash.
    /// </summary>
    [Theory]
    [InlineData("_" + Hash)]
    [InlineData("ui" + Hash)]
    [InlineData("ui_" + Hash + ".zip")]
    [InlineData("../ui_" + Hash)]
    [InlineData("ui_1234")]
    [InlineData(null)]
    public void Bad_request_names_are_refused(string? request) =>
        Assert.False(BundleNames.TryParseRequestName(request, out _, out _));

    [Fact]
    public void Building_a_path_name_from_bad_parts_throws()
    {
        // Parsing reports bad input by returning false; the building methods throw instead, so no
        // unusable name is returned.
        Assert.Throws<ArgumentException>(() => BundleNames.RequestName("../x", Hash));
        Assert.Throws<ArgumentException>(() => BundleNames.RequestName("x", "nothex"));
        Assert.Throws<ArgumentException>(() => BundleNames.ManifestFileName("a/b"));
    }
}
