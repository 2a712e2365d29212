using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

/// <summary>A date item of the agency window.</summary>
public partial class UIAgencyDateItem : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyDateItem>
    {
    }
}
