using Casefile.Server.Hosting;

namespace Casefile.Server.Store;

/// <summary>Per-player counters and next-ready times of the ad placements, the free wheel and VIP levels.</summary>
public sealed class PlayerTimers
{
    public const string Doc = "timers";

    public long Day { get; set; }
    public Dictionary<string, int> AdIndex { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<string, long> NextReadyMs { get; set; } = new(StringComparer.Ordinal);
    public Dictionary<int, long> VipUntilMs { get; set; } = new();

    /// <summary>When the player last paid; null for one who never has.</summary>
    public long? LastPaymentMs { get; set; }

    /// <summary>Loads the timers; ad counters start again on each new UTC day.</summary>
    public static PlayerTimers Load(Call call)
    {
        var timers = UserDocs.Load<PlayerTimers>(call, Doc);
        var today = call.NowSeconds / 86400;
        if (timers.Day != today)
        {
            timers.Day = today;
            timers.AdIndex.Clear();
        }
        return timers;
    }

    public void Save(Call call) => UserDocs.Save(call, Doc, this);

    public long MillisTillReady(Call call, string key) => Math.Max(0, NextReadyMs.GetValueOrDefault(key) - call.NowMs);

    public bool IsReady(Call call, string key) => MillisTillReady(call, key) == 0;

    /// <summary>Whole seconds since the last payment; -1 for a player who never paid (the client reads a negative value so).</summary>
    public long SecondsSinceLastPayment(Call call) => LastPaymentMs is { } paid ? Math.Max(0, (call.NowMs - paid) / 1000) : -1;
}
