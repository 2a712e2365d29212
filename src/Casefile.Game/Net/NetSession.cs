using System.Security.Cryptography;
using Casefile.Game.Core;
using Casefile.Platform.Services;
using Casefile.Platform.Storage;

namespace Casefile.Game.Net;

/// <summary>
/// The device's account and the server in use: user id (preferences "appuser"), password
/// (credential store "apppass", never the preferences), the session token (memory only), the
/// device text and the hosts. One per client; everything on the main thread.
/// </summary>
public sealed class NetSession
{
    public const string UserIdKey = "appuser";
    public const string PasswordKey = "apppass";
    public const string PreviousUserIdKey = "appuser_prev";
    public const string PreviousPasswordKey = "apppass_prev";

    /// <summary>Set with a new user id until the server confirmed its registration; an id stored without it counts as confirmed.</summary>
    public const string RegistrationPendingKey = "appuser_unregistered";
    public const int PasswordLength = 11;
    public const int DeviceInfoMaxLength = 94;

    private const string PasswordAlphabet = "abcdefghijklmnopqrstuvwxyz0123456789";

    private readonly PreferencesStore _preferences;
    private readonly ICredentialStore _credentials;
    private readonly IDeviceInfo _device;
    private readonly INetworkEvents _events;
    private readonly AccountIdFile? _accountFile;
    private bool _lossReported;

    /// <param name="accountFile">A second home of the user id, beside the credentials; none keeps it in the preferences only.</param>
    public NetSession(DeploymentSettings settings, PreferencesStore preferences, ICredentialStore credentials, IDeviceInfo device, INetworkEvents events,
        AccountIdFile? accountFile = null)
    {
        _accountFile = accountFile;
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        _credentials = credentials ?? throw new ArgumentNullException(nameof(credentials));
        _device = device ?? throw new ArgumentNullException(nameof(device));
        _events = events ?? throw new ArgumentNullException(nameof(events));
        AppServerHost = settings.AppServerHostProduction;
        CdnServerHost = settings.ContentHost;
    }

    public DeploymentSettings Settings { get; }

    /// <summary>The protected store of the password and the sign-in tokens.</summary>
    public ICredentialStore Credentials => _credentials;

    /// <summary>The device the session reports.</summary>
    public IDeviceInfo Device => _device;

    /// <summary>The preferences the session and the cloud state keep their markers in.</summary>
    public PreferencesStore Preferences => _preferences;

    public string UserId { get; set; } = string.Empty;

    public string Pass { get; private set; } = string.Empty;

    /// <summary>The token of the last login; never stored.</summary>
    public string Token { get; set; } = string.Empty;

    public string DeviceInfo { get; private set; } = string.Empty;

    public string AppServerHost { get; set; }

    /// <summary>Content-host base URL, ending in "/".</summary>
    public string CdnServerHost { get; set; }

    public Enums.AppServerType AppServerType { get; private set; } = Enums.AppServerType.Production;

    /// <summary>Maintenance or a newer required version: nothing more is sent this run.</summary>
    public bool Locked { get; set; }

    public bool IsAuthenticated => !string.IsNullOrEmpty(UserId);

    /// <summary>The stored user id was issued, but the server has not yet confirmed its registration.</summary>
    public bool RegistrationPending => IsAuthenticated && _preferences.GetBool(RegistrationPendingKey);

    /// <summary>
    /// Reads the stored id and password (making a password when none), then the device text. Preferences
    /// that hold no id (both copies damaged, or deleted) take it back from the account file. An id
    /// whose password was in a file no copy of which could be read can never log in: it is kept as
    /// the previous account and a new one starts, which is said once in the error log together
    /// with the files set aside.
    /// </summary>
    public void LoadNetworkSettings()
    {
        var lost = !_preferences.Require<string>(UserIdKey) | !_preferences.Require<bool>(RegistrationPendingKey)
            || _preferences.Unreadable || _credentials.Unreadable;
        UserId = _preferences.GetString(UserIdKey);
        RestoreUserId();
        MoveLegacyPassword();
        Pass = _credentials.Get(PasswordKey) ?? string.Empty;
        string? keptId = null;
        if (IsAuthenticated && string.IsNullOrEmpty(Pass) && _credentials.Unreadable)
        {
            keptId = UserId;
            _preferences.SetString(PreviousUserIdKey, UserId);
            ForgetUserId();
            lost = true;
        }

        if (string.IsNullOrEmpty(Pass))
        {
            GenerateNewPassword();
        }

        if (lost && !IsAuthenticated)
        {
            ReportLostAccount(keptId);
        }

        if (IsAuthenticated)
        {
            _accountFile?.Write(UserId, RegistrationPending);
        }

        UpdateDeviceInfo();
    }

    private void RestoreUserId()
    {
        if (IsAuthenticated || _accountFile?.Read() is not { } kept)
        {
            return;
        }

        UserId = kept.UserId;
        _preferences.SetString(UserIdKey, UserId);
        if (kept.Pending)
        {
            _preferences.SetBool(RegistrationPendingKey, true);
        }

        _preferences.Save();
        _events.NetLogMessage($"NetworkManager: the preferences held no user id; account {UserId} restored from {_accountFile.FilePath}");
    }

