namespace Talven.Engine;

/// <summary>
/// Something that changes over time on the frame loop: a value tween or a sequence. Settings are
/// fluent (<c>Tweens.To(...).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo)</c>). A tween whose
/// target object is destroyed stops quietly; a callback or setter that throws is logged and ends it.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _position;
    private bool _started;

    protected Tween(float duration)
    {
        if (duration < 0f || !float.IsFinite(duration)) throw new ArgumentOutOfRangeException(nameof(duration), "A duration is a finite number of seconds, not negative.");
        Duration = duration;
    }

    /// <summary>Seconds of one loop.</summary>
    public float Duration { get; protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>How many times it plays; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    /// <summary>Runs on unscaled time, so it keeps going while the game is paused.</summary>
    public bool UseUnscaledTime { get; private set; }

    /// <summary>What it animates; <see cref="Tweens.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; private set; }

    public object? Id { get; private set; }

    public bool IsPlaying { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    /// <summary>Neither killed nor completed.</summary>
    public bool IsActive => !IsKilled && !IsComplete;

    /// <summary>Seconds played since the delay ended, over every loop.</summary>
    public float Elapsed => _position;

    internal Sequence? Owner { get; set; }

    internal bool Started => _started;

    private Action? _onUpdate;
    private Action? _onComplete;
    private Action? _onKill;

    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        if (seconds < 0f || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "A delay is a finite number of seconds, not negative.");
        Delay = seconds;
        _delayLeft = seconds;
        return this;
    }

    public Tween SetLoops(int loops, LoopType loopType = LoopType.Restart)
    {
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), "Loops are a positive count, or -1 for ever.");
        Loops = loops;
        LoopType = loopType;
        return this;
    }

    public Tween SetUpdate(bool unscaledTime)
    {
        UseUnscaledTime = unscaledTime;
        return this;
    }

    public Tween SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Tween SetId(object? id)
    {
        Id = id;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        _onUpdate += action;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        _onComplete += action;
        return this;
    }

    public Tween OnKill(Action action)
    {
        _onKill += action;
        return this;
    }

    /// <summary>A task that ends when the tween completes or is killed (at once when it already ended).</summary>
    public Task AsyncWaitForCompletion()
    {
        if (!IsActive) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        _onComplete += () => done.TrySetResult();
        _onKill += () => done.TrySetResult();
        return done.Task;
    }

    public void Pause() => IsPlaying = false;

    public void Play() => IsPlaying = true;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end value and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (IsKilled) return;
        if (complete && !IsComplete) Complete();
        if (IsKilled) return;
        IsKilled = true;
        Invoke(_onKill);
    }

    /// <summary>Jumps to the end and completes (tweens that loop for ever only finish their current loop's value).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        EnsureStarted();
        if (Loops < 0)
        {
            Apply(EndProgress(Loops));
            return;
        }
        _position = TotalDuration;
        Apply(EndProgress(Loops));
        Finish();
    }

    /// <summary>One loop's length times the loops, delay excluded; infinite when it repeats for ever.</summary>
    internal float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    internal bool TargetGone => Target is EngineObject eo && EngineObject.IsNone(eo);

    /// <summary>Moves the tween on by dt seconds of its clock.</summary>
    internal void Step(float dt)
    {
        if (!IsActive || !IsPlaying) return;
        if (TargetGone)
        {
            Kill();
            return;
        }
        if (_delayLeft > 0f)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0f) return;
            dt = -_delayLeft;
            _delayLeft = 0f;
        }
        GotoPosition(_position + dt);
    }

    /// <summary>Places the tween at a time past its delay and applies that moment's value.</summary>
    internal void GotoPosition(float position)
    {
        if (IsKilled) return;
        EnsureStarted();
        float total = TotalDuration;
        bool finished = position >= total;
        _position = MathF.Max(0f, finished ? total : position);
        float progress;
        if (finished) progress = EndProgress(Loops);
        else if (Duration <= 0f) progress = 1f;
        else
        {
            int loop = (int)MathF.Floor(_position / Duration);
            float local = (_position - loop * Duration) / Duration;
            progress = LoopType == LoopType.Yoyo && loop % 2 == 1 ? 1f - local : local;
        }
        Apply(progress);
        if (IsKilled) return;
        Invoke(_onUpdate);
        if (finished && !IsComplete) Finish();
    }

    private float EndProgress(int loops) => LoopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0f : 1f;

    private void Finish()
    {
        IsComplete = true;
        Invoke(_onComplete);
        if (Owner is null && !IsKilled)
        {
            IsKilled = true;
            Invoke(_onKill);
        }
    }

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        try { OnStart(); }
        catch (Exception e) { Fail(e); }
    }

    private void Apply(float progress)
    {
        try { Apply(progress, Easing.Evaluate(Ease, progress)); }
        catch (Exception e) { Fail(e); }
    }

    private void Invoke(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception e) { Fail(e); }
    }

    private void Fail(Exception e)
    {
        Log.Exception(e, Target as EngineObject);
        if (IsKilled) return;
        IsKilled = true;
        try { _onKill?.Invoke(); }
        catch (Exception inner) { Log.Exception(inner); }
    }

    /// <summary>Captures start values; called once, when the tween first plays (after its delay).</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Applies the value at a loop progress (0..1) and its eased form.</summary>
    protected abstract void Apply(float progress, float eased);
}
