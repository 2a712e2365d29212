/*
 * Sets up push messages, schedules local reminders and reports which notification opened the game.
 * InitLocalNotifications registers the channel that later reminders are sent to and hooks the
 * start and focus events. RegisterMessages cancels everything and rebuilds the reminders from
 * energy, ads and the current chapter, while RegisterChapterNotification replaces one reminder
 * under a fixed id. Both schedule through BuildNotification, which refuses a negative delay or an
 * empty text. Opened notifications are reported to analytics, and the local ones are remembered by
 * id so that repeated focus events do not report them twice.
 */
using System.Collections;
using System.Globalization;
using Casefile.Game.Core;
using Casefile.Game.Core.Localization;
using Casefile.Platform.Injection;
using Casefile.Platform.Storage;

namespace Casefile.Game.Sdk;

/// <summary>
/// Push and local notifications: the local ones are rebuilt from the current state whenever the
/// game loses focus and all cancelled when it regains it, so they only fire while the game is not in front.
/// </summary>
public sealed class NotificationService
{
    [Inject]
    private EventManager _eventManager = null!;

    [Inject]
    private ConfigManager _configManager = null!;

    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private AnalyticManager _analyticManager = null!;

    [Inject]
    private LocalizationPackage _localization = null!;

    // Optional: the app passes the settings file of the player's data folder; a scene built without one keeps these for the run only.
    [Inject(Optional = true)]
    private PreferencesStore? _prefs = null;

    // Optional: the app passes the outside services; a scene built without them (shell and view tests) has none to call.
    [Inject(Optional = true)]
    private SdkServices? _sdk = null;

    /// <summary>
    /// For calls that cannot do without the services. Cancelling, reading the last intent and
    /// RegisterMessages test _sdk themselves and do nothing when it is null.
    /// </summary>
    private SdkServices Sdk => _sdk ?? throw new InvalidOperationException("NotificationService needs the outside services.");

    /// <summary>
    /// NotifyUser reads and writes through this, so it throws without a store. RegisterMessages
    /// tests _sdk before it reads NotifyUser, so a scene with neither still returns quietly.
    /// </summary>
    private PreferencesStore Prefs => _prefs ?? throw new InvalidOperationException("NotificationService needs the preferences store.");

    public const string NotifyUserKey = "notify_user";
    public const string NotificationChannelId = "android_channel_1";
    /// <summary>
    /// A fixed id lets the chapter reminder be cancelled and replaced without touching the others,
    /// which get their ids from SendNotification.
    /// </summary>
    public const int ChapterNotificationUID = 1;

    /// <summary>
    /// Seconds from the moment of scheduling: 6, 9, 24, 48 and 72 hours.
    /// </summary>
    private static readonly double[] ChapterReminderDelays = { 21600, 32400, 86400, 172800, 259200 };

    [Inject]
    private IPluginsGameState _pluginsGameState = null!;

    /// <summary>
    /// Ids of the local notifications already reported; kept in memory only, so it starts empty in
    /// each run.
    /// </summary>
    private readonly HashSet<int> _usedNotifications = new();

