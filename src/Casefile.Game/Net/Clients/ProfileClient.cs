using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>The profile on the game server: the player's counts, reward timers, ad steps, VIP time and counters.</summary>
public sealed class ProfileClient(NetClient net)
{
    /// <summary>
    /// Reads the profile and hands it to <paramref name="apply"/>; callers chained on the returned
    /// task run after it has been applied.
    /// </summary>
    public IPromise ProfileGet(Action<ProfileGetResponse.ProfileGetResponsePayload> apply)
    {
        var task = new ProfileGetTask(net);
        task.Then(() => apply(task.Response!.payload!))
            .Catch(error => net.Events.LogError("[TEST] AppProfileGetRequest.Exception:\n" + error));
        return task;
    }

    private sealed class ProfileGetTask : ClientTaskPromise<ProfileGetResponse>
    {
        public ProfileGetTask(NetClient net)
            : base(net, "/profile/get", false, false, false)
        {
            PerformTask();
        }

        protected override Enums.ResultCode? ResolveResponse(ProfileGetResponse? response) =>
            response is null ? Enums.ResultCode.UnknownError
            : response.code != Enums.ResultCode.Ok ? response.code
            : response.payload is null ? Enums.ResultCode.Ok
            : null;
    }
}
