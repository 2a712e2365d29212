namespace Casefile.Game.Characters;

/// <summary>
/// The screen that must know while the player info's dressing-room hint runs (the agency's, for its
/// tutorial); named here so the player info needs no agency type.
/// </summary>
public interface IDressingRoomHintScreen
{
    bool TutorialOn { get; set; }
}
