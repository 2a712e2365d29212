using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

public partial class RateUsManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Makes a fresh, injected RateUsManager per call.</summary>
    public class Factory : PlaceholderFactory<RateUsManager>
    {
    }
}
