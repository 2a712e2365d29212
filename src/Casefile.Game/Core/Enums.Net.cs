namespace Casefile.Game.Core;

public static partial class Enums
{
    /// <summary>Result codes of the game server ("code" of every answer) and two client-side markers.</summary>
    public enum ResultCode
    {
        /// <summary>A resolver's "no code": the answer was consumed; never bad.</summary>
        None = -1,

        /// <summary>The answer record itself was missing; repeated.</summary>
        UnknownError = -2,
        Ok = 0,
        ServerLocked = 1,
        InvalidRequest = 2,
        SessionNotFound = 3,
        LoginFailed = 5,
        RefTypeNotFound = 6,
        ProfileNotFound = 7,
        AuthenticationFailed = 8,
        ApplicationNotFound = 9,
        UnsupportedPlatform = 10,
        LeaderBoardNotFound = 11,
        UnsupportedLinkType = 12,
        UnsupportedResolveMethod = 13,
        LinkNotFound = 14,
        FriendNotFound = 15,
        UserNotRegistered = 16,
        UnsupportedIncomeType = 17,
        UserAlreadyRegistered = 31,
        RefCodeNotFound = 51,
        RefCodeCantBeUsedByOwner = 52,
        RefCodeUseLimitExceeded = 53,
        RefCodeLifetimeExpired = 54,
        RefCodeCantBeReused = 55,
        UserAlreadyUsedInviteRefCode = 56,
        ExclusiveNotFound = 60,
        ExclusiveNotAvailable = 61,
        ExclusiveIsOver = 63,
        OfferOutOfStock = 64,
        OfferNotFound = 65,
        StorageNotFound = 70,
        InvalidPayment = 80,
        PaymentAlreadyVerified = 81,
        PaymentHasIllegalDataInput = 82,
        InvalidLinkCommit = 90,
        DuplicateIncome = 100,
        OverLimitDailyGiftPerUser = 101,
        ReceiverHasTooMuchUnacceptedIncomes = 102,
        DailyQuestsNotEnoughPoints = 174,
        RewardNotReady = 180,
        ServerError = 500,
        NotEnoughItems = 801,
        ErrBookNotOpened = 804,
        ErrChapterNotCompleted = 805,
        ErrChapterNotStarted = 806,
    }

    /// <summary>Which of the two game servers the client talks to.</summary>
    public enum AppServerType
    {
        Production = 0,
        Development = 1,
    }
}
