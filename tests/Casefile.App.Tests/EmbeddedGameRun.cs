using Casefile.Bundles;
using Casefile.Game.Core;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Net;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Xunit;

namespace Casefile.App.Tests;

/// <summary>
/// A headless game on its embedded server and the demo bundles, past the first-launch panel and started;
/// the frames keep real time because the embedded server answers in real time.
/// </summary>
internal sealed class EmbeddedGameRun : IDisposable
{
    private readonly bool _ownFolder;

    /// <param name="dataDir">A data folder to run on and keep (a later run reads it); none: a new one, deleted on dispose.</param>
    public EmbeddedGameRun(string name, LogSink? log = null, string? dataDir = null)
    {
        _ownFolder = dataDir is null;
        DataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "casefile-" + name + "-" + Guid.NewGuid().ToString("N"));
        var options = CommandLine.Parse(["--headless", "--data-dir", DataDir]).Options!;
        var sink = log ?? new LogSink();
        Log = new Casefile.Tests.CleanLog(sink);
        var context = AppMain.CreateContext(options, sink);
        context.Preferences.SetInt(GameManager.FirstLaunchPanelPrefsKey, 1);
        Server = GameServerConnection.Open(options, context.Paths.EnsurePersistentDataPath());
        Context = context with { Deployment = Server.Deployment, Notices = Server.Notices };
        var content = new LocalContentTransport(new BundleStore(DemoBundles.Folder));
        Session = new GameSession(Context, content, new ContentHostAddress(content.BaseUrl));
        Loop = new FrameLoop(Context.Host, Context.Runtime.Lifecycle, new SystemMonotonicClock());
        Context.Runtime.Lifecycle.NotifyStarted();
        Session.Start();
        Session.Scene!.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
    }

    public string DataDir { get; }

    /// <summary>The game's log of this run, read when the run ends: an App flow ends with a clean log.</summary>
    public Casefile.Tests.CleanLog Log { get; }

    public GameContext Context { get; }

    public GameServerConnection Server { get; }

    public GameSession Session { get; }

    public FrameLoop Loop { get; }

    /// <summary>Runs frames until the start-up shows its first view (or fails) and returns that view.</summary>
    public string? WaitForFirstView()
    {
        Assert.True(Loop.RunUntil(() => Session.FirstView is not null || Session.FailedStep is not null, 60), "no first view");
        return Session.FirstView;
    }

    public void Dispose()
    {
        Session.Dispose();
        Server.Dispose();
        Context.Runtime.Dispose();
        if (!_ownFolder)
        {
            return;
        }

        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }

        var offenders = Log.Offenders();
        Assert.True(offenders.Count == 0, "the game's log of the flow is not clean:\n" + string.Join("\n", offenders));
    }
}
