namespace Casefile.Game.Economy;

/// <summary>
/// Whether a tutorial sequence runs now: the windows that open by themselves (the calendar, the wheel,
/// the battle-pass pop-up) wait while one does. The tutorial manager answers it.
/// </summary>
public interface ITutorialSequences
{
    bool HasActiveSequence();
}
