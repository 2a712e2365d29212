namespace Casefile.Server.Wire;

/// <summary>Result codes the client understands; every application outcome travels as one of these.</summary>
public enum ResultCode
{
    Ok = 0,
    ServerLocked = 1,
    InvalidRequest = 2,
    SessionNotFound = 3,
    LoginFailed = 5,
    AuthenticationFailed = 8,
    ApplicationNotFound = 9,
    UnsupportedLinkType = 12,
    UnsupportedResolveMethod = 13,
    LinkNotFound = 14,
    UserNotRegistered = 16,
    UserAlreadyRegistered = 31,
    ExclusiveNotFound = 60,
    ExclusiveNotAvailable = 61,
    ExclusiveIsOver = 63,
    OfferOutOfStock = 64,
    OfferNotFound = 65,
    StorageNotFound = 70,
    InvalidLinkCommit = 90,
    DailyQuestsNotEnoughPoints = 174,
    RewardNotReady = 180,
    ServerError = 500,
    NotEnoughItems = 801,
    ErrBookNotOpened = 804,
    ErrChapterNotCompleted = 805,
    ErrChapterNotStarted = 806,
}

/// <summary>Thrown inside a handler to end the request with a result code; the transaction is rolled back.</summary>
public sealed class RequestRefused(ResultCode code, string message) : Exception(message)
{
    public ResultCode Code { get; } = code;
}
