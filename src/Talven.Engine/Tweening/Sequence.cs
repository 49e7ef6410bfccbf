namespace Talven.Engine;

/// <summary>
/// Tweens and callbacks placed on one timeline: appended one after another, joined to start with the
/// last one, or inserted at a time. The sequence plays, loops, pauses and is killed as one tween.
/// </summary>
public sealed class Sequence : Tween
{
    private sealed record Entry(float At, Tween? Tween, Action? Callback);

    private readonly List<Entry> _entries = new();
    private float _lastStart;
    private float _previous = -1f;

    internal Sequence() : base(0f)
    {
    }

    /// <summary>Adds a tween after everything so far.</summary>
    public Sequence Append(Tween tween)
    {
        float at = Duration;
        Add(at, tween);
        return this;
    }

    /// <summary>Adds a tween that starts with the last appended or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        Add(_lastStart, tween);
        return this;
    }

    /// <summary>Adds a tween at a time from the sequence's start.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (atPosition < 0f || !float.IsFinite(atPosition)) throw new ArgumentOutOfRangeException(nameof(atPosition), "A position is a finite number of seconds, not negative.");
        Add(atPosition, tween);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (seconds < 0f || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "An interval is a finite number of seconds, not negative.");
        Duration += seconds;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(Duration, null, callback));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _entries.Add(new Entry(atPosition, null, callback));
        Duration = MathF.Max(Duration, atPosition);
        return this;
    }

    private void Add(float at, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween.Owner is not null || tween.Started || !tween.IsActive)
            throw new InvalidOperationException("Only a new tween that is in no other sequence can be added.");
        if (tween.Loops < 0) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        tween.Owner = this;
        Tweens.Detach(tween);
        float start = at + tween.Delay;
        _entries.Add(new Entry(start, tween, null));
        _lastStart = at;
        Duration = MathF.Max(Duration, start + tween.TotalDuration);
    }

    // The sequence's own ease shapes its timeline; children keep theirs.
    protected override void Apply(float progress, float eased)
    {
        float local = eased * Duration;
        foreach (var e in _entries)
        {
            if (e.Callback is not null)
            {
                // Callbacks fire when the timeline moves forwards past them.
                if (local >= e.At && _previous < e.At) e.Callback();
                continue;
            }
            var t = e.Tween!;
            if (t.IsKilled) continue;
            if (local < e.At)
            {
                if (t.Started) t.GotoPosition(0f);
                continue;
            }
            t.GotoPosition(MathF.Min(local - e.At, t.TotalDuration));
        }
        _previous = local >= Duration ? -1f : local; // a new loop fires the callbacks again
    }

    /// <summary>Sequences run linearly unless told otherwise.</summary>
    internal void UseLinearEase() => SetEase(Ease.Linear);
}
