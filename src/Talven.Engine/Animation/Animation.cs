namespace Talven.Engine;

/// <summary>
/// Plays clips by name on its object tree: states with time, speed and wrap mode; play, stop and
/// sample. Time advances and poses are written after the late updates of each frame.
/// </summary>
public sealed class Animation : Component
{
    private readonly List<AnimationState> _states = new();

    /// <summary>The default clip: played by <see cref="Play()"/> and, with <see cref="PlayAutomatically"/>, on start.</summary>
    public AnimationClip? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>The wrap mode of states whose own and whose clip's are Default.</summary>
    public WrapMode WrapMode { get; set; }

    public bool IsPlaying
    {
        get
        {
            foreach (var s in _states)
                if (s.Enabled) return true;
            return false;
        }
    }

    public IReadOnlyList<AnimationState> States => _states;

    public AnimationState? this[string name] => _states.Find(s => s.Name == name);

    public int GetClipCount() => _states.Count;

    // A copy gets the same states with their settings, none of them playing yet.
    internal override void CopyStateFrom(Component source)
    {
        foreach (var s in ((Animation)source)._states)
        {
            var copy = AddClip(s.Clip, s.Name);
            copy.Speed = s.Speed;
            copy.WrapMode = s.WrapMode;
            copy.Weight = s.Weight;
        }
    }

    /// <summary>Adds a clip as a state with the given name, replacing a state of that name.</summary>
    public AnimationState AddClip(AnimationClip clip, string name)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentException.ThrowIfNullOrEmpty(name);
        _states.RemoveAll(s => s.Name == name);
        var state = new AnimationState(this, name, clip);
        _states.Add(state);
        return state;
    }

    public void RemoveClip(string name) => _states.RemoveAll(s => s.Name == name);

    /// <summary>Removes every state that plays the clip.</summary>
    public void RemoveClip(AnimationClip clip) => _states.RemoveAll(s => ReferenceEquals(s.Clip, clip));

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play()
    {
        if (Clip is null) return false;
        var state = _states.Find(s => ReferenceEquals(s.Clip, Clip)) ?? AddClip(Clip, Clip.Name);
        return Play(state.Name);
    }

    /// <summary>
    /// Plays a state and stops the others. A state that already plays goes on from where it is; a
    /// stopped state starts from its current time (0 after a stop). False when no state has the name.
    /// </summary>
    public bool Play(string name)
    {
        var state = this[name];
        if (state is null)
        {
            Log.Warning($"[Animation] '{Name}' has no clip named '{name}'.", this);
            return false;
        }
        foreach (var s in _states)
            if (!ReferenceEquals(s, state)) s.Enabled = false;
        state.Enabled = true;
        AnimationSystem.Track(this);
        return true;
    }

    public bool IsStatePlaying(string name) => this[name]?.Enabled ?? false;

    /// <summary>Stops every state and rewinds it.</summary>
    public void Stop()
    {
        foreach (var s in _states)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s is null) return;
        s.Enabled = false;
        s.Time = 0f;
    }

    public void Rewind()
    {
        foreach (var s in _states) s.Time = 0f;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s is not null) s.Time = 0f;
    }

    /// <summary>Writes the pose of every playing state at its current time, now.</summary>
    public void Sample()
    {
        foreach (var s in _states)
            if (s.Enabled) ClipSampler.Apply(s.Clip, SceneObject, s.ClipTime, Mathx.Clamp01(s.Weight));
    }

    protected override void Awake()
    {
        if (Clip is not null && _states.Find(s => ReferenceEquals(s.Clip, Clip)) is null) AddClip(Clip, Clip.Name);
    }

    protected override void Start()
    {
        if (PlayAutomatically && Clip is not null) Play();
    }

    protected override void OnEnable() => AnimationSystem.Track(this);

    protected override void OnDisable() => AnimationSystem.Untrack(this);

    /// <summary>One frame: advance, sample, then stop the states that played once to their end.</summary>
    internal void Tick(float dt)
    {
        if (!IsPlaying) return;
        var finished = _finished;
        finished.Clear();
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            s.Advance(dt, out bool done);
            if (done) finished.Add(s);
        }
        Sample();
        foreach (var s in finished)
        {
            s.Enabled = false;
            s.Time = 0f;
        }
        finished.Clear();
    }

    // Kept between frames: a playing animation allocates nothing per frame.
    private readonly List<AnimationState> _finished = new();
}
