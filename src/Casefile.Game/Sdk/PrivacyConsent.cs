using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// The privacy consent (GDPR, CCPA) and the do-not-share choice: stored in the preferences and
/// passed to each outside service as it starts.
/// </summary>
public sealed class PrivacyConsent
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private GameLogger _gameLogger = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    private PreferencesStore Prefs => _prefs ?? throw new InvalidOperationException("PrivacyConsent needs the preferences store.");

    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("PrivacyConsent needs the outside services.");

    private const int _consentVersion = 1;
    private const string _gdprConsentIdentifier = "gdpr";
    private const string _ccpaConsentIdentifier = "ccpa";
    private const string PpAcceptedKey = "ppAcceptedKey";
    private const string PpCheckedKey = "ppCheckedKey";
    private const string GdprConsentAcceptedKey = "gdprConsentAcceptedKey";
    private const string CcpaConsentAcceptedKey = "ccpaConsentAcceptedKey";
    private const string CcpaStatusKey = "ccpaStatusKey";

    private bool _dataPrivacyHandled;

    /// <summary>The consent check of this run requires the GDPR consent; the login then carries the accepted version.</summary>
    public bool IsGdprRequired { get; private set; }

    public bool IsCcpaRequired { get; private set; }

    /// <summary>The value the login request sends as "gdprVersion", or none when this run did not check the consent.</summary>
    public int? LoginGdprVersion => IsGdprRequired ? GetAcceptedConsentVersion() : null;

    public bool _needToAcceptConsent => GetAcceptedConsentVersion() != _consentVersion;

    public bool _consentRequirementChecked => Prefs.GetInt(PpCheckedKey, -1) != -1;

    public bool IsGdprRegion => GetGdprConsentAccepted() != -1;

    public bool IsCcpaRegion => GetCcpaConsentAccepted() != -1;

    public bool IsCcpaCurrentlyActive => GetCcpaStatus() == (int)PluginsManager.CcpaUserPreference.CcpaUserPreferenceNotSharing;

    /// <summary>Start step 1: holds until the current consent version is accepted.</summary>
    public IEnumerator StartDataPrivacyFlow()
    {
        if (!_needToAcceptConsent)
        {
            yield break;
        }

        yield return CheckForRequiredConsents();
        while (!_dataPrivacyHandled)
        {
            yield return null;
        }
    }

    public IEnumerator CheckForRequiredConsents()
    {
        try
        {
            var required = new[] { _gdprConsentIdentifier, _ccpaConsentIdentifier };
            if (required.Length == 0)
            {
                OnSuccess();
            }
            else
            {
                foreach (var consent in required)
                {
                    if (consent == _gdprConsentIdentifier)
                    {
                        IsGdprRequired = true;
                    }
                    else if (consent == _ccpaConsentIdentifier)
                    {
                        IsCcpaRequired = true;
                    }
                }

                _eventManager.HandleShowPrivacyPolicyPanel();
            }
        }
        catch (Exception ex)
        {
            OnFail(ex);
        }

        yield break;
    }

    /// <summary>The privacy panel's accept button.</summary>
    public void OptInDataPrivacyConsent()
    {
        try
        {
            // The two consents test that the version is not yet current, so they go first.
            PrivacyOptInGdpr();
            PrivacyOptInCcpa();
            if (_needToAcceptConsent)
            {
                SetAcceptedConsentVersion();
            }

            _dataPrivacyHandled = true;
            SetRequirementChecked();
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }

        // The choice is kept even if the game stops before the next save.
        _prefs?.Save();
    }

    public void OnFail(Exception exception) => _gameLogger.NetLogException(exception);

    public void OnSuccess()
    {
        _dataPrivacyHandled = true;
        SetRequirementChecked();
    }

    public void OpenPrivacyPolicy() => Sdk.UrlOpener?.Open(Sdk.Build.PrivacyPolicyUrl);

    /// <summary>Opens the terms of service in the system browser (https only, through the URL opener).</summary>
    public void OpenTermsOfService() => Sdk.UrlOpener?.Open(Sdk.Build.TermsOfServiceUrl);

    /// <summary>Opens the game's community page in the system browser.</summary>
    public void OpenCommunityPage() => Sdk.UrlOpener?.Open(Sdk.Build.CommunityPageUrl);

    /// <summary>Opens the game's community group in the system browser.</summary>
    public void OpenCommunityGroup() => Sdk.UrlOpener?.Open(Sdk.Build.CommunityGroupUrl);

    public int GetAcceptedConsentVersion() => Prefs.GetInt(PpAcceptedKey, -1);

    public void SetAcceptedConsentVersion() => Prefs.SetInt(PpAcceptedKey, _consentVersion);

    public void SetRequirementChecked()
    {
        if (!_consentRequirementChecked)
        {
            Prefs.SetInt(PpCheckedKey, 1);
        }
    }

    public void SaveConsentCheckStatus()
    {
        if (_needToAcceptConsent)
        {
            SetAcceptedConsentVersion();
        }
    }

    public void PrivacyOptInGdpr()
    {
        if (IsGdprRequired)
        {
            SetGdprConsentAccepted();
        }
    }

    public void PrivacyOptInCcpa()
    {
        if (IsCcpaRequired)
        {
            SetCcpaConsentAccepted();
        }
    }

    public void SetGdprConsentAccepted()
    {
        if (_needToAcceptConsent)
        {
            Prefs.SetInt(GdprConsentAcceptedKey, 1);
        }
    }

    public void SetCcpaConsentAccepted()
    {
        if (_needToAcceptConsent)
        {
            Prefs.SetInt(CcpaConsentAcceptedKey, 1);
        }
    }

    public int GetGdprConsentAccepted() => Prefs.GetInt(GdprConsentAcceptedKey, -1);

    public int GetCcpaConsentAccepted() => Prefs.GetInt(CcpaConsentAcceptedKey, -1);

    public int GetCcpaStatus() => Prefs.GetInt(CcpaStatusKey, 0);

    public void SetCcpaStatus(int status) => Prefs.SetInt(CcpaStatusKey, status);

    /// <summary>The settings window's do-not-share switch: stored first, then passed to every service.</summary>
    public void SetUserCcpaPreferences(bool isOn)
    {
        if (isOn)
        {
            SetCcpaStatus((int)PluginsManager.CcpaUserPreference.CcpaUserPreferenceNotSharing);
            CcpaPreventShareData();
        }
        else
        {
            SetCcpaStatus((int)PluginsManager.CcpaUserPreference.CcpaUserPreferenceShare);
            CcpaAllowShareData();
        }

        _prefs?.Save();
    }

    public void CcpaPreventShareData()
    {
        foreach (var group in Enum.GetValues<CcpaGroup>())
        {
            ApplyShareChoice(group, share: false);
        }
    }

    public void CcpaAllowShareData()
    {
        foreach (var group in Enum.GetValues<CcpaGroup>())
        {
            ApplyShareChoice(group, share: true);
        }
    }

    /// <summary>
    /// Services start with their own defaults (collection on), so a stored do-not-share choice is
    /// passed to each right after it starts, before its first event.
    /// </summary>
    internal void ApplyStoredShareChoice(CcpaGroup group)
    {
        if (IsCcpaCurrentlyActive)
        {
            ApplyShareChoice(group, share: false);
        }
    }

    // One failing service costs only its own group.
    private void ApplyShareChoice(CcpaGroup group, bool share)
    {
        try
        {
            var sdk = Sdk;
            switch (group)
            {
                case CcpaGroup.Social:
                    var fbAdSettings = new FbAdSettings(sdk.Social);
                    if (share)
                    {
                        sdk.Social.SetDataProcessingOptions(Array.Empty<string>());
                        fbAdSettings.SetDataProcessingOptions(Array.Empty<string>());
                    }
                    else
                    {
                        sdk.Social.SetDataProcessingOptions(new[] { "LDU" }, 1, 1000);
                        fbAdSettings.SetDataProcessingOptions(new[] { "LDU" }, 1, 1000);
                    }

                    break;
                case CcpaGroup.Ads:
                    sdk.Ads.SetMetaData("do_not_sell", share ? "false" : "true");
                    break;
                case CcpaGroup.ProductAnalytics:
                    sdk.ProductAnalytics.SetOptOut(!share);
                    break;
                case CcpaGroup.GameAnalytics:
                    sdk.GameAnalytics.SetTrackingAvailability(share);
                    break;
                case CcpaGroup.MobileAnalytics:
                    sdk.MobileAnalytics.SetUserProperty(AllowAdPersonalizationProperty, share ? "YES" : "NO");
                    sdk.MobileAnalytics.SetAnalyticsCollectionEnabled(share);
                    break;
            }
        }
        catch (Exception ex)
        {
            _gameLogger.NetLogException(ex);
        }
    }

    private const string AllowAdPersonalizationProperty = "allow_personalized_ads";
}

/// <summary>The services a do-not-share choice reaches, each on its own.</summary>
internal enum CcpaGroup
{
    Social,
    Ads,
    ProductAnalytics,
    GameAnalytics,
    MobileAnalytics,
}

/// <summary>Passes data-processing options to the social network's ads settings.</summary>
public sealed class FbAdSettings(ISocialNetwork social)
{
    public void SetDataProcessingOptions(string[] options) => social.SetAdsDataProcessingOptions(options);

    public void SetDataProcessingOptions(string[] options, int country, int state) => social.SetAdsDataProcessingOptions(options, country, state);
}
