namespace Casefile.Platform.Animation;

public enum AnimatorParameterType
{
    Bool,
    Int,
    Float,

    /// <summary>A bool that a transition consumes when it fires.</summary>
    Trigger,
}

public enum ConditionMode
{
    /// <summary>Bool or trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

/// <summary>
/// A move from one state (or from any state when <see cref="From"/> is null) to another: all conditions must
/// hold, and with an exit time the source must have played that fraction of its clip. The clips cross-fade
/// over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }

    public required string To { get; init; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; init; } = [];

    public bool HasExitTime { get; init; }

    /// <summary>Fraction of the source clip (1 = its end).</summary>
    public float ExitTime { get; init; } = 1f;

    /// <summary>Seconds of cross-fade.</summary>
    public float Duration { get; init; }
}

public sealed record AnimatorState(string Name, AnimationClip? Clip, float Speed = 1f);

/// <summary>Parameters, states and transitions shared by every animator that uses them.</summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorParameterType> _parameters = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _defaults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private readonly List<AnimatorTransition> _transitions = new();

    public string? DefaultState { get; private set; }

    public IReadOnlyDictionary<string, AnimatorParameterType> Parameters => _parameters;

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _parameters[name] = type;
        _defaults[name] = defaultValue;
        return this;
    }

    /// <summary>Adds a state; the first one added is the default.</summary>
    public AnimatorController AddState(AnimatorState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        if (!_states.TryAdd(state.Name, state))
        {
            throw new ArgumentException($"State '{state.Name}' is already defined.", nameof(state));
        }

        DefaultState ??= state.Name;
        return this;
    }

    public AnimatorController SetDefaultState(string name)
    {
        DefaultState = _states.ContainsKey(name) ? name : throw new KeyNotFoundException($"No state '{name}'.");
        return this;
    }

    public AnimatorController AddTransition(AnimatorTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        if (transition.From != null && !_states.ContainsKey(transition.From))
        {
            throw new KeyNotFoundException($"Transition from unknown state '{transition.From}'.");
        }

        if (!_states.ContainsKey(transition.To))
        {
            throw new KeyNotFoundException($"Transition to unknown state '{transition.To}'.");
        }

        foreach (var c in transition.Conditions)
        {
            if (!_parameters.ContainsKey(c.Parameter))
            {
                throw new KeyNotFoundException($"Transition condition on unknown parameter '{c.Parameter}'.");
            }
        }

        _transitions.Add(transition);
        return this;
    }

    public AnimatorState GetState(string name) =>
        _states.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"No state '{name}'.");

    public bool HasState(string name) => _states.ContainsKey(name);

    internal float DefaultOf(string parameter) => _defaults.GetValueOrDefault(parameter);
}
