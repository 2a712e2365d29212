using Casefile.Game.Core;
using Casefile.Platform.Scene;
using Casefile.Platform.UI;

namespace Casefile.Game.UI.Scroll;

/// <summary>Base of the records a <see cref="ScrollList"/> shows.</summary>
public class ScrollListItemData
{
    /// <summary>Position in the array last given to the list.</summary>
    public int Index { get; set; }

    /// <summary>Set once the player has looked at the record long enough; never cleared.</summary>
    public bool Observed { get; set; }
}

/// <summary>
/// Base of the views a <see cref="ScrollList"/> recycles. While the view stays in the list's seen zone
/// for its time to see, its record becomes observed; leaving the zone earlier cancels the wait.
/// </summary>
public class ScrollListItem : Behaviour
{
    [NotCloned]
    private RectTransform? _cachedTransform;

    [NotCloned]
    private DelayedAction? _delayedSeen;

    // The seen wait, kept and restarted for each record so that scrolling allocates nothing.
    [NotCloned]
    private DelayedAction? _seenCall;

    [NotCloned]
    private float _seenCallDelay;

    [NotCloned]
    private bool _observable;

    [NotCloned]
    private float _timeToSee;

    [NotCloned]
    private TimeManager? _timeManager;

    [NotCloned]
    private Action? _onSeen;

    public ScrollListItemData? BaseData { get; set; }

    public RectTransform RectTransform => _cachedTransform ??= (RectTransform)Transform;

    /// <summary>Whether the view was last reported inside the seen zone.</summary>
    public bool Observable => _observable;

    public float TimeToSee => _timeToSee;

    /// <summary>The time service the seen wait runs on; the list gives it to every view it binds.</summary>
    public void SetTimeManager(TimeManager timeManager) => _timeManager = timeManager;

    public void SetTimeToSee(float delay) => _timeToSee = delay;

    /// <summary>Binds the record (none: the view shows nothing); views fill their widgets after calling this.</summary>
    public virtual void SetContent(ScrollListItemData? data)
    {
        if (!ReferenceEquals(data, BaseData))
        {
            // A wait started for the old record must not mark the new one.
            CancelDelayed();
            _observable = false;
        }

        BaseData = data;
    }

    /// <summary>
    /// Inside the zone a record not yet observed starts its seen wait (a wait already running is kept);
    /// outside, the wait is cancelled.
    /// </summary>
    public virtual void SetObservable(bool value)
    {
        _observable = value;
        if (!value)
        {
            CancelDelayed();
            return;
        }

        if (BaseData is { Observed: false } && _delayedSeen is null && _timeManager is not null)
        {
            if (_seenCall is null || _seenCallDelay != _timeToSee)
            {
                _seenCall?.Cancel();
                _onSeen ??= OnSeenCall;
                _seenCallDelay = _timeToSee;
                _seenCall = _timeManager.DelayedCall(_timeToSee, _onSeen);
            }
            else
            {
                _timeManager.DelayedCall(_seenCall);
            }

            _delayedSeen = _seenCall;
        }
    }

    /// <summary>The first sighting: marks the bound record observed.</summary>
    public virtual void HandleElementSeen()
    {
        if (BaseData is not null)
        {
            BaseData.Observed = true;
        }
    }

    public void CancelDelayed()
    {
        _delayedSeen?.Cancel();
        _delayedSeen = null;
    }

    private void OnSeenCall()
    {
        _delayedSeen = null;
        HandleElementSeen();
    }
}
