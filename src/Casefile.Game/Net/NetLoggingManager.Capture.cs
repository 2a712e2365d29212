using System.Text;
using System.Text.RegularExpressions;
using Casefile.Game.Core;
using Casefile.Platform.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Net;

public partial class NetLoggingManager
{
    // Crash reporting (the plugins manager in the game).
    [Inject(Optional = true)]
    private INetPluginReports? _pluginReports = null;

    /// <summary>
    /// The engine log's handler: net-log error lines (prefix removed), assertions and exceptions,
    /// with a line feed and the stack text, are stored once each and uploaded. Source paths in stack
    /// frames are cut to file names, so no build folder leaves the device and one message keeps one form.
    /// </summary>
    public void OnLogMessageReceived(string condition, string stackTrace, LogLevel type)
    {
        if (type is not (LogLevel.Error or LogLevel.Assert or LogLevel.Exception))
        {
            return;
        }

        var message = WithoutSourceFolders(condition + "\n" + stackTrace);
        if (type == LogLevel.Error)
        {
            if (!message.StartsWith(GameLogger.NetPrefix, StringComparison.Ordinal))
            {
                return;
            }

            message = message[GameLogger.NetPrefix.Length..];
        }

        if (logList.IsExist(message))
        {
            return;
        }

        ReportNonFatal(new Exception("NetLoggingManager custom exception log. \n " + message));
        logList.Add(message, GetUnixTimestamp(), false);
        logList.Trim(MaxLogItems);
        Save();
        if (!needSendToServer && !busy)
        {
            SendUnSentMessages();
        }
    }

    /// <summary>The tick's step: uploads when an upload is due.</summary>
    public void Update()
    {
        if (needSendToServer)
        {
            SendUnSentMessages();
        }
    }

    /// <summary>Uploads the first message the server has not accepted yet.</summary>
    public void SendUnSentMessages()
    {
        var item = logList.list.FirstOrDefault(i => !i.sended);
        if (item is null)
        {
            return;
        }

        if (_networkManager.Net is null)
        {
            // No server client in this scene: keep the message for a later tick.
            needSendToServer = true;
            return;
        }

        needSendToServer = false;
        busy = true;
        _networkManager.AppLogRequest(item.mes, item.time).Then(
            () =>
            {
                item.sended = true;
                Save();
                needSendToServer = IsUnSentMessages();
                busy = false;
            },
            _ =>
            {
                needSendToServer = true;
                busy = false;
            });
    }

    public bool IsUnSentMessages() => logList.list.Any(i => !i.sended);

    /// <summary>" in /any/folder/File.cs:line 12" of a stack frame becomes " in File.cs:line 12" (either kind of slash).</summary>
    public static string WithoutSourceFolders(string text) => SourceFolder().Replace(text, " in $1:line $2");

    [GeneratedRegex(@" in (?:[A-Za-z]:)?[\\/](?:[^\r\n]*[\\/])?([^\\/\r\n]+):line (\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex SourceFolder();

    /// <summary>Lower-case hex MD5 of the UTF-8 text.</summary>
    public static string Hash(string str) => NetworkManager.MD5.hash(Encoding.UTF8.GetBytes(str ?? string.Empty));

    /// <summary>Whole seconds since 1970-01-01 UTC.</summary>
    public long GetUnixTimestamp() => Clock.UnixMilliseconds / 1000;

    /// <summary>Records the error as a non-fatal in crash reporting.</summary>
    protected virtual void ReportNonFatal(Exception error) => _pluginReports?.CrashlytisLogException(error);

    /// <summary>Every save of the log also saves (uploads) the player state.</summary>
    protected virtual void SaveGameState() => _saveManager.Save();
}
