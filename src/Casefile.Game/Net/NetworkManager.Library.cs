using Casefile.Game.Net.Clients;
using Casefile.Platform.Promises;

namespace Casefile.Game.Net;

// The main configuration and the book list: the requests are the library client's.
public partial class NetworkManager
{
    private LibraryClient Library => new(Net);

    /// <summary>GET /qd/config: the main configuration.</summary>
    public IPromise AppMainConfigRequest() => Library.MainConfig(OnConfigDownloaded);

    /// <summary>/qd/book/list: released and unreleased books, the default book and the player's progress.</summary>
    public IPromise AppBookListRequest() => Library.BookList();

    /// <summary>/qd/book/list read again for the player's progress alone; the book list stays as it is.</summary>
    public IPromise AppBookProgressRequest() => Library.BookProgress();
}
