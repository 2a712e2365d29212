using Casefile.Game.Core;

namespace Casefile.Game.Net;

/// <summary>The server refuses the stored account for good: repeating the login cannot help.</summary>
public sealed class AccountRefusedException(string userId, Enums.ResultCode code)
    : Exception($"The server refused the login of user {userId} with code {(int)code}: the stored password is not accepted.")
{
    public Enums.ResultCode Code { get; } = code;
}
