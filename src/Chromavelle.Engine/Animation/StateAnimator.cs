using System.Collections.Concurrent;
using System.Reflection;
using Chromavelle.Engine.Scenes;
using Chromavelle.Engine.UI;

namespace Chromavelle.Engine.Animation;

/// <summary>
/// Named states that tween node properties, switched by transitions on named bool, integer and trigger
/// parameters or played directly. States call named operations at their start or end: an operation registered
/// with <see cref="RegisterOperation"/>, else a parameterless method of that name on a component of the node.
/// When the node is deactivated and comes back, the animator restarts from its default state. A non-looping state
/// lasts its duration times the clock's <see cref="Runtime.FrameClock.MotionScale"/>.
/// </summary>
public sealed class StateAnimator : Component, ICloneRemappable
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();

    private Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    private List<AnimatorTransition> _transitions = [];
    private Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private HashSet<string> _triggers = new(StringComparer.Ordinal);
    private Dictionary<string, Action> _operations = new(StringComparer.Ordinal);
    private AnimatorState? _current;
    private float _time;
    private long _enteredFrame = -1;
    private long _lastUpdateFrame = -1;
    private bool _endFired;

    /// <summary>Raised with each operation name as it is called, for diagnostics and tests.</summary>
    public event Action<string>? OperationCalled;

    /// <summary>The state entered first; the first state added unless set.</summary>
    public string? DefaultState { get; set; }

    public string? CurrentStateName => _current?.Name;

    /// <summary>Seconds played in the current state.</summary>
    public float StateTime => _time;

    /// <summary>True once a non-looping current state has played to its end.</summary>
    public bool IsStateFinished => _current is { Loop: false } s && _time >= s.Duration;

    public AnimatorState AddState(string name, float duration = 0f)
    {
        var state = new AnimatorState(this, name, duration);
        _states[name] = state;
        DefaultState ??= name;
        return state;
    }

    public AnimatorState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Adds a transition; <paramref name="from"/> null means from any other state.</summary>
    public AnimatorTransition AddTransition(string? from, string to)
    {
        var t = new AnimatorTransition(from, to);
        _transitions.Add(t);
        return t;
    }

    public void RegisterOperation(string name, Action operation) => _operations[name] = operation;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => _ints[name] = value;

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsInState(string name) => _current?.Name == name;

    /// <summary>Enters a state now, from its start, whatever the current one is.</summary>
    public void Play(string stateName)
    {
        if (!_states.TryGetValue(stateName, out var state))
        {
            var message = $"'{Node.Path}' has no animation state '{stateName}'.";
            if (Node.Scene is { } scene)
            {
                scene.Runtime.Log.Warn(message);
                return;
            }

            throw new ArgumentException(message, nameof(stateName));
        }

        Enter(state);
    }

    internal bool IsTriggerSet(string name) => _triggers.Contains(name);

    void ICloneRemappable.Remap(Func<object, object> map)
    {
        var states = new Dictionary<string, AnimatorState>(StringComparer.Ordinal);
        foreach (var kv in _states)
        {
            states[kv.Key] = kv.Value.CloneFor(this, map);
        }

        _states = states;
        _transitions = [.. _transitions];
        _bools = new Dictionary<string, bool>(_bools, StringComparer.Ordinal);
        _ints = new Dictionary<string, int>(_ints, StringComparer.Ordinal);
        _triggers = new HashSet<string>(_triggers, StringComparer.Ordinal);
        _operations = new Dictionary<string, Action>(_operations, StringComparer.Ordinal);
        _current = _current is null ? null : _states[_current.Name];
        _enteredFrame = -1;
        _lastUpdateFrame = -1;
    }

    protected internal override void Update()
    {
        long frame = Time.FrameCount;

        // Missing frames mean the node was inactive or the animator disabled: start over, unless a state was
        // played meanwhile, which is what the caller wants to see when the node comes back.
        bool playedWhileAway = _enteredFrame > _lastUpdateFrame;
        if (_lastUpdateFrame >= 0 && frame > _lastUpdateFrame + 1 && !playedWhileAway
            && DefaultState is { } reset && _states.TryGetValue(reset, out var resetState))
        {
            Enter(resetState);
        }

        _lastUpdateFrame = frame;
        if (_current is null && DefaultState is { } name && _states.TryGetValue(name, out var first))
        {
            Enter(first);
        }

        if (_current is null)
        {
            return;
        }

        EvaluateTransitions();
        if (_enteredFrame == frame)
        {
            return;
        }

        Advance(Time.DeltaTime, Time.MotionScale);
        EvaluateTransitions();
    }

    private void EvaluateTransitions()
    {
        if (_current is null)
        {
            return;
        }

        bool finished = IsStateFinished;
        foreach (var t in _transitions)
        {
            if (t.From is not null && t.From != _current.Name)
            {
                continue;
            }

            if (t.From is null && t.To == _current.Name)
            {
                continue;
            }

            if (t.Holds(this, finished) && _states.TryGetValue(t.To, out var target))
            {
                t.ConsumeTriggers(this);
                Enter(target);
                return;
            }
        }
    }

    private void Enter(AnimatorState state)
    {
        _current = state;
        _time = 0f;
        _endFired = false;
        _enteredFrame = Node.Scene is { } scene ? scene.Runtime.Time.FrameCount : -1;
        state.Begin();
        state.Apply(0f);
        FireEvents(state, float.NegativeInfinity, 0f);
        if (state.Duration <= 0f && !state.Loop)
        {
            FireEnd(state);
        }
    }

    private void Advance(float dt, float motionScale)
    {
        var state = _current!;
        if (state.Duration <= 0f)
        {
            return;
        }

        // A loop is an ongoing indicator, not a transition: it keeps its pace whatever the motion scale.
        if (!state.Loop)
        {
            dt = motionScale <= 0f ? state.Duration : dt / motionScale;
        }

        float previous = _time;
        _time += dt;
        if (state.Loop)
        {
            while (_time >= state.Duration)
            {
                state.Apply(state.Duration);
                FireEvents(state, previous, state.Duration);
                FireEndOperations(state);
                if (!ReferenceEquals(_current, state))
                {
                    return;
                }

                _time -= state.Duration;
                previous = 0f;
                state.Apply(0f);
                FireEvents(state, float.NegativeInfinity, 0f);
            }

            state.Apply(_time);
            FireEvents(state, previous, _time);
            return;
        }

        float clamped = MathF.Min(_time, state.Duration);
        state.Apply(clamped);
        FireEvents(state, previous, clamped);
        if (_time >= state.Duration && ReferenceEquals(_current, state))
        {
            FireEnd(state);
        }
    }

    private void FireEnd(AnimatorState state)
    {
        if (_endFired)
        {
            return;
        }

        _endFired = true;
        FireEndOperations(state);
    }

    private void FireEndOperations(AnimatorState state)
    {
        foreach (var (time, operation) in state.Events)
        {
            if (float.IsPositiveInfinity(time))
            {
                Call(operation);
            }
        }
    }

    // Events with a time in (from, to]; time 0 fires on entry.
    private void FireEvents(AnimatorState state, float from, float to)
    {
        foreach (var (time, operation) in state.Events)
        {
            if (!float.IsPositiveInfinity(time) && time > from && time <= to)
            {
                Call(operation);
            }
        }
    }

    private void Call(string operation)
    {
        OperationCalled?.Invoke(operation);
        if (_operations.TryGetValue(operation, out var action))
        {
            action();
            return;
        }

        foreach (var c in Node.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var method = s_methods.GetOrAdd((c.GetType(), operation), static key =>
                key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method is not null)
            {
                method.Invoke(c, null);
                return;
            }
        }

        if (Node.Scene is { } scene)
        {
            scene.Runtime.Log.Warn($"Animation operation '{operation}' has no receiver on '{Node.Path}'.");
        }
    }
}
