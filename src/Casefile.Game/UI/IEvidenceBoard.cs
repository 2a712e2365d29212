namespace Casefile.Game.UI;

/// <summary>The evidence board as the interface windows reach it: it lands on the tab of a clue or piece of evidence.</summary>
public interface IEvidenceBoard
{
    /// <summary>The clue tab for a clue, the evidence tab for pictured evidence, the character tab for anything else.</summary>
    void SwitchTab(string id);
}
