using Casefile.Game.Core;

namespace Casefile.Game.Net;

/// <summary>
/// A request the server refused with a code that is not repeated: the message is the client's
/// own ("Not enough items!"), with the server's code and its message beside it.
/// </summary>
public sealed class RequestRefusedException(Enums.ResultCode code, string message, string? serverMessage) : Exception(message)
{
    public Enums.ResultCode Code { get; } = code;

    public string? ServerMessage { get; } = serverMessage;
}
