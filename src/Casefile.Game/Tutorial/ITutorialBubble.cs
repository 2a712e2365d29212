using Casefile.Platform.Promises;
using Casefile.Platform.Scene;

namespace Casefile.Game.Tutorial;

/// <summary>
/// The tutorial's speech-bubble window as the tutorial sees it. The interface layer implements it over
/// its window manager, since its buttons ask the tutorial and so the tutorial may not name its windows.
/// </summary>
public interface ITutorialBubble
{
    /// <summary>Makes the window; resolved once it exists, rejected when it cannot be made.</summary>
    IPromise Load();

    /// <summary>Fills the bubble with the speaker and the translated term, then shows it.</summary>
    void Show(string characterId, string emotionId, string dialogTerm);

    void Hide();

    bool IsOpened { get; }

    /// <summary>The arrow template the window holds; null until it is made.</summary>
    TutorialArrow? ArrowTemplate { get; }

    /// <summary>The floating-text template the window holds (every floating text of the game copies it); null until it is made.</summary>
    Behaviour? FlyText { get; }
}
