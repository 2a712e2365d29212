/*
 * Exercises CredentialStore on real files in a temp folder: immediate writes, owner-only
 * permissions, mending from a second copy, and keeping secrets out of the log. Making a new store
 * on the same path stands for the next run, because the constructor loads from disk. The first
 * class deals mainly with writing and loading the file, the second with damage to one or both
 * copies. Both read the captured log to check that the secret does not appear there.
 */
using Casefile.Platform.Storage;

namespace Casefile.Platform.Tests.Storage;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStoreTests : IDisposable
{
    private const string Secret = "s3cr3t-Pa55";
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string FilePath => _folder.File(CredentialStore.DefaultFileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void SecretsAreWrittenAtOnceToAnOwnerOnlyFileAndReadBack()
    {
        // A stale temp file left open to others must not lend the new file its permissions.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), "stale");
        File.SetUnixFileMode(AtomicFile.TempPathFor(FilePath), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        var store = new CredentialStore(FilePath, _log.Log);
        store.Set("apppass", "first");
        // Setting the same key again replaces the value. There is no save call: the reloaded store
        // below sees what each Set and Delete wrote.
        store.Set("apppass", Secret);
        store.Set("fbtoken", "token");
        Assert.True(store.Delete("fbtoken"));
        // Delete tells whether the key was there, so the second call returns false.
        Assert.False(store.Delete("fbtoken"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // The second copy holds the same secrets and needs the same restricted mode.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.CopyPath));
        var reloaded = new CredentialStore(FilePath, _log.Log);
        Assert.Equal(Secret, reloaded.Get("apppass"));
        Assert.Null(reloaded.Get("fbtoken"));
        Assert.DoesNotContain(Secret, reloaded.ToString());
    }

    [Fact]
    public void ASecretThatLooksLikeADateIsReadBackAsWritten()
    {
        // A JSON reader that recognises dates could turn this text into a date and give it back in
        // another format.
        new CredentialStore(FilePath, _log.Log).Set("apppass", "2026-12-27T10:15:00Z");

        Assert.Equal("2026-12-27T10:15:00Z", new CredentialStore(FilePath, _log.Log).Get("apppass"));
    }

    [Fact]
    public void AFileOpenToOthersIsTightenedOnLoad()
    {
        File.WriteAllText(FilePath, "{\"apppass\":\"" + Secret + "\"}");
        // Others may read the file at this point. Loading alone must restrict it, as nothing is
        // set afterwards.
        File.SetUnixFileMode(FilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Secret, new CredentialStore(FilePath, _log.Log).Get("apppass"));

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
    }

    [Fact]
    public void NoFailureShowsASecret()
    {
        // A damaged file whose parse error would quote the secret.
        File.WriteAllText(FilePath, "{\"apppass\": " + Secret + "}");
        // The secret stands unquoted, so the JSON is invalid, and there is no second copy to mend
        // from: Get gives null.
        var store = new CredentialStore(FilePath, _log.Log);
        Assert.Null(store.Get("apppass"));

        // A write that fails (the temp path is taken by a folder).
        Directory.CreateDirectory(AtomicFile.TempPathFor(FilePath));
        // A failed write does not throw; the value stays in memory and can be read for the rest of
        // this run.
        store.Set("pgtoken", Secret);
        Assert.Equal(Secret, store.Get("pgtoken"));

        // Needed because the check below would pass on an empty log.
        Assert.NotEmpty(_log.Lines);
        Assert.All(_log.Lines, l => Assert.DoesNotContain(Secret, l.Message + l.StackTrace));
    }
}

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialCopyTests : IDisposable
{
    private const string Secret = "s3cr3t-Pa55";
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string FilePath => _folder.File(CredentialStore.DefaultFileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Covers JSON cut short, valid JSON with a number or an array where a string belongs, and an
    /// empty file. Each counts as damage to the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"apppass\":\"s3cr")]
    [InlineData("{\"apppass\": 12345678901}")]
    [InlineData("{\"apppass\": [\"s3cr3t-Pa55\"]}")]
    [InlineData("")]
    public void ADamagedFileIsReadBackFromTheOwnerOnlySecondCopy(string damage)
    {
        new CredentialStore(FilePath, _log.Log).Set("apppass", Secret);
        // A single Set has already written both the main file and its ".bak".
        Assert.Equal(CredentialStore.OwnerOnly, File.GetUnixFileMode(FilePath + ".bak"));
        File.WriteAllText(FilePath, damage);

        var store = new CredentialStore(FilePath, _log.Log);

        Assert.Equal(Secret, store.Get("apppass"));
        Assert.False(store.Unreadable);
        // Loading sets the damaged file aside and writes the main file anew from the copy, so the
        // next store reads the secret and the mode is still owner-only.
        Assert.Equal([FilePath + ".damaged"], store.SetAsideFiles);
        Assert.Equal(Secret, new CredentialStore(FilePath, _log.Log).Get("apppass"));
        Assert.Equal(CredentialStore.OwnerOnly, File.GetUnixFileMode(FilePath));
        Assert.All(_log.Lines, l => Assert.DoesNotContain(Secret, l.Message));
    }

    [Fact]
    public void WhenNeitherCopyReadsTheStoreStartsEmptyAndSaysWhichFilesItSetAside()
    {
        new CredentialStore(FilePath, _log.Log).Set("apppass", Secret);
        File.WriteAllText(FilePath, "{\"apppass\": " + Secret + "}");
        // Valid JSON, but a boolean is no secret, so this copy is rejected as well.
        File.WriteAllText(FilePath + ".bak", "{\"apppass\": true}");

        var store = new CredentialStore(FilePath, _log.Log);

        Assert.Null(store.Get("apppass"));
        Assert.True(store.Unreadable);
        // The order is fixed: main file first, then the copy.
        Assert.Equal([FilePath + ".damaged", FilePath + ".bak.damaged"], store.SetAsideFiles);
        // One warning covers both files, so a caller sees a single line per failed load.
        var line = Assert.Single(_log.Lines, l => l.Level == Casefile.Platform.Core.LogLevel.Warning);
        Assert.Contains(FilePath + ".bak.damaged", line.Message);
        Assert.DoesNotContain(Secret, line.Message);
    }
}
