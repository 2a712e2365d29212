using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// Signing in and the server settings: the requests are the session client's.
public partial class NetworkManager
{
    public const string MaintenanceMessage = SessionClient.MaintenanceMessage;
    public const string NewVersionMessage = SessionClient.NewVersionMessage;

    private SessionClient SessionRequests => new(Net);

    /// <summary>Reads the stored account and the device text (making a password when none is stored).</summary>
    public void LoadNetworkSettings() => Net.Session.LoadNetworkSettings();

    /// <summary>Login with the stored id, or a new id, registration and login.</summary>
    public IPromise StartUserSession() => IsAuthenticated
        ? AppLoginRequest()
        : AppUuidCreateRequest().Then(AppRegisterRequest).Then(AppLoginRequest);

    public IPromise AppUuidCreateRequest() => SessionRequests.UuidCreate();

    public IPromise AppRegisterRequest() => SessionRequests.Register(InstallReferrer());

    public IPromise AppLoginRequest() => SessionRequests.Login(LoginGdprVersion());

    /// <summary>The server settings; maintenance and a newer required version lock the client and show their panel.</summary>
    public IPromise AppSettingsRequest() => SessionRequests.Settings();
}