    /// <summary>11 random characters of a-z and 0-9 from a strong source, stored at once.</summary>
    public void GenerateNewPassword()
    {
        Pass = RandomNumberGenerator.GetString(PasswordAlphabet, PasswordLength);
        _credentials.Set(PasswordKey, Pass);
    }

    public void UpdateDeviceInfo() => DeviceInfo = FormatDeviceInfo(_device.OperatingSystem, _device.Model);

    /// <summary>Stores a new user id from the server, not yet registered.</summary>
    public void StoreUserId(string userId)
    {
        UserId = userId;
        _preferences.SetString(UserIdKey, userId);
        _preferences.SetBool(RegistrationPendingKey, true);
        _preferences.Save();
        _accountFile?.Write(userId, true);
    }

    /// <summary>The server accepted the id's registration or login: the id is known there.</summary>
    public void ConfirmRegistration()
    {
        if (_preferences.Has(RegistrationPendingKey))
        {
            _preferences.Delete(RegistrationPendingKey);
            _preferences.Save();
        }

        if (IsAuthenticated)
        {
            _accountFile?.Write(UserId, false);
        }
    }

    /// <summary>The embedded server lost the account of a confirmed id: the id is registered again before the next login.</summary>
    public void RegisterAgain()
    {
        _events.NetLogMessage($"NetworkManager: the game server no longer knows user {UserId} (its database was lost); registering it again");
        _preferences.SetBool(RegistrationPendingKey, true);
        _preferences.Save();
        _accountFile?.Write(UserId, true);
    }

    /// <summary>The server does not know an id it never confirmed: nothing is kept under it, so a new one is made.</summary>
    public void ForgetUnconfirmedUserId()
    {
        if (RegistrationPending)
        {
            _events.NetLogMessage($"NetworkManager: user {UserId} was never registered and the server does not know it; creating a new one");
            ForgetUserId();
            _preferences.Save();
        }
    }

    /// <summary>
    /// A login refused with 5, 8 or 16. Only when the deployment allows it: production moves to the
    /// development host keeping the account; development moves back to the settings' server and
    /// starts a new account, keeping the old id and password under the "_prev" keys first.
    /// </summary>
    public void SwitchServerAfterRefusedLogin(Enums.ResultCode code, string? settingsServer)
    {
        if (!Settings.AllowServerSwitch)
        {
            _events.NetLogMessage($"NetworkManager: login refused with {(int)code}; staying on {AppServerHost}");
            return;
        }

        if (AppServerType == Enums.AppServerType.Production)
        {
            AppServerType = Enums.AppServerType.Development;
            AppServerHost = Settings.AppServerHostDevelopment;
            return;
        }

        if (IsAuthenticated || !string.IsNullOrEmpty(Pass))
        {
            _preferences.SetString(PreviousUserIdKey, UserId);
            _credentials.Set(PreviousPasswordKey, Pass);
        }

        _events.NetLogMessage($"NetworkManager: login refused with {(int)code} on the development server; account {UserId} kept as previous, starting a new one");
        UserId = string.Empty;
        Token = string.Empty;
        AppServerType = Enums.AppServerType.Production;
        AppServerHost = string.IsNullOrEmpty(settingsServer) ? Settings.AppServerHostProduction : settingsServer;
        _preferences.Delete(UserIdKey);
        _preferences.Delete(RegistrationPendingKey);
        _credentials.Delete(PasswordKey);
        _preferences.Save();
        _accountFile?.Clear();
        LoadNetworkSettings();
    }

    /// <summary>The operating-system text without "Android OS " cut at the first "/", a bar and the model; at most 94 characters.</summary>
    public static string FormatDeviceInfo(string operatingSystem, string model)
    {
        var os = operatingSystem ?? string.Empty;
        if (os.Contains("Android OS ", StringComparison.Ordinal))
        {
            os = os.Replace("Android OS ", string.Empty, StringComparison.Ordinal).Split('/')[0];
        }

        var text = os + "|" + model;
        return text.Length > DeviceInfoMaxLength ? text[..DeviceInfoMaxLength] : text;
    }

    private void ForgetUserId()
    {
        UserId = string.Empty;
        Token = string.Empty;
        _preferences.Delete(UserIdKey);
        _preferences.Delete(RegistrationPendingKey);
        _preferences.Save();
        _accountFile?.Clear();
    }

    private void ReportLostAccount(string? keptId)
    {
        if (_lossReported)
        {
            return;
        }

        _lossReported = true;
        var setAside = _preferences.SetAsideFiles.Concat(_credentials.SetAsideFiles).ToList();
        var files = setAside.Count == 0 ? string.Empty : " (set aside: " + string.Join(", ", setAside) + ")";
        _events.NetLogMessage(keptId is null
            ? "NetworkManager: the stored account could not be read" + files + "; starting a new account."
            : $"NetworkManager: account {keptId} cannot be recovered: no copy of its password could be read{files}; "
              + $"starting a new account; the old user id is kept as {PreviousUserIdKey}.");
    }

    private void MoveLegacyPassword()
    {
        if (!_preferences.Has(PasswordKey))
        {
            return;
        }

        var legacy = _preferences.GetString(PasswordKey);
        if (!string.IsNullOrEmpty(legacy) && string.IsNullOrEmpty(_credentials.Get(PasswordKey)))
        {
            _credentials.Set(PasswordKey, legacy);
        }

        _preferences.Delete(PasswordKey);
        _preferences.Save();
    }
}
