namespace Talven.Engine.RaylibBackend;

/// <summary>
/// Which smaller levels of the mipmapped targets drawn into are current. A world canvas's quad reads one level, so a
/// picture drawn anew needs only the levels up to the one its quad last read: building them is a draw into each level,
/// and on a software renderer each such draw is a piece of work the main thread waits on.
/// </summary>
internal sealed class StaleLevels
{
    /// <summary>Every level: what a sampler that is not a canvas quad's may read.</summary>
    public const int All = int.MaxValue;

    // Targets drawn into since their levels were last built whole, with the highest level that is current (0: only
    // the picture itself).
    private readonly Dictionary<RenderTexture, int> _current = new(ReferenceEqualityComparer.Instance);
    // The level a canvas quad last read from each target.
    private readonly Dictionary<RenderTexture, int> _lastRead = new(ReferenceEqualityComparer.Instance);

    public int Count => _current.Count;

    /// <summary>The target was drawn into: its smaller levels no longer match it.</summary>
    public void Drawn(RenderTexture target) => _current[target] = 0;

    /// <summary>
    /// The level up to which the target must be built before it is read up to <paramref name="level"/>
    /// (<see cref="All"/> for every level), or -1 when what it holds is current.
    /// </summary>
    public int BuildFor(RenderTexture target, int level)
    {
        if (!_current.TryGetValue(target, out int current) || level <= current) return -1;
        return level;
    }

    /// <summary>The levels up to <paramref name="through"/> were built (<see cref="All"/> or the last one: all of them).</summary>
    public void Built(RenderTexture target, int through, int levelCount)
    {
        if (through >= levelCount - 1) _current.Remove(target);
        else _current[target] = through;
    }

    /// <summary>A canvas quad read this level of the target.</summary>
    public void Read(RenderTexture target, int level) => _lastRead[target] = level;

    /// <summary>The level to build a stale target up to before a pass: the one its quad last read, all before any did.</summary>
    public int Wanted(RenderTexture target) => _lastRead.TryGetValue(target, out int level) ? level : All;

    /// <summary>The stale targets, into the list given (cleared first), but the one a pass draws into.</summary>
    public void StaleBut(RenderTexture? except, List<RenderTexture> into)
    {
        into.Clear();
        foreach (var t in _current.Keys)
            if (!ReferenceEquals(t, except)) into.Add(t);
    }

    public void Forget(RenderTexture target)
    {
        _current.Remove(target);
        _lastRead.Remove(target);
    }
}
