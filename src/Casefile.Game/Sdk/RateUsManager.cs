using System.Collections;
using Casefile.Game.Core;

namespace Casefile.Game.Sdk;

public partial class RateUsManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }
}
