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

    /// <summary>The entry of that sequence becomes completed and inactive; one is appended when there is none.</summary>
    public void CompleteSequence(string name)
    {
        var entry = Find(name);
        if (entry is null)
        {
            entry = new TutorialSequenceState { Name = name };
            Sequences.Add(entry);
        }

        entry.Active = false;
        entry.Completed = true;
    }

    /// <summary>The entry of that sequence becomes active (its completed flag unchanged); one is appended when there is none.</summary>
    public void ActivateSequence(string name)
    {
        var entry = Find(name);
        if (entry is null)
        {
            entry = new TutorialSequenceState { Name = name };
            Sequences.Add(entry);
        }

        entry.Active = true;
    }

    public bool SequenceIsCompleted(string name) => Find(name)?.Completed ?? false;

    public bool SequenceIsActive(string name) => Find(name)?.Active ?? false;

    private TutorialSequenceState? Find(string name) => Sequences.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));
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
