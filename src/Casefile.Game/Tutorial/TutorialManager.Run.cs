using Casefile.Game.Core;

namespace Casefile.Game.Tutorial;

// Running a sequence: starting it, advancing one step per second tick, its parts and its waiters.
public partial class TutorialManager
{
    private readonly List<Waiter> _waiters = new();

    // Sequences dropped in this run (time out, no parts): still active in the saved state, so the next
    // start resumes them, but they no longer hold back the start-up pop-ups meanwhile.
    private readonly HashSet<string> _droppedThisRun = new(StringComparer.Ordinal);

    private TutorialSequence? _currentSequence;
    private string? _currentSequenceName;
    private TutorialSequencePart? _currentSequencePart;
    private TutorialSequenceQuestStep? _currentSequenceQuestStep;
    private float _elapsedTime;
    private float _tutorialUpdateTime;

    /// <summary>The sequence being advanced; null when none runs.</summary>
    public TutorialSequence? CurrentSequence => _currentSequence;

    /// <summary>The step whose action ran last.</summary>
    public TutorialSequenceQuestStep? CurrentStep => _currentSequenceQuestStep;

    /// <summary>Runs the first queued sequence of that name; a name not queued does nothing.</summary>
    public void RunSequence(string tutorialName, bool fromRestart, bool clear)
    {
        var sequence = _sequences.FirstOrDefault(s => s.Name == tutorialName);
        if (sequence is not null)
        {
            RunSequence(sequence, fromRestart, clear);
        }
    }

    /// <summary>
    /// Activates the sequence in the saved state and lets it prepare; once it reports ready it builds
    /// its parts anew, becomes current and is advanced at once.
    /// </summary>
    public void RunSequence(TutorialSequence sequence, bool fromRestart, bool clear)
    {
        ArgumentNullException.ThrowIfNull(sequence);
        Forget();
        if (State is not { } state)
        {
            _gameLogger.NetLogMessage("TutorialManager.RunSequence: no tutorial state yet for " + sequence.Name);
            return;
        }

        var name = sequence.Name;
        if (clear)
        {
            foreach (var part in state.Find(name)?.CompletedParts.ToArray() ?? [])
            {
                UnCompleteSequencePart(name, part);
            }

            state.UnCompleteSequence(name);
        }

        state.ActivateSequence(name);
        _droppedThisRun.Remove(name);
        sequence.Manager = this;
        sequence.CheckIsAfterReload();
        sequence.Initialize(() => MakeCurrent(sequence), fromRestart);
    }

    /// <summary>Forgets the running sequence and releases the screen; the saved state is not touched.</summary>
    public void StopManager(bool runNextSequence) => Forget();

    public void CompleteSequence(string name) => State?.CompleteSequence(name);

    /// <summary>Completes every queued sequence that is active and not completed.</summary>
    public void CompleteCurrent()
    {
        foreach (var sequence in _sequences.Where(s => SequenceIsActive(s.Name) && !SequenceIsCompleted(s.Name)).ToList())
        {
            CompleteSequence(sequence.Name);
        }
    }

    /// <summary>
    /// Marks every sequence and the whole tutorial completed, reports step 0 (completed without being
    /// played) to game analytics and stops any running sequence. Before the player state has arrived
    /// there is nothing to mark.
    /// </summary>
    public virtual void SetTutorialCompleted()
    {
        if (State is not { } state)
        {
            _gameLogger.NetLogMessage("SetTutorialCompleted: no tutorial state yet");
            Forget();
            return;
        }

        foreach (var name in SequenceNames)
        {
            state.CompleteSequence(name);
        }

        state.IsTutorialCompleted = true;
        SendOverallEvent(0);
        Forget();
    }

    /// <summary>
    /// One update, on every second tick with its seconds: the waiters count down, then the current
    /// sequence's next step runs once its condition holds. A failure is logged and ends the tick.
    /// </summary>
    public void UpdateManager(float deltaTime)
    {
        UpdateWaiters(deltaTime);
        _tutorialUpdateTime += deltaTime;
        if (_tutorialUpdateTime < UpdateInterval)
        {
            return;
        }

        _tutorialUpdateTime = 0f;
        if (_currentSequence is not { } sequence)
        {
            return;
        }

        try
        {
            Advance(sequence, deltaTime);
        }
#pragma warning disable CA1031 // a sequence's own step may fail in any way; the next tick tries again
        catch (Exception ex)
#pragma warning restore CA1031
        {
            _gameLogger.EngineLog.Error("TutorialManager.UpdateManager: " + sequence.Name + " failed: " + ex);
        }
    }

    private void Advance(TutorialSequence sequence, float deltaTime)
    {
        var name = sequence.Name;
        if (sequence.TutorialParts.Count == 0)
        {
            Drop(name);
            return;
        }

        _elapsedTime += deltaTime;
        if (_elapsedTime >= sequence.StepsTimeout)
        {
            Drop(name);
            return;
        }

        var part = sequence.TutorialParts.FirstOrDefault(p => !SequencePartIsCompleted(name, p.Name));
        if (part is null)
        {
            return;
        }

        _currentSequencePart = part;
        var step = part.TutorialSteps.FirstOrDefault(s => !s.Completed);
        if (step is null || !step.DetermineStep() || ReferenceEquals(step, _currentSequenceQuestStep))
        {
            return;
        }

        _currentSequenceQuestStep = step;
        step.Completed = true;
        var action = step.StepAction;
        sequence.HandleNewPart();
        if (part.AutoComplete && part.TutorialSteps.TrueForAll(s => s.Completed))
        {
            CompleteSequencePart(name, part.Name);
        }

        action?.Invoke();
    }