    /// <summary>
    /// Texts by language code, then by key. The restore keys are built from the item id, so an
    /// energy item needs "notify_" + id + "_restore_title" and "_restore_text" here. English
    /// replaces a missing language as a whole, not a single missing key: add a new key to each
    /// language, or its reminder is refused there.
    /// </summary>
    private readonly Dictionary<string, Dictionary<string, string>> _localizations = new(StringComparer.Ordinal)
    {
        ["en"] = new(StringComparer.Ordinal)
        {
            ["notify_badges_restore_title"] = "Badges are full!",
            ["notify_badges_restore_text"] = "Detective, your Badges are refilled! Crack the case now!",
            ["notify_energy_restore_title"] = "Energy are full!",
            ["notify_energy_restore_text"] = "Detective, your Energy are refilled! Crack the case now!",
            ["notify_daily_affection_point_restore_title"] = "Come see your partners! ",
            ["notify_daily_affection_point_restore_text"] = "Affection points are fully refilled!",
            ["notify_daily_restore_title"] = "A gift for you!",
            ["notify_daily_restore_text"] = "A present from Zida is waiting for you! Come into his office to get it!",
            ["bank_ad_restore_title"] = "An active bonus!",
            ["bank_ad_restore_text"] = "A nice bonus is waiting for you in the game! Check the bank to get it!",
            ["badges_ad_restore_title"] = "Get a free badge!",
            ["badges_ad_restore_text"] = "Ad is available again! Watch it to get a badge right now!",
            ["notify_comeback_24_title"] = "Find out the truth!",
            ["notify_comeback_24_text"] = "Don't let perp get away with crime!",
            ["notify_comeback_48_title"] = "Complete the Evidence Board!",
            ["notify_comeback_48_text"] = "Find out secrets behind each case!",
        },
        ["ru"] = new(StringComparer.Ordinal)
        {
            ["notify_badges_restore_title"] = "Значки накоплены!",
            ["notify_badges_restore_text"] = "Детектив, твои Значки восстановлены! Раскуси дело сейчас!",
            ["notify_energy_restore_title"] = "Энергия накоплена!",
            ["notify_energy_restore_text"] = "Детектив, твоя Энергия восстановлена! Раскуси дело сейчас!",
            ["notify_daily_affection_point_restore_title"] = "Загляните в гости к напарнику!",
            ["notify_daily_affection_point_restore_text"] = "Очки привязанности полностью восстановлены!",
            ["notify_daily_restore_title"] = "Вам подарок!",
            ["notify_daily_restore_text"] = "Подарок от Эрика только для вас! Зайдите в игру, чтобы его получить!",
            ["bank_ad_restore_title"] = "Доступный бонус!",
            ["bank_ad_restore_text"] = "Приятный бонус уже ждет вас в игре! Загляните в банк, чтобы его получить!",
            ["badges_ad_restore_title"] = "Получите значок бесплатно!",
            ["badges_ad_restore_text"] = "Реклама снова доступна! Посмотрите ее и получите значок прямо сейчас!",
            ["notify_comeback_24_title"] = "Докопайся до истины!",
            ["notify_comeback_24_text"] = "Не дай преступнику избежать наказания!",
            ["notify_comeback_48_title"] = "Пополни Журнал Улик!",
            ["notify_comeback_48_text"] = "Узнай, какие тайны стоят за каждой историей!",
        },
    };

    /// <summary>1: notifications on (also when unset); the settings window writes -1 to switch them off.</summary>
    public int NotifyUser
    {
        get => Prefs.GetInt(NotifyUserKey, 1);
        set
        {
            Prefs.SetInt(NotifyUserKey, value);
            // Saved at once, so the choice does not depend on a later save.
            Prefs.Save();
        }
    }

    /// <summary>
    /// Only the value 1 counts as on; RegisterMessages applies the same test.
    /// </summary>
    public bool NotificationsEnabled => NotifyUser == 1;

    /// <summary>The economy and story state the notifications and ads read; empty until those managers give theirs.</summary>
    private IPluginsGameState PluginsGameState => _pluginsGameState ??= new EmptyPluginsGameState();

    /// <summary>Start step 11: push notifications.</summary>
    public IEnumerator InitOneSignal()
    {
        var push = Sdk.Push;
        push.SetLogLevel("None");
        push.SetRequiresPrivacyConsent(false);
        // Subscribed before Initialize, so that an opening reported during initialization is not
        // missed.
        push.NotificationOpened += HandleNotificationOpened;
        push.Initialize(Sdk.Build.PushAppId);
        yield return null;
    }

    public void HandleNotificationOpened(PushOpenedResult result)
    {
        if (result.ActionType == 1)
        {
            _analyticManager.LogEvent_NotificationOpen(result.NotificationId, "Push");
        }
    }

    /// <summary>Start step 7.</summary>
    public IEnumerator InitLocalNotifications()
    {
        // Clears reminders still pending from before this start. Run this coroutine once: a second
        // run would subscribe the event handlers again.
        CancelAllNotifications();
        Sdk.Notifications.RegisterChannel(NotificationChannelId, "Default Channel", "Generic notifications");
        _eventManager.OnApplicationStart += HandleAppOpenedByNotification;
        _eventManager.OnApplicationFocus += focus =>
        {
            if (focus)
            {
                HandleAppOpenedByNotification();
            }
        };
        // Catches a notification that opened the app before the handlers above were attached. If
        // the start event then reports the same one, its id is already known and it is skipped.
        HandleAppOpenedByNotification();
        yield return null;
    }

    public void CancelAllNotifications() => _sdk?.Notifications.CancelAllNotifications();

