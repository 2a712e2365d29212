using System.Collections;
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// The one entry point of the game's analytics: events fan out to the registered targets (only
/// the mobile-analytics one), eight user properties are mirrored in the preferences, and the
/// shared property blocks (book, VIP, scene, inventory) are built here.
/// </summary>
public partial class AnalyticManager : BaseManager, INetAnalyticReports
{
    [Inject]
    protected EventManager _eventManager = null!;
    [Inject]
    protected PluginsManager _pluginsManager = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    [Inject]
    private VarnexTarget.Factory _varnexTargetFactory = null!;

    private List<IAnalyticTarget>? _targets;
    private float _timeElapsed;
    private int _storedCrystal;
    private int _storedBadges;
    private int _storedSoftcurrency;

    public AnalyticManager()
    {
        _varnexSources = CreateVarnexSources();
    }

    public AnalyticPropertyBool? Payer { get; private set; }

    public AnalyticPropertyInt? BalanceCrystal { get; private set; }

    public AnalyticPropertyInt? BalanceBadges { get; private set; }

    public AnalyticPropertyInt? BalanceSoftcurrency { get; private set; }

    public AnalyticPropertyInt? BooksCompleted { get; private set; }

    public AnalyticPropertyInt? RAM { get; private set; }

    public AnalyticPropertyInt? Width { get; private set; }

    public AnalyticPropertyInt? Height { get; private set; }

    /// <summary>Where the book being opened was opened from; the book-start event reports it.</summary>
    public string BookStart_PreviousWindow { get; set; } = string.Empty;

    /// <summary>Whole seconds counted by the second tick since the start routine.</summary>
    public int ElapsedSeconds => (int)_timeElapsed;

    /// <summary>The injected factory of the Varnex target; the game creates no Varnex target in this build.</summary>
    public VarnexTarget.Factory? VarnexTargetFactory => _varnexTargetFactory;

    /// <summary>The registered targets; none before <see cref="InitAnalytic"/>.</summary>
    public IReadOnlyList<IAnalyticTarget>? Targets => _targets;

    private IAnalyticsGameState GameView => _pluginsManager.GameView;

    public override IEnumerator Start()
    {
        _timeElapsed = 0;
        _eventManager.OnSecondTick += HandleSecondTick;
        yield break;
    }

    public void HandleSecondTick(float delta) => _timeElapsed += delta;

    /// <summary>Start step 6 of the plug-ins: the targets, then the user properties.</summary>
    public IEnumerator InitAnalytic()
    {
        _targets = new List<IAnalyticTarget>();
        if (_pluginsManager.Services is { } sdk)
        {
            _targets.Add(new FirebaseTarget(sdk.MobileAnalytics, () => _pluginsManager.IsFirebaseReady));
        }

        foreach (var target in _targets)
        {
            var routine = target.Init();
            if (routine is null)
            {
                yield return null;
            }
            else
            {
                yield return routine;
            }
        }

        InitProperties();
    }

    public void InitProperties()
    {
        if (_prefs is null)
        {
            return;
        }

        Payer = new AnalyticPropertyBool(_prefs, "Payer", "analytic_payer", SetPropertyBool, false);
        BalanceCrystal = new AnalyticPropertyInt(_prefs, "BalanceCrystal", "analytic_balance_crystal", SetPropertyInt, 0);
        BalanceBadges = new AnalyticPropertyInt(_prefs, "BalanceBadges", "analytic_balance_key", SetPropertyInt, 0);
        BalanceSoftcurrency = new AnalyticPropertyInt(_prefs, "BalanceSoftcurrency", "analytic_balance_softcurrency", SetPropertyInt, 0);
        BooksCompleted = new AnalyticPropertyInt(_prefs, "BooksCompleted", "analytic_books_completed", SetPropertyInt, 0);
        RAM = new AnalyticPropertyInt(_prefs, "RAM", "analytic_RAM", SetPropertyInt, 0);
        Width = new AnalyticPropertyInt(_prefs, "Width", "analytic_screen_width", SetPropertyInt, 0);
        Height = new AnalyticPropertyInt(_prefs, "Height", "analytic_screen_height", SetPropertyInt, 0);
        var sdk = _pluginsManager.Services;
        RAM.Value = sdk?.Device?.SystemMemoryMb ?? 0;
        Width.Value = sdk?.ScreenSize.Width ?? 0;
        Height.Value = sdk?.ScreenSize.Height ?? 0;
    }

    public void UpdateProfile() => UpdateProperties();

    public void UpdateProperties()
    {
        if (BalanceCrystal is null || BalanceBadges is null || BalanceSoftcurrency is null)
        {
            return;
        }

        var view = GameView;
        BalanceCrystal.Value = view.Count("crystal");
        BalanceBadges.Value = view.Count("badges");
        BalanceSoftcurrency.Value = view.Count("softcurrency");
    }

