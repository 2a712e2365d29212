using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Platform.Promises;

namespace Casefile.Game.Story;

/// <summary>
/// Why a sent validation did not go through: the error (the server's refusal carries its code and
/// message) and whether the command's success action had already run when it failed.
/// </summary>
public sealed class ValidationRefusal(Exception error, bool successRan)
{
    public Exception Error { get; } = error;

    /// <summary>The server's result code when it refused the step; null for other failures.</summary>
    public Enums.ResultCode? Code => (Error as RequestRefusedException)?.Code;

    /// <summary>The server's own message of the refusal, if it sent one.</summary>
    public string? ServerMessage => (Error as RequestRefusedException)?.ServerMessage;

    /// <summary>The step was refused because the player lacks items (the bank may offer them).</summary>
    public bool IsNotEnoughItems => Code == Enums.ResultCode.NotEnoughItems;

    public bool SuccessRan { get; } = successRan;

    public override string ToString() => (Code is { } code ? (int)code + " " : string.Empty) + Error.Message;
}

