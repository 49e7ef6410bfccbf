using System.Numerics;
using Talven.Engine;

namespace Talven.Multiplayer.Players;

/// <summary>A ping marker on the floor: the local user's own follows them until its animation ends; copies face away from the viewer.</summary>
public sealed class AttentionPingController : Component
{
    public const string FloorLayer = "TeleportSurface";
    private const float FloorRayLength = 10f;

    [SerializeField] internal Animator? _animator;
    public SceneObject? attentionBeaconChild;
    private Transform? _cameraMain;
    private readonly float _defaultHeight = -1.5f;
    private float _startYHeight;
    private bool _iOwnThis;
    private bool _running;
    private Action<SceneObject>? _finishedRunning;

    public bool Running => _running;

    protected override void Awake() => _cameraMain = Camera.Main?.Transform;

    public void RunLocalBehaviour(Action<SceneObject>? finishedRunning)
    {
        _cameraMain ??= Camera.Main?.Transform;
        _startYHeight = _defaultHeight;
        if (_cameraMain is not null &&
            Physics.Raycast(_cameraMain.Position, -Vector3.UnitY, out var hit, FloorRayLength, LayerMask.GetMask(FloorLayer)))
            _startYHeight = hit.Point.Y;
        _iOwnThis = true;
        _running = true;
        _finishedRunning = finishedRunning;
    }

    protected override void Update()
    {
        bool finished = AnimationFinished();
        if (_iOwnThis && _running)
        {
            if (finished)
            {
                _running = false;
                _finishedRunning?.Invoke(SceneObject);
            }
            if (_cameraMain is not null) Transform.Position = new Vector3(_cameraMain.Position.X, _startYHeight, _cameraMain.Position.Z);
        }
        else if (_cameraMain is not null)
        {
            var away = Transform.Position - _cameraMain.Position;
            away.Y = 0f;
            if (away.LengthSquared() > 1e-10f) Transform.Rotation = Mathx.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
        }
        if (finished && attentionBeaconChild is not null && attentionBeaconChild.ActiveSelf) attentionBeaconChild.SetActive(false);
    }

    private bool AnimationFinished()
    {
        if (_animator is null || !_animator.IsInitialized) return false;
        return _animator.GetCurrentAnimatorStateInfo(0).NormalizedTime > 1f && !_animator.IsInTransition(0);
    }
}
