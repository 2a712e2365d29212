/*
 * Lets the player change preferences by passing each tap to the service that holds the setting.
 * Awake sets the starting state from those services, binds the buttons and subscribes to login and
 * language events, and OnDestroy ends those subscriptions. The sound and notification handlers
 * write to a service first and then call UpdateIndicators, which reads the state back, so that
 * order must be kept. The login and logout buttons follow the authenticated events instead of the
 * taps. Texts take a separate path: UpdateView translates the terms into the labels and runs again
 * when the language changes.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Net;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI;

/// <summary>
/// The settings panel: sound and notifications, the data-sharing switch where the law offers one,
/// the social accounts or the community page, the language, the legal links and support, the user
/// id and the app version. Every preference lives in the service it calls.
/// </summary>
public sealed class UISettings : Behaviour
{
    /// <summary>
    /// The translation carries the key USER_ID, which UpdateView replaces with the session's user
    /// id.
    /// </summary>
    public const string userIdTxtTerm = "ui/menu/panel_settings/user_id";
    public const string appVersionTxtTerm = "ui/menu/panel_settings/app_version";
    public const string headerTxtTerm = "ui/menu/panel_settings/header";
    public const string notificationTxtTerm = "ui/menu/panel_settings/notifications";
    public const string soundTxtTerm = "ui/menu/panel_settings/sound";
    public const string langTxtTerm = "ui/menu/panel_settings/language";
    public const string langNameTxtTerm = "ui/menu/panel_settings/language_name_full";
    /// <summary>
    /// Its translation is the name of a sprite, not a text to show: UpdateView looks the flag up by
    /// it.
    /// </summary>
    public const string langIconTerm = "ui/menu/panel_settings/language_flag_rect";
    public const string privacyTxtTerm = "ui/menu/panel_settings/privacy";
    public const string licenseTxtTerm = "ui/menu/panel_settings/license";
    public const string linkTxtTerm = "ui/menu/panel_settings/link";
    public const string facebookTxtTerm = "ui/menu/panel_settings/facebook";
    public const string playGamesTxtTerm = "ui/menu/panel_settings/play_games";
    public const string vkTxtTerm = "ui/menu/panel_settings/vk";
    public const string ccpaTxtTerm = "ui/menu/panel_settings/ccpa_text";
    /// <summary>
    /// This level plays no part in deciding whether sound counts as on; SoundVolume alone does
    /// that.
    /// </summary>
    public const float UnMutedMusicVolume = 0.4f;
    /// <summary>
    /// Must not be zero: UpdateIndicators and ToggleSound read a zero SoundVolume as muted, so the
    /// next tap would unmute again.
    /// </summary>
    public const float UnMutedSoundVolume = 0.75f;

#pragma warning disable SA1401, SA1307, IDE1006 // the template's widgets
    public GameObject? soundOn;
    public GameObject? soundOff;
    public GameObject? notifyOn;
    public GameObject? notifyOff;
    public GameObject? ccpaOn;
    public GameObject? ccpaOff;
    /// <summary>
    /// The whole data-sharing row, shown or hidden once in Awake by the player's region.
    /// </summary>
    public GameObject? CCPAGo;
    public Toggle? CCPAToggle;
    public GameObject? VKGo;
    public GameObject? fbGrp;
    public GameObject? pgGrp;
    public Button? fbLoginBtn;
    public Button? fbLogoutBtn;
    public Button? pgLoginBtn;
    public Button? pgLogoutBtn;
    public Image? langIcon;
    public Label? userIdTxt;
    public Label? appVersionTxt;
    public Label? headerTxt;
    public Label? notificationTxt;
    public Label? soundTxt;
    public Label? langTxt;
    public Label? langNameTxt;
    public Label? privacyTxt;
    public Label? licenseTxt;
    public Label? linkTxt;
    public Label? facebookTxt;
    public Label? playGamesTxt;
    public Label? vkTxt;
    public Label? ccpaTxt;

    // The buttons the panel's template binds to the handlers below.
    public Button? soundBtn;
    public Button? notifyBtn;
    public Button? privacyBtn;
    public Button? licenseBtn;
    public Button? supportBtn;
    public Button? vkBtn;
    public Button? languageBtn;
#pragma warning restore SA1401, SA1307, IDE1006

    /// <summary>
    /// Holds the two login subscriptions, released together in OnDestroy. The localization handlers
    /// are not in it and are removed by hand.
    /// </summary>
    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private SoundManager _soundManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private UIManager _uiManager = null!;

    [Inject]
    private NetworkManager _networkManager = null!;

    [Inject]
    private AssetManager _assetManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    /// <summary>
    /// Called once, in Awake, so a replacement set later does not change which group is shown.
    /// </summary>
    [NotCloned]
    private Func<string> _systemLanguage = LanguageStarter.SystemLanguageName;

    /// <summary>The device's language name; a test may stand in another device before the panel is first shown.</summary>
    public Func<string> SystemLanguage
    {
        get => _systemLanguage;
        set => _systemLanguage = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The zero SoundVolume is also the muted state itself: no separate flag is kept, and the next
    /// ToggleSound reads it to choose UnMute.
    /// </summary>
    public void Mute()
    {
        _soundManager.MusicVolume = 0f;
        _soundManager.SoundVolume = 0f;
        UpdateIndicators();
    }

    /// <summary>Restores the fixed volumes (not the ones before muting) and restarts the menu theme.</summary>
    public void UnMute()
    {
        _soundManager.MusicVolume = UnMutedMusicVolume;
        _soundManager.SoundVolume = UnMutedSoundVolume;
        _soundManager.PlayMusic(SoundManager.SoundEnum.MenuMainTheme, null);
        UpdateIndicators();
    }

    public void EnableNotify()
    {
        _pluginsManager.NotifyUser = 1;
        UpdateIndicators();
    }

    /// <summary>Stores -1 (only 1 counts as on) and cancels what is scheduled.</summary>
    public void DisableNotify()
    {
        _pluginsManager.NotifyUser = -1;
        _pluginsManager.CancelAllNotifications();
        UpdateIndicators();
    }

    /// <summary>
    /// Leaves the buttons alone. They swap when OnFacebookAuthenticated reaches OnFBAuthenticated,
    /// so a login that is given up leaves the login button in place.
    /// </summary>
    public void OnFBLogin() => _pluginsManager.LoginFacebook();

    public void OnFBLogout() => _pluginsManager.LogoutFacebook();

    public void OnPGLogin() => _pluginsManager.LoginPlayGames();

    public void OnPGLogout() => _pluginsManager.LogoutPlayGames();

    /// <summary>
    /// Shows one button of the pair and hides the other: true leaves logout, false leaves login.
    /// Awake calls it with the remembered state, and the event calls it afterwards.
    /// </summary>
    public void OnFBAuthenticated(bool isAuthenticated)
    {
        fbLogoutBtn?.GameObject.SetActive(isAuthenticated);
        fbLoginBtn?.GameObject.SetActive(!isAuthenticated);
    }

    /// <summary>
    /// The same swap for the Play Games pair, driven by its own event.
    /// </summary>
    public void OnPGAuthenticated(bool isAuthenticated)
    {
        pgLogoutBtn?.GameObject.SetActive(isAuthenticated);
        pgLoginBtn?.GameObject.SetActive(!isAuthenticated);
    }

    /// <summary>On: the player forbids the sale of their data. Outside a region whose law offers the choice nothing changes.</summary>
    public void OnCcpaValueChanged(bool isOn)
    {
        if (_pluginsManager.IsCcpaRegion)
        {
            _pluginsManager.SetUserCcpaPreferences(isOn);
        }

        // Runs outside the region too, because the toggle has already moved and the on and off
        // marks follow the toggle rather than the service.
        UpdateIndicators();
    }

    public void OpenPrivacyPolicy() => _pluginsManager.OpenPrivacyPolicy();

    public void OpenTermsOfService() => _pluginsManager.OpenTermsOfService();

    public void OpenVK() => _pluginsManager.OpenCommunityPage();

    /// <summary>The support page hides the loading pop-up itself once it has loaded or failed.</summary>
    public void OpenKxSupport()
    {
        // The pop-up is raised before the load starts, since the page may finish or fail and hide
        // it at any time after that.
        _eventManager.HandleShowLoadingPopUp();
        _pluginsManager.LoadKxSupport();
    }

    /// <summary>
    /// A failure to open the window is dropped without a log, and the settings panel stays as it
    /// is.
    /// </summary>
    public void OpenLanguagesWindow() => _uiManager.Show(Enums.UIBaseType.LanguagesWindow).Catch(_ => { });

    /// <summary>Fills the labels and the flag from their terms in the current language.</summary>
    public void UpdateView()
    {
        // Before the client is made (off-line tests) there is no id or version to show.
        var net = (NetClient?)_networkManager.Net;
        // Without a client the key is replaced by an empty string, so the words around it still
        // show.
        Set(userIdTxt, userIdTxtTerm, "USER_ID", net?.Session.UserId ?? string.Empty);
        Set(appVersionTxt, appVersionTxtTerm, "APP_VERSION", net?.AppVersion ?? string.Empty);
        Set(headerTxt, headerTxtTerm);
        Set(notificationTxt, notificationTxtTerm);
        Set(soundTxt, soundTxtTerm);
        Set(langTxt, langTxtTerm);
        Set(langNameTxt, langNameTxtTerm);
        Set(privacyTxt, privacyTxtTerm);
        Set(licenseTxt, licenseTxtTerm);
        Set(linkTxt, linkTxtTerm);
        Set(facebookTxt, facebookTxtTerm);
        Set(playGamesTxt, playGamesTxtTerm);
        Set(vkTxt, vkTxtTerm);
        Set(ccpaTxt, ccpaTxtTerm);
        if (langIcon is not null)
        {
            langIcon.Sprite = _assetManager.GetMainUiSprite(Translate(langIconTerm));
        }
    }

    protected override void Awake()
    {
        pgGrp?.SetActive(true);
        // The remembered logins stand in until an authenticated event reports the current state.
        OnFBAuthenticated(_pluginsManager.IsFbLoggedInBefore);
        OnPGAuthenticated(_pluginsManager.IsPGLoggedInBefore);
        fbLoginBtn?.OnClick.AddListener(OnFBLogin);
        fbLogoutBtn?.OnClick.AddListener(OnFBLogout);
        pgLoginBtn?.OnClick.AddListener(OnPGLogin);
        pgLogoutBtn?.OnClick.AddListener(OnPGLogout);
        soundBtn?.OnClick.AddListener(ToggleSound);
        notifyBtn?.OnClick.AddListener(ToggleNotify);
        privacyBtn?.OnClick.AddListener(OpenPrivacyPolicy);
        licenseBtn?.OnClick.AddListener(OpenTermsOfService);
        supportBtn?.OnClick.AddListener(OpenKxSupport);
        vkBtn?.OnClick.AddListener(OpenVK);
        languageBtn?.OnClick.AddListener(OpenLanguagesWindow);
        _eventManager.OnFacebookAuthenticated.Subscribe(OnFBAuthenticated, _subscriptions);
        _eventManager.OnPlayGamesAuthenticated.Subscribe(OnPGAuthenticated, _subscriptions);
        UpdateView();
        UpdateIndicators();
        CCPAGo?.SetActive(_pluginsManager.IsCcpaRegion);
        if (CCPAToggle is not null)
        {
            // Set before binding, so the initial value raises nothing.
            CCPAToggle.SetIsOnWithoutNotify(_pluginsManager.IsCcpaCurrentlyActive);
            CCPAToggle.OnValueChanged.AddListener(OnCcpaValueChanged);
            // The call above read the toggle before its saved value was set, and setting it raised
            // no event, so the marks must be drawn again here.
            UpdateIndicators();
        }

        // An exact, case-sensitive match. "Russian" shows the community page and hides the
        // Facebook group; another name does the reverse.
        var russian = string.Equals(_systemLanguage(), "Russian", StringComparison.Ordinal);
        VKGo?.SetActive(russian);
        fbGrp?.SetActive(!russian);
        if (_localization is not null)
        {
            // Both events lead to UpdateView, so the labels and the flag follow a language switch
            // as well as a localization pass.
            _localization.LanguageChanged += UpdateView;
            _localization.Localized += OnLocalized;
        }
    }

    protected override void OnDestroy()
    {
        _subscriptions.Release();
        if (_localization is not null)
        {
            // The package would otherwise keep a reference to the destroyed panel and go on
            // calling its UpdateView.
            _localization.LanguageChanged -= UpdateView;
            _localization.Localized -= OnLocalized;
        }
    }

    /// <summary>
    /// Adapts the event's signature; the labels are refilled whether or not the pass was forced.
    /// </summary>
    private void OnLocalized(bool force) => UpdateView();

    // The indicators show what the services hold, after every tap as at the start.
    private void UpdateIndicators()
    {
        // Comparing with exactly zero works because Mute writes 0f. A volume of 0.01 still counts
        // as on.
        var sound = _soundManager.SoundVolume != 0f;
        soundOn?.SetActive(sound);
        soundOff?.SetActive(!sound);
        var notify = _pluginsManager.NotificationsEnabled;
        notifyOn?.SetActive(notify);
        notifyOff?.SetActive(!notify);
        // Without a toggle the comparison gives false, so the off mark shows.
        var ccpa = CCPAToggle?.IsOn == true;
        ccpaOn?.SetActive(ccpa);
        ccpaOff?.SetActive(!ccpa);
    }

    /// <summary>
    /// The direction comes from the service, not from the visible mark: at 0.75 a tap mutes to 0,
    /// and the next one restores 0.75.
    /// </summary>
    private void ToggleSound()
    {
        if (_soundManager.SoundVolume != 0f)
        {
            Mute();
        }
        else
        {
            UnMute();
        }
    }

    private void ToggleNotify()
    {
        if (_pluginsManager.NotificationsEnabled)
        {
            DisableNotify();
        }
        else
        {
            EnableNotify();
        }
    }

    /// <summary>
    /// Without a localization package the term itself becomes the text.
    /// </summary>
    private string Translate(string term) => _localization is null ? term : LocalizationUtils.GetTranslation(_localization, term, "English");

    /// <summary>
    /// Skips a label the template did not supply. With a key, its occurrences in the translation
    /// are replaced by the value, and a null value counts as empty.
    /// </summary>
    private void Set(Label? label, string term, string? key = null, string? value = null)
    {
        if (label is null)
        {
            return;
        }

        var text = Translate(term);
        label.Text = key is null ? text : StringUtils.Replace(text, new Dictionary<string, string?> { [key] = value ?? string.Empty });
    }
}
