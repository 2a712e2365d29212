using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// The privacy consent and the do-not-share choice; the work is the consent service's.
public partial class PluginsManager
{
    public enum CcpaUserPreference
    {
        CcpaUserPreferenceShare = 0,
        CcpaUserPreferenceNotSharing = 1,
    }

    [Inject]
    private PrivacyConsent _consent = null!;

    /// <summary>The consent check of this run requires the GDPR consent; the login then carries the accepted version.</summary>
    public bool IsGdprRequired => _consent.IsGdprRequired;

    public bool IsCcpaRequired => _consent.IsCcpaRequired;

    /// <summary>The value the login request sends as "gdprVersion", or none when this run did not check the consent.</summary>
    public int? LoginGdprVersion => _consent.LoginGdprVersion;

    public bool _needToAcceptConsent => _consent._needToAcceptConsent;

    public bool _consentRequirementChecked => _consent._consentRequirementChecked;

    public bool IsGdprRegion => _consent.IsGdprRegion;

    public bool IsCcpaRegion => _consent.IsCcpaRegion;

    public bool IsCcpaCurrentlyActive => _consent.IsCcpaCurrentlyActive;

    /// <summary>Start step 1: holds until the current consent version is accepted.</summary>
    public IEnumerator StartDataPrivacyFlow() => _consent.StartDataPrivacyFlow();

    public IEnumerator CheckForRequiredConsents() => _consent.CheckForRequiredConsents();

    /// <summary>The privacy panel's accept button.</summary>
    public void OptInDataPrivacyConsent() => _consent.OptInDataPrivacyConsent();

    public void OnFail(Exception exception) => _consent.OnFail(exception);

    public void OnSuccess() => _consent.OnSuccess();

    public void OpenPrivacyPolicy() => _consent.OpenPrivacyPolicy();

    public void OpenTermsOfService() => _consent.OpenTermsOfService();

    public void OpenCommunityPage() => _consent.OpenCommunityPage();

    public void OpenCommunityGroup() => _consent.OpenCommunityGroup();

    public int GetAcceptedConsentVersion() => _consent.GetAcceptedConsentVersion();

    public void SetAcceptedConsentVersion() => _consent.SetAcceptedConsentVersion();

    public void SetRequirementChecked() => _consent.SetRequirementChecked();

    public void SaveConsentCheckStatus() => _consent.SaveConsentCheckStatus();

    public void PrivacyOptInGdpr() => _consent.PrivacyOptInGdpr();

    public void PrivacyOptInCcpa() => _consent.PrivacyOptInCcpa();

    public void SetGdprConsentAccepted() => _consent.SetGdprConsentAccepted();

    public void SetCcpaConsentAccepted() => _consent.SetCcpaConsentAccepted();

    public int GetGdprConsentAccepted() => _consent.GetGdprConsentAccepted();

    public int GetCcpaConsentAccepted() => _consent.GetCcpaConsentAccepted();

    public int GetCcpaStatus() => _consent.GetCcpaStatus();

    public void SetCcpaStatus(int status) => _consent.SetCcpaStatus(status);

    /// <summary>The settings window's do-not-share switch: stored first, then passed to every service.</summary>
    public void SetUserCcpaPreferences(bool isOn) => _consent.SetUserCcpaPreferences(isOn);

    public void CcpaPreventShareData() => _consent.CcpaPreventShareData();

    public void CcpaAllowShareData() => _consent.CcpaAllowShareData();
}