    /// <summary>Rebuilds the whole set of reminders from the current state (on focus loss).</summary>
    public void RegisterMessages()
    {
        if (_sdk is null)
        {
            return;
        }

        if (NotifyUser != 1)
        {
            // Switching notifications off also removes the reminders that are already scheduled.
            CancelAllNotifications();
            return;
        }

        // Without this, each loss of focus would add a second copy of the reminders below, since
        // they get new ids.
        CancelAllNotifications();
        var texts = CurrentTexts();
        var state = PluginsGameState;
        if (state.IsInventoryAvailable)
        {
            foreach (var item in state.EnergyControllers)
            {
                if (item.Count >= item.MaxAmount)
                {
                    continue;
                }

                // Seconds until the item is full: the rest of the running interval, plus a whole
                // interval for each further unit. With 2 of 5, 100 seconds remaining and an
                // interval of 600, that is 100 + 2 * 600 = 1300.
                var delay = item.RemainingSeconds + ((item.MaxAmount - item.Count - 1) * item.RestoreIntervalSeconds);
                BuildNotification(delay, Text(texts, "notify_" + item.ItemId + "_restore_title"), Text(texts, "notify_" + item.ItemId + "_restore_text"));
            }
        }

        var ads = _configManager.MainConfigData?.Ads;
        var rewardState = state.RewardState;
        if (ads is not null && rewardState is not null)
        {
            if (ads.CurrentBank is { Length: > 0 } bank)
            {
                // The start time is in milliseconds, the delay in seconds. With a delay of 3600
                // and a timer started 600000 ms ago, 3000 seconds remain. At zero or below the
                // wait is over and no reminder is needed. Only the first bank entry is used.
                var delay = bank[0].DelayInSeconds - ((Sdk.Clock.UnixMilliseconds - rewardState.BankAdCrystalTimerStartTime) / 1000d);
                if (delay > 0)
                {
                    BuildNotification(delay, Text(texts, "bank_ad_restore_title"), Text(texts, "bank_ad_restore_text"));
                }
            }

            // A further badge ad must follow the current index: with three ads, indexes 0 and 1
            // pass and 2 does not. A countdown of zero is accepted and schedules the reminder for
            // now.
            if (ads.BadgesAds is { Length: > 0 } badges && state.BadgesAdsCountdownRemaining >= 0 && state.BadgesAdIdx + 1 < badges.Length)
            {
                BuildNotification(state.BadgesAdsCountdownRemaining, Text(texts, "badges_ad_restore_title"), Text(texts, "badges_ad_restore_text"));
            }
        }

        // The pattern fails when ChapterTerms returns null. A chapter with a known title term gets
        // its own reminders, and the return below then skips the general comeback ones.
        if (ChapterTerms(state) is var (title, text) && TermExists(title))
        {
            var translatedTitle = LocalizationUtils.GetTranslation(_localization, title, "English");
            var translatedText = LocalizationUtils.GetTranslation(_localization, text, "English");
            foreach (var delay in ChapterReminderDelays)
            {
                // No id is passed, so each delay becomes a separate notification.
                BuildNotification(delay, translatedTitle, translatedText);
            }

            return;
        }

        RegisterDefaultComebackNotifications();
    }

    /// <summary>
    /// Adds reminders after 24 and 48 hours and cancels nothing itself; RegisterMessages has
    /// already cleared the old ones when it calls this.
    /// </summary>
    public void RegisterDefaultComebackNotifications()
    {
        var texts = CurrentTexts();
        BuildNotification(86400, Text(texts, "notify_comeback_24_title"), Text(texts, "notify_comeback_24_text"));
        BuildNotification(172800, Text(texts, "notify_comeback_48_title"), Text(texts, "notify_comeback_48_text"));
    }

    /// <summary>Schedules one notification <paramref name="delay"/> seconds from now; its id, or -1 when refused.</summary>
    public int BuildNotification(double delay, string? title, string? text, int? id = null)
    {
        // Zero is a valid delay. A missing text key arrives here as null, so it ends in a warning
        // and -1 instead of a blank notification.
        if (delay < 0 || string.IsNullOrEmpty(title) || string.IsNullOrEmpty(text))
        {
            GameLogger.LogWarning(string.Format(CultureInfo.InvariantCulture, "BuildNotification failed. Failed notification details: \n Delay={0} \n Title={1} \n Text={2}", delay, title, text));
            return -1;
        }

        // The delay becomes a local clock time: at 10:00:00, a delay of 90 gives 10:01:30.
        var notification = new LocalNotification(title, text, "notify_icon_small", "notify_icon_large", "BigTextStyle", Sdk.Clock.LocalNow.AddSeconds(delay));
        // Tests for null, not for zero, so an id of 0 also counts as explicit.
        if (id is { } explicitId)
        {
            Sdk.Notifications.SendNotificationWithExplicitID(notification, NotificationChannelId, explicitId);
            return explicitId;
        }

        return Sdk.Notifications.SendNotification(notification, NotificationChannelId);
    }

