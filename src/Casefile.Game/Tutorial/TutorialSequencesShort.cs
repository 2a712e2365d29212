using System.Numerics;
using Casefile.Game.Core;
using Casefile.Game.Economy;
using Casefile.Platform.Injection;
using Casefile.Platform.UI;

namespace Casefile.Game.Tutorial;

/// <summary>
/// A short tutorial of one screen: one part "Main", bubbles of Iris, the arrow at one control after
/// another and only that control taking clicks. Whatever way it ends, the manager drops the block,
/// the click targets and the arrow with it.
/// </summary>
public abstract class ShortTutorialSequence : AbstractTutorialSequence
{
    public const string MainPart = "Main";
    public const string Speaker = "sidekick_1";
    public const string Emotion = "smile";

    /// <summary>The overall number of the steps that count for no overall tutorial step.</summary>
    public const int NoOverall = -3;

    private readonly string _analyticsId;
    private readonly int _endOverall;

    protected ShortTutorialSequence(string name, string analyticsId, int endOverall)
    {
        Name = name;
        _analyticsId = analyticsId;
        _endOverall = endOverall;
    }

    /// <summary>Set by a one-shot click handler; the condition of the step after it.</summary>
    protected bool ItemSelect { get; set; }

    public override void CreateSequence()
    {
        var part = new TutorialSequencePart { Name = MainPart, AutoComplete = false };
        part.TutorialSteps.AddRange(Steps());
        TutorialParts.Add(part);
    }

    protected abstract IEnumerable<TutorialSequenceQuestStep> Steps();

    protected static TutorialSequenceQuestStep Step(Func<bool> when, Action action) => new() { DetermineStep = when, StepAction = action };

    protected bool BubbleClosed => !_tutorialManager.IsBubbleActive;

    protected void Bubble(string term) => ShowBubble(Speaker, Emotion, term);

    protected void Send(string stepId, int overall) => SendEvent(_analyticsId, stepId, overall);

    /// <summary>Completes the part and the sequence: the bubble goes, and the manager drops the block, the targets and the arrow.</summary>
    protected void Finish()
    {
        if (!_tutorialManager.IsActive(Name))
        {
            return;
        }

        CompleteSequencePart(MainPart);
        HideBubble();
        CompleteTutorial();
        Send("end", _endOverall);
    }

    /// <summary>
    /// Runs <paramref name="action"/> on the button's next click, after the button's own handlers, then
    /// forgets it; a click after this sequence has ended does nothing.
    /// </summary>
    protected void OnNextClick(Button button, Action action)
    {
        ArgumentNullException.ThrowIfNull(button);
        void Once()
        {
            button.OnClick.RemoveListener(Once);
            if (_tutorialManager.IsActive(Name))
            {
                action();
            }
        }

        button.OnClick.AddListener(Once);
    }
}

/// <summary>
/// A short tutorial on a story command the chapter script marks as a tutorial one. It blocks every
/// click, waits its opening delay, speaks, then points at the command's controls one by one. When the
/// taught command is not (or no longer) the one on screen it finishes at once instead.
/// </summary>
public abstract class TutorialCommandSequence : ShortTutorialSequence
{
    [Inject]
    private SceneViewManager _sceneViewManager = null!;

    [Inject]
    private TimeManager _timeManager = null!;

    private readonly Enums.CmdType _cmdType;
    private readonly float _openingDelay;
    private readonly string _firstTerm;
    private readonly int _firstOverall;
    private DelayedAction? _delayedAction;

    protected TutorialCommandSequence(string name, Enums.CmdType cmdType, string analyticsId, float openingDelay, string firstTerm, int firstOverall, int endOverall)
        : base(name, analyticsId, endOverall)
    {
        _cmdType = cmdType;
        _openingDelay = openingDelay;
        _firstTerm = firstTerm;
        _firstOverall = firstOverall;
    }

    /// <summary>The command taught, once a check found it on screen.</summary>
    protected ITutorialCommand? Cmd { get; private set; }

    /// <summary>The pending opening delay; null before the first step.</summary>
    public DelayedAction? OpeningDelay => _delayedAction;

    protected bool Shown => Story.IsCurrentCmdShown;

    // The reading screen as the manager reads it.
    private ITutorialStory Story => _tutorialManager.Story;

    protected TimeManager Time => _timeManager;

    public override void Initialize(Action? complete, bool fromRestart)
    {
        ItemSelect = false;
        Cmd = null;
        _delayedAction = null;
        complete?.Invoke();
    }

    /// <summary>Whether the command on screen is of the taught kind and marked as a tutorial one; it is then kept.</summary>
    public bool CheckRequirements()
    {
        if (Story.CurrentTutorialCommand is not { } cmd || cmd.CmdType != _cmdType || !cmd.Tutorial)
        {
            return false;
        }

        Cmd = cmd;
        return true;
    }

