using System.Collections;
using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

public partial class PluginsManager : BaseManager
{
    /// <summary>Start routine; ends after one frame until this manager's own start-up is built.</summary>
    public override IEnumerator Start()
    {
        yield return null;
    }

    /// <summary>The ads provider wrapper.</summary>
    public partial class VO_IronSource : VideoOfferSystem
    {
        public class Factory : PlaceholderFactory<VO_IronSource>
        {
        }
    }

    /// <summary>Makes a fresh, injected PluginsManager per call.</summary>
    public class Factory : PlaceholderFactory<PluginsManager>
    {
    }
}