    /// <summary>Reports the local notification that opened the app, once per notification and run.</summary>
    public void HandleAppOpenedByNotification()
    {
        var intent = _sdk?.Notifications.GetLastNotificationIntent();
        // Add returns false for an id already in the set, so this one call both checks and marks
        // the notification.
        if (intent is null || !_usedNotifications.Add(intent.Id))
        {
            return;
        }

        _analyticManager.LogEvent_NotificationOpen(intent.Channel, "Local");
    }

    /// <summary>Replaces the single chapter reminder while a chapter is being read.</summary>
    public void RegisterChapterNotification()
    {
        // Outside gameplay this returns before the cancel below, so a pending chapter reminder
        // stays scheduled.
        if (_sceneViewManager.CurrentViewType != Enums.SceneViewType.GameplayView)
        {
            return;
        }

        // Cancelled before the terms are checked, so the old reminder goes even when the current
        // chapter has none of its own.
        CancelNotification(ChapterNotificationUID);
        var state = PluginsGameState;
        if (ChapterTerms(state) is not var (title, text))
        {
            return;
        }

        GameLogger.Log("RegisterChapterNotification " + title + "\n" + Environment.StackTrace);
        if (!TermExists(title))
        {
            return;
        }

        var translatedTitle = LocalizationUtils.GetTranslation(_localization, title, "English");
        var translatedText = LocalizationUtils.GetTranslation(_localization, text, "English");
        // Seconds: 90 without settings, otherwise the default time, which an entry for this book
        // and chapter overrides.
        double delay = 90;
        if (_configManager.ChapterNotificationSettings is { } settings)
        {
            delay = settings.defaultTime;
            // Chapter keys have no underscores, so "ch_2" is looked up as "ch2". The ids cannot be
            // null here, because ChapterTerms returned a result.
            if (settings.chaptersTime is { } byBook && byBook.TryGetValue(state.CurBookId!, out var byChapter) && byChapter is not null
                && byChapter.TryGetValue(state.CurChapterId!.Replace("_", string.Empty, StringComparison.Ordinal), out var seconds))
            {
                delay = seconds;
            }
        }

        BuildNotification(delay, translatedTitle, translatedText, ChapterNotificationUID);
    }

    public void CancelNotification(int id)
    {
        GameLogger.Log(string.Format(CultureInfo.InvariantCulture, "{0} CancelNotification: {1}", nameof(PluginsManager), id));
        // Without services only the log line above is written.
        _sdk?.Notifications.CancelNotification(id);
    }

    public IEnumerator RequestAuthorization()
    {
        yield return null;
    }

    /// <summary>The current language code of the run's localization ("en" when it names no known language).</summary>
    public string LanguageCode() => _localization.CurrentLanguageCode ?? "en";

    /// <summary>
    /// A language code without texts of its own falls back to English.
    /// </summary>
    private Dictionary<string, string> CurrentTexts() =>
        _localizations.TryGetValue(LanguageCode(), out var texts) ? texts : _localizations["en"];

    /// <summary>
    /// One localization source with the term is enough.
    /// </summary>
    private bool TermExists(string term) => _localization.Sources.Any(s => s.HasTerm(term));

    /// <summary>
    /// Gives null for an unknown key instead of throwing; BuildNotification then refuses the
    /// reminder.
    /// </summary>
    private static string? Text(Dictionary<string, string> texts, string key) => texts.GetValueOrDefault(key);

    /// <summary>The reminder terms of the chapter being read: book + "_" + chapter without "_" + suffix.</summary>
    private static (string Title, string Text)? ChapterTerms(IPluginsGameState state)
    {
        // No reminder terms exist without a book id and a chapter id; both callers treat null as
        // no chapter.
        if (string.IsNullOrEmpty(state.CurBookId) || state.CurChapterId is null)
        {
            return null;
        }

        // For example, book "book1" and chapter "ch_1_2" give the stem "book1_ch12", and so the
        // title term "book1_ch12_notification_title".
        var stem = state.CurBookId + "_" + state.CurChapterId.Replace("_", string.Empty, StringComparison.Ordinal);
        return (stem + "_notification_title", stem + "_notification_text");
    }
}