    protected override IEnumerable<TutorialSequenceQuestStep> Steps()
    {
        yield return Step(() => _sceneViewManager.CurrentViewType == Enums.SceneViewType.GameplayView, () =>
        {
            // A sequence resumed after a restart, or one whose command has gone, ends at once.
            if (!CheckRequirements())
            {
                Finish();
                return;
            }

            BlockAllClicks(true);
            _delayedAction = _timeManager.DelayedCall(_openingDelay, null);
        });
        yield return Step(() => _delayedAction is { IsCompleted: true }, () =>
        {
            BlockAllClicks(true);
            Bubble(_firstTerm);
            Send("1", _firstOverall);
        });
        foreach (var step in TeachingSteps())
        {
            // Each later step also fires, and finishes the sequence, once the taught command has left the screen.
            var when = step.DetermineStep;
            var action = step.StepAction;
            step.DetermineStep = () => Gone || when();
            step.StepAction = () =>
            {
                if (Gone)
                {
                    Finish();
                }
                else
                {
                    action?.Invoke();
                }
            };
            yield return step;
        }
    }

    /// <summary>The steps after the opening delay and the first bubble.</summary>
    protected abstract IEnumerable<TutorialSequenceQuestStep> TeachingSteps();

    /// <summary>
    /// A pointing step: the arrow at <paramref name="button"/> under the command, clicks unblocked and
    /// only that button (or the given targets) taking them. False, having finished the sequence, when the
    /// command or the button is not there.
    /// </summary>
    protected bool PointAt(Button? button, Vector3 offset, Action onClick, params object[] targets)
    {
        if (!CheckRequirements() || button is null || Cmd is not { } cmd)
        {
            Finish();
            return false;
        }

        OnNextClick(button, onClick);
        ShowArrow(cmd.Transform, button.Transform, TutorialArrow.Direction.Top, offset);
        BlockAllClicks(false);
        SetClickTarget(button);
        AddClickTargets(targets);
        return true;
    }

    /// <summary>The pick of an option: no more clicks until the next step points again.</summary>
    protected void Picked()
    {
        ClearClickTargets();
        BlockAllClicks(true);
        ItemSelect = true;
    }

    private bool Gone => Cmd is { } cmd && !ReferenceEquals(Story.CurrentTutorialCommand, cmd);
}

/// <summary>The first hub marked as a tutorial: the arrow at its first option.</summary>
public partial class TutorialSequenceHub : TutorialCommandSequence
{
    public const float OpeningSeconds = 1.5f;

    public TutorialSequenceHub()
        : base(GetName(), Enums.CmdType.Hub, "Tutorial_Hub", OpeningSeconds, "tutorial04_step1", NoOverall, NoOverall)
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubCMD";

    protected override IEnumerable<TutorialSequenceQuestStep> TeachingSteps()
    {
        yield return Step(() => BubbleClosed && Shown, () =>
        {
            ItemSelect = false;
            if (PointAt(Cmd?.OptionButton(0), new Vector3(0, -50, 0), Finish))
            {
                Send("2", NoOverall);
            }
        });
    }

    public class Factory : PlaceholderFactory<TutorialSequenceHub>
    {
    }
}

/// <summary>A tutorial hub whose options are all done: the arrow at its next button.</summary>
public partial class TutorialSequenceHubEnd : TutorialCommandSequence
{
    public const float ArrowDelay = 0.1f;

    public TutorialSequenceHubEnd()
        : base(GetName(), Enums.CmdType.Hub, "Tutorial_HubEnd", TutorialSequenceHub.OpeningSeconds, "tutorial05_step1", NoOverall, NoOverall)
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceHubEndCMD";

    protected override IEnumerable<TutorialSequenceQuestStep> TeachingSteps()
    {
        yield return Step(() => BubbleClosed && Shown, () =>
        {
            if (!CheckRequirements() || Cmd?.NextButton is not { } next || Cmd is not { } cmd)
            {
                Finish();
                return;
            }

            OnNextClick(next, Finish);

            // The next button slides in with the hub's end; the arrow follows it a moment later.
            Time.DelayedCall(ArrowDelay, () =>
            {
                if (_tutorialManager.IsActive(Name))
                {
                    ShowArrow(cmd.Transform, next.Transform, TutorialArrow.Direction.Top, Vector3.Zero);
                }
            });
            BlockAllClicks(false);
            SetClickTarget(next);
            Send("2", NoOverall);
        });
    }

    public class Factory : PlaceholderFactory<TutorialSequenceHubEnd>
    {
    }
}

/// <summary>The first tutorial investigation: the first option, the third, a second bubble, then the guess button.</summary>
public partial class TutorialSequenceInvestigation : TutorialCommandSequence
{
    public const float OpeningSeconds = 1f;

