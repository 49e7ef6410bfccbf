/*
 * Holds the states, parameters and any-state transitions of one state machine, built by code
 * through the Add methods. Each Add method checks its input, creates the item, stores it and hands
 * it back, so the caller sets speed, conditions or outgoing transitions on an object already in
 * the controller. State and parameter names are each kept unique, while the stored items can be
 * looked up later by name hash.
 */
namespace Talven.Engine;

/// <summary>A one-layer state machine: parameters, states with clips, transitions, and transitions from any state.</summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorControllerState> _states = new();
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name = "Controller")
    {
        Name = name;
    }

    public string Name { get; set; }

    public IReadOnlyList<AnimatorControllerState> States => _states;

    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The state the animator enters first; the first state added unless set.</summary>
    public AnimatorControllerState? DefaultState { get; set; }

    public List<AnimatorStateTransition> AnyStateTransitions { get; } = new();

    public AnimatorControllerState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.Any(s => s.Name == name)) throw new ArgumentException($"The controller already has a state named '{name}'.", nameof(name));
        var s = new AnimatorControllerState(name, clip);
        _states.Add(s);
        // Fills only an empty default, so a state chosen earlier stays; after DefaultState is set
        // to null, the next state added takes its place.
        DefaultState ??= s;
        return s;
    }

    public AnimatorParameter AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_parameters.Any(p => p.Name == name)) throw new ArgumentException($"The controller already has a parameter named '{name}'.", nameof(name));
        var p = new AnimatorParameter(name, type, defaultValue);
        _parameters.Add(p);
        return p;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorControllerState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        AnyStateTransitions.Add(t);
        return t;
    }

    /// <summary>
    /// Scans in the order states were added and gives null when none has this hash.
    /// </summary>
    public AnimatorControllerState? FindState(int hash) => _states.Find(s => s.NameHash == hash);
}
