using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>One message of the phone chat.</summary>
public partial class PhoneMessageItem : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<PhoneMessageItem>
    {
    }
}
