using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.UI;

/// <summary>
/// The privacy panel: shown on the panel event, an agree toggle (locked once on) enables the accept
/// button, and accepting records the consent and hides the panel. With a view in the scene the
/// player does this on screen; without one (headless) it is driven through the same calls. It stops
/// listening, and removes its view, after the first successful server login.
/// </summary>
public class UiPrivacyPolicyPanel : IInitializable
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [Inject(Optional = true)]
    private PrivacyPanelView? _view = null;

    [Inject(Optional = true)]
    private LocalizationPackage? _localization = null;

    public bool IsShown { get; private set; }

    public bool IsAgreed { get; private set; }

    /// <summary>Accepts the panel as soon as it is shown (the smoke run and tests).</summary>
    public bool AcceptWhenShown { get; set; }

    /// <summary>The panel's look, when the scene has one.</summary>
    public PrivacyPanelView? View => _view;

    /// <summary>Raised each time the panel is shown.</summary>
    public event Action? Shown;

    public void Initialize()
    {
        _eventManager.OnShowPrivacyPolicyPanel += Show;
        _eventManager.OnAppServerUserLoginSuccess += Remove;
        if (_view is not null)
        {
            _view.Agree.OnValueChanged.AddListener(on => SetAgreed(on));
            _view.Accept.OnClick.AddListener(() => Accept());
            _view.Policy.OnClick.AddListener(OpenPolicy);
        }
    }

    /// <summary>The agree toggle; once on it stays on.</summary>
    public void SetAgreed(bool agreed)
    {
        if (IsAgreed || !agreed)
        {
            return;
        }

        IsAgreed = true;
        _view?.Refresh(agreed: true, accepting: false);
    }

    /// <summary>The accept button; does nothing unless the panel is shown and the toggle is on.</summary>
    public bool Accept()
    {
        if (!IsShown || !IsAgreed)
        {
            return false;
        }

        IsShown = false;
        _view?.Refresh(agreed: true, accepting: true);
        _pluginsManager.OptInDataPrivacyConsent();
        _view?.Hide();
        return true;
    }

    public void OpenPolicy() => _pluginsManager.OpenPrivacyPolicy();

    private void Show()
    {
        IsShown = true;
        _view?.Show(ShellTexts.For(_localization?.CurrentLanguage), IsAgreed);
        Shown?.Invoke();
        if (AcceptWhenShown)
        {
            SetAgreed(true);
            Accept();
        }
    }

    private void Remove()
    {
        _eventManager.OnShowPrivacyPolicyPanel -= Show;
        _eventManager.OnAppServerUserLoginSuccess -= Remove;
        if (_view is not null)
        {
            SceneObject.Destroy(_view.GameObject);
            _view = null;
        }
    }
}
