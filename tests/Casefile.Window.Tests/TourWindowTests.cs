using Casefile.App;

namespace Casefile.Window.Tests;

/// <summary>
/// The screenshot tour, walked in parts side by side (each window test runs on a display and a game of its
/// own): each part keeps a picture of every screen it visits at both window sizes, finds no text under a
/// control, past its box or off the screen, and no button a tap leaves without an effect.
/// </summary>
public sealed class TourWindowTests : IDisposable
{
    // Set CASEFILE_GAME_SHOTS to a folder to keep the tour's pictures there, a folder for each part.
    private static readonly string? Kept = Environment.GetEnvironmentVariable("CASEFILE_GAME_SHOTS") is { Length: > 0 } shots ? shots : null;

    private readonly string _dir = Path.Combine(Kept ?? Path.GetTempPath(), "casefile-tour-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Kept is null && Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private static readonly string[] MenuScreens = ["library", "DailyBonusWindow", "WheelOfFortuneWindow", "SettingsWindow", "BankWindow", "RewardWindow", "CustomizeCharacter", "AgencyWindow"];

    private static readonly string[] BookScreens = ["BookItemsWindow", "DressingRoomWindow", "SettingsWindow_in_book", "reading_SayNarrator", "reading_SelectOption", "reading_Customize"];

    [WindowFact]
    public void The_menu_in_English() => Walk("en", [TourStage.Menu], MenuScreens);

    [WindowFact]
    public void The_menu_in_Russian() => Walk("ru", [TourStage.Menu], MenuScreens);

    [WindowFact]
    public void The_book_up_to_the_keepsake_in_English() => Walk("en", [TourStage.Book], BookScreens);

    [WindowFact]
    public void The_book_up_to_the_keepsake_in_Russian() => Walk("ru", [TourStage.Book], BookScreens);

    private void Walk(string tag, TourStage[] stages, string[] screens)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = TourRun.Run(new AppOptions { Tour = _dir }, TourPlan.For(tag, stages), stdout, stderr);
        if (Kept is not null)
        {
            File.WriteAllText(Path.Combine(_dir, "tour.txt"), stdout + "\n" + stderr);
        }

        Assert.True(code == AppMain.ExitOk, "the tour failed: " + stderr + stdout);
        var names = Directory.GetFiles(_dir, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.All(names, n => Assert.True(new FileInfo(Path.Combine(_dir, n + ".png")).Length > 1000, n + " is no picture"));
        // What opens by itself comes when the server's answers come; the screens the tour opens are there.
        var seen = names.Select(n => n![6..]).ToHashSet(StringComparer.Ordinal);
        foreach (var screen in screens)
        {
            foreach (var size in new[] { string.Empty, "_1920x1080" })
            {
                Assert.True(seen.Contains(screen + size), tag + " has no picture of " + screen + size + ": " + string.Join(", ", seen.Order(StringComparer.Ordinal)));
            }
        }

        Assert.Contains("tour: " + names.Count + " screenshots in ", stdout.ToString(), StringComparison.Ordinal);

        // No text of any screen lies under another control, past its box or off the screen; every button a
        // pointer reaches does something; each offender is named.
        var faults = stderr.ToString().Split('\n').Where(l => l.StartsWith("tour: layout: ", StringComparison.Ordinal) || l.StartsWith("tour: dead: ", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, faults.Count + " faults:\n" + string.Join("\n", faults));
        Assert.Contains(", 0 layout faults, 0 dead buttons", stdout.ToString(), StringComparison.Ordinal);
    }
}
