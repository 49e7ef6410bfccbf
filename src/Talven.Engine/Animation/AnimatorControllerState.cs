namespace Talven.Engine;

/// <summary>A state of an animator controller: a clip, a speed and the transitions out of it.</summary>
public sealed class AnimatorControllerState
{
    internal AnimatorControllerState(string name, AnimationClip? clip)
    {
        Name = name;
        NameHash = Animator.StringToHash(name);
        Clip = clip;
        Loop = clip is { WrapMode: WrapMode.Loop or WrapMode.PingPong };
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    public string Tag { get; set; } = "";

    /// <summary>Whether the clip repeats; otherwise it holds its last frame.</summary>
    public bool Loop { get; set; }

    public List<AnimatorStateTransition> Transitions { get; } = new();

    public AnimatorStateTransition AddTransition(AnimatorControllerState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var t = new AnimatorStateTransition(destination);
        Transitions.Add(t);
        return t;
    }
}
