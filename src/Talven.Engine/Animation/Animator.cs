/*
 * Runs a state machine over clips and writes the resulting pose to the component's object tree
 * through ClipSampler. While the component is enabled, AnimationSystem calls Tick once a frame: it
 * advances the clocks, finishes a blend that is due, looks for a transition to start and then
 * samples. The parameter setters only store values, which transitions read at the next step,
 * whereas Play switches state and poses the tree at once. A transition is under way exactly while
 * _next is set; otherwise _current alone gives the pose.
 */
using System.Text;

namespace Talven.Engine;

/// <summary>
/// Runs an animator controller on its object tree: one layer (0), parameters (float, int, bool,
/// trigger), transitions with exit times and blend durations, states played by name or hash.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Each parameter type is kept as a float under its name hash, with bools and triggers as 1 or
    /// 0. Integers beyond 16,777,216 can therefore lose precision: 16,777,217 reads back as
    /// 16,777,216.
    /// </summary>
    private readonly Dictionary<int, float> _values = new();
    private AnimatorController? _controller;
    private AnimatorControllerState? _current;
    private AnimatorControllerState? _next;
    /// <summary>
    /// Seconds since the state was entered, scaled by speed and not wrapped: ClipTime wraps or
    /// clamps only for sampling, and exit times need the raw count.
    /// </summary>
    private float _currentTime;
    private float _nextTime;
    /// <summary>
    /// Seconds of the running blend so far, counted in plain dt, so neither Speed nor a state's
    /// speed changes how long a blend lasts.
    /// </summary>
    private float _blend;
    private float _blendDuration;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning restarts everything, even with the same controller: values return to their
            // defaults and EnsureState enters the default state at time 0 on the next step or
            // state query.
            _controller = value;
            _values.Clear();
            if (value is not null)
                foreach (var p in value.Parameters) _values[p.NameHash] = p.DefaultValue;
            _current = null;
            _next = null;
        }
    }

    // A copy starts from the controller's defaults, as a fresh animator does.
    internal override void CopyStateFrom(Component source) => Controller = ((Animator)source)._controller;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether this animator has a controller to run.</summary>
    public bool IsInitialized => _controller is not null;

    /// <summary>The CRC-32 of the name's UTF-8 bytes, as a signed number.</summary>
    // Transitions hash their condition names every frame: short names are encoded on the stack.
    public static int StringToHash(string name)
    {
        name ??= "";
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        // The bound is the worst case of three bytes per char plus one spare char: 84 chars give
        // 255 and stay on the stack, 85 give 258 and go to the heap. Both ways hash the same
        // bytes.
        if (max > 256) return unchecked((int)Crc32.Of(Encoding.UTF8.GetBytes(name)));
        Span<byte> bytes = stackalloc byte[max];
        int length = Encoding.UTF8.GetBytes(name, bytes);
        return unchecked((int)Crc32.Of(bytes[..length]));
    }

    // ---- parameters ----

    public void SetTrigger(string name) => Set(StringToHash(name), name, 1f, AnimatorControllerParameterType.Trigger);
    public void SetTrigger(int hash) => Set(hash, null, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => Set(StringToHash(name), name, 0f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(int hash) => Set(hash, null, 0f, AnimatorControllerParameterType.Trigger);
    public void SetBool(string name, bool value) => Set(StringToHash(name), name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public void SetBool(int hash, bool value) => Set(hash, null, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public bool GetBool(string name) => Get(StringToHash(name), name) != 0f;
    public bool GetBool(int hash) => Get(hash, null) != 0f;
    public void SetFloat(string name, float value) => Set(StringToHash(name), name, value, AnimatorControllerParameterType.Float);
    public void SetFloat(int hash, float value) => Set(hash, null, value, AnimatorControllerParameterType.Float);
    public float GetFloat(string name) => Get(StringToHash(name), name);
    public float GetFloat(int hash) => Get(hash, null);
    public void SetInteger(string name, int value) => Set(StringToHash(name), name, value, AnimatorControllerParameterType.Int);
    public void SetInteger(int hash, int value) => Set(hash, null, value, AnimatorControllerParameterType.Int);
    public int GetInteger(string name) => (int)Get(StringToHash(name), name);
    public int GetInteger(int hash) => (int)Get(hash, null);

    private AnimatorParameter? Parameter(int hash)
    {
        if (_controller is null) return null;
        var parameters = _controller.Parameters;
        for (int i = 0; i < parameters.Count; i++)
            if (parameters[i].NameHash == hash) return parameters[i];
        return null;
    }

    /// <summary>
    /// The type must match the declared one exactly, so SetFloat on an Int parameter warns and
    /// leaves the value alone. Get makes no such check: GetInteger on a float of 2.7 returns 2.
    /// </summary>
    private void Set(int hash, string? name, float value, AnimatorControllerParameterType type)
    {
        var p = Parameter(hash);
        if (p is null)
        {
            Log.Warning($"[Animator] Parameter '{name ?? hash.ToString()}' does not exist.", this);
            return;
        }
        if (p.Type != type)
        {
            Log.Warning($"[Animator] Parameter '{p.Name}' is a {p.Type}, not a {type}.", this);
            return;
        }
        _values[hash] = value;
    }

    private float Get(int hash, string? name)
    {
        if (_values.TryGetValue(hash, out var v)) return v;
        Log.Warning($"[Animator] Parameter '{name ?? hash.ToString()}' does not exist.", this);
        return 0f;
    }

    // ---- states ----

    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateNameHash, int layer = -1, float normalizedTime = 0f) => Play(stateNameHash, layer, normalizedTime, null);

    /// <summary>
    /// Cuts off any running blend. An unknown state only warns, and the current one plays on.
    /// </summary>
    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        CheckLayer(layer, allowAll: true);
        // The second lookup accepts the hash of a layer-qualified name, such as "Base Layer.Run"
        // for the state "Run".
        var state = _controller?.FindState(hash) ?? _controller?.States.FirstOrDefault(s => StringToHash("Base Layer." + s.Name) == hash);
        if (state is null)
        {
            Log.Warning($"[Animator] State '{name ?? hash.ToString()}' could not be found.", this);
            return;
        }
        _current = state;
        _next = null;
        // A normalized time of 0.5 in a 2 s clip starts at 1 s; a state without a clip starts at
        // 0.
        _currentTime = normalizedTime * (state.Clip?.Length ?? 0f);
        Sample();
    }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex, allowAll: false);
        // Enters the default state if none is set, so a query before the first step already
        // reports it.
        EnsureState();
        return new AnimatorStateInfo(_current, Normalized(_current, _currentTime));
    }

    public AnimatorStateInfo GetNextAnimatorStateInfo(int layerIndex)
    {
        CheckLayer(layerIndex, allowAll: false);
        return new AnimatorStateInfo(_next, Normalized(_next, _nextTime));
    }

    public bool IsInTransition(int layerIndex)
    {
        CheckLayer(layerIndex, allowAll: false);
        return _next is not null;
    }

    public int LayerCount => 1;

    /// <summary>Steps the state machine by dt seconds now (the frame loop does this after late updates).</summary>
    public void Update(float deltaTime) => Tick(deltaTime);

    protected override void OnEnable() => AnimationSystem.Track(this);

    protected override void OnDisable() => AnimationSystem.Untrack(this);

    internal void Tick(float dt)
    {
        if (_controller is null) return;
        EnsureState();
        if (_current is null) return;
        float step = dt * Speed;
        _currentTime += step * _current.Speed;
        if (_next is not null)
        {
            _nextTime += step * _next.Speed;
            // With a duration of 0.25 and steps of 0.1 the blend reaches 0.1, 0.2, then 0.3 and
            // ends on the third step. The incoming state keeps its own time, so its motion does
            // not jump.
            _blend += dt;
            if (_blend >= _blendDuration)
            {
                _current = _next;
                _currentTime = _nextTime;
                _next = null;
            }
        }
        // Nothing can interrupt a blend. A trigger set meanwhile stays set and can fire once the
        // blend is over.
        if (_next is null) CheckTransitions();
        Sample();
    }

    private void EnsureState()
    {
        if (_current is null && _controller?.DefaultState is { } d)
        {
            _current = d;
            _currentTime = 0f;
        }
    }

    private void CheckTransitions()
    {
        // Loops, not queries: this runs every frame for every animator.
        AnimatorStateTransition? fired = null;
        // Any-state transitions come before the state's own, and the first match in list order
        // wins. One leading to the current state is skipped, or a condition that stays true would
        // keep restarting it.
        foreach (var t in _controller!.AnyStateTransitions)
            if (!ReferenceEquals(t.Destination, _current) && Passes(t)) { fired = t; break; }
        if (fired is null)
            foreach (var t in _current!.Transitions)
                if (Passes(t)) { fired = t; break; }
        if (fired is null) return;
        // Only the triggers of the transition that fired are used up; bools and numbers keep their
        // values.
        foreach (var c in fired.Conditions)
            if (Parameter(StringToHash(c.Parameter)) is { Type: AnimatorControllerParameterType.Trigger } p) _values[p.NameHash] = 0f;
        // Without a duration the switch is immediate, and Tick samples the new state at time 0 in
        // the same step.
        if (fired.Duration <= 0f)
        {
            _current = fired.Destination;
            _currentTime = 0f;
            return;
        }
        _next = fired.Destination;
        _nextTime = 0f;
        _blend = 0f;
        _blendDuration = fired.Duration;
    }

    private bool Passes(AnimatorStateTransition t)
    {
        // With an exit time of 0.75 a 2 s clip passes from 1.5 s on, in later loops too, since the
        // time is not wrapped. A state without a clip counts as 0.
        if (t.HasExitTime && Normalized(_current, _currentTime) < t.ExitTime) return false;
        if (!t.HasExitTime && t.Conditions.Count == 0) return false; // would fire every frame
        foreach (var c in t.Conditions)
        {
            // A parameter without a value counts as 0 and gives no warning, so IfNot holds and If
            // fails.
            float v = _values.TryGetValue(StringToHash(c.Parameter), out var x) ? x : 0f;
            bool ok = c.Mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.Threshold,
                AnimatorConditionMode.Less => v < c.Threshold,
                AnimatorConditionMode.Equals => v == c.Threshold,
                AnimatorConditionMode.NotEqual => v != c.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// The order matters: the current state is written at full weight, then the next one is mixed
    /// over it. At 0.1 s of a 0.4 s blend the next state weighs 0.25.
    /// </summary>
    private void Sample()
    {
        if (_current?.Clip is { } clip) ClipSampler.Apply(clip, SceneObject, ClipTime(_current, _currentTime), 1f);
        if (_next?.Clip is { } nextClip)
            ClipSampler.Apply(nextClip, SceneObject, ClipTime(_next, _nextTime), _blendDuration > 0f ? Mathx.Clamp01(_blend / _blendDuration) : 1f);
    }

    /// <summary>
    /// At 5 s a looping 2 s clip is sampled at 1 s, and one that does not loop holds its end at 2
    /// s.
    /// </summary>
    private static float ClipTime(AnimatorControllerState s, float time)
    {
        float length = s.Clip?.Length ?? 0f;
        if (length <= 0f) return 0f;
        return s.Loop ? Mathx.Repeat(time, length) : Math.Clamp(time, 0f, length);
    }

    private static float Normalized(AnimatorControllerState? s, float time)
    {
        float length = s?.Clip?.Length ?? 0f;
        return length > 0f ? time / length : 0f;
    }

    /// <summary>
    /// Only Play accepts -1, its default, which means the same single layer; other values throw.
    /// </summary>
    private static void CheckLayer(int layer, bool allowAll)
    {
        if (layer == 0 || (allowAll && layer == -1)) return;
        throw new ArgumentOutOfRangeException(nameof(layer), "This animator has one layer (0).");
    }
}
