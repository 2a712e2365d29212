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
        store.SetString("game_language", "Русский \"quoted\"");
        store.SetInt("first_launch_panel", 1);
        store.SetFloat("music_volume", 0.1f);
        store.SetFloat("sound_volume", -80f);
        store.SetBool("progress_synced", true);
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
        Assert.False(reloaded.IsDirty);
    }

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

        Assert.Equal(9, store.GetInt("text", 9));
        Assert.Equal("none", store.GetString("count", "none"));
        Assert.Equal(3f, store.GetFloat("count"));
        Assert.Equal(-1, store.GetInt("missing", -1));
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
        Assert.Equal(10, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));

        // A failure before the rename (the temp file cannot be written) keeps the old file and the change.
        File.Delete(AtomicFile.TempPathFor(FilePath));
        Directory.CreateDirectory(AtomicFile.TempPathFor(FilePath));
        store.SetInt("coins", 20);
        Assert.False(store.Save());
        Assert.True(store.IsDirty);
        Assert.Equal(10, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Error);

        Directory.Delete(AtomicFile.TempPathFor(FilePath));
        Assert.True(store.Save());
        Assert.Equal(20, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
    }

    [Theory]
    [InlineData("{\"coins\": 5,")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    [InlineData("\u0000\u0001garbage")]
    public void ADamagedFileLoadsEmptyWithAWarningAndIsKeptAside(string content)
    {
        File.WriteAllText(FilePath, content);

        var store = new PreferencesStore(FilePath, _log.Log);

        Assert.Empty(store.Keys);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("could not be read"));
        Assert.Equal(content, File.ReadAllText(FilePath + ".damaged"));
        store.SetInt("coins", 1);
        Assert.True(store.Save());
        Assert.Equal(1, new PreferencesStore(FilePath, _log.Log).GetInt("coins"));
    }
}
