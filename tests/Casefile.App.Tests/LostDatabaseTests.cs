/*
 * Runs the game twice on one data folder and garbles the database file in between, once with its
 * copies kept and once with them deleted. The second run must reach the menu on the same account
 * and show exactly one message. A run given a folder neither deletes it nor checks its log, so
 * this class removes the folder itself.
 */
using Casefile.Game.Core;
using Casefile.Game.Net;
using Casefile.Server.Store;

namespace Casefile.App.Tests;

/// <summary>The game's embedded database damaged between two runs: the game still starts on its account and says what was lost.</summary>
public sealed class LostDatabaseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-lost-db-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string Database => Path.Combine(_dir, "server", DatabaseFile.FileName);

    private string FirstRun()
    {
        // Disposed on return, so the server has closed the database before the test overwrites it.
        using var first = new EmbeddedGameRun("lost-db", dataDir: _dir);
        Assert.Equal("MenuView", first.WaitForFirstView());
        return first.Session.Scene!.Container.Resolve<NetworkManager>().UserId;
    }

    [Theory]
    [InlineData(true, "Your save was damaged and is back as of ")]
    [InlineData(false, "Your save was damaged and could not be restored; your progress starts again.")]
    public void AGameWhoseDatabaseWasDamagedStartsOnItsAccountAndTellsThePlayerOnceWhatWasLost(bool withCopy, string told)
    {
        var userId = FirstRun();
        if (!withCopy)
        {
            // With the copies gone there is nothing to restore from.
            foreach (var copy in new DatabaseFile(Path.GetDirectoryName(Database)!).Copies)
            {
                File.Delete(copy);
            }
        }

        File.WriteAllText(Database, "garbled by a failing disk");

        using var second = new EmbeddedGameRun("lost-db", dataDir: _dir);
        var lines = new List<string>();
        // Attached before any frame runs, so a message shown during start-up is caught.
        second.Session.Scene!.EventManager.OnShowLineInfoPopUp += (text, _) => lines.Add(text);
        Assert.Equal("MenuView", second.WaitForFirstView());

        Assert.Equal(userId, second.Session.Scene.Container.Resolve<NetworkManager>().UserId);
        Assert.StartsWith(told, Assert.Single(lines), StringComparison.Ordinal);
        Assert.DoesNotContain("{{", lines[0], StringComparison.Ordinal);
        Assert.True(File.Exists(Database + DatabaseFile.DamagedSuffix));
    }
}
