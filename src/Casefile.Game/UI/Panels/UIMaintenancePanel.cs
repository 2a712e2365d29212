using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Panels;

/// <summary>
/// Tells the player the server is in maintenance until a given time. It can show before the
/// translation tables arrive, so it carries its own English and Russian texts; it removes itself at
/// the first successful login.
/// </summary>
public sealed class UIMaintenancePanel : Behaviour
{
    public PanelAnimator? animator;

    public Label? headerTxt;

    public Label? descriptionTxt;

    private static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> _localizations =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["en"] = new Dictionary<string, string>
            {
                ["header"] = "Server maintenance",
                ["description"] = "Server maintenance till <b>{{TILL_DATE}}</b>. \n The game server is temporarily unavailable.",
            },
            ["ru"] = new Dictionary<string, string>
            {
                ["header"] = "Технические работы",
                ["description"] = "Технические работы до <b>{{TILL_DATE}}</b>. \n Игровой сервер временно недоступен.",
            },
        };

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>The zone and culture the time is shown in; the device's unless a test sets them.</summary>
    [NotCloned]
    public TimeZoneInfo Zone = TimeZoneInfo.Local;

    [NotCloned]
    public CultureInfo Culture = CultureInfo.CurrentCulture;

    public bool IsShown => animator?.GetBool(PanelAnimator.IsShow) ?? false;

    public void ShowPanel()
    {
        UpdateUi();
        animator?.SetBool(PanelAnimator.IsShow, true);
    }

    /// <summary>Fills the texts in the current language, with the maintenance end in local time.</summary>
    public void UpdateUi()
    {
        var texts = TextsFor(_localization.CurrentLanguageCode);
        var till = _configManager.AppSettingsData?.Maintenance ?? 0;
        var local = NetworkManager.TimeConverter.UnixTimeMillisecondsToLocalDateTime(till * 1000, Zone);
        if (headerTxt is not null)
        {
            headerTxt.Text = texts["header"];
        }

        if (descriptionTxt is not null)
        {
            descriptionTxt.Text = StringUtils.Replace(texts["description"], new Dictionary<string, string?> { ["TILL_DATE"] = local.ToString("G", Culture) });
        }
    }

    /// <summary>The panel's texts for a language code; English for any other.</summary>
    public static IReadOnlyDictionary<string, string> TextsFor(string? code) =>
        code is not null && _localizations.TryGetValue(code, out var texts) ? texts : _localizations["en"];

    public void Clear()
    {
        _subscriptions.Release();
        SceneObject.Destroy(GameObject);
    }

    protected override void Awake()
    {
        _eventManager.OnShowMaintenancePanel.Subscribe(ShowPanel, _subscriptions);
        _eventManager.OnAppServerUserLoginSuccess.Subscribe(Clear, _subscriptions);
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
    }
}
