using Casefile.Platform.Injection;

namespace Casefile.Game.Sdk;

/// <summary>The Varnex analytics target (never created by the game itself).</summary>
public partial class VarnexTarget
{
    public class Factory : PlaceholderFactory<VarnexTarget>
    {
    }
}
