/*
 * Runs a state machine over animation clips and writes the sampled values to a scene object and
 * its children. Assigning Controller resets all playback state and enters the default state; from
 * then on Tick moves the play heads, raises events, ends or starts a cross-fade and writes the
 * pose. During a fade two states advance side by side, each with its own time, and a non-null
 * _next is what marks the fade. Setting a parameter only stores a number, which takes effect when
 * a later Tick checks the transitions. Without a controller Tick does nothing, while Play and the
 * parameter methods throw.
 */
using Casefile.Platform.Scene;

namespace Casefile.Platform.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters steer transitions between states whose
/// clips key properties of the object and its children. Advances in Update on scaled time (or by <see cref="Tick"/>).
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Holds only values that were set; Get falls back to the controller's default, so clearing
    /// this restores the defaults.
    /// </summary>
    private readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    /// <summary>
    /// Write targets found so far. A null is stored too, so an unresolved track is not searched for
    /// again until Controller is assigned.
    /// </summary>
    private readonly Dictionary<(AnimationClip, ClipTrack), Action<float>?> _setters = new();
    private AnimatorController? _controller;
    private AnimatorState? _state;
    private float _stateTime;
    private AnimatorState? _next;
    private float _nextTime;
    private float _fadeElapsed;
    private float _fadeDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Enter poses the object at once, so the old values, setters and fade must be gone
            // before it runs. Assigning the same controller again restarts it.
            _controller = value;
            _values.Clear();
            _setters.Clear();
            _state = null;
            _next = null;
            if (value?.DefaultState != null)
            {
                Enter(value.GetState(value.DefaultState), 0f);
            }
        }
    }

    /// <summary>
    /// Read when a track is first written, which can already happen while Controller is being
    /// assigned, so set this before Controller.
    /// </summary>
    public ClipBindings Bindings { get; set; } = new();

    public float Speed { get; set; } = 1f;

    /// <summary>Raised when the play head of the current state's clip crosses an event.</summary>
    public event Action<string>? EventRaised;

    public string? CurrentStateName => _state?.Name;

    /// <summary>Seconds in the current state over its clip length (above 1 once played through).</summary>
    public float NormalizedTime => Normalized(_state, _stateTime);

    public bool IsInTransition => _next != null;

    public bool IsInState(string name) => _state?.Name == name;

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);

    /// <summary>
    /// The getters do not check the parameter's type, unlike the setters; they only convert the
    /// stored number.
    /// </summary>
    public bool GetBool(string name) => Get(name) >= 0.5f;

    /// <summary>
    /// Stored as a float, so whole numbers beyond 16,777,216 can be rounded.
    /// </summary>
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);

    public int GetInteger(string name) => (int)Get(name);

    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);

    public float GetFloat(string name) => Get(name);

    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);

    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);

    /// <summary>Jumps to a state at a fraction of its clip, dropping any transition.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        var controller = _controller ?? throw new InvalidOperationException("The animator has no controller.");
        var s = controller.GetState(state);
        // Must be cleared before Enter, whose WritePose would otherwise blend with the dropped
        // state.
        _next = null;
        // With a 2 s clip, 0.5 starts at 1 s. A state without a clip starts at 0.
        Enter(s, (s.Clip?.Length ?? 0f) * normalizedTime);
    }

    /// <summary>Advances by <paramref name="seconds"/>: checks transitions, moves the clips and writes the pose.</summary>
    public void Tick(float seconds)
    {
        // Zero seconds passes this check, so transitions are still tested and the pose is still
        // written.
        if (_controller == null || _state == null || !float.IsFinite(seconds) || seconds < 0)
        {
            return;
        }

        // Speed also scales the fade, but a state's own speed does not: at Speed 2, a 0.5 s fade
        // takes 0.25 s.
        var dt = seconds * Speed;
        var before = _stateTime;
        _stateTime += dt * _state.Speed;
        RaiseEvents(_state, before, _stateTime);
        if (_next != null)
        {
            var nb = _nextTime;
            _nextTime += dt * _next.Speed;
            RaiseEvents(_next, nb, _nextTime);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration)
            {
                // The incoming state keeps the time it gained during the fade, so its clip
                // continues without a jump.
                _state = _next;
                _stateTime = _nextTime;
                _next = null;
            }
        }

        // Transitions wait while a fade runs, and a trigger set meanwhile stays set. They are
        // checked again in the same tick that ends the fade.
        if (_next == null)
        {
            CheckTransitions();
        }

        WritePose();
    }

    protected override void Update() => Tick(GameObject.Scene?.Time.DeltaTime ?? 0f);

    private void CheckTransitions()
    {
        var transitions = _controller!.Transitions;
        for (var ti = 0; ti < transitions.Count; ti++)
        {
            var t = transitions[ti];
            // List order is priority, as the first transition that passes wins. One without a
            // source applies in any state but its own target, or it would keep re-entering that
            // state.
            if ((t.From != null && t.From != _state!.Name) || (t.From == null && t.To == _state!.Name))
            {
                continue;
            }

            // The normalized time does not wrap on looping clips, so an exit time of 0.75 on a 2 s
            // clip is met from 1.5 s onwards.
            if (t.HasExitTime && NormalizedTime < t.ExitTime)
            {
                continue;
            }

            if (!AllHold(t.Conditions))
            {
                continue;
            }

            // Triggers are consumed only once the whole transition fires; one whose other
            // conditions fail stays set for later ticks.
            for (var ci = 0; ci < t.Conditions.Count; ci++)
            {
                var c = t.Conditions[ci];
                if (_controller.Parameters[c.Parameter] == AnimatorParameterType.Trigger)
                {
                    _values[c.Parameter] = 0f;
                }
            }

            var target = _controller.GetState(t.To);
            // Only a positive duration sets _next, which keeps the division by _fadeDuration in
            // WritePose valid.
            if (t.Duration > 0)
            {
                _next = target;
                _nextTime = 0f;
                _fadeElapsed = 0f;
                _fadeDuration = t.Duration;
            }
            else
            {
                Enter(target, 0f);
            }

            return;
        }
    }

    // Index loops here and below: the pose is written every frame, and interface enumerators and lambdas allocate.
    private bool AllHold(IReadOnlyList<AnimatorCondition> conditions)
    {
        // An empty list holds, so a transition without conditions depends only on its source state
        // and exit time.
        for (var i = 0; i < conditions.Count; i++)
        {
            if (!Holds(conditions[i]))
            {
                return false;
            }
        }

        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // Bools and triggers are stored as 1 or 0, hence the split at 0.5. Equals and NotEqual
        // compare floats exactly.
        var v = Get(c.Parameter);
        return c.Mode switch
        {
            ConditionMode.If => v >= 0.5f,
            ConditionMode.IfNot => v < 0.5f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => v == c.Threshold,
            ConditionMode.NotEqual => v != c.Threshold,
            _ => false,
        };
    }

    private void Enter(AnimatorState state, float time)
    {
        // Leaves _next alone, so callers must enter only when no fade is running.
        _state = state;
        _stateTime = time;
        WritePose();
    }

    private void WritePose()
    {
        // A state without a clip leaves the object as it is, even while fading to a state that has
        // one.
        if (_state?.Clip is not { } clip)
        {
            return;
        }

        // The outgoing clip's share: 0.1 s into a 0.4 s fade it is 0.75, so values 10 and 20 blend
        // to 12.5.
        var weight = _next == null ? 1f : 1f - Math.Clamp(_fadeElapsed / _fadeDuration, 0f, 1f);
        var nextClip = _next?.Clip;
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var value = track.Sample(clip.LocalTime(_stateTime));
            // Activation cannot be blended, so the outgoing clip decides it until the fade ends.
            if (nextClip != null && track.Property != ClipProperty.Active)
            {
                var other = FindTrack(nextClip, track);
                if (other != null)
                {
                    value = (value * weight) + (other.Sample(nextClip.LocalTime(_nextTime)) * (1f - weight));
                }
            }

            Setter(clip, track)?.Invoke(value);
        }

        if (nextClip != null)
        {
            // Tracks only the incoming clip has fade in from where they are.
            var incoming = nextClip.Tracks;
            for (var i = 0; i < incoming.Count; i++)
            {
                var track = incoming[i];
                if (FindTrack(clip, track) == null)
                {
                    // Written at the full sampled value, without the fade weight.
                    Setter(nextClip, track)?.Invoke(track.Sample(nextClip.LocalTime(_nextTime)));
                }
            }
        }
    }

    /// <summary>The track of <paramref name="clip"/> keying the same property of the same object as <paramref name="like"/>.</summary>
    private static ClipTrack? FindTrack(AnimationClip clip, ClipTrack like)
    {
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
        {
            if (tracks[i].Path == like.Path && tracks[i].Property == like.Property)
            {
                return tracks[i];
            }
        }

        return null;
    }

    private Action<float>? Setter(AnimationClip clip, ClipTrack track)
    {
        if (!_setters.TryGetValue((clip, track), out var setter))
        {
            setter = Bindings.Resolve(GameObject, track);
            _setters[(clip, track)] = setter;
        }

        return setter;
    }

    private void RaiseEvents(AnimatorState state, float from, float to)
    {
        // A step that stands still or runs backwards raises nothing.
        if (state.Clip is not { Events.Count: > 0 } clip || to <= from)
        {
            return;
        }

        var length = clip.Length;
        var events = clip.Events;
        for (var i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (!clip.Loop || length <= 0)
            {
                // The start is excluded and the end included, so an event on the border of two
                // steps fires once. An event at 0 needs the extra test because no earlier step
                // could reach it.
                if ((e.Time > from && e.Time <= to) || (from == 0 && e.Time == 0))
                {
                    EventRaised?.Invoke(e.Name);
                }

                continue;
            }

            // Each pass of a loop fires its events again.
            var first = (long)Math.Floor((from - e.Time) / length) + 1;
            // Pass k has the event at e.Time + k * length. With length 2, an event at 0.5 and a
            // step from 0.4 to 2.6, first is 0 and last is 1, so it fires twice.
            var last = (long)Math.Floor((to - e.Time) / length);
            // Caps one event at 16 calls per step, however many loops a long step spans.
            for (var k = first; k <= last && k - first < 16; k++)
            {
                EventRaised?.Invoke(e.Name);
            }
        }
    }

    /// <summary>
    /// 3 s into a 2 s clip gives 1.5. Without a clip of positive length the result is 1 as soon as
    /// time has passed, so a default exit time is then met.
    /// </summary>
    private static float Normalized(AnimatorState? state, float time) =>
        state?.Clip is { Length: > 0 } clip ? time / clip.Length : time > 0 ? 1f : 0f;

    private void Set(string name, float value, AnimatorParameterType expected)
    {
        var controller = _controller ?? throw new InvalidOperationException("The animator has no controller.");
        if (!controller.Parameters.TryGetValue(name, out var type))
        {
            throw new KeyNotFoundException($"The animator has no parameter '{name}'.");
        }

        // The type must match exactly; SetBool on a trigger throws.
        if (type != expected)
        {
            throw new InvalidOperationException($"Parameter '{name}' is a {type}, not a {expected}.");
        }

        _values[name] = value;
    }

    private float Get(string name)
    {
        var controller = _controller ?? throw new InvalidOperationException("The animator has no controller.");
        if (!controller.Parameters.ContainsKey(name))
        {
            throw new KeyNotFoundException($"The animator has no parameter '{name}'.");
        }

        return _values.TryGetValue(name, out var v) ? v : controller.DefaultOf(name);
    }
}
