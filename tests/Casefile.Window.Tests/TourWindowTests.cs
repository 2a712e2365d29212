using Casefile.App;

namespace Casefile.Window.Tests;

/// <summary>
/// The screenshot tour, walked in parts side by side: each part is a test class of its own, so that xunit runs
/// them at once (each window test runs on a display and a game of its own). Each part keeps a picture of every
/// screen it visits at both window sizes, finds no text under a control, past its box or off the screen, and
/// no button a tap leaves without an effect.
/// </summary>
public abstract class TourWalk : IDisposable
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

        GC.SuppressFinalize(this);
    }

    private protected void Walk(string tag, TourStage[] stages, string[] screens)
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

/// <summary>The screens each part of the tour must keep a picture of (what opens by itself comes when the server's answers come).</summary>
internal static class TourScreens
{
    public static readonly string[] Menu = ["library", "DailyBonusWindow", "WheelOfFortuneWindow", "SettingsWindow", "BankWindow", "RewardWindow", "CustomizeCharacter", "AgencyWindow"];

    public static readonly string[] Book = ["BookItemsWindow", "DressingRoomWindow", "SettingsWindow_in_book", "reading_SayNarrator", "reading_SelectOption", "reading_Customize"];

    public static readonly string[] Night = ["reading_HOGLocation", "reading_SayMiddle", "reading_SelectCharacterOption", "reading_SelectItem", "reading_ItemMenu", "reading_MultipleItemMenu"];

    public static readonly string[] Dawn = ["reading_Cutscene", "reading_PhoneChat", "reading_UnlockSidekick", "reading_ShowWindow", "reading_SayRight"];

    public static readonly string[] Hub = ["reading_Hub", "reading_SayLeft", "reading_SayRight", "reading_SayMiddle"];

    public static readonly string[] Case = ["reading_Investigation", "reading_Outcome", "reading_PlayerInput", "reading_SayMenu3", "reading_Results"];

    // The timed menu's countdown bar is seen at SayMenu2.
    public static readonly string[] Close = ["reading_SayRightReward", "reading_ImageSay", "reading_ScreenMessage", "reading_Epilogue", "reading_SayMenuLeft", "reading_SayMenu2", "reading_SayMenu3", "reading_SayMenuMiddle", "reading_ImageMenu", "reading_SayMenu"];
}

public sealed class TourMenuInEnglishWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_menu_in_English() => Walk("en", [TourStage.Menu], TourScreens.Menu);
}

public sealed class TourMenuInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 2)]
    public void The_menu_in_Russian() => Walk("ru", [TourStage.Menu], TourScreens.Menu);
}

public sealed class TourBookInEnglishWindowTests : TourWalk
{
    [WindowFact(Minutes = 3)]
    public void The_book_up_to_the_keepsake_in_English() => Walk("en", [TourStage.Book], TourScreens.Book);
}

public sealed class TourBookInRussianWindowTests : TourWalk
{
    [WindowFact(Minutes = 3)]
    public void The_book_up_to_the_keepsake_in_Russian() => Walk("ru", [TourStage.Book], TourScreens.Book);
}
