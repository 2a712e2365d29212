using Casefile.Game.Core;
using Casefile.Game.MiniGames;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;

namespace Casefile.Window.Tests;

// The second chapter's own screens in Russian: its partner, menus, outfit and build choices, chats and the chest's locks.
public sealed partial class GameWindowTests
{
    [WindowFact(Minutes = 1)]
    public void Chapter_two_shows_its_partner_its_menus_its_choices_its_chats_and_its_chest_locks_in_Russian()
    {
        using var run = WindowRun.Start(_dataDir, firstLaunch: true, language: "Russian");
        var (screen, loop, game) = (run.Screen, run.Loop, run.Game);
        var (books, ui, reading, openings) = OpenFirstBook(run);

        OpenChapterTwo(run, books, openings);

        bool PopUp(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel or Enums.UIBaseType.RewardPanel) && (ui.IsOpened(t) || ui.IsAnimating(t));
        bool Rests()
        {
            foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(t => t != Enums.UIBaseType.LoadingPopUp && PopUp(t) && ui.IsOpened(t) && !ui.IsAnimating(t)))
            {
                ui.ForceHide(type);
            }

            return AtRest(reading) && !Enum.GetValues<Enums.UIBaseType>().Any(PopUp);
        }

        var middle = new System.Numerics.Vector2(screen.Display.Width / 2f, screen.Display.Height / 2f);

        // Reads on by the pointer (the first answer of a choice, the next button otherwise) to the vertex, then
        // pictures it once it has settled.
        T At<T>(string vertex)
            where T : class
        {
            for (var step = 0; step < 40 && books.Story.State.Vertex?.Name != vertex; step++)
            {
                Assert.True(
                    loop.RunUntil(Rests, 60),
                    "the story did not come to rest at " + books.Story.State.Vertex?.Name + " (" + reading.CurCmdHelper?.GetType().Name + ", done " + reading.IsDone + ") under "
                    + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(t => ui.IsOpened(t) || ui.IsAnimating(t))));
                var from = books.Story.State.Vertex?.Name;
                if (from == vertex)
                {
                    break;
                }

                switch (reading.CurCmdHelper)
                {
                    case PhoneChatCmd chat:
                        Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name != from || chat.Answers.Count > 0 || chat.CanContinue, 20), "the chat stalled at " + from);
                        if (books.Story.State.Vertex?.Name == from)
                        {
                            TapStill(run, chat.Answers.Count > 0 ? chat.Answers[0]._button! : chat._continueBtn!);
                        }

