namespace Talven.Engine;

/// <summary>Moves a value from where it is when the tween starts to an end value, through a getter and a setter.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private T _start = default!;
    private bool _hasFrom;

    internal ValueTween(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        EndValue = end;
    }

    public T EndValue { get; private set; }

    public T StartValue => _start;

    /// <summary>Starts from this value instead of the current one.</summary>
    public ValueTween<T> From(T start)
    {
        _start = start;
        _hasFrom = true;
        return this;
    }

    /// <summary>Changes the end value; a tween already running heads there from its start value.</summary>
    public ValueTween<T> ChangeEndValue(T end)
    {
        EndValue = end;
        return this;
    }

    protected override void OnStart()
    {
        if (!_hasFrom) _start = _getter();
    }

    protected override void Apply(float progress, float eased) => _setter(_lerp(_start, EndValue, eased));
}
