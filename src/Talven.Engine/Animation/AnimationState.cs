namespace Talven.Engine;

/// <summary>One clip of an animation component, with its own time, speed, weight and wrap mode.</summary>
public sealed class AnimationState
{
    internal AnimationState(Animation owner, string name, AnimationClip clip)
    {
        Owner = owner;
        Name = name;
        Clip = clip;
    }

    internal Animation Owner { get; }

    public string Name { get; }

    public AnimationClip Clip { get; }

    public float Length => Clip.Length;

    /// <summary>Seconds into the clip; keeps growing past the length while the state loops.</summary>
    public float Time { get; set; }

    /// <summary>Time as a fraction of the length (1 = one run through the clip).</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>1 plays forwards at normal speed; negative plays backwards.</summary>
    public float Speed { get; set; } = 1f;

    public float NormalizedSpeed
    {
        get => Length > 0f ? Speed / Length : 0f;
        set => Speed = value * Length;
    }

    /// <summary>Default follows the clip's wrap mode, then the component's.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>How much this state pulls the pose towards its clip (0..1).</summary>
    public float Weight { get; set; } = 1f;

    /// <summary>True while the state plays.</summary>
    public bool Enabled { get; set; }

    internal WrapMode EffectiveWrapMode =>
        WrapMode != WrapMode.Default ? WrapMode
        : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode
        : Owner.WrapMode != WrapMode.Default ? Owner.WrapMode
        : WrapMode.Once;

    /// <summary>Where in the clip the current time falls under the wrap mode.</summary>
    internal float ClipTime
    {
        get
        {
            float length = Length;
            if (length <= 0f) return 0f;
            return EffectiveWrapMode switch
            {
                WrapMode.Loop => Mathx.Repeat(Time, length),
                WrapMode.PingPong => Mathx.PingPong(Time, length),
                _ => Math.Clamp(Time, 0f, length),
            };
        }
    }

    /// <summary>Advances by dt; a state that plays once stops (and rewinds) after sampling its last frame.</summary>
    internal void Advance(float dt, out bool finished)
    {
        Time += dt * Speed;
        finished = EffectiveWrapMode == WrapMode.Once && (Speed >= 0f ? Time >= Length : Time <= 0f);
    }
}
