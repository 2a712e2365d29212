/*
 * Checks that BundleManifest writes the MD5 of an archive on the sixth line and reads it back from
 * there, tolerating differences in layout but not in position.
 */
namespace Casefile.Bundles.Tests;

public class BundleManifestTests
{
    private const string Hash = "0123456789abcdef0123456789abcdef";

    [Fact]
    public void The_sixth_line_carries_the_md5_of_the_archive()
    {
        var archive = new BundleWriter("demo").AddText("a", BundleAssetType.Text, "hello").ToArray();
        var text = BundleManifest.Write("demo", archive, [new BundleAsset("a", BundleAssetType.Text)]);

        // Index 5 is the sixth line, counted from zero.
        var sixth = text.Split('\n')[5];
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(archive)), sixth.Split(':')[1].Trim());
        Assert.Equal(BundleHash.Compute(archive), BundleManifest.ReadHash(text));
        Assert.StartsWith("    Hash: ", sixth);
    }

    /// <summary>
    /// No manifest (null or empty) gives ZeroHash, while text without a valid hash on line six
    /// gives null. Indentation, CRLF and upper case are accepted, the result is lower case, and
    /// anything after a second colon is ignored.
    /// </summary>
    [Theory]
    [InlineData("", BundleNames.ZeroHash)]
    [InlineData(null, BundleNames.ZeroHash)]
    [InlineData("1\n2\n3\n4\n5\n    Hash: " + Hash, Hash)]
    [InlineData("1\n2\n3\n4\n5\n    Hash: 0123456789ABCDEF0123456789ABCDEF\nmore: lines", Hash)]
    [InlineData("1\r\n2\r\n3\r\n4\r\n5\r\nHash:" + Hash + "\r\n", Hash)]
    [InlineData("Hash: " + Hash + "\n2\n3\n4\n5\n6", null)]
    [InlineData("1\n2\n3\n4\n5", null)]
    [InlineData("1\n2\n3\n4\n5\n    Hash " + Hash, null)]
    [InlineData("1\n2\n3\n4\n5\n    Hash: not-a-hash", null)]
    [InlineData("1\n2\n3\n4\n5\n    Hash: " + Hash + ":extra", Hash)]
    public void Reading_the_hash(string? manifest, string? expected) => Assert.Equal(expected, BundleManifest.ReadHash(manifest));
}
