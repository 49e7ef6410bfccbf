namespace Talven.Engine;

/// <summary>Where an animator's layer is: the state, its normalised time (1 = one run through the clip) and length.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly string _name;
    private readonly string _tag;

    internal AnimatorStateInfo(AnimatorControllerState? state, float normalizedTime)
    {
        _name = state?.Name ?? "";
        _tag = state?.Tag ?? "";
        ShortNameHash = state?.NameHash ?? 0;
        FullPathHash = state is null ? 0 : Animator.StringToHash("Base Layer." + state.Name);
        NormalizedTime = normalizedTime;
        Length = state?.Clip?.Length ?? 0f;
        Speed = state?.Speed ?? 0f;
        Loop = state?.Loop ?? false;
    }

    public int ShortNameHash { get; }

    /// <summary>The hash of "Base Layer." and the state name.</summary>
    public int FullPathHash { get; }

    public float NormalizedTime { get; }

    public float Length { get; }

    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True for the state's name or its "Base Layer." path.</summary>
    public bool IsName(string name) => name == _name || name == "Base Layer." + _name;

    public bool IsTag(string tag) => tag == _tag;
}
