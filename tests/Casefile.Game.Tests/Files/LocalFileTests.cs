/*
 * Checks how a single object is kept on disk: it is turned into BSON, encrypted, and written to a
 * data file whose previous version becomes the backup. The tests write through one
 * CryptoFileConverter and mostly read through a newly made one, then delete or damage files to see
 * which copy is used. They also cover the cipher's padding and key settings, and the list of type
 * names a file may contain.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Files;

public sealed class LocalFileTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FileCipher _cipher = new("k3yK3y!8", "iv-iv-iv");

    public void Dispose() => _folder.Dispose();

    public sealed class Notebook
    {
        public string? Title;
        /// <summary>
        /// The elements are declared as object, so the file has to name each one's type for it to
        /// be read back as a Page.
        /// </summary>
        public List<object> Pages = new();
    }

    public sealed class Page
    {
        public int Number;
    }

    /// <summary>
    /// Each call makes a new converter on the same folder, so what it reads comes from disk. Only
    /// the short name "Page" is allowed as a type tag.
    /// </summary>
    private CryptoFileConverter<Notebook> Converter(FileCipher? cipher = null) =>
        new(_folder.Path, cipher ?? _cipher, new AllowedTypesBinder([new("Page", typeof(Page))]), new Casefile.Platform.Core.LogSink());

    /// <summary>
    /// The cipher works on blocks of eight bytes. "abcd" gives 17 bytes and needs 7 more to reach
    /// 24, while "abc" gives exactly 16 and gets none, not a whole extra block.
    /// </summary>
    [Theory]
    [InlineData("", 3)]
    [InlineData("abc", 0)]
    [InlineData("abcd", 7)]
    [InlineData("abcdefghijk", 0)]
    public void ZeroPaddingOnlyUpToTheNextBlock(string text, int expectedPadding)
    {
        // {"t": text} is 13 + length bytes of BSON.
        var bson = BsonFile.ToBson(JsonDialects.LocalFile(AllowedTypesBinder.None), new Dictionary<string, string> { ["t"] = text });
        Assert.Equal(13 + text.Length, bson.Length);
        var encrypted = _cipher.Encrypt(bson);

        Assert.Equal(bson.Length + expectedPadding, encrypted.Length);
        var plain = _cipher.Decrypt(encrypted);
        Assert.Equal(bson, plain[..bson.Length]);
        // Decrypting leaves the padding in place, so a reader has to cope with up to seven zeros
        // after the document.
        Assert.All(plain[bson.Length..], b => Assert.Equal(0, b));
    }

    [Fact]
    public void SavesKeepThePreviousVersionAsBackupAndAMissingDataFileReadsTheBackup()
    {
        var converter = Converter();
        converter.SerializeAndWrite(new Notebook { Title = "first", Pages = { new Page { Number = 1 } } });
        Assert.True(File.Exists(converter.FilePath));
        // The first save has no earlier version to keep, so a backup appears only with the second.
        Assert.False(File.Exists(converter.BackupFilePath));
        Assert.EndsWith("notebook.data", converter.FilePath, StringComparison.Ordinal);

        converter.SerializeAndWrite(new Notebook { Title = "second" });
        Assert.Equal("second", Converter().DeserializeAndRead().Title);
        Assert.EndsWith("notebook.back", converter.BackupFilePath, StringComparison.Ordinal);

        File.Delete(converter.FilePath);
        var restored = Converter().DeserializeAndRead();
        Assert.Equal("first", restored.Title);
        Assert.Equal(1, Assert.IsType<Page>(Assert.Single(restored.Pages)).Number);

        // With both copies on disk, each later save still replaces both.
        converter.SerializeAndWrite(new Notebook { Title = "third" });
        converter.SerializeAndWrite(new Notebook { Title = "fourth" });
        converter.SerializeAndWrite(new Notebook { Title = "fifth" });
        Assert.Equal("fifth", Converter().DeserializeAndRead().Title);
        File.Delete(converter.FilePath);
        Assert.Equal("fourth", Converter().DeserializeAndRead().Title);
    }

    [Fact]
    public void ASaveMakesItsFolderAndOneThatFailsKeepsTheStoredVersion()
    {
        var folder = Path.Combine(_folder.Path, "not", "made");
        var log = new Casefile.Platform.Core.LogSink();
        var warnings = new List<string>();
        using var subscription = log.Subscribe(line =>
        {
            if (line.Level == Casefile.Platform.Core.LogLevel.Warning)
            {
                warnings.Add(line.Message);
            }
        });
        // A new converter for every call, all reporting to the log watched above.
        CryptoFileConverter<Notebook> Made() => new(folder, _cipher, AllowedTypesBinder.None, log);
        Made().SerializeAndWrite(new Notebook { Title = "stored" });
        Assert.Equal("stored", Made().DeserializeAndRead().Title);
        // One copy and no backup yet: nothing is damaged.
        Assert.Empty(warnings);

        // Something in the way of the temporary file: the save fails without throwing.
        Directory.CreateDirectory(Made().FilePath + ".tmp");
        Made().SerializeAndWrite(new Notebook { Title = "lost" });
        Assert.Equal("stored", Made().DeserializeAndRead().Title);
        Assert.False(File.Exists(Made().BackupFilePath));
    }

    [Fact]
    public void ADamagedDataFileFallsBackToTheBackup()
    {
        var converter = Converter();
        converter.SerializeAndWrite(new Notebook { Title = "first" });
        converter.SerializeAndWrite(new Notebook { Title = "second" });
        // Three bytes are less than one cipher block, so they cannot be decrypted. The backup is
        // one save behind and gives "first".
        File.WriteAllBytes(converter.FilePath, [1, 2, 3]);

        Assert.Equal("first", Converter().DeserializeAndRead().Title);
    }

    [Fact]
    public void NothingStoredOrNothingReadableGivesANewObject()
    {
        Assert.Null(Converter().DeserializeAndRead().Title);

        // Saving null writes no file at all.
        Converter().SerializeAndWrite(null);
        Assert.False(File.Exists(Converter().FilePath));

        Converter().SerializeAndWrite(new Notebook { Title = "kept" });
        // Content read with another key pair counts as unreadable: with no backup to turn to, the
        // result is a new object and not an exception.
        Assert.Null(Converter(new FileCipher("otherKey", "otherIv!")).DeserializeAndRead().Title);
    }

    /// <summary>
    /// What counts is the tag as written, not the type it leads to: the full name of the same Page
    /// class is refused too. One refused tag discards the whole file, so even Title comes back
    /// null.
    /// </summary>
    [Theory]
    [InlineData("Page", "written")]
    [InlineData("System.IO.DirectoryInfo, System.Runtime", null)]
    [InlineData("Casefile.Game.Tests.Files.LocalFileTests+Page, Casefile.Game.Tests", null)]
    public void OnlyTheAllowedTypeTagsAreRead(string tag, string? expectedTitle)
    {
        var converter = Converter();
        var file = new JObject
        {
            ["Title"] = "written",
            ["Pages"] = new JArray(new JObject { ["$type"] = tag, ["Number"] = 2 }),
        };
        File.WriteAllBytes(converter.FilePath, _cipher.Encrypt(BsonFile.ToBson(Newtonsoft.Json.JsonSerializer.CreateDefault(), file)));

        Assert.Equal(expectedTitle, converter.DeserializeAndRead().Title);
    }

    [Fact]
    public void CipherSettingsMustBeEightBytesAndDefaultFromTheDeployment()
    {
        // "short" has only five bytes, and the constructor refuses it at once.
        Assert.Throws<ArgumentException>(() => new FileCipher("short", "iv-iv-iv"));
        var settings = new DeploymentSettings { LocalFileCryptoKey = "12345678", LocalFileCryptoIv = "abcdefgh" };
        var bytes = FileCipher.ForLocalFiles(settings).Encrypt([1, 2, 3]);

        // The same key pair and input always give the same bytes, so equal output shows that the
        // pair came from the settings. Null settings do not throw but use a different pair.
        Assert.Equal(bytes, new FileCipher("12345678", "abcdefgh").Encrypt([1, 2, 3]));
        Assert.NotEqual(bytes, FileCipher.ForLocalFiles(null).Encrypt([1, 2, 3]));

        // The state files take their own pair from the same settings.
        var state = new DeploymentSettings { StateFileCryptoKey = "87654321", StateFileCryptoIv = "hgfedcba" };
        var stateBytes = FileCipher.ForStateFiles(state).Encrypt([1, 2, 3]);
        Assert.Equal(stateBytes, new FileCipher("87654321", "hgfedcba").Encrypt([1, 2, 3]));
        Assert.NotEqual(stateBytes, FileCipher.ForStateFiles(null).Encrypt([1, 2, 3]));
    }
}
