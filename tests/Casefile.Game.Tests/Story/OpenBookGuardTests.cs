using Casefile.Game.Core.Boot;
using Casefile.Game.Story;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Game.Tests.Story;

/// <summary>Opening a book from the menu waits until the menu has stood for a second; the start-up opening does not.</summary>
public sealed class OpenBookGuardTests : IDisposable
{
    private readonly LogSink _log = new();
    private readonly ContentGame _content;
    private readonly Host _host;
    private readonly AsyncRuntime _runtime;
    private readonly GameScene _game;

    public OpenBookGuardTests()
    {
        _content = new ContentGame(_log);
        _host = new Host(_log);
        _runtime = new AsyncRuntime(_host);
        _game = _content.Create(_runtime);
        Assert.True(_host.RunUntil(() => _game.FirstView is not null || _game.GameManager.FailedStartStep is not null, 30));
    }

    public void Dispose()
    {
        _game.Dispose();
        _runtime.Dispose();
        _content.Dispose();
    }

    [Fact]
    public void AMenuOpeningInTheFirstSecondAfterTheMenuLoadedDoesNothingAndOneAfterItStarts()
    {
        var books = _game.Container.Resolve<BookManager>();
        var loading = 0;
        _game.EventManager.OnShowLoadingPopUp += () => loading++;
        var actions = 0;

        books.OpenBook("demo_case", fromStart: false, callback: () => actions++, onStartOpening: () => actions++, onNotEnoughItems: () => actions++);
        Assert.Equal((0, 0), (loading, actions));
        Assert.False(books.MainMenuLoaded);

        Assert.True(_host.RunUntil(() => books.MainMenuLoaded, 2));
        books.OpenBook("demo_case", fromStart: false);
        Assert.True(loading > 0, "the opening asked for the loading pop-up");
    }
}
