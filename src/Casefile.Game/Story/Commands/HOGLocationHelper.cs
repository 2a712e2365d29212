using Casefile.Platform.Injection;
using Casefile.Platform.Scene;

namespace Casefile.Game.Story.Commands;

/// <summary>A hidden-object location of a story scene.</summary>
public partial class HOGLocationHelper : Behaviour
{
    /// <summary>Makes an injected copy of the template handed to each call.</summary>
    public class Factory : TemplateFactory<HOGLocationHelper>
    {
    }
}
