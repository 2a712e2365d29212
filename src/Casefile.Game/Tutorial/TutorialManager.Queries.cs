using System.Globalization;

namespace Casefile.Game.Tutorial;

// What the saved tutorial state says, the sequences' own saved values, and the tutorial analytics.
public partial class TutorialManager
{
    public const string StepCompleteEvent = "TUTORIAL_STEP_COMPLETE";

    public bool SequenceIsCompleted(string sequenceName) => State?.SequenceIsCompleted(sequenceName) ?? false;

    public bool SequenceIsActive(string sequenceName) => State?.SequenceIsActive(sequenceName) ?? false;

    public bool SequenceIsActiveOrCompleted(string sequenceName) => SequenceIsActive(sequenceName) || SequenceIsCompleted(sequenceName);

    public bool SequenceIsInactiveOrCompleted(string sequenceName) => !SequenceIsActive(sequenceName) || SequenceIsCompleted(sequenceName);

    public bool SequencePartIsCompleted(string sequenceName, string name) => State?.PartIsCompleted(sequenceName, name) ?? false;

    public bool HasCompletedParts(string sequenceName) => State?.HasCompletedParts(sequenceName) ?? false;

    /// <summary>
    /// Whether a sequence is active and not completed in the saved state, so the start-up pop-ups wait.
    /// One dropped in this run (timed out) no longer counts until it runs again.
    /// </summary>
    public virtual bool HasActiveSequence() =>
        State?.Sequences.Exists(s => s.Active && !s.Completed && !_droppedThisRun.Contains(s.Name ?? string.Empty)) ?? false;

    public bool IsActiveAny() => _currentSequence is not null || HasActiveSequence();

    public bool IsActive(string checkName) => _currentSequence is not null && _currentSequence.Name == checkName;

    public bool IsTutorialActive(string? name) => _currentSequenceName == name;

    /// <summary>
    /// A sequence's saved value under <paramref name="dataId"/>. Numbers come back from storage as 64-bit
    /// integers or floats, so a number asked for as another numeric kind is converted; a value of another
    /// kind, or a number out of the asked kind's range, answers false like a missing one.
    /// </summary>
    public bool GetSequenceData<T>(string sequenceName, string dataId, out T? data)
    {
        data = default;
        if (State?.Find(sequenceName) is not { } entry || !entry.CustomData.TryGetValue(dataId, out var value) || value is null)
        {
            return false;
        }

        if (value is short or int or long or float or double
            && (typeof(T) == typeof(int) || typeof(T) == typeof(long) || typeof(T) == typeof(short) || typeof(T) == typeof(double) || typeof(T) == typeof(float)))
        {
            try
            {
                data = (T)Convert.ChangeType(value, typeof(T), CultureInfo.InvariantCulture);
                return true;
            }
            catch (OverflowException)
            {
                return false;
            }
        }

        if (value is T typed)
        {
            data = typed;
            return true;
        }

        return false;
    }

    /// <summary>Keeps a sequence's own value in its saved entry; without an entry nothing is kept.</summary>
    public void SetSequenceData<T>(string sequenceName, string dataId, T data)
    {
        if (State?.Find(sequenceName) is { } entry)
        {
            entry.CustomData[dataId] = data;
        }
    }

    /// <summary>The product-analytics event of a finished tutorial step.</summary>
    public void SendEvent(string tutorialId, string stepId) =>
        _pluginsManager.LogAmplitudeEvent(StepCompleteEvent, new Dictionary<string, object?> { ["tutorialId"] = tutorialId, ["stepId"] = stepId }, false);

    /// <summary>Reports an overall tutorial step to game analytics.</summary>
    public void SendOverallEvent(int stepId) => _pluginsManager.LogDevToDevTutorial(stepId);
}
