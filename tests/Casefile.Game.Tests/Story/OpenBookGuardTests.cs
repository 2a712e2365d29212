/*
 * Starts a content game and calls OpenBook twice, before and after MainMenuLoaded turns true. The
 * loading pop-up event is the sign that an opening began.
 */
using Casefile.Game.Core.Boot;
using Casefile.Game.Story;
using Casefile.Game.Tests.Bundles;
using Casefile.Platform.Core;
using Casefile.Platform.Hosting;

namespace Casefile.Game.Tests.Story;

/// <summary>Opening a book from the menu waits until the menu has stood for a second; the start-up opening does not.</summary>
public sealed class OpenBookGuardTests : IDisposable
{
    private readonly StartedContentGame _started = new();

    public void Dispose()
    {
        _started.Dispose();
    }

    [Fact]
    public void AMenuOpeningInTheFirstSecondAfterTheMenuLoadedDoesNothingAndOneAfterItStarts()
    {
        var books = _started.Game.Container.Resolve<BookManager>();
        var loading = 0;
        _started.Game.EventManager.OnShowLoadingPopUp += () => loading++;
        var actions = 0;

        // All three callbacks raise one counter, so a zero shows that the early call was dropped
        // without telling its caller in any way.
        books.OpenBook("demo_case", fromStart: false, callback: () => actions++, onStartOpening: () => actions++, onNotEnoughItems: () => actions++);
        Assert.Equal((0, 0), (loading, actions));
        Assert.False(books.MainMenuLoaded);

        // The host has to run for the flag to change; only then is the same call expected to get
        // through.
        Assert.True(_started.Host.RunUntil(() => books.MainMenuLoaded, 2));
        books.OpenBook("demo_case", fromStart: false);
        Assert.True(loading > 0, "the opening asked for the loading pop-up");
    }
}
