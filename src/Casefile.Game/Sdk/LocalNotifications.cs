using System.Diagnostics.CodeAnalysis;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Newtonsoft.Json;

namespace Casefile.Game.Sdk;

/// <summary>One local notification as the game builds it.</summary>
public sealed record LocalNotification(string Title, string Text, string SmallIcon, string LargeIcon, string Style, DateTime FireTime);

/// <summary>A notification the service holds, with its id and channel.</summary>
public sealed record ScheduledNotification(int Id, string Channel, LocalNotification Notification);

/// <summary>The notification that opened the app.</summary>
public sealed record NotificationIntent(int Id, string Channel);

/// <summary>The local-notification service.</summary>
public interface ILocalNotifications
{
    void CancelAllNotifications();

    void RegisterChannel(string id, string name, string description);

    /// <summary>Schedules the notification; returns the id the service gave it.</summary>
    int SendNotification(LocalNotification notification, string channel);

    void SendNotificationWithExplicitID(LocalNotification notification, string channel, int id);

    /// <summary>Cancels the notification with that id, scheduled or shown.</summary>
    void CancelNotification(int id);

    /// <summary>The notification that opened the app; none when it was opened otherwise.</summary>
    NotificationIntent? GetLastNotificationIntent();

    IReadOnlyList<ScheduledNotification> Scheduled { get; }
}

/// <summary>
/// Keeps the schedule in memory and mirrors it to "notifications.json" in the data folder after each
/// change (the desktop shows nothing itself); every call also goes to "sdk/notifications.jsonl". The
/// opening notification comes from the stand-in settings (the command line sets it).
/// </summary>
public sealed class LocalNotificationService : LocalSdkService, ILocalNotifications
{
    public const string ScheduleFileName = "notifications.json";

    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly string _schedulePath;
    private readonly LogSink? _log;
    private int _nextId = 1000;

    public LocalNotificationService(SdkCallLog calls, SdkStandInSettings settings, MainThreadDispatcher mainThread, string schedulePath, LogSink? log = null)
        : base("notifications", calls, settings, mainThread)
    {
        ArgumentException.ThrowIfNullOrEmpty(schedulePath);
        _schedulePath = schedulePath;
        _log = log;
    }

    public string SchedulePath => _schedulePath;

    public IReadOnlyList<ScheduledNotification> Scheduled => _scheduled;

    public void CancelAllNotifications()
    {
        Record("CancelAllNotifications");
        _scheduled.Clear();
        WriteSchedule();
    }

    public void RegisterChannel(string id, string name, string description) => Record("RegisterChannel", new { id, name, description });

    public int SendNotification(LocalNotification notification, string channel)
    {
        var id = _nextId++;
        Add(id, channel, notification, "SendNotification");
        return id;
    }

    public void SendNotificationWithExplicitID(LocalNotification notification, string channel, int id) =>
        Add(id, channel, notification, "SendNotificationWithExplicitID");

    public void CancelNotification(int id)
    {
        Record("CancelNotification", new { id });
        _scheduled.RemoveAll(n => n.Id == id);
        WriteSchedule();
    }

    public NotificationIntent? GetLastNotificationIntent()
    {
        Record("GetLastNotificationIntent");
        return Settings.OpenedByNotification is { } id ? new NotificationIntent(id, Settings.OpenedByNotificationChannel) : null;
    }

    private void Add(int id, string channel, LocalNotification notification, string call)
    {
        Record(call, new { id, channel, notification });
        _scheduled.RemoveAll(n => n.Id == id);
        _scheduled.Add(new ScheduledNotification(id, channel, notification));
        WriteSchedule();
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Newtonsoft.Json reads and writes the game's own types here, which the published build keeps whole; the framework types they hold are kept by the App's TrimmerRoots.xml.")]
    private void WriteSchedule()
    {
        try
        {
            var directory = Path.GetDirectoryName(_schedulePath);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            // Written beside and moved over, so a reader never sees half a schedule.
            var temp = _schedulePath + ".tmp";
            File.WriteAllText(temp, JsonConvert.SerializeObject(_scheduled, Formatting.Indented));
            File.Move(temp, _schedulePath, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Warning($"Could not write {_schedulePath}: {ex.Message}");
        }
    }
}
