/*
 * Moves a current state through a caller-supplied table and runs registered actions around each
 * move. MoveNext looks up the current state with the command, runs the leave actions, changes the
 * state, then runs the transition and enter actions. The actions sit in three maps of lists,
 * filled by the register methods, which return the machine so that calls can be chained.
 * Everything runs synchronously inside MoveNext, so an action sees the machine in the middle of
 * its move.
 */
namespace Casefile.Game.Core.Utilities;

/// <summary>
/// A table-driven state machine: (state, command) pairs map to the next state; leave, transition
/// and enter actions run around each move; while locked, commands are ignored (not queued).
/// The table is the caller's dictionary, referred to and not copied.
/// </summary>
public class FiniteStateMachine<TState, TCommand>
    where TState : notnull
    where TCommand : notnull
{
    private readonly Dictionary<(TState State, TCommand Command), List<Action>> _transitionCallbacks = new();
    private readonly Dictionary<TState, List<Action>> _onStateEnterCallbacks = new();
    private readonly Dictionary<TState, List<Action>> _onStateLeaveCallbacks = new();
    private readonly IDictionary<(TState State, TCommand Command), TState> _transitions;

    public FiniteStateMachine(IDictionary<(TState State, TCommand Command), TState> transitions)
    {
        ArgumentNullException.ThrowIfNull(transitions);
        _transitions = transitions;
    }

    /// <summary>
    /// Starts as the default of TState (the zero value for an enum), and no enter actions run for
    /// it. Only MoveNext changes it.
    /// </summary>
    public TState CurrentState { get; private set; } = default!;

    public bool IsLocked { get; private set; }

    public FiniteStateMachine<TState, TCommand> RegisterOnStateEnterCallback(TState state, Action action)
        => RegisterCallback(_onStateEnterCallbacks, state, action);

    public FiniteStateMachine<TState, TCommand> RegisterOnStateLeaveCallback(TState state, Action action)
        => RegisterCallback(_onStateLeaveCallbacks, state, action);

    public FiniteStateMachine<TState, TCommand> UnregisterOnStateEnterCallback(TState state, Action action)
        => UnregisterCallback(_onStateEnterCallbacks, state, action);

    public FiniteStateMachine<TState, TCommand> UnregisterOnStateLeaveCallback(TState state, Action action)
        => UnregisterCallback(_onStateLeaveCallbacks, state, action);

    /// <summary>
    /// The pair must already be in the table, else this throws; enter and leave registrations
    /// accept a state without such a check.
    /// </summary>
    public FiniteStateMachine<TState, TCommand> RegisterTransitionCallback(TState state, TCommand command, Action action)
        => RegisterCallback(_transitionCallbacks, ExistingPair(state, command), action);

    public FiniteStateMachine<TState, TCommand> UnregisterTransitionCallback(TState state, TCommand command, Action action)
        => UnregisterCallback(_transitionCallbacks, ExistingPair(state, command), action);

    /// <summary>
    /// Looks only at the table, so it can be true while the machine is locked and MoveNext would
    /// stay put.
    /// </summary>
    public bool HasNext(TCommand command) => _transitions.ContainsKey((CurrentState, command));

    public TState MoveNext(TCommand command)
    {
        // Checked only on entry: an action that locks the machine does not cut short the move it
        // runs in.
        if (IsLocked)
        {
            return CurrentState;
        }

        GameLogger.Log("Executing a command: " + command);
        var pair = (CurrentState, command);
        if (_transitions.TryGetValue(pair, out var next))
        {
            // Kept because the transition actions are keyed by the old state, which CurrentState
            // no longer holds by then.
            var left = CurrentState;
            // Leave actions still see the old state, and one that throws leaves it unchanged. The
            // later actions see the new state.
            Run(_onStateLeaveCallbacks, left);
            CurrentState = next;
            Run(_transitionCallbacks, (left, command));
            Run(_onStateEnterCallbacks, next);
        }
        else
        {
            GameLogger.LogWarning("No state for a transition: " + PairText(pair));
        }

        return CurrentState;
    }

    public void Lock() => IsLocked = true;

    public void Unlock() => IsLocked = false;

    private static string PairText((TState State, TCommand Command) pair) => "(" + pair.State + ", " + pair.Command + ")";

    private static void Run<TKey>(Dictionary<TKey, List<Action>> map, TKey key)
        where TKey : notnull
    {
        if (!map.TryGetValue(key, out var actions))
        {
            return;
        }

        // Actions registered while the list runs wait for a later step.
        var count = actions.Count;
        // An index is used because changing a list during a foreach throws. The second bound
        // covers actions that unregister others: if three shrink to two, index 2 is not read.
        for (var i = 0; i < count && i < actions.Count; i++)
        {
            actions[i]();
        }
    }

    private (TState State, TCommand Command) ExistingPair(TState state, TCommand command)
    {
        var pair = (state, command);
        if (!_transitions.ContainsKey(pair))
        {
            throw new InvalidOperationException("Transition not found: {0}".FormatInvariant(PairText(pair)));
        }

        return pair;
    }

    private FiniteStateMachine<TState, TCommand> RegisterCallback<TKey>(Dictionary<TKey, List<Action>> map, TKey key, Action action)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!map.TryGetValue(key, out var actions))
        {
            actions = new List<Action>();
            map.Add(key, actions);
        }

        // Duplicates are kept, so an action registered twice runs twice, in order of registration.
        actions.Add(action);
        return this;
    }

    private FiniteStateMachine<TState, TCommand> UnregisterCallback<TKey>(Dictionary<TKey, List<Action>> map, TKey key, Action action)
        where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(action);
        if (map.TryGetValue(key, out var actions))
        {
            // Removes one matching entry and does nothing if there is none. Delegates match by
            // target and method, so pass the same delegate that was registered, not a newly
            // written lambda.
            actions.Remove(action);
        }

        return this;
    }
}
