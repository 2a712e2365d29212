using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Story;

public partial class BookManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Makes a fresh, injected BookManager per call.</summary>
    public class Factory : PlaceholderFactory<BookManager>
    {
    }
}
