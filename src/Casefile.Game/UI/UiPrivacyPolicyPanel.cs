using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Platform.Injection;

namespace Casefile.Game.UI;

/// <summary>
/// The privacy panel, as a plain record until the window toolkit draws it: shown on the panel
/// event, an agree toggle enables the accept button, and accepting records the consent. It stops
/// listening after the first successful server login.
/// </summary>
public class UiPrivacyPolicyPanel : IInitializable
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    public bool IsShown { get; private set; }

    public bool IsAgreed { get; private set; }

    /// <summary>Accepts the panel as soon as it is shown (the smoke run and tests).</summary>
    public bool AcceptWhenShown { get; set; }

    /// <summary>Raised each time the panel is shown.</summary>
    public event Action? Shown;

    public void Initialize()
    {
        _eventManager.OnShowPrivacyPolicyPanel += Show;
        _eventManager.OnAppServerUserLoginSuccess += Remove;
    }

    public void SetAgreed(bool agreed) => IsAgreed = agreed;

    /// <summary>The accept button; does nothing unless the panel is shown and the toggle is on.</summary>
    public bool Accept()
    {
        if (!IsShown || !IsAgreed)
        {
            return false;
        }

        _pluginsManager.OptInDataPrivacyConsent();
        IsShown = false;
        return true;
    }

    public void OpenPolicy() => _pluginsManager.OpenPrivacyPolicy();

    private void Show()
    {
        IsShown = true;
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
    }
}
