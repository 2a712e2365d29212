namespace Casefile.Game.Core.State;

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

    /// <summary>Removes the entry of that sequence with its parts and custom data.</summary>
    public void UnCompleteSequence(string name)
    {
        if (Find(name) is { } entry)
        {
            Sequences.Remove(entry);
        }
    }

    public bool SequenceIsCompleted(string name) => Find(name)?.Completed ?? false;

    public bool SequenceIsActive(string name) => Find(name)?.Active ?? false;

    /// <summary>Records a completed part of an existing entry, once.</summary>
    public void CompletePart(string sequenceName, string step)
    {
        if (Find(sequenceName) is { } entry && !entry.CompletedParts.Contains(step))
        {
            entry.CompletedParts.Add(step);
        }
    }

    public void UnCompletePart(string sequenceName, string step) => Find(sequenceName)?.CompletedParts.Remove(step);

    public bool PartIsCompleted(string sequenceName, string step) => Find(sequenceName)?.CompletedParts.Contains(step) ?? false;

    public bool HasCompletedParts(string sequenceName) => Find(sequenceName)?.CompletedParts.Count > 0;

    /// <summary>The entry of that sequence; null when it was never activated or completed.</summary>
    public TutorialSequenceState? Find(string name) => Sequences.Find(s => string.Equals(s.Name, name, StringComparison.Ordinal));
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
