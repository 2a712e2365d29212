using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;
using Newtonsoft.Json;

namespace Casefile.Game.Sdk;

/// <summary>
/// Decides when the game asks for a rating: at a chapter end the configured triggers are tried in
/// order and the first one that fires (once per installation) opens the rate-us window. A good
/// rating leads to the store review and ends all further asking.
/// </summary>
public partial class RateUsManager : BaseManager
{
    [Inject]
    protected ConfigManager _configManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;
    [Inject]
    protected IWindowSwitch _windows = null!;
    [Inject]
    protected AnalyticManager _analyticManager = null!;

    public const string PrefsKey = "rate_us_data";
    public const string AnyChapter = "any_chapter";
    public const string BookChapter = "book_chapter";
    public const string SupportSubject = "Feedback";

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    [Inject]
    private IPluginsGameState _gameState = null!;

    private RateUsData _data = new();

#pragma warning disable CA1805, IDE1006 // the established field names
    public bool showRateWindowInMenu = false;
#pragma warning restore CA1805, IDE1006

    /// <summary>The book whose chapter just ended; set by the chapter end before the check.</summary>
    public string? CurrentBookId { get; set; }

    /// <summary>The player's record (for tests and tools).</summary>
    public RateUsData Data => _data;

    private RateUsManagerSettings? CurrentSettings => _configManager.RateUsManagerSettings;

    private IPluginsGameState GameState => _gameState ??= new EmptyPluginsGameState();

    public override IEnumerator Start()
    {
        LoadData();
        yield break;
    }

    /// <summary>Reads the record; an absent or damaged one gives a new record (a damaged preference must not stop start-up).</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void LoadData()
    {
        var text = _prefs?.GetString(PrefsKey, string.Empty) ?? string.Empty;
        _data = new RateUsData();
        if (text.Length == 0)
        {
            return;
        }

        try
        {
            _data = JsonConvert.DeserializeObject<RateUsData>(text) ?? new RateUsData();
            _data.triggers ??= new List<string>();
        }
        catch (JsonException ex)
        {
            GameLogger.LogWarning("RateUsManager: unreadable " + PrefsKey + ", starting a new record: " + ex.Message);
            _data = new RateUsData();
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    public void SaveData()
    {
        if (_prefs is null)
        {
            return;
        }

        _prefs.SetString(PrefsKey, JsonConvert.SerializeObject(_data));
        _prefs.Save();
    }

    /// <summary>Tries the triggers at a chapter end; true when the window has just been shown.</summary>
    public bool CheckTriggers(string bookId, string chapterId)
    {
        if (_data.completed)
        {
            return false;
        }

        showRateWindowInMenu = false;
        var completed = GameState.GetChaptersCompleteCount();
        var settings = CurrentSettings;
        var fired = settings?.Triggers?.FirstOrDefault(t => t is not null && !_data.triggers.Contains(t.Id ?? string.Empty) && Fires(t, completed, bookId, chapterId));
        if (fired is null)
        {
            return false;
        }

        _data.triggers.Add(fired.Id ?? string.Empty);
        _data.sequenceNumber++;
        SaveData();
        if (settings!.ShowOnChapterComplete)
        {
            ShowRateWindow();
            return true;
        }

        showRateWindowInMenu = true;
        return false;
    }

    public void ShowRateWindow() => _windows.Show(Enums.UIBaseType.RateUsWindow);

    /// <summary>A rating of four or five stars: the store review, and no more asking.</summary>
    public void HandleRateSuccess(int rate)
    {
        _analyticManager.LogEvent_RateUs(rate, _data.sequenceNumber, CurrentBookId);
        _pluginsManager.StartReviewFlow().Catch(_ => { });
        _data.completed = true;
        SaveData();
        _windows.Hide(Enums.UIBaseType.RateUsWindow);
    }

    public void HandleShowSupport(int rate)
    {
        _analyticManager.LogEvent_RateUs(rate, _data.sequenceNumber, CurrentBookId);
        _pluginsManager.ComposeEmail(SupportSubject);
        _windows.Hide(Enums.UIBaseType.RateUsWindow);
    }

    public void HandleCloseRateWindow(int rate)
    {
        _analyticManager.LogEvent_RateUs(rate, _data.sequenceNumber, CurrentBookId);
        _windows.Hide(Enums.UIBaseType.RateUsWindow);
    }

    public void HandleMainMenuEntered()
    {
        if (!showRateWindowInMenu)
        {
            return;
        }

        showRateWindowInMenu = false;
        ShowRateWindow();
    }

    private static bool Fires(RateUsManagerSettings.Trigger trigger, int completed, string bookId, string chapterId) => trigger.Type switch
    {
        AnyChapter => trigger.Chapters <= completed + 1,
        BookChapter => string.Equals(trigger.BookId, bookId, StringComparison.Ordinal)
            && string.Equals("ch_" + trigger.Chapters.ToString(System.Globalization.CultureInfo.InvariantCulture), chapterId, StringComparison.OrdinalIgnoreCase),
        _ => false,
    };

    /// <summary>Makes a fresh, injected RateUsManager per call.</summary>
    public class Factory : PlaceholderFactory<RateUsManager>
    {
    }
}

/// <summary>The player's rate-us record, kept as JSON in "rate_us_data".</summary>
public sealed class RateUsData
{
#pragma warning disable IDE1006 // stored key names
    public int sequenceNumber;
    public bool completed;
    public List<string> triggers = new();
#pragma warning restore IDE1006
}
