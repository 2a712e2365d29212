using Casefile.Server.Hosting;
using Casefile.Server.Wire;

namespace Casefile.Server.Store;

/// <summary>
/// What the server has paid an account once and for good: the currency and item rewards of story
/// options and lines, and the options bought. A replayed chapter or book finds them here, whatever the
/// progress record was reset to.
/// </summary>
public static class RewardLedger
{
    public static string OptionReward(string bookId, string chapterId, string typeId, string cmdId, int option) =>
        string.Join('|', "reward", bookId, chapterId, typeId, cmdId, JsonBody.Text(option));

    public static string OptionPayment(string bookId, string chapterId, string typeId, string cmdId, int option) =>
        string.Join('|', "paid", bookId, chapterId, typeId, cmdId, JsonBody.Text(option));

    public static bool Has(Call call, string key) =>
        call.LedgerAdded.Contains(key)
        || call.Store.IsPaid(call.UserId, key);

    public static void Add(Call call, string key)
    {
        if (call.LedgerAdded.Add(key))
        {
            call.Store.AddPaid(call.UserId, key);
        }
    }
}
