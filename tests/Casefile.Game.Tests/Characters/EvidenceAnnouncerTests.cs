/*
 * Records characters and evidence through the inventory of a started game and checks which window
 * opens in answer. A character or a piece of evidence with an icon name brings up the evidence
 * pop-up; a clue, which has none, brings up a toast in the reward panel. Windows open over several
 * frames, so each test waits for its window before reading it.
 */
using Casefile.Game.Characters;
using Casefile.Game.Core;
using Casefile.Game.UI;

namespace Casefile.Game.Tests.Characters;

/// <summary>What a started game shows when the story records a new character, a pictured piece of evidence or a clue.</summary>
public sealed class EvidenceAnnouncerTests : IDisposable
{
    private readonly EvidenceBoardWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_new_character_drops_the_evidence_pop_up_drawn_as_that_character()
    {
        _world.Meet("mara");

        var panel = Shown<EvidencePanel>(Enums.UIBaseType.EvidencePanel);
        Assert.Equal(("mara", true), (panel.Id, panel.IsCharacter));
        Assert.Equal("mara_name", panel.nameTxt!.Text);
        Assert.Equal(EvidencePanel.titleCharacterTerm, panel.titleTxt!.Text);
        Assert.True(panel.characterGroup!.ActiveSelf);
        Assert.False(panel.icon!.GameObject.ActiveSelf);

        // No reward for her: the button closes the card at once.
        Assert.False(panel.RewardButtonActive);
        // The press only starts the closing, so the host must run until the window counts as no
        // longer open.
        panel.button!.Press();
        Assert.True(_world.Game.Host.RunUntil(() => !_world.Ui.IsOpened(Enums.UIBaseType.EvidencePanel), 2, EvidenceBoardWorld.Frame));
    }

    [Fact]
    public void A_pictured_piece_of_evidence_drops_the_pop_up_with_its_picture()
    {
        _world.Find("knife");

        var panel = Shown<EvidencePanel>(Enums.UIBaseType.EvidencePanel);
        Assert.Equal(("knife", false), (panel.Id, panel.IsCharacter));
        Assert.Equal(EvidencePanel.titleEvidenceTerm, panel.titleTxt!.Text);
        Assert.True(panel.icon!.GameObject.ActiveSelf);
        Assert.False(panel.characterGroup!.ActiveSelf);
    }

    [Fact]
    public void A_clue_opens_a_clue_toast_and_no_pop_up()
    {
        _world.Find("clue_a");

        var toasts = Shown<RewardPanel>(Enums.UIBaseType.RewardPanel);
        Assert.Equal("clue_a", toasts.CurrentPanel!.ClueId);
        Assert.True(toasts.CurrentPanel.Animating);
        Assert.False(_world.Ui.IsOpened(Enums.UIBaseType.EvidencePanel));
    }

    /// <summary>
    /// Steps the host for up to 3 s until the window is open and fails the test if it never is; the
    /// cast relies on the type matching the window asked for.
    /// </summary>
    private T Shown<T>(Enums.UIBaseType type)
        where T : UIBase
    {
        Assert.True(_world.Game.Host.RunUntil(() => _world.Ui.IsOpened(type), 3, EvidenceBoardWorld.Frame));
        return (T)_world.Ui.GetWindow(type)!;
    }
}
