using Talven.Engine;

namespace Talven.Avatars;

/// <summary>Drives a hand's animator to one of the ten poses: each pose's name is both a trigger and a state.</summary>
public class AvatarHandPoseHandler : Component
{
    /// <summary>The animator hash of each pose's name, indexed by the pose's value.</summary>
    public static readonly int[] ANIMATION_HASHES = Enum.GetValues<HandPose>().OrderBy(p => (int)p).Select(p => Animator.StringToHash(p.ToString())).ToArray();

    [SerializeField] private Animator? _animator;

    public HandPose HandPose { get; private set; } = HandPose.Idle;

    public event Action<HandPose>? OnHandPoseChanged;

    public Animator? Animator { get => _animator; set => _animator = value; }

    protected override void Awake() => _animator ??= SceneObject.GetComponent<Animator>();

    public static int GetHash(HandPose pose) => ANIMATION_HASHES[(int)pose];

    public void SetPose(HandPose pose, bool instant, bool enableAnimatorIfDisabled)
    {
        SetPoseWithoutNotify(pose, instant, enableAnimatorIfDisabled);
        OnHandPoseChanged?.Invoke(pose);
    }

    public void SetPoseWithoutNotify(HandPose pose, bool instant, bool enableAnimatorIfDisabled)
    {
        if (_animator is { } animator)
        {
            if (!animator.Enabled && enableAnimatorIfDisabled) animator.Enabled = true;
            if (animator.Enabled)
            {
                animator.ResetTrigger(GetHash(HandPose));
                if (instant) animator.Play(GetHash(pose));
                else animator.SetTrigger(GetHash(pose));
            }
        }
        HandPose = pose;
    }

    /// <summary>Switches the animator; switched on, the hand jumps to its remembered pose.</summary>
    public void SetActive(bool active)
    {
        _animator ??= SceneObject.GetComponent<Animator>();
        if (_animator is null || active == _animator.Enabled) return;
        _animator.Enabled = active;
        if (active) SetPose(HandPose, true, false);
    }

    protected override void OnDestroy() => OnHandPoseChanged = null;
}
