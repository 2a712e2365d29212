using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

public partial class AssetManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Makes a fresh, injected AssetManager per call.</summary>
    public class Factory : PlaceholderFactory<AssetManager>
    {
    }
}