                        break;
                    case CutsceneCmd cutscene:
                        Assert.True(loop.RunUntil(() => cutscene.CanMoveOn && cutscene._nextCmdBtn!.IsInteractable(), 20), "the cutscene's next button did not wake at " + from);
                        Click(screen, loop, middle);
                        break;
                    case SelectItemCmd choice:
                        TapStill(run, choice.optionButton!.OptionButton!);
                        break;
                    case IOptionButtons menu:
                        Assert.True(loop.RunUntil(() => menu.CanChoose(0), 20), "the first answer does not take a tap at " + from);
                        TapStill(run, ButtonOf(menu, 0));
                        break;
                    default:
                        Assert.True(loop.RunUntil(() => reading.nextCmdBtn!.IsActiveAndEnabled && reading.nextCmdBtn.IsInteractable(), 20), "the next button does not show at " + from);
                        Click(screen, loop, middle);
                        break;
                }

                Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name != from, 20), "the story did not move on from " + from);
            }

            Assert.True(loop.RunUntil(() => books.Story.State.Vertex?.Name == vertex && reading.CurCmdHelper is T && Rests(), 30), "the story did not come to rest at " + vertex + " but at " + books.Story.State.Vertex?.Name);
            loop.RunUntil(() => false, 1.0);
            Capture(loop, screen, "chapter2_ru_" + vertex);
            return (T)reading.CurCmdHelper!;
        }

        var iris = At<SayLeftCmd>("V7");
        Assert.Equal(StringUtils.EscapeRichText("Айрис Вейл"), iris.NameText!.Text);
        Assert.StartsWith("Слышите гудок?", iris.DialogText!.Text, StringComparison.Ordinal);

        var menu = At<SayMenuCmd>("V11");
        Assert.Equal(["Со следов каната на тумбах", "С лодочного сарая"], ((IOptionButtons)menu).Options.Take(2));

        var hair = At<SelectItemCmd>("V14");
        Assert.True(loop.RunUntil(() => hair.itemNameText!.Text == "Морская коса (1/3)", 20), "the hair choice is named " + hair.itemNameText!.Text);

        var build = At<SelectItemCmd>("V22");
        Assert.True(loop.RunUntil(() => build.itemNameText!.Text == "Широкий, как дверь (1/2)", 20), "the build choice is named " + build.itemNameText!.Text);

        var tobias = At<PhoneChatCmd>("V26");
        Assert.Equal("Тобиас Рид", tobias.HeaderText);
        Assert.StartsWith("По портовому журналу", tobias.Messages[0].Text, StringComparison.Ordinal);

        var answers = At<PhoneChatCmd>("V32");
        Assert.True(loop.RunUntil(() => answers.Answers.Count == 2, 20), "Iris's chat offers no answers");
        Capture(loop, screen, "chapter2_ru_V32_answers");

        // The sea chest's locks speak Russian too.
        var host = At<MiniGameCmd>("V37");
        var locks = Assert.IsType<LockPickingMiniGame>(host.MiniGame);
        Assert.Equal("Вскрыть", locks.pickButton!.GetComponentInChildren<Casefile.Platform.UI.Label>()!.Text);
        Assert.Equal("Поворачивайте ключ, пока не подойдёт.", locks.container!.Transform.Find("title")!.GetComponentInChildren<Casefile.Platform.UI.Label>()!.Text);
        loop.Quit();
    }

    /// <summary>The first chapter is finished on the server, then the second is opened from the first view.</summary>
    private static void OpenChapterTwo(WindowRun run, Casefile.Game.Story.BookManager books, Func<int> openings)
    {
        var loop = run.Loop;
        // Left as the home button leaves it, so the first chapter's last line does not stay on the reading
        // screen and pass for the second chapter's rest.
        var closing = run.Game.AsyncProcessor.StartRoutine(run.Game.Container.Resolve<BookHelper>().CloseBook());
        Assert.True(loop.RunUntil(() => !closing.IsRunning && !books.IsClosingBook, 30), "the book did not close");
        var finished = books.FinishChapterRequest("demo_case", "ch_1", null, null, false);
        Assert.True(loop.RunUntil(() => finished.State != Casefile.Platform.Promises.PromiseState.Pending, 30) && books.IsChapterCompleted("demo_case", "ch_1"), "the first chapter was not finished");
        // A menu that has not settled drops the ask, so it waits for that first.
        Assert.True(loop.RunUntil(() => books.MainMenuLoaded, 30), "the menu did not settle; " + Seen(run, books));
        var before = openings();
        books.OpenBook("demo_case", fromStart: false, sourceWindow: "BookPreview", startChapter: "ch_2");
        var opened = loop.RunUntil(() => ChapterTwoOpened(books, openings, before), 120);
        Assert.True(opened, "the second chapter did not open; " + Seen(run, books));
        Assert.Equal("ch_2", books.CurChapterId);
    }

    // Only this ask's own opening counts: the finished chapter makes ch_2 the current chapter at once, with
    // the last chapter's vertex still set, long before the server has opened it and the book has loaded.
    private static bool ChapterTwoOpened(Casefile.Game.Story.BookManager books, Func<int> openings, int before) =>
        openings() > before && !books.IsOpeningBook && books.CurChapterId == "ch_2";

    // What the game shows when a wait ends without its condition, and what it last warned of, so a failure says where it stood.
    private static string Seen(WindowRun run, Casefile.Game.Story.BookManager books)
    {
        var ui = run.Game.Container.Resolve<UIManager>();
        var windows = Enum.GetValues<Enums.UIBaseType>().Where(t => ui.IsOpened(t) || ui.IsAnimating(t));
        var complaints = run.Log.Lines.Where(l => l.Level != Casefile.Platform.Core.LogLevel.Log).TakeLast(12).Select(l => l.Level + " " + l.Message);
        return $"opening {books.IsOpeningBook}, chapter {books.CurChapterId}, vertex {books.Story.State.Vertex?.Name}, windows {string.Join(" ", windows)}; last warnings: {string.Join(" | ", complaints)}";
    }
}
