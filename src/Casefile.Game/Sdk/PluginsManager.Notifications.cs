using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

// Push and local notifications; the work is the notification service's.
public partial class PluginsManager
{
    [Inject]
    private NotificationService _notifications = null!;

    public const string NotifyUserKey = NotificationService.NotifyUserKey;

    public const string NotificationChannelId = NotificationService.NotificationChannelId;

    public const int ChapterNotificationUID = NotificationService.ChapterNotificationUID;

    /// <summary>1: notifications on (also when unset); the settings window writes -1 to switch them off.</summary>
    public int NotifyUser { get => _notifications.NotifyUser; set => _notifications.NotifyUser = value; }

    public bool NotificationsEnabled => _notifications.NotificationsEnabled;

    /// <summary>Start step 11: push notifications.</summary>
    public IEnumerator InitOneSignal() => _notifications.InitOneSignal();

    public void HandleNotificationOpened(PushOpenedResult result) => _notifications.HandleNotificationOpened(result);

    /// <summary>Start step 7.</summary>
    public IEnumerator InitLocalNotifications() => _notifications.InitLocalNotifications();

    public void CancelAllNotifications() => _notifications.CancelAllNotifications();

    /// <summary>Rebuilds the whole set of reminders from the current state (on focus loss).</summary>
    public void RegisterMessages() => _notifications.RegisterMessages();

    public void RegisterDefaultComebackNotifications() => _notifications.RegisterDefaultComebackNotifications();

    /// <summary>Schedules one notification <paramref name="delay"/> seconds from now; its id, or -1 when refused.</summary>
    public int BuildNotification(double delay, string? title, string? text, int? id = null) => _notifications.BuildNotification(delay, title, text, id);

    /// <summary>Reports the local notification that opened the app, once per notification and run.</summary>
    public void HandleAppOpenedByNotification() => _notifications.HandleAppOpenedByNotification();

    /// <summary>Replaces the single chapter reminder while a chapter is being read.</summary>
    public void RegisterChapterNotification() => _notifications.RegisterChapterNotification();

    public void CancelNotification(int id) => _notifications.CancelNotification(id);

    public IEnumerator RequestAuthorization() => _notifications.RequestAuthorization();

    /// <summary>The current language code of the run's localization ("en" when it names no known language).</summary>
    public string LanguageCode() => _notifications.LanguageCode();
}
