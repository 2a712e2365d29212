using Casefile.Game.Core;

namespace Casefile.Game.Net.Wire;

/// <summary>The members every answer of the game server carries.</summary>
public class BaseResponse
{
    public long requestTime;
    public Enums.ResultCode code;
    public string? msg;
}

public class UuidCreateResponse : BaseResponse
{
    /// <summary>The new user id.</summary>
    public string? payload;
}

public class RegisterResponse : BaseResponse
{
}

public class LoginResponse : BaseResponse
{
    public LoginPayload? payload;

    public class LoginPayload
    {
        public string? token;
    }
}

/// <summary>The answer record of the time service: its raw text.</summary>
public sealed class TextResponse(string text)
{
    public string Text { get; } = text;
}

public class BookListResponse : BaseResponse
{
    public BookListResponsePayload? payload;

    public class BookListResponsePayload
    {
        public string? defaultBook;
        public List<BookData>? books;
        public List<BookSyncApiResponse.BookProgress>? BookProgresses;
    }
}

/// <summary>Answer of the validation and book endpoints: the player's book progress.</summary>
public class BookSyncApiResponse : BaseResponse
{
    public BookSyncPayload? payload;

    public class BookSyncPayload
    {
        public List<BookProgress>? bookProgresses;
    }

    /// <summary>The server's record of one book's progress.</summary>
    public class BookProgress
    {
        public string? Id;
        public string? CurrentLocationID;
        public string? CurrentLocationAnchor;
        public string? CurrentMusicID;
        public string? CurrentVertex;
        public string? CurrentChapter;
        public bool Started;
        public Dictionary<string, ChapterProgress>? Chapters;
        public Dictionary<string, bool>? familiarChars;
        public Dictionary<string, Dictionary<string, bool>>? evidences;
    }

    /// <summary>One chapter's progress; option masks have bit 2^(i+1) for option index i.</summary>
    public class ChapterProgress
    {
        public string? Id;
        public bool Started;
        public bool Completed;
        public bool Rewarded;
        public Dictionary<string, int>? StartItems;
        public Dictionary<string, Dictionary<string, int>>? PaidOptions;
        public Dictionary<string, Dictionary<string, int>>? SelectedOptions;
        public float PriceMultiplier;
        public string? PriceUUID;
    }
}
