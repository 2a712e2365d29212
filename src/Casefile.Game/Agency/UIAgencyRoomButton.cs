using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Agency;

/// <summary>A room button of the agency window.</summary>
public partial class UIAgencyRoomButton : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<UIAgencyRoomButton>
    {
    }
}