    public void StoreCurrencies()
    {
        _storedCrystal = BalanceCrystal?.Value ?? 0;
        _storedBadges = BalanceBadges?.Value ?? 0;
        _storedSoftcurrency = BalanceSoftcurrency?.Value ?? 0;
    }

    public int CrystalDiff() => (BalanceCrystal?.Value ?? 0) - _storedCrystal;

    public int BadgesDiff() => (BalanceBadges?.Value ?? 0) - _storedBadges;

    public int SoftcurrencyDiff() => (BalanceSoftcurrency?.Value ?? 0) - _storedSoftcurrency;

    public void SetProperty(string name, string value)
    {
        foreach (var target in _targets ?? Enumerable.Empty<IAnalyticTarget>())
        {
            target.SetProperty(name, value);
        }

        _pluginsManager.CrashlyticsSetCustomKeys(name, value);
    }

    public void SetPropertyInt(string name, int value) => SetProperty(name, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public void SetPropertyBool(string name, bool value) => SetProperty(name, value ? "True" : "False");

    /// <summary>Sends an event to every target; never fails its caller (a failing target ends the delivery).</summary>
    public void LogEvent(string eventName, Dictionary<string, object?>? properties)
    {
        try
        {
            foreach (var target in _targets!)
            {
                target.SendEvent(eventName, properties);
            }

            _pluginsManager.CrashlytisLog(eventName);
        }
        catch (Exception)
        {
            // Analytics must never break the game; the rest of this delivery is dropped.
        }
    }

    /// <summary>The book status block: "BookName", "BookVersion", "ChapterId", "Vertex".</summary>
    public void AddCurrBookStatus(Dictionary<string, object?> properties, string? targetBookId = null, string? targetChapterId = null)
    {
        try
        {
            var view = GameView;
            var bookId = !string.IsNullOrEmpty(targetBookId)
                ? targetBookId
                : view.CurrentView == Enums.SceneViewType.GameplayView ? view.CurBookId : null;
            if (string.IsNullOrEmpty(bookId))
            {
                AddNoBookStatus(properties);
                return;
            }

            var (name, version) = GetBookNameAndVersion(bookId);
            var chapterId = !view.HasBookProgresses
                ? "0"
                : !string.IsNullOrEmpty(targetChapterId) ? targetChapterId : view.GetCurChapterId(bookId);
            var vertex = view.CurVertexName;
            properties["BookName"] = name;
            properties["BookVersion"] = version;
            properties["ChapterId"] = chapterId;
            properties["Vertex"] = string.IsNullOrEmpty(vertex) ? "V1" : vertex;
        }
        catch (Exception)
        {
            AddNoBookStatus(properties);
        }
    }

    public void AddVIPStatus(Dictionary<string, object?> properties)
    {
        var view = GameView;
        properties["VipBonus"] = view.IsVipPlayer ? "True" : "False";
        properties["VipHourLeft"] = view.VipHoursLeft;
    }

    public void AddCurrentlyScene(Dictionary<string, object?> properties) =>
        properties["CurrentlyScene"] = GameView.CurrentView.ToString();

    /// <summary>Adds the inventory block to <paramref name="properties"/> (a new map when none).</summary>
    public Dictionary<string, object?> Varnex_GetDefaultProperties(Dictionary<string, object?>? properties)
    {
        properties ??= new Dictionary<string, object?>();
        var view = GameView;
        if (view.IsInventoryAvailable)
        {
            properties["inventory"] = new Dictionary<string, object?>
            {
                ["currency_badges"] = view.Count("badges"),
                ["currency_soft"] = view.Count("softcurrency"),
                ["currency_energy"] = view.Count("energy"),
                ["currency_crystal"] = view.Count("crystal"),
                ["daily_affection_point"] = view.Count("daily_affection_point"),
                ["free_wheel_of_fortune_item"] = view.Count("free_wheel_of_fortune_item"),
                ["paid_wheel_of_fortune_item"] = view.Count("paid_wheel_of_fortune_item"),
            };
        }

        return properties;
    }

    /// <summary>Splits "name_vN" into the name and N; an id without the ending is version 1.</summary>
    public static (string Name, int Version) GetBookNameAndVersion(string bookId)
    {
        var cut = bookId.LastIndexOf("_v", StringComparison.Ordinal);
        if (cut >= 0 && cut + 2 < bookId.Length && bookId.AsSpan(cut + 2).IndexOfAnyExceptInRange('0', '9') < 0
            && int.TryParse(bookId.AsSpan(cut + 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var version))
        {
            return (bookId[..cut], version);
        }

        return (bookId, 1);
    }

    private static void AddNoBookStatus(Dictionary<string, object?> properties)
    {
        properties["BookName"] = "0";
        properties["BookVersion"] = 0;
        properties["ChapterId"] = "0";
        properties["Vertex"] = "0";
    }

    /// <summary>Makes a fresh, injected AnalyticManager per call.</summary>
    public class Factory : PlaceholderFactory<AnalyticManager>
    {
    }
}
