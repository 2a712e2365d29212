using Casefile.Game.Core;
using Casefile.Game.Net.Wire;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net.Clients;

/// <summary>
/// Linking a signed-in social account to the game account: ask who owns it, then link it to this
/// account or, when another account owns it, read that account's state so the player can choose.
/// </summary>
public sealed class LinkClient(NetClient net)
{
    private SocialAccounts Accounts => new(net.Session.Preferences, net.Session.Credentials);

    /// <summary>
    /// Asks the server who owns the signed-in social account of <paramref name="linkType"/>. The
    /// access token goes with the check, so the server lets this session read the owner's state
    /// only when the account is proven to be the player's; another owner's state is read by
    /// <paramref name="readOwnersState"/>.
    /// </summary>
    public IPromise Check(string linkType, Action readOwnersState)
    {
        net.Events.HandleShowLoadingPopUp();
        var accounts = Accounts;
        var task = new LinkCheckTask(net, linkType, accounts.SocialId(linkType), accounts.TokenString(linkType));
        task.Then(() =>
            {
                var owner = task.Response?.payload?.ownerId;
                if (string.IsNullOrEmpty(owner))
                {
                    Commit(linkType)
                        .Catch(error => net.Events.LogError(error.Message))
                        .Finally(net.Events.HandleHideLoadingPopUp);
                    return;
                }

                net.Events.HandleHideLoadingPopUp();
                if (owner == net.Session.UserId)
                {
                    return;
                }

                var preferences = net.Session.Preferences;
                preferences.SetInt(StorageClient.ProgressSyncedKey, -1);
                preferences.Save();
                readOwnersState();
            })
            .Catch(error =>
            {
                net.Events.LogError(error.Message);
                net.Events.HandleHideLoadingPopUp();
            });
        return task;
    }

    /// <summary>Links the social account to this game account, keeping the state <see cref="NetClient.ResolveMethod"/> names.</summary>
    public IPromise Commit(string linkType)
    {
        var accounts = Accounts;
        return new LinkCommitTask(net, linkType, accounts.SocialId(linkType), accounts.TokenString(linkType));
    }

    /// <summary>A request about one social account: its link type, id and access token, read when the task is built.</summary>
    private abstract class LinkTask<TResponse> : ClientTaskPromise<TResponse>
        where TResponse : BaseResponse
    {
        protected readonly string _linkType;
        protected readonly string? _socialId;
        protected readonly string? _token;

        protected LinkTask(NetClient net, string path, string linkType, string? socialId, string? token)
            : base(net, path, false, false, false)
        {
            _linkType = linkType ?? throw new ArgumentNullException(nameof(linkType));
            _socialId = socialId;
            _token = token;
        }

        /// <summary>"linkType", "socialId", then "params" {"accessToken"}.</summary>
        protected OrderedDictionary<string, object?> AccountPayload() => new()
        {
            ["linkType"] = _linkType,
            ["socialId"] = _socialId,
            ["params"] = new OrderedDictionary<string, object?> { ["accessToken"] = _token },
        };
    }

    /// <summary>/link/check: the owner of a social id. The access token rides along in "params" so the server can verify it.</summary>
    private sealed class LinkCheckTask : LinkTask<LinkCheckResponse>
    {
        public LinkCheckTask(NetClient net, string linkType, string? socialId, string? token)
            : base(net, "/link/check", linkType, socialId, token)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData() => AccountPayload();

        protected override Enums.ResultCode? ResolveResponse(LinkCheckResponse? response)
        {
            if (response is null)
            {
                return Enums.ResultCode.UnknownError;
            }

            if (response.code != Enums.ResultCode.Ok)
            {
                return response.code;
            }

            if (response.payload is null)
            {
                return Enums.ResultCode.Ok;
            }

            var owner = response.payload.ownerId;
            if (string.IsNullOrEmpty(owner))
            {
                _net.ResolveMethod = LinkCommitResolveMethod.mine;
                _net.Events.Log("string.IsNullOrEmpty(response.ownerId):True" + owner);
            }
            else if (owner == _net.Session.UserId)
            {
                _net.Events.Log("User " + _net.Session.UserId + " is already linked to socialId " + _socialId);
            }
            else
            {
                _net.OwnerId = owner;
            }

            return null;
        }
    }

    /// <summary>/link/commit: links the social account, naming whose state stays.</summary>
    private sealed class LinkCommitTask : LinkTask<BaseResponse>
    {
        public LinkCommitTask(NetClient net, string linkType, string? socialId, string? token)
            : base(net, "/link/commit", linkType, socialId, token)
        {
            PerformTask();
        }

        protected override IDictionary<string, object?>? GetPayloadData()
        {
            var payload = AccountPayload();
            payload["resolveMethod"] = _net.ResolveMethod.ToString();
            return payload;
        }

        protected override Enums.ResultCode? ResolveResponse(BaseResponse? response) => ClientTaskPromise.CodeOnly(response);
    }
}
