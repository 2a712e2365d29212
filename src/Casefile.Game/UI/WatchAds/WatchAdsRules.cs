using Casefile.Game.Net.Wire;
using System.Globalization;
using Casefile.Game.Core;

namespace Casefile.Game.UI.WatchAds;

/// <summary>What the daily ads safe and its bottom-bar buttons read from the watch-ads daily quest and the daily-ad list.</summary>
public static class WatchAdsRules
{
    public const string StateIdle = "idle";
    public const string StateInProgress = "inProgress";
    public const string StateReady = "ready";
    public const string StateCompleted = "completed";

    /// <summary>The reward ids the safe shows and pays; anything else is an outfit item.</summary>
    public static readonly IReadOnlyList<string> CurrencyRewardIds = ["crystal", "softcurrency", "badges", "daily_affection_point"];

    public static DailyQuestListResponse.DailyTask? FirstTask(DailyQuestListResponse.DailyQuest? quest) => quest?.tasks is { Count: > 0 } tasks ? tasks[0] : null;

    /// <summary>Views done over every cycle: this cycle's progress plus the full cycles before it.</summary>
    public static int CurrentStep(DailyQuestListResponse.DailyQuest? quest) =>
        FirstTask(quest) is { } task ? task.progress + (task.total * (quest!.current - 1)) : 0;

    /// <summary><see cref="CurrentStep"/> within the daily-ad list.</summary>
    public static int AdStep(int step, int adCount) => Math.Clamp(step, 0, Math.Max(0, adCount - 1));

    /// <summary>The daily-ad entry of the quest's step; none without a list.</summary>
    public static BankRewardData? AdReward(DailyQuestListResponse.DailyQuest? quest, BankRewardData[]? ads) =>
        ads is { Length: > 0 } ? ads[AdStep(CurrentStep(quest), ads.Length)] : null;

    /// <summary>Seconds until the next view: none when the task never moved or there is no ad entry.</summary>
    public static long RemainingWatchTime(DailyQuestListResponse.DailyQuest? quest, BankRewardData[]? ads) =>
        FirstTask(quest) is { sinceUpdated: >= 0 } task && AdReward(quest, ads) is { } reward ? reward.DelayInSeconds - task.sinceUpdated : 0;

    /// <summary>
    /// The reward the bottom button shows: the safe's smallest reward once ready, else the next view's; "crystal"
    /// reads as its plain sprite "crystal_normal"; none without the quest.
    /// </summary>
    public static string? NotificationRewardId(DailyQuestListResponse.DailyQuest? quest, BankRewardData[]? ads)
    {
        if (quest is null)
        {
            return null;
        }

        var id = quest.state == StateReady
            ? quest.reward?.OrderBy(r => r.Value).Select(r => r.Key).FirstOrDefault()
            : AdReward(quest, ads)?.Id;
        return id == "crystal" ? "crystal_normal" : id;
    }

    /// <summary>Seconds until the server's next daily reset, at UTC midnight, when the safe starts again.</summary>
    public static double SecondsToDailyReset(long nowUnixMs) => (86_400_000 - (((nowUnixMs % 86_400_000) + 86_400_000) % 86_400_000)) / 1000d;

    /// <summary>The countdowns' "hh:mm:ss" of a time span's parts, so a day or more wraps its hours.</summary>
    public static string Clock(double seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(0, Math.Ceiling(seconds)));
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", span.Hours, span.Minutes, span.Seconds);
    }
}