    private void MakeCurrent(TutorialSequence sequence)
    {
        // A second start builds the parts anew instead of adding a second copy of each.
        sequence.TutorialParts.Clear();
        sequence.CreateSequence();
        _currentSequence = sequence;
        _currentSequenceName = sequence.Name;
        _currentSequenceQuestStep = null;
        UpdateManager(0f);
    }

    /// <summary>
    /// Drops the running sequence for this run, as the timeout does: it stays active in the saved state
    /// for the next start, holds back no start-up pop-up meanwhile and leaves the screen free.
    /// </summary>
    public void DropCurrent()
    {
        if (_currentSequence is { } sequence)
        {
            Drop(sequence.Name);
        }
    }

    // Dropped without completion: active in the saved state, so a later start resumes it.
    private void Drop(string name)
    {
        _droppedThisRun.Add(name);
        Forget();
    }

    // What stopping does: no current sequence, no waiters, and nothing left that holds the player's clicks.
    private void Forget()
    {
        var stopped = _currentSequence;
        _currentSequenceQuestStep = null;
        _elapsedTime = 0f;
        _currentSequence = null;
        _currentSequenceName = null;
        RemoveWaiters();
        ReleaseScreen();
        stopped?.HandleStopped();
    }

    public void CompleteSequencePart(string sequenceName, string name)
    {
        State?.CompletePart(sequenceName, name);
        if (_currentSequence is { } current && current.Name == sequenceName)
        {
            _currentSequenceQuestStep = null;
            _currentSequencePart?.TutorialSteps.ForEach(s => s.Completed = true);
            current.HandlePartComplete();
        }
    }

    public void UnCompleteSequencePart(string sequenceName, string name)
    {
        _currentSequenceQuestStep = null;
        _currentSequencePart?.TutorialSteps.ForEach(s => s.Completed = false);
        State?.UnCompletePart(sequenceName, name);
    }

    /// <summary>Un-completes the current part's steps from <paramref name="toStep"/> on; the current step is cleared.</summary>
    public void FallbackSequencePart(int toStep)
    {
        if (_currentSequencePart is not { } part)
        {
            return;
        }

        for (var i = Math.Max(0, toStep); i < part.TutorialSteps.Count; i++)
        {
            part.TutorialSteps[i].Completed = false;
        }

        _currentSequenceQuestStep = null;
    }

    public void FallbackSequencePart(TutorialSequenceQuestStep toStep)
    {
        if (IndexInCurrentPart(toStep) is { } index)
        {
            FallbackSequencePart(index);
        }
    }

    /// <summary>Completes the current part's steps before <paramref name="toStep"/>; the current step stays.</summary>
    public void ForwardSequencePart(int toStep)
    {
        if (_currentSequencePart is not { } part)
        {
            return;
        }

        for (var i = 0; i < Math.Min(toStep, part.TutorialSteps.Count); i++)
        {
            part.TutorialSteps[i].Completed = true;
        }
    }

    public void ForwardSequencePart(TutorialSequenceQuestStep toStep)
    {
        if (IndexInCurrentPart(toStep) is { } index)
        {
            ForwardSequencePart(index);
        }
    }

    private int? IndexInCurrentPart(TutorialSequenceQuestStep step)
    {
        var index = _currentSequencePart?.TutorialSteps.IndexOf(step) ?? -1;
        return index < 0 ? null : index;
    }

    /// <summary>Starts a named countdown unless one of that name runs.</summary>
    public void StartWaiter(string name, float seconds, Action? onComplete)
    {
        if (!IsWaiterActive(name))
        {
            _waiters.Add(new Waiter(name, seconds, onComplete));
        }
    }

    public bool IsWaiterActive(string name) => _waiters.Exists(w => w.Name == name);

    /// <summary>Drops every waiter without running it.</summary>
    public void RemoveWaiters() => _waiters.Clear();

    // Walks a copy: a waiter's completion may start or remove waiters. One removed meanwhile does not
    // fire, and one started meanwhile counts from the next tick.
    private void UpdateWaiters(float deltaTime)
    {
        if (_waiters.Count == 0)
        {
            return;
        }

        var fired = new List<Waiter>();
        foreach (var waiter in _waiters.ToArray())
        {
            if (!_waiters.Contains(waiter))
            {
                continue;
            }

            waiter.Seconds -= deltaTime;
            if (waiter.Seconds <= 0f)
            {
                fired.Add(waiter);
                waiter.OnComplete?.Invoke();
            }
        }

        _waiters.RemoveAll(fired.Contains);
    }

    /// <summary>A named countdown run on the second tick.</summary>
    public sealed class Waiter(string name, float seconds, Action? onComplete)
    {
        public string Name { get; } = name;

        public Action? OnComplete { get; } = onComplete;

        public float Seconds { get; set; } = seconds;
    }
}
