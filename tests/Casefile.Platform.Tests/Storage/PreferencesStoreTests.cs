/*
 * Exercises PreferencesStore on real files: typed values and defaults, change tracking, atomic
 * saving and mending from a second copy. Changes stay in memory until Save, which returns false on
 * failure, so the tests open a new store on the same path to see what reached the disk. Crashes
 * and damage are staged by writing, deleting or blocking files by hand between two stores. The
 * second class starts mostly from SavedStore, which leaves a good main file and a good copy.
 */
using Casefile.Platform.Core;
using Casefile.Platform.Storage;

namespace Casefile.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string FilePath => _folder.File(PreferencesStore.DefaultFileName);

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void TypedValuesSurviveASaveAndAReload()
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        // Cyrillic letters and inner quotes check both the encoding and the JSON escaping.
        store.SetString("game_language", "Русский \"quoted\"");
        store.SetInt("first_launch_panel", 1);
        // 0.1 has no exact binary form, so equality after the reload shows that enough digits are
        // written to restore the same float.
        store.SetFloat("music_volume", 0.1f);
        store.SetFloat("sound_volume", -80f);
        store.SetBool("progress_synced", true);
        // Set and deleted before the save, so the key must not reach the file.
        store.SetInt("gone", 5);
        store.Delete("gone");
        Assert.True(store.Save());

        var reloaded = new PreferencesStore(FilePath, _log.Log);

        Assert.Equal("Русский \"quoted\"", reloaded.GetString("game_language"));
        Assert.Equal(1, reloaded.GetInt("first_launch_panel"));
        Assert.Equal(0.1f, reloaded.GetFloat("music_volume"));
        Assert.Equal(-80f, reloaded.GetFloat("sound_volume"));
        Assert.True(reloaded.GetBool("progress_synced"));
        Assert.False(reloaded.Has("gone"));
        // Filling the store from disk does not count as a change.
        Assert.False(reloaded.IsDirty);
    }

    /// <summary>
    /// Here the key comes from an earlier save, so the deletion itself has to mark the store as
    /// changed, or Save could leave the old value on disk.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeletingWhatAnEarlierRunStoredIsSavedToo(bool all)
    {
        var first = new PreferencesStore(FilePath, _log.Log);
        first.SetInt("gone", 5);
        first.SetInt("kept", 6);
        Assert.True(first.Save());

        var store = new PreferencesStore(FilePath, _log.Log);
        // Confirms a clean start, so the later IsDirty can only come from the deletion.
        Assert.False(store.IsDirty);
        if (all)
        {
            store.DeleteAll();
        }
        else
        {
            store.Delete("gone");
        }

        Assert.True(store.IsDirty);
        Assert.True(store.Save());
        var reloaded = new PreferencesStore(FilePath, _log.Log);
        Assert.False(reloaded.Has("gone"));
        // DeleteAll removes "kept" too and the default -1 comes back; deleting "gone" alone leaves
        // the 6.
        Assert.Equal(all ? -1 : 6, reloaded.GetInt("kept", -1));
    }

    /// <summary>
    /// The last case is one above the largest int. It must give the default -1 and not wrap round
    /// to -2147483648.
    /// </summary>
    [Theory]
    [InlineData("2147483647", 2147483647)]
    [InlineData("-2147483648", -2147483648)]
    [InlineData("2147483648", -1)] // beyond an int: not an int
    public void IntegersAtTheEdgesOfTheRangeReadBackAsIntegers(string stored, int expected)
    {
        File.WriteAllText(FilePath, "{\"count\": " + stored + "}");

        Assert.Equal(expected, new PreferencesStore(FilePath, _log.Log).GetInt("count", -1));
    }

    /// <summary>
    /// JSON has no number form for NaN or infinity. SetFloat throws before it stores anything, so
    /// the key stays absent.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void OnlyFiniteNumbersAreStored(float value)
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        Assert.Throws<ArgumentOutOfRangeException>(() => store.SetFloat("volume", value));
        Assert.False(store.Has("volume"));
    }

    [Fact]
    public void AStoreInAFolderNotMadeYetMakesIt()
    {
        // Two folder levels are absent. The constructor accepts that and Save creates them.
        var path = Path.Combine(_folder.File("not-yet"), "deeper", PreferencesStore.DefaultFileName);
        var store = new PreferencesStore(path, _log.Log);
        store.SetInt("count", 2);

        Assert.True(store.Save());
        Assert.Equal(2, new PreferencesStore(path, _log.Log).GetInt("count"));
    }

    /// <summary>
    /// Date-aware JSON readers convert both of these forms. The default "lost" would show up if the
    /// value came back as something other than a string.
    /// </summary>
    [Theory]
    [InlineData("2026-12-27T10:15:00Z")]
    [InlineData("/Date(1767225600000)/")]
    public void StringsThatLookLikeDatesComeBackAsWritten(string text)
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        store.SetString("last_seen", text);
        Assert.True(store.Save());

        Assert.Equal(text, new PreferencesStore(FilePath, _log.Log).GetString("last_seen", "lost"));
    }

    [Fact]
    public void MissingKeysAndOtherTypesGiveTheDefault()
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        store.SetString("text", "7");
        store.SetInt("count", 3);

        // Text is not parsed into a number, so "7" gives the default 9, and the line below shows
        // the same in the other direction.
        Assert.Equal(9, store.GetInt("text", 9));
        Assert.Equal("none", store.GetString("count", "none"));
        // An integer may be read as a float, since 3 and 3f are both JSON numbers.
        Assert.Equal(3f, store.GetFloat("count"));
        Assert.Equal(-1, store.GetInt("missing", -1));
        // An empty key is a caller's error and throws, unlike a missing key, which gives the
        // default.
        Assert.Throws<ArgumentException>(() => store.GetInt(""));
    }

    [Fact]
    public void ACrashBeforeTheRenameLeavesTheOldFileIntact()
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        store.SetInt("coins", 10);
        store.Save();

        // A crash after writing the temp file: a partial temp file is left beside the real one.
        File.WriteAllText(AtomicFile.TempPathFor(FilePath), "{\"coins\": 99, \"half");
        // Loading pays no attention to the temp file, so the half-written 99 is not seen.
        Assert.Equal(10, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));

        // A failure before the rename (the temp file cannot be written) keeps the old file and the change.
        File.Delete(AtomicFile.TempPathFor(FilePath));
        // A folder at the temp path makes the write fail without depending on file permissions.
        Directory.CreateDirectory(AtomicFile.TempPathFor(FilePath));
        store.SetInt("coins", 20);
        Assert.False(store.Save());
        // The store stays dirty after a failed save, which keeps the 20 waiting for another try.
        Assert.True(store.IsDirty);
        Assert.Equal(10, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error);

        Directory.Delete(AtomicFile.TempPathFor(FilePath));
        // Once the obstacle is gone, the same pending change is saved without being set again.
        Assert.True(store.Save());
        Assert.Equal(20, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
    }

    /// <summary>
    /// Covers JSON cut short, an array at the top level, an empty file, control characters, and two
    /// objects in a row. The last shows that a readable first object is not enough if more text
    /// follows.
    /// </summary>
    [Theory]
    [InlineData("{\"coins\": 5,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    [InlineData("{\"coins\": 5} {\"coins\": 6}")]
    public void ADamagedFileLoadsEmptyWithAWarningAndIsKeptAside(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = new PreferencesStore(FilePath, _log.Log);

        Assert.Empty(store.Keys);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read"));
        // The damaged text is kept under another name, so the save below does not destroy it.
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        store.SetInt("coins", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
    }
}

public sealed class PreferencesCopyTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();

    private string FilePath => _folder.File(PreferencesStore.DefaultFileName);

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Writes both the main file and its copy with the same values. Asserting the save makes a
    /// broken setup fail here and not in a later check.
    /// </summary>
    private PreferencesStore SavedStore()
    {
        var store = new PreferencesStore(FilePath, _log.Log);
        store.SetString("appuser", "u-42");
        store.SetInt("coins", 7);
        Assert.True(store.Save());
        return store;
    }

    /// <summary>
    /// The null case deletes the main file instead of damaging it.
    /// </summary>
    [Theory]
    [InlineData("{\"appuser\": \"u-4")]
    [InlineData("\u0007\u0000 random bytes")]
    [InlineData("")]
    [InlineData("[\"appuser\"]")]
    [InlineData(null)]
    public void ADamagedOrMissingFileIsReadBackFromTheSecondCopy(string? damage)
    {
        SavedStore();
        if (damage is null)
        {
            File.Delete(FilePath);
        }
        else
        {
            File.WriteAllText(FilePath, damage);
        }

        var store = new PreferencesStore(FilePath, _log.Log);

        Assert.Equal(("u-42", 7), (store.GetString("appuser"), store.GetInt("coins")));
        Assert.False(store.Unreadable);
        // Loading alone restores the main file from the copy, with no call to Save.
        Assert.Equal(File.ReadAllText(store.CopyPath), File.ReadAllText(FilePath));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains(store.CopyPath));
        // A deleted file leaves nothing to set aside, so these checks apply to damaged content.
        if (damage is not null)
        {
            Assert.Equal(damage, File.ReadAllText(FilePath + ".damaged"));
            Assert.Equal([FilePath + ".damaged"], store.SetAsideFiles);
        }
    }

    [Fact]
    public void AValueOfTheWrongTypeIsDamageTheSecondCopyMends()
    {
        SavedStore();
        // This is well-formed JSON, so loading raises no objection; the wrong type comes to light
        // when Require asks for a string.
        File.WriteAllText(FilePath, "{\"appuser\": 42, \"coins\": 7}");

        var store = new PreferencesStore(FilePath, _log.Log);
        // Require finds a string in the second copy and returns true. The checks below show that
        // it mends both the value in memory and the file on disk.
        Assert.True(store.Require<string>("appuser"));

        Assert.Equal("u-42", store.GetString("appuser"));
        Assert.Equal("u-42", new PreferencesStore(FilePath, _log.Log).GetString("appuser"));
        Assert.Contains("42", File.ReadAllText(FilePath + ".damaged"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("\"appuser\" is not a String"));

        // With both copies holding a number there is nothing to mend from.
        File.WriteAllText(FilePath, "{\"appuser\": 42}");
        File.WriteAllText(store.CopyPath, "{\"appuser\": 42}");
        var unmended = new PreferencesStore(FilePath, _log.Log);
        // With no usable copy, Require returns false and drops the value, so Has is false as well.
        Assert.False(unmended.Require<string>("appuser"));
        Assert.False(unmended.Has("appuser"));
        // An absent key is not damage: Require objects to a wrong type, not to a missing value.
        Assert.True(unmended.Require<string>("missing"));
    }

    [Fact]
    public void WhenNeitherCopyReadsBothAreSetAsideWithOneLine()
    {
        SavedStore();
        File.WriteAllText(FilePath, "{\"appuser\"");
        File.WriteAllText(FilePath + ".bak", "nonsense");

        var store = new PreferencesStore(FilePath, _log.Log);

        Assert.Empty(store.Keys);
        Assert.True(store.Unreadable);
        Assert.Equal([FilePath + ".damaged", FilePath + ".bak.damaged"], store.SetAsideFiles);
        // SavedStore logs no warning, so the single line comes from this load and has to name both
        // files.
        var line = Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains(FilePath + ".damaged", line.Message);
        Assert.Contains(FilePath + ".bak.damaged", line.Message);
        // The copy's damaged text is preserved too, not just the main file's.
        Assert.Equal("nonsense", File.ReadAllText(FilePath + ".bak.damaged"));
    }

    [Fact]
    public void AFileWrittenBeforeThereWereTwoCopiesLoadsAndGainsItsCopy()
    {
        // Only the main file exists here, with no ".bak" beside it.
        File.WriteAllText(FilePath, "{\"appuser\": \"u-old\", \"music_volume\": 0.5}");

        var store = new PreferencesStore(FilePath, _log.Log);

        Assert.Equal("u-old", store.GetString("appuser"));
        // Loading creates the copy straight away, so the file can be mended even before the first
        // save.
        Assert.Equal(File.ReadAllText(FilePath), File.ReadAllText(store.CopyPath));
        // A missing copy beside a good main file is normal and gives no warning.
        Assert.Empty(_log.Lines);
        Assert.False(store.Unreadable);
    }
}
