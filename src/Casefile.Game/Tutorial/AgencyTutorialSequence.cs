using System.Numerics;
using Casefile.Game.Core;
using Casefile.Platform.Injection;
using Casefile.Platform.Promises;

namespace Casefile.Game.Tutorial;

/// <summary>
/// The base of the two agency tutorials: their steps are rows of a table (condition, action, analytics)
/// over the agency screens as <see cref="IAgencyTutorialScreens"/> gives them, with the helpers the rows
/// share. However the sequence ends, it puts the scrolls back, forgets its pending call and its handlers,
/// and the manager drops the block, the click targets and the arrow.
/// </summary>
public abstract class AgencyTutorialSequence : AbstractTutorialSequence
{
    public const string Speaker = "sidekick_1";
    public const string Emotion = "smile";

#pragma warning disable SA1401, IDE1006, SA1307 // the sequences' own fields, read by their rows
    [Inject]
    protected IAgencyTutorialScreens _screens = null!;

    [Inject]
    protected SceneViewManager _sceneViewManager = null!;

    [Inject]
    protected TimeManager _timeManager = null!;

    [Inject]
    protected GameLogger _logger = null!;

    protected ITutorialAgency? _agencyWindow;

    /// <summary>The progress flag the one-shot handlers and the fallbacks raise.</summary>
    protected bool _itemSelect;

    protected DelayedAction? _delayedAction;
#pragma warning restore SA1401, IDE1006, SA1307

    private readonly string _analyticsId;

    protected AgencyTutorialSequence(string name, string analyticsId)
    {
        Name = name;
        _analyticsId = analyticsId;
    }

    /// <summary>The progress flag, as a test or the window reads it.</summary>
    public bool ItemSelect => _itemSelect;

    /// <summary>The pending delayed call (the close arrow or the affection-up progress); null when none was made.</summary>
    public DelayedAction? PendingCall => _delayedAction;

    /// <summary>The table's parts in order: name, whether the framework completes it after its last row, and its rows.</summary>
    protected abstract IEnumerable<(string Part, bool AutoComplete, IReadOnlyList<Row> Rows)> Table();

    public override void CreateSequence()
    {
        foreach (var (name, autoComplete, rows) in Table())
        {
            var part = new TutorialSequencePart { Name = name, AutoComplete = autoComplete };
            foreach (var row in rows)
            {
                part.TutorialSteps.Add(new TutorialSequenceQuestStep
                {
                    DetermineStep = row.When,
                    StepAction = () =>
                    {
                        row.Do();
                        if (row.StepId is { } id)
                        {
                            Send(id, row.Overall);
                        }
                    },
                });
            }

            TutorialParts.Add(part);
        }
    }

    /// <summary>Whatever way the sequence stops: nothing it switched off or hooked stays behind.</summary>
    public override void HandleStopped()
    {
        _delayedAction?.Cancel();
        _delayedAction = null;
        FeaturedScroll(true);
        _agencyWindow?.MenuScrollActive(true);
        _agencyWindow?.ItemsScrollActive(true);
        if (_agencyWindow?.Room is { State: PromiseState.Resolved } room)
        {
            room.Value.ScrollActive(true);
            room.Value.ReputationActive(true);
        }
    }

    /// <summary>A row of the table: the step id and overall number its action reports (none when null).</summary>
    protected sealed record Row(string? StepId, int Overall, Func<bool> When, Action Do);

    protected bool Running => _tutorialManager.IsActive(Name);

    protected bool BubbleClosed => !_tutorialManager.IsBubbleActive;

    protected bool MenuSet => _tutorialManager.Menu is not null;

    protected AgencyScreenState AgencyState => _agencyWindow?.State ?? AgencyScreenState.Close;

    protected bool AgencyOpened => _agencyWindow?.IsOpened == true;

    protected void Bubble(string term) => ShowBubble(Speaker, Emotion, term);

    protected void Send(string stepId, int overall) => SendEvent(_analyticsId, stepId, overall);

    protected void FeaturedScroll(bool value) => (_tutorialManager.Menu as ITutorialMenu)?.ScrollActive(value);

    protected void Point(Platform.Scene.Transform parent, ITutorialControl control, TutorialArrow.Direction direction, float x, float y) =>
        ShowArrow(parent, control.Transform, direction, new Vector3(x, y, 0));

    /// <summary>Points at the control and lets only it take clicks.</summary>
    protected void PointAndTarget(Platform.Scene.Transform parent, ITutorialControl control, TutorialArrow.Direction direction, float x, float y)
    {
        Point(parent, control, direction, x, y);
        SetClickTarget(control.ClickTarget);
    }

    /// <summary>Runs <paramref name="action"/> on the control's next click, then forgets it; a click after the sequence ended does nothing.</summary>
    protected void OnNextClick(ITutorialControl control, Action action)
    {
        ArgumentNullException.ThrowIfNull(control);
        void Once()
        {
            control.RemoveClick(Once);
            if (Running)
            {
                action();
            }
        }

        control.AddClick(Once);
    }

    /// <summary>A call after <paramref name="seconds"/> that runs only while the sequence still runs.</summary>
    protected DelayedAction Later(float seconds, Action action) =>
        _timeManager.DelayedCall(seconds, () =>
        {
            if (Running)
            {
                action();
            }
        });

    /// <summary>
    /// Runs <paramref name="then"/> with the agency's room once it has loaded (at once when it has).
    /// Without a room, or when its load is refused, the failure is logged and <paramref name="fallback"/> runs.
    /// </summary>
    protected void WithRoom(Action<ITutorialRoom> then, Action fallback)
    {
        if (_agencyWindow?.Room is not { } room)
        {
            Fail("no room is open", fallback);
            return;
        }

        room.Then(r =>
        {
            if (Running)
            {
                then(r);
            }
        }).Catch(ex => Fail("the room did not load: " + ex.Message, fallback));
    }

    /// <summary>Logs why a step cannot go on and runs its fallback.</summary>
    protected void Fail(string why, Action fallback)
    {
        _logger.NetLogMessage(Name + ": " + why);
        if (Running)
        {
            fallback();
        }
    }

    /// <summary>
    /// The fallback of a step that has no way round a missing screen: the sequence stops for this run
    /// (it is tried again at the next start) and leaves the screen free.
    /// </summary>
    protected void Abandon() => _tutorialManager.DropCurrent();

    /// <summary>The bottom panel's agency button: the arrow at it, clicks unblocked and only it taking them.</summary>
    protected void PointAtAgencyButton() => _screens.LoadBottomPanel().Then(panel =>
    {
        if (!Running)
        {
            return;
        }

        if (panel.AgencyButton is not { } agency)
        {
            Fail("the bottom panel has no agency button", Abandon);
            return;
        }

        PointAndTarget(panel.Transform, agency, TutorialArrow.Direction.Top, 0, -25);
        BlockAllClicks(false);
    }).Catch(ex => Fail("the bottom panel did not load: " + ex.Message, Abandon));

    /// <summary>Keeps the agency window once its load resolves; a refused load is logged.</summary>
    protected void LoadAgency() =>
        _screens.LoadAgency().Then(w => _agencyWindow = w).Catch(ex => _logger.NetLogException(ex));
}
