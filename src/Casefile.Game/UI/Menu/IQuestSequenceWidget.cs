namespace Casefile.Game.UI.Menu;

/// <summary>The bar's widget of the current sequence quest: redrawn, or its quest list refreshed first.</summary>
public interface IQuestSequenceWidget
{
    void Show();

    void UpdateQuest();
}
