/*
 * Checks what happens when the display named by DISPLAY cannot be used: first the probe's wording
 * alone, then the whole game run as a child process. One child run is given a number expected to
 * have no display, the other a FakeDisplay, whose socket accepts and drops connections so that the
 * failure comes later, in the window library. Both runs must end with AppMain.ExitUsage and the
 * no-display message on stderr.
 */
using System.Net.Sockets;
using Casefile.App;
using Casefile.Platform.Raylib;

namespace Casefile.App.Tests;

public sealed class NoDisplayTests
{
    /// <summary>
    /// Null and the empty string give the same "not set" message, while the other values are quoted
    /// back unchanged, so ":4242.0" keeps its suffix.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":4242", "the display \":4242\" cannot be opened")]
    [InlineData(":4242.0", "the display \":4242.0\" cannot be opened")]
    [InlineData("127.0.0.1:4242", "the display \"127.0.0.1:4242\" cannot be opened")]
    [InlineData("not a display", "the display \"not a display\" cannot be opened")]
    public void ADisplayThatDoesNotAnswerIsNamedWithWhy(string? display, string problem) =>
        Assert.Equal(problem, DisplayProbe.Problem(display));

    [Fact]
    public async Task TheGameExitsWithTheNoDisplayLineInsteadOfCrashingOnADisplayThatIsNotThere()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-nodisplay-test-" + Guid.NewGuid().ToString("N"));
        var start = ChildProcess.Dotnet("Casefile.dll", "--smoke", "--data-dir", dataDir);
        // Set in the child's environment only, so the test process keeps its own DISPLAY.
        start.Environment["DISPLAY"] = ":4242";
        var (code, stdout, stderr) = await ChildProcess.RunAsync(start, TimeSpan.FromSeconds(60));

        try
        {
            Assert.Equal(AppMain.ExitUsage, code);
            Assert.Equal(AppMain.NoDisplay("the display \":4242\" cannot be opened"), stderr.Trim());
            Assert.Equal(string.Empty, stdout);
        }
        finally
        {
            // A child that stops early may not have made the directory, and deleting a missing one
            // throws, which would replace the assertion's own failure.
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // The display's socket takes the connection (so the probe passes) but no X server answers on it, as when
    // the display goes away between the probe and the window: the window library cannot start, and raylib
    // used to carry on into GL calls it never loaded (exit 139).
    [Fact]
    public async Task TheGameExitsWithTheNoDisplayLineWhenTheWindowLibraryCannotStartOnTheDisplay()
    {
        using var fake = FakeDisplay.Open();
        var dataDir = Path.Combine(Path.GetTempPath(), "casefile-nodisplay-test-" + Guid.NewGuid().ToString("N"));
        var start = ChildProcess.Dotnet("Casefile.dll", "--smoke", "--data-dir", dataDir);
        start.Environment["DISPLAY"] = fake.Display;
        var (code, stdout, stderr) = await ChildProcess.RunAsync(start, TimeSpan.FromSeconds(60));

        try
        {
            Assert.True(code == AppMain.ExitUsage, $"exit {code}\n{stdout}\n{stderr}");
            Assert.Equal($"No display: the window could not be made on the display \"{fake.Display}\" (it went away or is no X server). " +
                "Run the game in a desktop session (or under xvfb-run), or pass --headless.", stderr.Trim());
            // GLFW's own line shows that the run got past the probe and failed inside the window
            // library.
            Assert.Contains("GLFW: Failed to initialize GLFW", stdout, StringComparison.Ordinal);
            Assert.DoesNotContain("smoke:", stdout, StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dataDir))
            {
                Directory.Delete(dataDir, recursive: true);
            }
        }
    }

    // A local display number whose socket accepts each connection and closes it at once.
    private sealed class FakeDisplay : IDisposable
    {
        private readonly Socket _listener;
        private readonly string _path;

        private FakeDisplay(Socket listener, string path, int number)
        {
            _listener = listener;
            _path = path;
            Display = ":" + number;
            // Accepting starts here, so the listener must be bound and listening before the
            // constructor is called.
            _ = Task.Run(Refuse);
        }

        public string Display { get; }

        public static FakeDisplay Open()
        {
            Directory.CreateDirectory("/tmp/.X11-unix");
            // Starts at a random number from 4700 to 4899 and counts up until one can be bound.
            // With 4737 the socket is /tmp/.X11-unix/X4737, the lock file looked for is
            // /tmp/.X4737-lock and Display is ":4737".
            for (var number = 4700 + Random.Shared.Next(200); ; number++)
            {
                var path = "/tmp/.X11-unix/X" + number;
                if (File.Exists(path) || File.Exists($"/tmp/.X{number}-lock"))
                {
                    continue;
                }

                var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    listener.Bind(new UnixDomainSocketEndPoint(path));
                    listener.Listen(8);
                    return new FakeDisplay(listener, path, number);
                }
                catch (SocketException)
                {
                    // Another process can take the path between the check and the bind; this
                    // socket is then given up and the next number tried.
                    listener.Dispose();
                }
            }
        }

        public void Dispose()
        {
            _listener.Dispose();
            // File.Delete accepts a file that is already gone, so it does not matter whether
            // closing the socket removed it.
            File.Delete(_path);
        }

        private async Task Refuse()
        {
            try
            {
                while (true)
                {
                    using var connection = await _listener.AcceptAsync();
                }
            }
            catch (Exception ex) when (ex is SocketException or ObjectDisposedException)
            {
                // The listener was closed.
            }
        }
    }
}
