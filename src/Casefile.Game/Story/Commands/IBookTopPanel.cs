using System.Collections;
using Casefile.Platform.UI;

namespace Casefile.Game.Story.Commands;

/// <summary>What the reading screen asks of the book's top panel; the panel window implements it.</summary>
public interface IBookTopPanel
{
    /// <summary>Holds the reputation bars; its child "rep_item" is the bar template.</summary>
    RectTransform? ReputationContainer { get; }

    IEnumerator Show();

    IEnumerator Hide();

    IEnumerator ShowRewardAndOfferButtons();

    IEnumerator BottomProgressBarShow();

    /// <summary>Moves the side buttons out of the way of a command that needs the lower screen (<paramref name="height"/> above 0) or home (0).</summary>
    void ReplaceBotPanel(float height, bool isInSelectItemCmd);
}
