/*
 * Follows the QR guidance state and enables the room mesh's collider for two of its values,
 * disabling it for the others. Awake loads the state and then subscribes QrStateChanged to it, and
 * OnDestroy drops the subscription.
 */
using Talven.Foundation.Runtime;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;

namespace Talven.Ar.Passthrough;

/// <summary>Turns the room mesh's collider on only while the QR scan looks for a code or asks the user to hold still.</summary>
public class PicoMeshColliderSwitch : Component
{
    [SerializeField] internal MeshCollider? _meshCollider;

    private AnchorAlignmentState? _anchorAlignmentState;

    protected override void Awake()
        => TaskFailures.Run(async () =>
    {
        try
        {
            _anchorAlignmentState = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        // The component can be destroyed during the await, after OnDestroy has already cleared its
        // subscriptions, so a new one would stay behind.
        if (IsDestroyed) return;
        TalvenStateManager.Subscribe(this, QrStateChanged, _anchorAlignmentState.AnchorGuidance);
    }, "[AR]", "PicoMeshColliderSwitch.Awake");

    protected override void OnDestroy() => TalvenStateManager.ClearAllSubscriptions(this);

    public void QrStateChanged()
    {
        // The method is public and may be called before Awake has obtained the state.
        if (_meshCollider is null || !_meshCollider || _anchorAlignmentState is null) return;
        var guidance = _anchorAlignmentState.AnchorGuidance.Value;
        _meshCollider.Enabled = guidance is EAnchorGuidance.LookingForQr or EAnchorGuidance.HoldStill;
    }
}
