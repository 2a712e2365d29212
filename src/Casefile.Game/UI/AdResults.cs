using Casefile.Game.Sdk;

namespace Casefile.Game.UI;

/// <summary>An ad's result handlers run on the main thread: the ads service may report from another one.</summary>
public static class AdResults
{
    /// <summary>
    /// <paramref name="handler"/> posted whole to the main thread when the outside services have one,
    /// else run where it is called (a game without them reports on the main thread).
    /// </summary>
    public static Action OnMainThread(PluginsManager plugins, Action handler)
    {
        ArgumentNullException.ThrowIfNull(plugins);
        ArgumentNullException.ThrowIfNull(handler);
        return () =>
        {
            if (plugins.Services?.MainThread is { } mainThread)
            {
                mainThread.Post(handler);
            }
            else
            {
                handler();
            }
        };
    }
}
