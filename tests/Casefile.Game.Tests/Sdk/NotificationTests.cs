/*
 * Checks which local reminders PluginsManager schedules, with what delay and text, by reading back
 * the schedule file in the game's folder. FakePluginsState supplies items, ad timers and the
 * current chapter, while the configs and texts are set on the game itself. Focus loss and
 * RegisterMessages write the general schedule, focus gain clears it, and
 * RegisterChapterNotification handles the single chapter reminder. Configs must be set after
 * Started, which resets them to null.
 */
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Game.Sdk;
using Newtonsoft.Json.Linq;

namespace Casefile.Game.Tests.Sdk;

public sealed class NotificationTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly FakePluginsState _state = new();
    private readonly SdkStandInSettings _settings = new();
    /// <summary>
    /// Not readonly, because the last test disposes this game and builds another on the same folder
    /// and settings.
    /// </summary>
    private SdkGame _game;

    public NotificationTests()
    {
        _game = new SdkGame(_folder.Path, _settings, plugins: _state);
    }

    public void Dispose()
    {
        _game.Dispose();
        _folder.Dispose();
    }

    private PluginsManager Started()
    {
        Assert.True(_game.StartAccepted());
        _game.Calls.Clear();
        var plugins = _game.Plugins;
        // Both records are emptied so that ad reminders and chapter delays depend on nothing but
        // what the test sets afterwards.
        _game.Configs.MainConfigData = null;
        _game.Configs.ChapterNotificationSettings = null;
        return plugins;
    }

    /// <summary>(delay in seconds from now, title, text) of the schedule file, in scheduling order.</summary>
    private List<(double Delay, string Title, string Text)> ScheduleFile() => ScheduleFile(_game);

    /// <summary>(delay in seconds from now, title, text) of a game's schedule file, in scheduling order.</summary>
    internal static List<(double Delay, string Title, string Text)> ScheduleFile(SdkGame game)
    {
        var path = Path.Combine(game.Folder, LocalNotificationService.ScheduleFileName);
        // Fire times are stored as dates, so the delay is measured from the game's own clock.
        // Rounding to milliseconds then allows comparison with plain seconds.
        var now = ((Casefile.Platform.Core.IWallClock)game.Clock).LocalNow;
        return JArray.Parse(File.ReadAllText(path)).Select(n =>
        {
            var notification = n["Notification"]!;
            // Placed in the helper so that every test reading the file also checks the channel of
            // its entries.
            Assert.Equal(PluginsManager.NotificationChannelId, (string?)n["Channel"]);
            return (Math.Round(((DateTime)notification["FireTime"]! - now).TotalSeconds, 3), (string)notification["Title"]!, (string)notification["Text"]!);
        }).ToList();
    }

    [Fact]
    public void FocusLossWritesTheRefillAndComeBackRemindersAndFocusGainClearsThem()
    {
        var plugins = Started();
        _state.IsInventoryAvailable = true;
        // Energy stands at 3 of 5 with 100 seconds to the next unit and 600 for the one after it,
        // so it is full in 700 seconds. The badges are already full and get no reminder in spite
        // of their remaining time.
        _state.Items.Add(new RestoringItem("energy", 3, 5, 100, 600));
        _state.Items.Add(new RestoringItem("badges", 5, 5, 30, 600));

        _game.Events.HandleApplicationFocus(false);

        Assert.Equal(
            new[]
            {
                (700d, "Energy are full!", "Detective, your Energy are refilled! Crack the case now!"),
                (86400d, "Find out the truth!", "Don't let perp get away with crime!"),
                (172800d, "Complete the Evidence Board!", "Find out secrets behind each case!"),
            },
            ScheduleFile());
        var sent = _game.Calls.Where(c => c.Call == "SendNotification").Select(c => c.Args["notification"]!).ToList();
        Assert.All(sent, n => Assert.Equal(("notify_icon_small", "notify_icon_large"), ((string)n["SmallIcon"]!, (string)n["LargeIcon"]!)));

        _game.Events.HandleApplicationFocus(true);
        // The file still exists after the clearing and holds an empty array, otherwise reading it
        // would fail.
        Assert.Empty(ScheduleFile());
    }

    [Fact]
    public void SwitchedOffNothingIsScheduledAndRussianOrEnglishTextsAreUsed()
    {
        var plugins = Started();
        Assert.True(plugins.NotificationsEnabled);
        _game.Scene.Localization.CurrentLanguage = "Russian";
        _game.Events.HandleApplicationFocus(false);
        // No items are set here, so the first entry is already a come-back reminder.
        Assert.Equal("Докопайся до истины!", ScheduleFile()[0].Title);

        // A language other than Russian falls back to the English texts.
        _game.Scene.Localization.CurrentLanguage = "German";
        _game.Events.HandleApplicationFocus(false);
        Assert.Equal("Find out the truth!", ScheduleFile()[0].Title);

        // The value -1 switches reminders off and is kept in the preferences. The focus loss that
        // follows must also remove what was scheduled before, not just add nothing.
        plugins.NotifyUser = -1;
        _game.Events.HandleApplicationFocus(false);
        Assert.Empty(ScheduleFile());
        Assert.Equal(-1, _game.Prefs.GetInt(PluginsManager.NotifyUserKey));
    }

    /// <summary>
    /// The bank ad runs for 600 seconds, so a start 100 seconds ago still counts, while exactly 600
    /// is already over. A negative badges countdown gives no reminder, and neither does index 1,
    /// the last of the two badges ads.
    /// </summary>
    public static TheoryData<long, float, int, string[]> AdTimerCases => new()
    {
        // bank timer started seconds ago, badges countdown, badges ad index -> reminder titles before the come-back ones
        { 100, 50, 0, new[] { "An active bonus!", "Get a free badge!" } },
        { 600, 50, 0, new[] { "Get a free badge!" } },
        { 700, -1, 0, Array.Empty<string>() },
        { 100, 50, 1, new[] { "An active bonus!" } },
    };

    [Theory]
    [MemberData(nameof(AdTimerCases))]
    public void AdRemindersNeedATimerStillRunningAndAnAdLeft(long bankStartedSecondsAgo, float badgesCountdown, int badgesIndex, string[] titles)
    {
        var plugins = Started();
        _game.Configs.MainConfigData = new MainConfigData
        {
            Ads = new AdsData
            {
                Bank = new[] { new BankRewardData { DelayInSeconds = 600, Placement = "bank" } },
                BadgesAds = new[] { new BankRewardData { Placement = "b1" }, new BankRewardData { Placement = "b2" } },
            },
        };
        // The start time is in milliseconds on the game's clock, hence the factor of 1000.
        _state.RewardState = new RewardManagerState { BankAdCrystalTimerStartTime = _game.Clock.UnixMilliseconds - (bankStartedSecondsAgo * 1000) };
        _state.BadgesAdsCountdownRemaining = badgesCountdown;
        _state.BadgesAdIdx = badgesIndex;

        plugins.RegisterMessages();

        var schedule = ScheduleFile();
        Assert.Equal(titles.Concat(new[] { "Find out the truth!", "Complete the Evidence Board!" }), schedule.Select(n => n.Title));
        if (titles.Contains("An active bonus!"))
        {
            // The bank reminder comes first when present, and its delay is what is left of the
            // timer: 600 - 100 = 500.
            Assert.Equal(600 - bankStartedSecondsAgo, schedule[0].Delay);
        }
    }

    [Fact]
    public void AChapterWithReminderTextsGetsFiveRemindersInPlaceOfTheComeBackOnes()
    {
        var plugins = Started();
        // The text keys are built from book and chapter with the chapter's underscore removed, so
        // "b1" and "ch_1" lead to "b1_ch1_notification_title".
        _game.Scene.Localization.Import(LocalizationPackage.MainSource, "Key,English,Russian\nb1_ch1_notification_title,Back to the case,\nb1_ch1_notification_text,The suspect is waiting,\n", false);
        _state.CurBookId = "b1";
        _state.CurChapterId = "ch_1";

        plugins.RegisterMessages();

        // The delays are 6, 9, 24, 48 and 72 hours. The list is compared whole, so a come-back
        // reminder left in the schedule would fail the test.
        Assert.Equal(
            new[] { 21600d, 32400, 86400, 172800, 259200 }.Select(d => (d, "Back to the case", "The suspect is waiting")),
            ScheduleFile());
    }

    [Fact]
    public void TheSingleChapterReminderTakesItsDelayFromTheSettingsAndReplacesTheEarlierOne()
    {
        var plugins = Started();
        _game.Scene.Localization.Import(LocalizationPackage.MainSource, "Key,English\nb1_ch1_notification_title,T1\nb1_ch1_notification_text,X1\nb1_ch2_notification_title,T2\nb1_ch2_notification_text,X2\n", false);
        _state.CurBookId = "b1";
        _state.CurChapterId = "ch_1";

        plugins.RegisterChapterNotification();
        Assert.Empty(ScheduleFile()); // not in the gameplay view

        // The reminder depends on the scene's current view, so the same call that wrote nothing
        // above now schedules one.
        _game.Scene.Container.Resolve<SceneViewManager>().ChangeSceneView(Enums.SceneViewType.GameplayView);
        plugins.RegisterChapterNotification();
        Assert.Equal(new[] { (90d, "T1", "X1") }, ScheduleFile()); // no settings record at all

        // Delays are looked up by book and then by the chapter without its underscore. "ch1" has
        // 1200 of its own, while ch_2 has no entry and takes the default of 600.
        _game.Configs.ChapterNotificationSettings = new ChapterNotificationSettings
        {
            defaultTime = 600,
            chaptersTime = new() { ["b1"] = new() { ["ch1"] = 1200 } },
        };
        plugins.RegisterChapterNotification();
        Assert.Equal(new[] { (1200d, "T1", "X1") }, ScheduleFile());

        _state.CurChapterId = "ch_2";
        plugins.RegisterChapterNotification();
        Assert.Equal(new[] { (600d, "T2", "X2") }, ScheduleFile());
        // The chapter reminder has a fixed id, so a new one takes the place of the earlier one and
        // the file keeps a single entry.
        Assert.Equal(PluginsManager.ChapterNotificationUID, (int)JArray.Parse(File.ReadAllText(Path.Combine(_folder.Path, "notifications.json")))[0]["Id"]!);
    }

    /// <summary>
    /// Each row breaks one condition: a negative delay, an empty title or a null text.
    /// </summary>
    [Theory]
    [InlineData(-1, "t", "x")]
    [InlineData(10, "", "x")]
    [InlineData(10, "t", null)]
    public void ARefusedNotificationIsSkipped(double delay, string? title, string? text)
    {
        var plugins = Started();

        Assert.Equal(-1, plugins.BuildNotification(delay, title, text));
        // Adding 20 makes the delay valid in all three rows, even for -1, which becomes 19. The
        // explicit id 5 is returned, and the single entry in the file shows that the refused call
        // left nothing behind.
        Assert.Equal(5, plugins.BuildNotification(delay + 20, "t", "x", 5));
        Assert.Single(ScheduleFile());
    }

    [Fact]
    public void AnOpeningNotificationIsReportedOnceAcrossStartAndFocus()
    {
        // The first game uses the same folder, so it is disposed before the second is built. The
        // opening id is set in between, so that the new game has it from its start.
        _game.Dispose();
        _settings.OpenedByNotification = 1001;
        _game = new SdkGame(_folder.Path, _settings, plugins: _state);
        Assert.True(_game.StartAccepted());

        _game.Events.HandleApplicationStart();
        _game.Events.HandleApplicationFocus(true);
        // Lets the game run on for a moment, so that a second report sent later than the focus
        // event would be counted too.
        _game.Host.RunFor(0.2);

        var opened = _game.Calls.Where(c => c.Call == "LogEvent" && (string?)c.Args["name"] == "NotificationOpen").ToList();
        // The event carries the channel name as its first parameter, not the notification's id.
        Assert.Equal("android_channel_1", (string?)Assert.Single(opened).Args["parameters"]![0]!["value"]);
    }
}
