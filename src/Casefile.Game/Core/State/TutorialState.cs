namespace Casefile.Game.Core;

/// <summary>The saved progress of the tutorial.</summary>
public class TutorialState : BaseState
{
    public bool IsTutorialCompleted;
    public List<TutorialSequenceState> Sequences = new();

    public override void CreateDefaultState()
    {
        IsTutorialCompleted = false;
        Sequences = new List<TutorialSequenceState>();
    }
}

/// <summary>One tutorial sequence's progress; <see cref="CustomData"/> holds any JSON values the sequence keeps.</summary>
public class TutorialSequenceState
{
    public bool Active;
    public bool Completed;
    public List<string> CompletedParts = new();
    public string? Name;
    public Dictionary<string, object?> CustomData = new();
}
