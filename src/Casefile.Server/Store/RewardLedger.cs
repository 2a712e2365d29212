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
        || call.Scalar("SELECT 1 FROM paid_rewards WHERE user_id = $u AND key = $k;", ("$u", call.UserId), ("$k", key)) != null;

    public static void Add(Call call, string key)
    {
        if (call.LedgerAdded.Add(key))
        {
            call.Exec("INSERT OR IGNORE INTO paid_rewards (user_id, key) VALUES ($u, $k);", ("$u", call.UserId), ("$k", key));
        }
    }

    private static string JsonBodyText(int option) => Wire.JsonBody.Text(option);
}
