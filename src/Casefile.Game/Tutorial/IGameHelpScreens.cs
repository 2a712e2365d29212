using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.Tutorial;

/// <summary>The agency's screens the quest help opens; the agency implements it.</summary>
public interface IGameHelpAgency
{
    /// <summary>Opens the agency on that character's room, in decor edit mode or, with <paramref name="style"/>, dressing its character.</summary>
    void ShowCustomization(string characterId, bool style);

    /// <summary>Opens the agency on that character's room with its level rewards.</summary>
    void ShowLevelReward(string characterId);
}

/// <summary>The library's featured page as the quest help points into it; the page registers itself.</summary>
public interface ITutorialMenu
{
    /// <summary>The page's scrolled content, the arrow's parent.</summary>
    Transform? Content { get; }

    /// <summary>The play button of the last played book's panel; null while the page shows none.</summary>
    Transform? PlayButton { get; }

    /// <summary>The play button of the last played book's panel, as the click filter is asked about it; null while the page shows none.</summary>
    Button? Play { get; }

    /// <summary>Scrolls the page back to its top.</summary>
    void ResetScroll();

    /// <summary>Allows or forbids scrolling the page.</summary>
    void ScrollActive(bool value);
}
