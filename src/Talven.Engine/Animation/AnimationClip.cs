namespace Talven.Engine;

/// <summary>
/// Named curves that move transforms and drive component properties over time. Transform
/// properties: "localPosition.x|y|z", "localRotation.x|y|z|w", "localEulerAngles.x|y|z" (degrees)
/// and "localScale.x|y|z" (the "m_LocalPosition" style names are accepted too). Other properties go
/// to components implementing <see cref="IAnimatablePropertyTarget"/>.
/// </summary>
public sealed class AnimationClip
{
    private readonly List<CurveBinding> _bindings = new();
    private List<ClipTrack>? _tracks;
    private HashSet<string>? _slerpRotations;
    private float? _length;

    public AnimationClip(string name = "Clip")
    {
        Name = name;
    }

    public string Name { get; set; }

    public float FrameRate { get; set; } = 60f;

    public WrapMode WrapMode { get; set; }

    /// <summary>For the legacy animation component (kept for callers that check it).</summary>
    public bool Legacy { get; set; } = true;

    /// <summary>The last key time over all curves, unless set.</summary>
    public float Length
    {
        get => _length ?? LastKeyTime();
        set
        {
            if (value < 0f || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A clip length is a finite number of seconds, not negative.");
            _length = value;
        }
    }

    // A plain loop: a playing state reads the length every frame, and a selector over the list allocates its enumerator.
    private float LastKeyTime()
    {
        if (_bindings.Count == 0) return 0f;
        float last = float.MinValue;
        foreach (var b in _bindings) last = Math.Max(last, b.Curve.Length == 0 ? 0f : b.Curve[b.Curve.Length - 1].Time);
        return last;
    }

    public IReadOnlyList<CurveBinding> Bindings => _bindings;

    public bool Empty => _bindings.Count == 0;

    /// <summary>Sets (or with a null curve removes) the curve of one property of the object at a path.</summary>
    public void SetCurve(string relativePath, Type type, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentException.ThrowIfNullOrEmpty(propertyName);
        relativePath ??= "";
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (!ClipTrack.TryParseTransform(propertyName, out _, out _))
                throw new ArgumentException($"'{propertyName}' is not an animatable transform property.", nameof(propertyName));
        }
        else if (!typeof(IAnimatablePropertyTarget).IsAssignableFrom(type))
            throw new ArgumentException($"{type.Name} is neither a transform nor an animatable property target.", nameof(type));

        _bindings.RemoveAll(b => b.Path == relativePath && b.Type == type && b.PropertyName == propertyName);
        if (curve is not null) _bindings.Add(new CurveBinding(relativePath, type, propertyName, curve));
        _tracks = null;
    }

    public void ClearCurves()
    {
        _bindings.Clear();
        _tracks = null;
    }

    /// <summary>Poses the object tree under <paramref name="root"/> as the clip has it at <paramref name="time"/> seconds.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        ClipSampler.Apply(this, root, time, 1f);
    }

    /// <summary>
    /// Makes the rotation of the object at a path turn by spherical interpolation between its keys (as glTF's
    /// linear rotation keys ask) instead of blending the four channels, as long as the channels share key times.
    /// </summary>
    internal void InterpolateRotationSpherically(string relativePath)
    {
        (_slerpRotations ??= new HashSet<string>(StringComparer.Ordinal)).Add(relativePath ?? "");
        _tracks = null;
    }

    /// <summary>The bindings grouped per animated property (a position's three channels together).</summary>
    internal List<ClipTrack> Tracks => _tracks ??= ClipTrack.Build(_bindings, _slerpRotations);
}
