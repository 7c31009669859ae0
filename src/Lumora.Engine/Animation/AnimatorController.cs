using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Lumora.Engine.Animation;

/// <summary>
/// An animation state machine built in code: named parameters, states, transitions (from a state or from
/// any state) and events. One graph can drive many animators; each keeps its own values and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _byName = new();
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> AnyState = new();

    public string Name { get; }
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController(string name = "controller") => Name = name;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyState;

    public AnimatorParameter AddParameter(string name, AnimatorParameterType type, float defaultValue = 0)
    {
        if (_byName.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" exists already");
        var p = new AnimatorParameter(name, type, defaultValue, _parameters.Count);
        _parameters.Add(p);
        _byName[name] = p;
        return p;
    }

    public AnimatorController AddBool(string name, bool defaultValue = false) { AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1 : 0); return this; }
    public AnimatorController AddInt(string name, int defaultValue = 0) { AddParameter(name, AnimatorParameterType.Int, defaultValue); return this; }
    public AnimatorController AddFloat(string name, float defaultValue = 0) { AddParameter(name, AnimatorParameterType.Float, defaultValue); return this; }
    public AnimatorController AddTrigger(string name) { AddParameter(name, AnimatorParameterType.Trigger); return this; }

    public AnimatorParameter? GetParameter(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new state; the first one added is the default state.</summary>
    public AnimatorState AddState(string name)
    {
        if (GetState(name) is not null) throw new ArgumentException($"state \"{name}\" exists already");
        var s = new AnimatorState(name);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? GetState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    /// <summary>A transition checked in every state, before the state's own.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorTransition(destination);
        AnyState.Add(t);
        return t;
    }
}
