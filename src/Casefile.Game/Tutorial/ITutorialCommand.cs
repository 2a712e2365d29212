using Casefile.Game.Core;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tutorial;

/// <summary>A story command the short tutorials teach (a hub, an investigation, an outcome), as they read it.</summary>
public interface ITutorialCommand
{
    Enums.CmdType CmdType { get; }

    /// <summary>The chapter script marked the command as a tutorial one.</summary>
    bool Tutorial { get; }

    /// <summary>The command's show routine has finished.</summary>
    bool IsShowDone { get; }

    /// <summary>The command's own object, the arrow's parent.</summary>
    Transform Transform { get; }

    /// <summary>The button of option <paramref name="idx"/>; null when there is none.</summary>
    Button? OptionButton(int idx);

    /// <summary>What a click on option <paramref name="idx"/> is checked as (an outcome's item; the button elsewhere).</summary>
    object? Option(int idx);

    /// <summary>The hub's next button; null for other commands.</summary>
    Button? NextButton { get; }

    /// <summary>The investigation's guess button; null for other commands.</summary>
    Button? GuessButton { get; }

    /// <summary>The outcome's result button; null for other commands.</summary>
    Button? ResultButton { get; }
}

/// <summary>The badges window as its tutorial reads it.</summary>
public interface ITutorialBadgesWindow
{
    bool IsOpenedOrAnimating { get; }

    /// <summary>The free refill button; shown only while the free badge is held.</summary>
    Button? FreeButton { get; }

    /// <summary>The buttons' parent, the arrow's parent.</summary>
    Transform? ButtonParent { get; }
}
