/*
 * Plays tweens and callbacks from one list ordered by start time. Append, Join and Insert go
 * through Place, which takes the tween over from its runner and extends the duration; callbacks
 * are added directly. While playing, Render receives the span the play head moved over, fires the
 * callbacks inside it and moves each touched tween to its local time. OnLoopBegin rewinds the
 * tweens between loops that do not yoyo. Building calls throw once the sequence has started.
 */
namespace Casefile.Platform.Motion;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Items placed in it are driven by it alone; build it
/// before its first frame. Callbacks fire when the play head crosses them, in either direction (yoyo).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private double _duration;
    /// <summary>
    /// Start of the last placed tween before its delay, used by Join. Callbacks and appended
    /// intervals leave it alone.
    /// </summary>
    private double _lastInsert;

    internal Sequence()
    {
        // The sequence's own timeline is not eased; its tweens carry their eases.
        Ease = Ease.Linear;
    }

    protected override float LoopDuration => (float)_duration;

    public Sequence Append(Tween tween) => Place(_duration, tween);

    /// <summary>Plays with the tween appended, joined or inserted last.</summary>
    public Sequence Join(Tween tween) => Place(_lastInsert, tween);

    public Sequence Insert(float atSeconds, Tween tween) => Place(Math.Max(0, atSeconds), tween);

    public Sequence AppendInterval(float seconds)
    {
        ThrowIfStarted();
        _duration += Math.Max(0, seconds);
        return this;
    }

    /// <summary>Leaves a gap in front of everything placed so far.</summary>
    public Sequence PrependInterval(float seconds)
    {
        ThrowIfStarted();
        var d = Math.Max(0, seconds);
        for (var i = 0; i < _items.Count; i++)
        {
            // Each start moves by the same amount, so the list stays sorted.
            _items[i] = _items[i] with { Start = _items[i].Start + d };
        }

        _duration += d;
        _lastInsert += d;
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback((float)_duration, callback);

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfStarted();
        var at = Math.Max(0, atSeconds);
        Add(new Item(at, null, callback));
        // A callback beyond the end lengthens the timeline so that the play head can reach it.
        _duration = Math.Max(_duration, at);
        return this;
    }

    protected override void Render(long loop, double from, double to, bool freshLoop, bool silent)
    {
        if (to >= from)
        {
            for (var i = 0; i < _items.Count; i++)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    // The span excludes from and includes to, so a callback at 0.1 fires in the
                    // step 0 to 0.1 and not again in 0.1 to 0.2. A fresh loop includes from as
                    // well, or a callback at 0 would be missed.
                    if (!silent && item.Start <= to && (item.Start > from || (freshLoop && item.Start >= from)))
                    {
                        item.Callback();
                    }

                    continue;
                }

                var end = item.Start + item.Tween!.TotalDuration();
                // Skips tweens outside the span, and those that ended exactly at from in an
                // earlier step. One that has not started still runs, which lets a zero-length
                // tween at that point take effect.
                if (!item.Tween.IsActive || item.Start > to || end < from || (end == from && item.Tween.IsStarted && !freshLoop))
                {
                    continue;
                }

                // Completion is compared before and after the move, so the notice goes out only on
                // the step that finishes the tween.
                var wasComplete = item.Tween.IsComplete;
                item.Tween.MoveTo(to - item.Start, silent);
                if (!silent && !wasComplete && item.Tween.IsComplete)
                {
                    item.Tween.NotifyCompletedInSequence();
                }
            }
        }
        else
        {
            // Walks backwards so that where tweens share a target, the earliest writes last.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var item = _items[i];
                if (item.Callback != null)
                {
                    if (!silent && item.Start >= to && item.Start < from)
                    {
                        item.Callback();
                    }

                    continue;
                }

                var end = item.Start + item.Tween!.TotalDuration();
                // A tween that has not started has changed nothing, so there is nothing to play
                // back.
                if (!item.Tween.IsActive || item.Start > from || end < to || !item.Tween.IsStarted)
                {
                    continue;
                }

                item.Tween.MoveTo(to - item.Start, silent);
            }
        }
    }

    protected override void OnLoopBegin(long loop, bool silent)
    {
        // A yoyo loop carries on from where the last one ended, so a rewind would make it jump.
        // Restart and Incremental both rewind.
        if (LoopType == LoopType.Yoyo)
        {
            return;
        }

        // A restarted loop puts every started tween back to its start, last first.
        for (var i = _items.Count - 1; i >= 0; i--)
        {
            var tween = _items[i].Tween;
            if (tween is { IsStarted: true, IsActive: true })
            {
                tween.MoveTo(0, silent: true);
            }
        }
    }

    /// <summary>
    /// The checks come before any change, so a rejected tween keeps its runner, loops and delay.
    /// </summary>
    private Sequence Place(double at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfStarted();
        if (ReferenceEquals(tween, this))
        {
            throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        }

        if (tween.Parent != null || tween.IsStarted || !tween.IsActive)
        {
            throw new ArgumentException("Only a fresh tween that is in no other sequence can be placed.", nameof(tween));
        }

        if (tween.NeedsStartToKnowDuration)
        {
            throw new ArgumentException("A speed-based tween cannot be placed in a sequence.", nameof(tween));
        }

        // Detached so that the runner does not advance the tween as well as this sequence.
        tween.Runner?.Detach(tween);
        tween.Runner = null;
        tween.Parent = this;
        // An endless tween would leave the sequence without an end to measure, so it plays once.
        if (tween.Loops < 0)
        {
            tween.Loops = 1;
        }

        // The delay becomes part of the start. Placed at 2 with delay 0.5 and length 1, a tween
        // starts at 2.5 and ends at 3.5, while a following Join counts from 2.
        var start = at + tween.Delay;
        tween.Delay = 0;
        Add(new Item(start, tween, null));
        _lastInsert = at;
        _duration = Math.Max(_duration, start + tween.TotalDuration());
        return this;
    }

    private void Add(Item item)
    {
        // Keep items ordered by start; equal starts keep insertion order.
        var index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start)
        {
            index--;
        }

        _items.Insert(index, item);
    }

    /// <summary>
    /// Holds either a tween or a callback; Render relies on this when it treats an item without a
    /// callback as a tween.
    /// </summary>
    private readonly record struct Item(double Start, Tween? Tween, Action? Callback);
}
