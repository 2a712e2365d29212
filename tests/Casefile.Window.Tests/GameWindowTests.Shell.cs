/*
 * Opens windows from the menu's and the reading screen's buttons, closing each once by the pointer
 * and once by Escape. Both tests run a table of button, window type and a function that finds the
 * closing button, and open every window twice, once for each way of closing. The menu test first
 * has PutAwayTheMenusPopUps clear what start-up brings up, then uses the list it returns to check
 * that nothing stayed open. The reading test accepts the gift first and, after each Escape, checks
 * that the player is still in the book.
 */
using Casefile.Game.Core;
using Casefile.Game.UI;
using Casefile.Platform.Input;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Window.Tests;

// The shell screens the library's bottom bar opens, each opened by the pointer and closed again by the
// pointer or by Escape, as a player would.
public sealed partial class GameWindowTests
{
    [WindowFact]
    public void The_library_bars_calendar_wheel_and_settings_open_by_the_pointer_and_close_again_by_the_pointer_or_Escape()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: false);
        var (screen, session, loop, game) = (run.Screen, run.Session, run.Loop, run.Game);
        // Set before the loop runs, so the policy panel does not hold the start-up back.
        game.Container.Resolve<UiPrivacyPolicyPanel>().AcceptWhenShown = true;
        Assert.True(loop.RunUntil(() => session.FirstView is not null, 60), "the start-up did not reach a view");
        var ui = game.Container.Resolve<UIManager>();
        // Must come before the first tap, as a pop-up over the bar would take it.
        var popUps = PutAwayTheMenusPopUps(run);
        bool Quiet() => popUps.All(t => !ui.IsOpened(t) && !ui.IsAnimating(t));
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        // A window counts as open only when its animation is over, because its buttons may still
        // be moving until then.
        bool Open(Enums.UIBaseType type) => ui.IsOpened(type) && !ui.IsAnimating(type);
        void Closed(Enums.UIBaseType type, string how) =>
            Assert.True(loop.RunUntil(() => !ui.IsOpened(type) && !ui.IsAnimating(type), 20), type + " did not close by " + how);
        void Opens(Component button, Enums.UIBaseType type)
        {
            TapStill(run, button);
            Assert.True(loop.RunUntil(() => Open(type), 20), "the bar's " + button.GameObject.Name + " did not open " + type);
        }

        void Escape()
        {
            // The key press waits in the display's queue until a step of the loop reads it.
            screen.Display.Enqueue(InputRecord.KeyPress(Key.Back));
            loop.Step();
        }

        // The calendar and the wheel close by their cross; settings from the menu by the bar's home. Each closes by Escape too.
        (Component Button, Enums.UIBaseType Type, Func<Component> Close)[] screens =
        [
            (bar.dailyBonusButton!.Button!, Enums.UIBaseType.DailyBonusWindow, () => ((DailyBonusWindow)ui.GetWindow(Enums.UIBaseType.DailyBonusWindow)!)._closeButton!),
            (bar.wheelButton!.button!, Enums.UIBaseType.WheelOfFortuneWindow, () => ((WheelOfFortune)ui.GetWindow(Enums.UIBaseType.WheelOfFortuneWindow)!)._closeButton!),
            (bar.settingsButton!.Button!, Enums.UIBaseType.SettingsWindow, () => bar.homeButton!.Button!),
        ];
        // close() is called after the window has opened, since the table holds functions that look
        // the window up at that moment. Settings differs: its closing button is the bar's home
        // button, not one of its own.
        foreach (var (button, type, close) in screens)
        {
            Opens(button, type);
            TapStill(run, close());
            Closed(type, "the pointer on " + close().GameObject.Name);
            Opens(button, type);
            Escape();
            Closed(type, "Escape");
        }

        // Each round checked its own window; this looks at every kind but the two bars, so a
        // window opened by mistake is caught too.
        Assert.True(Quiet(), "a window stayed open: " + string.Join(", ", popUps.Where(ui.IsOpened)));
        loop.Quit();
    }

    [WindowFact]
    public void The_reading_screens_evidence_board_from_the_bar_and_the_side_and_its_dressing_room_open_by_the_pointer_and_close_by_the_pointer_or_Escape_without_leaving_the_book()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true);
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (_, ui, reading, _) = OpenFirstBook(run);
        AcceptTheGift(loop, ui);
        // The bar and the side buttons are used only once the story is at rest, so that no line
        // still showing gets in the way.
        Assert.True(loop.RunUntil(() => AtRest(reading), 30), "the story did not come to rest");
        var bar = (BotPanel)ui.GetWindow(Enums.UIBaseType.BotPanel)!;
        var views = game.Container.Resolve<Casefile.Game.Core.SceneViewManager>();

        // The disc in the bar's middle holds the player's portrait, drawn from the character's pictures.
        var portrait = ((Casefile.Game.Characters.UIPlayerInfo)bar.inGamePlayerInfoWidget!).avatar!.portrait!;
        // The texture holds four bytes a pixel, the fourth being alpha, so Length / 40 is a tenth
        // of the pixels. A 100 by 100 portrait has 40000 bytes and needs more than 1000 pixels
        // that are not fully transparent. A missing texture or missing pixels fail the pattern and
        // so the check.
        Assert.True(portrait.IsActiveAndEnabled && portrait.Texture?.Pixels is { } pixels && Enumerable.Range(0, pixels.Length / 4).Count(i => pixels[(i * 4) + 3] > 0) > pixels.Length / 40, "the bar's player disc shows no portrait");
        Capture(loop, screen, "reading_bar_portrait");

        (Component Button, Enums.UIBaseType Type, Func<Component> Close)[] screens =
        [
            (bar.charactersButton!.button!, Enums.UIBaseType.BookItemsWindow, () => ((Casefile.Game.UI.Evidence.BookItemsWindow)ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!)._closeButton!),
            // The round case-file button beside the story opens the same board.
            (((Casefile.Game.UI.BookView.UIBookTopPanel)reading.bookTopPanel!)._charactersWindowBtn!.GameObject.GetComponent<Button>()!, Enums.UIBaseType.BookItemsWindow, () => ((Casefile.Game.UI.Evidence.BookItemsWindow)ui.GetWindow(Enums.UIBaseType.BookItemsWindow)!)._closeButton!),
            (reading.dressingRoomBtn!.Button!, Enums.UIBaseType.DressingRoomWindow, () => ((Casefile.Game.UI.Dressing.CustomizeCharacterWindow)ui.GetWindow(Enums.UIBaseType.DressingRoomWindow)!).CloseButton!),
        ];
        // Each window is opened a second time from the same button, which also shows that closing
        // it by the pointer left the button working.
        foreach (var (button, type, close) in screens)
        {
            TapStill(run, button);
            Assert.True(loop.RunUntil(() => ui.IsOpened(type) && !ui.IsAnimating(type), 20), button.GameObject.Name + " did not open " + type);
            TapStill(run, close());
            Assert.True(loop.RunUntil(() => !ui.IsOpened(type) && !ui.IsAnimating(type), 20), type + " did not close by its close button");
            TapStill(run, button);
            Assert.True(loop.RunUntil(() => ui.IsOpened(type) && !ui.IsAnimating(type), 20), button.GameObject.Name + " did not open " + type + " again");
            // No separate step is needed here, as the wait that follows runs the loop and so reads
            // the key.
            screen.Display.Enqueue(InputRecord.KeyPress(Key.Back));
            Assert.True(loop.RunUntil(() => !ui.IsOpened(type) && !ui.IsAnimating(type), 20), type + " did not close by Escape");
            // Gives a change of view half a second to show itself; checked at once, a book being
            // left might still pass as open.
            loop.RunUntil(() => false, 0.5);
            // Escape must be used up by the window on top and not also take the player out of the
            // book.
            Assert.Equal(Enums.SceneViewType.GameplayView, views.CurrentViewType);
        }

        loop.Quit();
    }

    /// <summary>The menu's own pop-ups (the gift, the calendar, the wheel) come first; they are put away. Returns every kind but the two bars.</summary>
    private static Enums.UIBaseType[] PutAwayTheMenusPopUps(WindowRun run)
    {
        var ui = run.Game.Container.Resolve<UIManager>();
        // The two bars are left out because they belong to the menu itself and the tests need them
        // in place.
        var popUps = Enum.GetValues<Enums.UIBaseType>().Where(t => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel)).ToArray();
        // Counts looks in a row that found nothing. Pop-ups can come one after another, so a
        // single quiet look is not enough: after quiet, quiet, pop-up the count is back at 0.
        var quiet = 0;
        // Looks are half a second apart, so four quiet ones make about two seconds of calm, and 40
        // looks give up after about twenty.
        for (var i = 0; i < 40 && quiet < 4; i++)
        {
            run.Loop.RunUntil(() => false, 0.5);
            // A window still animating breaks the calm as well, though the loop below hides only
            // those that are open; one on its way out is left to finish.
            var open = popUps.Where(t => ui.IsOpened(t) || ui.IsAnimating(t)).ToList();
            quiet = open.Count == 0 ? quiet + 1 : 0;
            foreach (var type in open.Where(ui.IsOpened))
            {
                ui.Hide(type);
            }
        }

        // Tells a calm menu from a loop that ran out of looks, and names the windows still open.
        Assert.True(quiet >= 4, "the menu's pop-ups did not close: " + string.Join(", ", popUps.Where(ui.IsOpened)));
        return popUps;
    }
}
