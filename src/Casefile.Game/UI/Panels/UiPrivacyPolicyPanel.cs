using Casefile.Game.Core;
using Casefile.Game.Sdk;
using Casefile.Platform.Events;
using Casefile.Platform.Injection;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Panels;

/// <summary>
/// The privacy panel of the first start: the agree switch (locked once on) enables the accept
/// button, and accepting records the consent and hides the panel, which lets the start-up go on.
/// It removes itself at the first successful login.
/// </summary>
public sealed class UiPrivacyPolicyPanel : Behaviour
{
    public Toggle? agreeToggle;

    public Button? acceptBtn;

    public Button? policyBtn;

    public Label? acceptBtnTxt;

    public Label? descriptionTxt;

    public Label? headerTxt;

    public PanelAnimator? animator;

    private readonly Subscriptions _subscriptions = new();

    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private PluginsManager _pluginsManager = null!;

    [NotCloned]
    private bool _subscribed;

    public bool IsShown => animator?.GetBool(PanelAnimator.IsShow) ?? false;

    public bool IsAgreed => agreeToggle?.IsOn ?? false;

    /// <summary>Agrees and accepts as soon as the panel shows (the smoke run and tests).</summary>
    [NotCloned]
    public bool AcceptWhenShown;

    /// <summary>Raised each time the panel is shown.</summary>
    public event Action? Shown;

    public void ShowPanel()
    {
        animator?.SetBool(PanelAnimator.IsShow, true);
        Shown?.Invoke();
        if (AcceptWhenShown)
        {
            SetAgreed(true);
            Accept();
        }
    }

    public void HidePanel() => animator?.SetBool(PanelAnimator.IsShow, false);

    /// <summary>The agree switch: once on it cannot be switched off, and the accept button wakes.</summary>
    public void Agree(bool selected)
    {
        if (!selected)
        {
            return;
        }

        if (agreeToggle is not null)
        {
            agreeToggle.Interactable = false;
        }

        SetAcceptInteractable(true);
    }

    /// <summary>Switches the agree switch on, as the player's tap does.</summary>
    public void SetAgreed(bool selected)
    {
        if (agreeToggle is null || !selected || agreeToggle.IsOn)
        {
            return;
        }

        agreeToggle.IsOn = true;
    }

    /// <summary>The accept button: records the consent and hides the panel; false when the button is not pressable.</summary>
    public bool Accept()
    {
        if (acceptBtn is null || !acceptBtn.Interactable || !IsShown)
        {
            return false;
        }

        SetAcceptInteractable(false);
        _pluginsManager.OptInDataPrivacyConsent();
        HidePanel();
        return true;
    }

    public void Clear()
    {
        Unsubscribe();
        SceneObject.Destroy(GameObject);
    }

    protected override void Awake()
    {
        _subscribed = true;
        _eventManager.OnShowPrivacyPolicyPanel.Subscribe(ShowPanel, _subscriptions);
        _eventManager.OnAppServerUserLoginSuccess.Subscribe(Clear, _subscriptions);
        acceptBtn?.OnClick.AddListener(OnAcceptClick);
        policyBtn?.OnClick.AddListener(_pluginsManager.OpenPrivacyPolicy);
        agreeToggle?.OnValueChanged.AddListener(Agree);
        SetAcceptInteractable(IsAgreed);
    }

    protected override void OnDestroy() => Unsubscribe();

    private void OnAcceptClick() => Accept();

    private void SetAcceptInteractable(bool on)
    {
        if (acceptBtn is not null)
        {
            acceptBtn.Interactable = on;
        }

        if (acceptBtnTxt is not null)
        {
            acceptBtnTxt.Alpha = on ? 1f : 0.55f;
        }
    }

    private void Unsubscribe()
    {
        if (!_subscribed)
        {
            return;
        }

        _subscribed = false;
        _subscriptions.Release();
        acceptBtn?.OnClick.RemoveListener(OnAcceptClick);
        policyBtn?.OnClick.RemoveListener(_pluginsManager.OpenPrivacyPolicy);
        agreeToggle?.OnValueChanged.RemoveListener(Agree);
    }
}
