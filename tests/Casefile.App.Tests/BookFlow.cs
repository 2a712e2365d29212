using Casefile.Bundles;
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.Core.Boot;
using Casefile.Game.Core.Bundles;
using Casefile.Game.Core.Localization;
using Casefile.Game.Economy;
using Casefile.Game.MiniGames;
using Casefile.Game.Net;
using Casefile.Game.Story;
using Casefile.Game.Story.Commands;
using Casefile.Game.UI;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;
using Casefile.Platform.Promises;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.App.Tests;

/// <summary>The demo book opened from the menu without a window, against the embedded game server and the demo bundles.</summary>
/// <remarks>Test classes on it run side by side: a long read belongs in a class of its own.</remarks>
public abstract class BookFlow : IDisposable
{
    protected const string Book = "demo_case";
    private protected readonly EmbeddedGameRun _run;
    private protected readonly GameSession _session;
    private protected readonly FrameLoop _loop;

    protected BookFlow()
    {
        _run = new EmbeddedGameRun("book-flow");
        (_session, _loop) = (_run.Session, _run.Loop);
        _run.WaitForFirstView();
        Assert.Equal("MenuView", _session.FirstView);
        Assert.True(_loop.RunUntil(() => Books.MainMenuLoaded, 20), "the menu did not settle");
    }

    private protected GameScene Game => _session.Scene!;

    private protected BookManager Books => Game.Container.Resolve<BookManager>();

    private protected EventManager Events => Game.EventManager;

    private protected IReadOnlyDictionary<string, AssetBundleWrapper> Loaded => Game.Container.Resolve<AssetBundleManager>().LoadedBundles;

    public void Dispose()
    {
        _run.Dispose();
    }

    private protected void Settle(IPromise promise) => Assert.True(_loop.RunUntil(() => promise.State != PromiseState.Pending, 30), "the request did not settle");

    private protected BookHelper Reading => Game.Container.Resolve<BookHelper>();

    // The vertex and the command class on screen once the dispatcher has come to rest there.
    // A menu rests while one of its options takes a tap: a menu whose pick is made still shows while it
    // hides for a command that comes only after it (the results window), and that is no rest.
    private protected (string Vertex, string Cmd) RestsAt()
    {
        static bool Waits(ICmdBase cmd) => cmd is IOptionButtons { IsDone: false } menu && Enumerable.Range(0, menu.Options.Count).Any(menu.CanChoose);
        Assert.True(
            _loop.RunUntil(() => Reading.CurCmdHelper is { IsShowDone: true } cmd && !ReferenceEquals(cmd, Reading.LocationCmd) && (Reading.IsDone || Waits(cmd)), 20),
            "the story did not come to rest at " + Books.Story.State.Vertex?.Name);
        return (Books.Story.State.Vertex!.Name, Reading.CurCmdHelper!.GetType().Name);
    }

    private protected void PressAndMoveOn(Button button)
    {
        var vertex = Books.Story.State.Vertex;
        Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 20), "the button does not take taps at " + vertex?.Name);
        button.Press();
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != vertex, 20), "the button did not move the story on from " + vertex?.Name);
    }

    // The player's tap on the next button, once it shows and takes taps again.
    private protected void Tap()
    {
        var button = Reading.nextCmdBtn!;
        Assert.True(_loop.RunUntil(() => button.IsActiveAndEnabled && button.IsInteractable(), 20), "the next button does not show at " + Books.Story.State.Vertex?.Name);
        var vertex = Books.Story.State.Vertex;
        button.Press();
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex != vertex, 20), "the tap did not move the story on from " + vertex?.Name);
    }

    private protected void OpenAndWaitForTheRun()
    {
        var initialized = false;
        Events.OnBookInitialized += () => initialized = true;
        Books.OpenBook(Book, fromStart: false, sourceWindow: "BookPreview");
        Assert.True(_loop.RunUntil(() => initialized, 60), "the book did not open");
    }

    private protected void LeaveTheBook()
    {
        // The home button takes taps only while the top area is shown.
        var panel = (UIBookTopPanel)Reading.bookTopPanel!;
        Assert.True(_loop.RunUntil(() => !panel.IsAnimating, 20));
        Reading.topAreaBtn!.Press();
        Assert.True(_loop.RunUntil(() => panel.IsShow && !panel.IsAnimating && Reading.homeBtn!.IsInteractable(), 20), "the top area did not come up");
        Reading.homeBtn!.Press();
        Assert.True(_loop.RunUntil(() => !Reading.IsClosing && Game.SceneViewManager.CurrentViewType == Enums.SceneViewType.MenuView, 30), "the book did not close");
        Assert.True(_loop.RunUntil(() => Events.LoadingActionCount == 0, 20));
    }

    // The book opened from the menu and played to a vertex, with nothing but the reading screen over the story: the
    // gift and the menu's own pop-ups (calendar, wheel) put away.
    private protected void AtRestOnTheReadingScreen(string vertex)
    {
        var ui = Game.Container.Resolve<UIManager>();
        Assert.True(_loop.RunUntil(() => ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow), 30), "the registration gift was not shown");
        ((IncomeAcceptWindow)ui.GetWindow(Enums.UIBaseType.IncomeAcceptWindow)!).acceptBtn!.Press();
        Assert.True(_loop.RunUntil(() => !ui.IsOpened(Enums.UIBaseType.IncomeAcceptWindow) && !ui.IsAnimating(Enums.UIBaseType.IncomeAcceptWindow), 30), "the gift was not accepted");
        OpenAndWaitForTheRun();
        RestsAt();
        Reading._on_goto_cmd(vertex);
        Assert.True(_loop.RunUntil(() => Books.Story.State.Vertex?.Name == vertex && Reading.CurCmdHelper is { IsShowDone: true }, 20), "the story did not come to " + vertex + " but to " + Books.Story.State.Vertex?.Name + " " + Reading.CurCmdHelper?.GetType().Name);
        bool PopUp(Enums.UIBaseType t) => t is not (Enums.UIBaseType.TopPanel or Enums.UIBaseType.BotPanel) && (ui.IsOpened(t) || ui.IsAnimating(t));
        bool PutAway()
        {
            foreach (var type in Enum.GetValues<Enums.UIBaseType>().Where(PopUp))
            {
                ui.ForceHide(type);
            }

            return !Enum.GetValues<Enums.UIBaseType>().Any(PopUp);
        }

        Assert.True(_loop.RunUntil(PutAway, 20), "the pop-ups did not go: " + string.Join(",", Enum.GetValues<Enums.UIBaseType>().Where(PopUp)));
        Assert.True(ui.IsOpened(Enums.UIBaseType.BotPanel));
    }

    private protected void TakesTheTapOnItsMiddle(Component target)
    {
        var hit = Game.Canvases.Ui.Raycast(Rect(target).Center)?.GameObject;
        var reached = false;
        for (var g = hit; g is not null && !reached; g = g.Parent)
        {
            reached = g == target.GameObject;
        }

        Assert.True(reached, $"{target.GameObject.Name} at {Rect(target)} is covered by {hit?.Name} of {hit?.Parent?.Name} of {hit?.Parent?.Parent?.Name}");
    }

    private protected static Casefile.Platform.Graphics.Rect Rect(Component c) => ((RectTransform)c.Transform).WorldRect();
}
