using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

public partial class NetworkManager
{
    public const string MaintenanceMessage = "Maintenance";
    public const string NewVersionMessage = "NewVersionAvailable";

    /// <summary>Reads the stored account and the device text (making a password when none is stored).</summary>
    public void LoadNetworkSettings() => Net.Session.LoadNetworkSettings();

    /// <summary>Login with the stored id, or a new id, registration and login.</summary>
    public IPromise StartUserSession() => IsAuthenticated
        ? AppLoginRequest()
        : AppUuidCreateRequest().Then(AppRegisterRequest).Then(AppLoginRequest);

    public IPromise AppUuidCreateRequest() => new UuidCreateTask(Net);

    public IPromise AppRegisterRequest()
    {
        var task = new RegisterTask(Net, installReferrer: InstallReferrer());
        return task.Then(() => Net.Events.HandleAppServerUserRegistrationSuccess(Net.Session.UserId));
    }

    public IPromise AppLoginRequest()
    {
        var task = new LoginTask(Net, gdprVersion: LoginGdprVersion());
        return task.Then(Net.Events.HandleAppServerUserLoginSuccess);
    }

    /// <summary>The server settings; maintenance and a newer required version lock the client and show their panel.</summary>
    public IPromise AppSettingsRequest()
    {
        var task = new SettingsTask(Net);
        return task.Catch(error =>
        {
            switch (error.Message)
            {
                case MaintenanceMessage:
                    Net.Events.Log(error.Message);
                    Net.Events.HandleShowMaintenancePanel();
                    break;
                case NewVersionMessage:
                    Net.Events.Log(error.Message);
                    Net.Events.HandleShowNewVersionPanel();
                    break;
                default:
                    Net.Events.LogError(error.Message);
                    break;
            }
        });
    }

    public class UuidCreateTask : ClientTaskPromise<UuidCreateResponse>
    {
        public UuidCreateTask(NetClient net, bool rejectable = false)
            : base(net, "/uuid/create", rejectable, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(UuidCreateResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            if (response.code != Enums.ResultCode.Ok)
            {
                return response.code;
            }

            if (string.IsNullOrEmpty(response.payload))
            {
                return Enums.ResultCode.Ok;
            }

            _net.Session.StoreUserId(response.payload);
            return null;
        }
    }

    public class RegisterTask : ClientTaskPromise<RegisterResponse>
    {
        /// <summary>The install referrer as JSON text; sent as "referrerData" when not empty.</summary>
        private readonly string? _referrer;

        public RegisterTask(NetClient net, bool rejectable = false, string? installReferrer = null)
            : base(net, "/register", rejectable, false, false)
        {
            _referrer = installReferrer;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = AccountPayload(_net);
            payload["deviceInfo"] = _net.Session.DeviceInfo;
            if (!string.IsNullOrEmpty(_referrer) && ReadReferrer(_referrer) is { } referrer)
            {
                payload["referrerData"] = referrer;
            }

            return payload;
        }

        // The referrer comes from outside: text that is not a JSON object is left out, so it can
        // neither break the request nor keep the player from ever registering.
        private Dictionary<string, object?>? ReadReferrer(string text)
        {
            try
            {
                return JsonDialects.ReadServer<Dictionary<string, object?>>(text);
            }
            catch (Newtonsoft.Json.JsonException)
            {
                _net.Events.NetLogMessage("NetworkManager: the install referrer is not a JSON object; registering without it");
                return null;
            }
        }

        /// <summary>
        /// A good answer, or 31 (the id is registered already: an earlier registration got through),
        /// confirms the id. 16 for an id never confirmed means the server does not know it.
        /// </summary>
        protected override Enums.ResultCode? ResolveResponse(RegisterResponse? response)
        {
            var code = CodeOnly(response);
            switch (code)
            {
                case null or Enums.ResultCode.UserAlreadyRegistered:
                    _net.Session.ConfirmRegistration();
                    return null;
                case Enums.ResultCode.UserNotRegistered:
                    _net.Session.ForgetUnconfirmedUserId();
                    return code;
                default:
                    return code;
            }
        }
    }

    public class LoginTask : ClientTaskPromise<LoginResponse>
    {
        /// <summary>The consent version to send as "gdprVersion", only while consent is required.</summary>
        private readonly int? _gdprVersion;

        public LoginTask(NetClient net, bool rejectable = false, int? gdprVersion = null)
            : base(net, "/login", rejectable, false, false)
        {
            _gdprVersion = gdprVersion;
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = AccountPayload(_net);
            if (_gdprVersion is { } version)
            {
                payload["gdprVersion"] = version;
            }

            return payload;
        }

