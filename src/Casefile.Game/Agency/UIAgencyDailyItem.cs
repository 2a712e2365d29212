using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

/// <summary>A daily item of the agency window.</summary>
public partial class UIAgencyDailyItem : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyDailyItem>
    {
    }
}
