using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>Signing in on the game server (a new id, its registration, the login), the server settings and the recovery's re-login.</summary>
public sealed class SessionClient(NetClient net)
{
    public const string MaintenanceMessage = "Maintenance";
    public const string NewVersionMessage = "NewVersionAvailable";

    public IPromise UuidCreate() => new UuidCreateTask(net);

    /// <param name="installReferrer">The install referrer as JSON text; sent when not empty.</param>
    public IPromise Register(string? installReferrer)
    {
        var task = new RegisterTask(net, installReferrer: installReferrer);
        return task.Then(() => net.Events.HandleAppServerUserRegistrationSuccess(net.Session.UserId));
    }

    /// <param name="gdprVersion">The accepted consent version, sent only while consent is required.</param>
    public IPromise Login(int? gdprVersion)
    {
        var task = new LoginTask(net, gdprVersion: gdprVersion);
        return task.Then(net.Events.HandleAppServerUserLoginSuccess);
    }

    /// <summary>The server settings; maintenance and a newer required version lock the client and show their panel.</summary>
    public IPromise Settings()
    {
        var task = new SettingsTask(net);
        return task.Catch(error =>
        {
            switch (error.Message)
            {
                case MaintenanceMessage:
                    net.Events.Log(error.Message);
                    net.Events.HandleShowMaintenancePanel();
                    break;
                case NewVersionMessage:
                    net.Events.Log(error.Message);
                    net.Events.HandleShowNewVersionPanel();
                    break;
                default:
                    net.Events.LogError(error.Message);
                    break;
            }
        });
    }

    /// <summary>
    /// The session tasks of a recovery: a login for a known id; for an id whose registration was
    /// never confirmed, its registration again first; without an id, a new id, its registration and
    /// a login.
    /// </summary>
    internal static IPromise Relogin(NetClient net)
    {
        if (!net.Session.IsAuthenticated)
        {
            return NewAccount(net);
        }

        // Whatever code began the recovery: a request without a session is answered 3 before the
        // server looks at the user, so an id whose registration failed would otherwise only ever
        // be logged in, be refused with 16 and start the round again, for good.
        if (net.Session.RegistrationPending)
        {
            return new RegisterTask(net, rejectable: true)
                .ContinueWith(() => net.Session.IsAuthenticated ? new LoginTask(net, rejectable: true) : NewAccount(net));
        }

        return new LoginTask(net, rejectable: true);
    }

    private static IPromise NewAccount(NetClient net) => new UuidCreateTask(net, rejectable: true)
        .Then(() => (IPromise)new RegisterTask(net, rejectable: true))
        .Then(() => (IPromise)new LoginTask(net, rejectable: true));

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
            var code = ClientTaskPromise.CodeOnly(response);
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

    /// <summary>"pass", "lang" and "platform": the start of the registration and login payloads.</summary>
    private static OrderedDictionary<string, object?> AccountPayload(NetClient net) => new()
    {
        ["pass"] = net.Session.Pass,
        ["lang"] = net.LocalizationCode,
        ["platform"] = NetworkManager.Platform,
    };

    /// <summary>The settings' "Server" when it passed the host check, else null.</summary>
    private static string? AcceptedServer(NetClient net)
    {
        var server = net.Config.AppSettingsData?.Server;
        return HostPolicy.IsAcceptableHost(server) ? server!.TrimEnd('/') : null;
    }
}