        protected override Enums.ResultCode? ResolveResponse(LoginResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            switch (response.code)
            {
                case Enums.ResultCode.Ok when string.IsNullOrEmpty(response.payload?.token):
                    return Enums.ResultCode.Ok;
                case Enums.ResultCode.Ok:
                    _net.Session.Token = response.payload!.token!;
                    _net.Session.ConfirmRegistration();
                    return null;
                case Enums.ResultCode.UserNotRegistered when _net.Session.RegistrationPending:
                    // The first launch stopped before its registration was confirmed: the recovery
                    // registers the same id again rather than switching hosts.
                    return response.code;
                case Enums.ResultCode.UserNotRegistered when _net.Settings.RegisterSavedIdAgain:
                    _net.Session.RegisterAgain();
                    return response.code;
                case Enums.ResultCode.AuthenticationFailed when !_net.Settings.AllowServerSwitch:
                    // The stored password is the only one there is: asking again cannot succeed.
                    Reject(new AccountRefusedException(_net.Session.UserId, response.code));
                    return null;
                case Enums.ResultCode.LoginFailed or Enums.ResultCode.AuthenticationFailed or Enums.ResultCode.UserNotRegistered:
                    _net.Session.SwitchServerAfterRefusedLogin(response.code, AcceptedServer(_net));
                    return response.code;
                default:
                    return response.code;
            }
        }
    }

    /// <summary>GET /qd/settings: hosts, maintenance and the lowest accepted version; the resolver settles the task.</summary>
    public class SettingsTask : ClientTaskPromise<AppSettingsData>
    {
        public SettingsTask(NetClient net)
            : base(net, "/" + net.AppId + "/settings", false, true, false)
        {
            WebRequestMethod = "GET";
            PerformTask();
        }

        protected override AppSettingsData? ParseResponse(string body) => JsonDialects.ReadConfig<AppSettingsData>(body);

        protected override Enums.ResultCode? ResolveResponse(AppSettingsData? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            _net.Config.CreateConfigInstance(Enums.ConfigType.AppSettings, null, "app_settings_data instance created", null, null, response, null);

            // The answer just received decides: a record kept from an earlier, incomplete answer must
            // not hold the client in a repeat loop.
            if (response.Maintenance > 0 && response.Maintenance > _net.ServiceServerTimeSeconds)
            {
                _net.Session.Locked = true;
                Reject(MaintenanceMessage);
                return null;
            }

            ApplyHosts(response);
            if (string.IsNullOrEmpty(response.Version))
            {
                return Enums.ResultCode.UnknownError;
            }

            if (AppVersion.IsNewer(response.Version, _net.AppVersion))
            {
                _net.Session.Locked = true;
                Reject(NewVersionMessage);
                return null;
            }

            Resolve();
            return null;
        }

        private void ApplyHosts(AppSettingsData settings)
        {
            if (!string.IsNullOrEmpty(settings.Server))
            {
                if (HostPolicy.IsAcceptableHost(settings.Server))
                {
                    _net.Session.AppServerHost = settings.Server.TrimEnd('/');
                }
                else
                {
                    _net.Events.NetLogMessage("NetworkManager: settings \"Server\" ignored, not an https address: " + settings.Server);
                }
            }

            if (!string.IsNullOrEmpty(settings.CDN))
            {
                if (HostPolicy.IsAcceptableHost(settings.CDN))
                {
                    _net.Session.CdnServerHost = settings.CDN + "/";
                }
                else
                {
                    _net.Events.NetLogMessage("NetworkManager: settings \"CDN\" ignored, not an https address: " + settings.CDN);
                }
            }
        }
    }

    /// <summary>The server refuses the stored account for good: repeating the login cannot help.</summary>
    public sealed class AccountRefusedException(string userId, Enums.ResultCode code)
        : Exception($"The server refused the login of user {userId} with code {(int)code}: the stored password is not accepted.")
    {
        public Enums.ResultCode Code { get; } = code;
    }

    /// <summary>"pass", "lang" and "platform": the start of the registration and login payloads.</summary>
    private static OrderedDictionary<string, object?> AccountPayload(NetClient net) => new()
    {
        ["pass"] = net.Session.Pass,
        ["lang"] = net.LocalizationCode,
        ["platform"] = Platform,
    };

    /// <summary>The settings' "Server" when it passed the host check, else null.</summary>
    private static string? AcceptedServer(NetClient net)
    {
        var server = net.Config.AppSettingsData?.Server;
        return HostPolicy.IsAcceptableHost(server) ? server!.TrimEnd('/') : null;
    }
}
