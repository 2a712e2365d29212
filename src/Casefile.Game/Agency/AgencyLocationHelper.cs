using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

/// <summary>A location of the detective agency.</summary>
public partial class AgencyLocationHelper : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<AgencyLocationHelper>
    {
    }
}
