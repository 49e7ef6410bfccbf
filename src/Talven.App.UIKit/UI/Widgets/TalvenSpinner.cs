/*
 * Hands the animator a speed of one over the duration each time the component is enabled, so 2
 * seconds gives 0.5; a duration changed later takes effect at the next enable.
 */
using Talven.Engine;

namespace Talven.UI.Widgets;

/// <summary>Runs the loading spinner's animation once per the set duration.</summary>
public class TalvenSpinner : Component
{
    public static readonly int SPEED_PARAMETER = Animator.StringToHash("Speed");

    [SerializeField] internal Animator? _animator;
    [SerializeField] internal float _durationInSeconds = 1f;

    protected override void OnEnable()
    {
        if (_animator is not null && _animator && _animator.IsActiveAndEnabled)
            _animator.SetFloat(SPEED_PARAMETER, 1f / _durationInSeconds);
    }
}
