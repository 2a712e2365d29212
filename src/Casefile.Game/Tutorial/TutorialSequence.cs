using Casefile.Game.Core;
using Casefile.Platform.Injection;

namespace Casefile.Game.Tutorial;

/// <summary>
/// A guided tutorial: named parts of steps that the manager advances once a second. The saved progress
/// (active, completed, completed parts, custom values) lives in the player's tutorial state; only the
/// steps' run-time flags live here.
/// </summary>
public abstract class TutorialSequence
{
    public const float DefaultStepsTimeout = 3600f;

#pragma warning disable SA1401, IDE1006, SA1307 // the sequence's own fields, read by its subclasses
    [Inject]
    protected TutorialManager _tutorialManager = null!;

    /// <summary>True from the start of a resumed sequence (one with completed parts) until its first step runs.</summary>
    protected bool _isAfterReload;
#pragma warning restore SA1401, IDE1006, SA1307

    public List<TutorialSequencePart> TutorialParts { get; } = new();

    public string Name { get; protected set; } = string.Empty;

    public ChapterRequirement? ChapterRequirement { get; set; }

    public ChapterRequirement? BeforeChapterRequirement { get; set; }

    public bool ViewTypeRequirement { get; set; }

    public Enums.SceneViewType ViewType { get; set; }

    /// <summary>Seconds after which the manager drops the running sequence.</summary>
    public float StepsTimeout { get; protected set; }

    public bool IsAfterReload => _isAfterReload;

    /// <summary>The manager the sequence reports to: the container's, or the one that runs it.</summary>
    public TutorialManager Manager
    {
        get => _tutorialManager;
        internal set => _tutorialManager = value;
    }

    /// <summary>Prepares the sequence; <paramref name="complete"/> must run once it is ready (at once here).</summary>
    public virtual void Initialize(Action? complete, bool fromRestart) => complete?.Invoke();

    /// <summary>Appends the parts and their steps to <see cref="TutorialParts"/>.</summary>
    public virtual void CreateSequence()
    {
    }

    /// <summary>A part of this sequence was completed while it is current.</summary>
    public virtual void HandlePartComplete()
    {
    }

    /// <summary>A new step of this sequence starts, before its part may complete and before its action runs.</summary>
    public virtual void HandleNewPart()
    {
    }

    /// <summary>The manager stops running this sequence, however it ends (completed, dropped, replaced, stopped).</summary>
    public virtual void HandleStopped()
    {
    }

    public void CheckIsAfterReload() => _isAfterReload = _tutorialManager.HasCompletedParts(Name);
}

/// <summary>The base of every concrete sequence: the one-hour timeout and the helpers a sequence's steps use.</summary>
public abstract class AbstractTutorialSequence : TutorialSequence
{
    protected AbstractTutorialSequence()
    {
        StepsTimeout = DefaultStepsTimeout;
    }

    public override void HandleNewPart() => _isAfterReload = false;

    public void BlockAllClicks(bool value) => _tutorialManager.BlockAllClicks(value);

    public void SetClickTarget(object target) => _tutorialManager.SetClickTarget(target);

    public void AddClickTargets(params object[] targets) => _tutorialManager.AddClickTargets(targets);

    public void ClearClickTargets() => _tutorialManager.ClearClickTargets();

    public void ShowBubble(string characterId, string emotionId, string dialogTerm) => _tutorialManager.ShowBubble(characterId, emotionId, dialogTerm);

    public void HideBubble() => _tutorialManager.HideBubble();

    public void ShowArrow(Platform.Scene.Transform parent, Platform.Scene.Transform target, TutorialArrow.Direction direction) =>
        _tutorialManager.ShowArrow(parent, target, direction);

    public void ShowArrow(Platform.Scene.Transform parent, Platform.Scene.Transform target, TutorialArrow.Direction direction, System.Numerics.Vector3 offset) =>
        _tutorialManager.ShowArrow(parent, target, direction, offset);

    public void HideArrow() => _tutorialManager.HideArrow();

    public void FallbackSequencePart(int toStep) => _tutorialManager.FallbackSequencePart(toStep);

    public void FallbackSequencePart(TutorialSequenceQuestStep toStep) => _tutorialManager.FallbackSequencePart(toStep);

    public void ForwardSequencePart(int toStep) => _tutorialManager.ForwardSequencePart(toStep);

    public void ForwardSequencePart(TutorialSequenceQuestStep toStep) => _tutorialManager.ForwardSequencePart(toStep);

    public void CompleteSequencePart(string partName) => _tutorialManager.CompleteSequencePart(Name, partName);

    public bool IsPartCompleted(string name) => _tutorialManager.SequencePartIsCompleted(Name, name);

    /// <summary>
    /// The product-analytics step event, and the overall step to game analytics when it is -2 or more
    /// (lower numbers mark steps that count for no overall step).
    /// </summary>
    public void SendEvent(string tutorialId, string stepId, int overall)
    {
        _tutorialManager.SendEvent(tutorialId, stepId);
        if (overall >= -2)
        {
            _tutorialManager.SendOverallEvent(overall);
        }

        GameLogger.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture, "SendEvent: tutorialId - {0}; stepId - {1}; overall - {2}.", tutorialId, stepId, overall));
    }

    public bool GetData<T>(string key, out T? data) => _tutorialManager.GetSequenceData(Name, key, out data);

    public void SetData<T>(string key, T data) => _tutorialManager.SetSequenceData(Name, key, data);

    /// <summary>
    /// Completes this sequence in the saved state and leaves nothing behind that holds the player: the
    /// manager forgets the sequence and drops the block, the click targets and the arrow.
    /// </summary>
    protected void CompleteTutorial()
    {
        _tutorialManager.CompleteSequence(Name);
        _tutorialManager.StopManager(false);
    }
}

/// <summary>A named list of steps; its name is its key among the sequence's completed parts.</summary>
public sealed class TutorialSequencePart
{
    public bool AutoComplete { get; set; } = true;

    public string Name { get; set; } = string.Empty;

    public List<TutorialSequenceQuestStep> TutorialSteps { get; } = new();
}

/// <summary>A condition polled once a second and the action run when it first holds.</summary>
public sealed class TutorialSequenceQuestStep
{
    private static readonly Func<bool> Always = () => true;

    /// <summary>Run-time only: the step has run or was skipped forward.</summary>
    public bool Completed { get; set; }

    public Func<bool> DetermineStep { get; set; } = Always;

    public Action? StepAction { get; set; }
}
