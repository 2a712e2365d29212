using Casefile.App;

namespace Casefile.Window.Tests;

public sealed class TourWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "casefile-tour-test-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    [WindowFact]
    public void The_tour_keeps_a_picture_of_the_library_its_windows_and_the_reading_screen_in_both_languages_misses_none_and_finds_no_layout_fault()
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        var code = AppMain.Run(["--tour", _dir], stdout, stderr);

        Assert.True(code == AppMain.ExitOk, "the tour failed: " + stderr + stdout);
        var names = Directory.GetFiles(_dir, "*.png").Select(Path.GetFileNameWithoutExtension).ToList();
        Assert.All(names, n => Assert.True(new FileInfo(Path.Combine(_dir, n + ".png")).Length > 1000, n + " is no picture"));
        string[] Screens(string tag) => names.Where(n => n!.StartsWith(tag + "_", StringComparison.Ordinal)).Select(n => n![6..]).Distinct().Order(StringComparer.Ordinal).ToArray();
        // What opens by itself comes when the server's answers come; the screens the tour opens are there in each language.
        foreach (var tag in new[] { "en", "ru" })
        {
            var seen = Screens(tag);
            foreach (var screen in new[] { "library", "DailyBonusWindow", "WheelOfFortuneWindow", "SettingsWindow", "BankWindow", "RewardWindow", "CustomizeCharacter", "AgencyWindow", "BookItemsWindow", "DressingRoomWindow", "SettingsWindow_in_book", "reading_SayNarrator", "reading_SelectOption" })
            {
                foreach (var size in new[] { string.Empty, "_1920x1080" })
                {
                    Assert.True(seen.Contains(screen + size), tag + " has no picture of " + screen + size + ": " + string.Join(", ", seen));
                }
            }
        }

        Assert.Contains("tour: " + names.Count + " screenshots in ", stdout.ToString(), StringComparison.Ordinal);

        // No text of any screen lies under another control, past its box or off the screen; each is named.
        var faults = stderr.ToString().Split('\n').Where(l => l.StartsWith("tour: layout: ", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 0, faults.Count + " layout faults:\n" + string.Join("\n", faults));
        Assert.Contains(", 0 layout faults", stdout.ToString(), StringComparison.Ordinal);
    }
}
