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

    void ReplaceBotPanel(float height, bool animate);
}