    public TutorialSequenceInvestigation()
        : base(GetName(), Enums.CmdType.Investigation, "Tutorial_Investigation", OpeningSeconds, "tutorial06_step1", 1, 6)
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceInvestigationCMD";

    protected override IEnumerable<TutorialSequenceQuestStep> TeachingSteps()
    {
        yield return Step(() => CheckRequirements() && BubbleClosed && Shown, () =>
        {
            ItemSelect = false;
            if (PointAt(Cmd?.OptionButton(0), new Vector3(0, -50, 0), Picked))
            {
                Send("2", 2);
            }
        });
        yield return Step(() => ItemSelect, () =>
        {
            ItemSelect = false;
            if (PointAt(Cmd?.OptionButton(2), new Vector3(0, -70, 0), Picked))
            {
                Send("3", 3);
            }
        });
        yield return Step(() => ItemSelect, () =>
        {
            ItemSelect = false;
            Bubble("tutorial06_step4");
            Send("4", 4);
        });
        yield return Step(() => BubbleClosed, () =>
        {
            ItemSelect = false;
            if (PointAt(Cmd?.GuessButton, Vector3.Zero, Finish))
            {
                Send("5", 5);
            }
        });
    }

    public class Factory : PlaceholderFactory<TutorialSequenceInvestigation>
    {
    }
}

/// <summary>The first tutorial outcome: only the second item, then only the result button, take clicks.</summary>
public partial class TutorialSequenceOutcome : TutorialCommandSequence
{
    public const float OpeningSeconds = 1f;

    public TutorialSequenceOutcome()
        : base(GetName(), Enums.CmdType.Outcome, "Tutorial_Outcome", OpeningSeconds, "tutorial07_step1", 7, 10)
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceOutcomeCMD";

    protected override IEnumerable<TutorialSequenceQuestStep> TeachingSteps()
    {
        yield return Step(() => CheckRequirements() && BubbleClosed && Shown, () =>
        {
            ItemSelect = false;

            // The item itself and its click area: the outcome checks the area, the tutorial names the item.
            if (PointAt(Cmd?.OptionButton(1), Vector3.Zero, () => ItemSelect = true, Cmd?.Option(1)!))
            {
                Send("2", 8);
            }
        });
        yield return Step(() => ItemSelect, () =>
        {
            ItemSelect = false;
            ClearClickTargets();
            if (PointAt(Cmd?.ResultButton, Vector3.Zero, Finish))
            {
                Send("3", 9);
            }
        });
    }

    public class Factory : PlaceholderFactory<TutorialSequenceOutcome>
    {
    }
}

/// <summary>
/// The badges window's free refill, taught on the window's first show while the free badge is held:
/// a bubble, then the arrow at the free button, which alone takes clicks.
/// </summary>
public partial class TutorialSequenceBadges : ShortTutorialSequence
{
    public const string FreeBadgeItem = "tutorial_badges";

    [Inject]
    private InventoryManager _inventoryManager = null!;

    private ITutorialBadgesWindow? _badgesWindow;

    public TutorialSequenceBadges()
        : base(GetName(), "Tutorial_Badges", NoOverall)
    {
    }

    /// <summary>The sequence's key in the saved tutorial state.</summary>
    public static string GetName() => "TutorialSequenceBadges";

    /// <summary>Without the free badge it completes at once and shows nothing; otherwise it teaches the window it was started by.</summary>
    public override void Initialize(Action? complete, bool fromRestart)
    {
        if (_inventoryManager.Count(FreeBadgeItem) <= 0)
        {
            _tutorialManager.CompleteSequence(Name);
            Send("end", NoOverall);
            return;
        }

        _badgesWindow = _tutorialManager.GetParamsForSequence()?.OfType<ITutorialBadgesWindow>().FirstOrDefault();
        ItemSelect = false;
        complete?.Invoke();
    }

    protected override IEnumerable<TutorialSequenceQuestStep> Steps()
    {
        yield return Step(() => _badgesWindow?.IsOpenedOrAnimating == true, () =>
        {
            Bubble("tutorial03_step1");
            Send("1", NoOverall);
        });
        yield return Step(() => BubbleClosed, () =>
        {
            HideBubble();
            Send("2", NoOverall);
            if (_badgesWindow is { IsOpenedOrAnimating: true, FreeButton: { } free, ButtonParent: { } parent } && free.GameObject.ActiveSelf)
            {
                OnNextClick(free, Finish);
                ShowArrow(parent, free.Transform, TutorialArrow.Direction.Top);
                SetClickTarget(free);
            }
            else
            {
                Finish();
            }
        });

        // The window closed another way: nothing is left to point at.
        yield return Step(() => _badgesWindow?.IsOpenedOrAnimating != true, Finish);
    }

    public class Factory : PlaceholderFactory<TutorialSequenceBadges>
    {
    }
}
