using Casefile.Game.Core;
using Casefile.Game.Net.Wire;

namespace Casefile.Game.Net;

/// <summary>A request answered with the book progress, which a good answer replaces.</summary>
public abstract class BookProgressTask : ResultCodeTask<BookSyncApiResponse>
{
    protected BookProgressTask(NetClient net, string uri, bool rejectable, bool settles, params (Enums.ResultCode Code, string Message)[] rejections)
        : base(net, uri, rejectable, settles, rejections)
    {
    }

    protected override bool Accept(BookSyncApiResponse response)
    {
        TakeBookProgresses(_net, response);
        return true;
    }

    /// <summary>Replaces the book progress with the answer's list when it carries one.</summary>
    private static void TakeBookProgresses(NetClient net, BookSyncApiResponse? response)
    {
        if (response?.payload?.bookProgresses is { } progresses)
        {
            net.BookProgresses = new List<BookSyncApiResponse.BookProgress>(progresses);
        }
    }
}
