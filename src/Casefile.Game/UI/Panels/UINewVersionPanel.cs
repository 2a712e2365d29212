using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Panels;

/// <summary>
/// Tells the player this version is too old, with a button to the store page the server settings
/// name. It can show before the translation tables arrive, so it carries its own English and Russian
/// texts; it removes itself at the first successful login.
/// </summary>
public sealed class UINewVersionPanel : Behaviour
{
    public Button? redirectBtn;

    public PanelAnimator? animator;

    public Label? headerTxt;

    public Label? redirectBtnTxt;

    public Label? descriptionTxt;

    private static readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, string>> _localizations =
        new Dictionary<string, IReadOnlyDictionary<string, string>>
        {
            ["en"] = new Dictionary<string, string>
            {
                ["redirect_btn"] = "Update",
                ["description"] = "New version is available! Please update!",
                ["header"] = "New version",
            },
            ["ru"] = new Dictionary<string, string>
            {
                ["redirect_btn"] = "Обновить",
                ["description"] = "Новая версия доступна! Пожалуйста обновите!",
                ["header"] = "Новая версия",
            },
        };

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    public bool IsShown => animator?.GetBool(PanelAnimator.IsShow) ?? false;

    /// <summary>The panel's texts for a language code; English for any other.</summary>
    public static IReadOnlyDictionary<string, string> TextsFor(string? code) =>
        code is not null && _localizations.TryGetValue(code, out var texts) ? texts : _localizations["en"];

    /// <summary>Whether an address may be opened from the panel: an absolute https address only.</summary>
    public static bool IsOpenable(string? url) =>
        !string.IsNullOrWhiteSpace(url) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps;

    public void UpdateUi()
    {
        var texts = TextsFor(_localization.CurrentLanguageCode);
        if (redirectBtnTxt is not null)
        {
            redirectBtnTxt.Text = texts["redirect_btn"];
        }

        if (descriptionTxt is not null)
        {
            descriptionTxt.Text = texts["description"];
        }

        if (headerTxt is not null)
        {
            headerTxt.Text = texts["header"];
        }
    }

    public void ShowPanel() => animator?.SetBool(PanelAnimator.IsShow, true);

    /// <summary>Opens the store page of the server settings; any address but an absolute https one is logged and left.</summary>
    public bool Redirect()
    {
        var url = _configManager.AppSettingsData?.Market?.Android;
        if (!IsOpenable(url))
        {
            _gameLogger.EngineLog.Warning("The new-version panel leaves a store address that is not an absolute https one: '" + url + "'");
            return false;
        }

        return _sdk?.UrlOpener?.Open(url!) ?? false;
    }

    public void Clear()
    {
        Unsubscribe();
        SceneObject.Destroy(GameObject);
    }

    protected override void Awake()
    {
        _eventManager.OnShowNewVersionPanel.Subscribe(ShowPanel, _subscriptions);
        _eventManager.OnAppServerUserLoginSuccess.Subscribe(Clear, _subscriptions);
        redirectBtn?.OnClick.AddListener(OnRedirectClick);
        UpdateUi();
    }

    protected override void OnDestroy() => Unsubscribe();

    private void OnRedirectClick() => Redirect();

    private void Unsubscribe()
    {
        _subscriptions.Release();
        redirectBtn?.OnClick.RemoveListener(OnRedirectClick);
    }
}
