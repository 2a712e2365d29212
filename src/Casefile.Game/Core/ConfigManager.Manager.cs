using System.Collections;
using Casefile.Platform.Injection;

namespace Casefile.Game.Core;

public partial class ConfigManager : BaseManager
{
    /// <summary>Start routine; not part of the start-up queue, it ends after one frame.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>Makes a fresh, injected ConfigManager per call.</summary>
    public class Factory : PlaceholderFactory<ConfigManager>
    {
    }
}
