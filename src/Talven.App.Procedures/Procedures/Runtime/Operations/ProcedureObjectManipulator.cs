using Talven.Foundation.Runtime;
using System.Numerics;
using Talven.AppState;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The manipulator of every interactable procedure object: refuses ignored and action-less presses, blocks
/// pick-ups while the space is aligned, decides on VR whether the other hand takes the object over, homes far
/// moves on where the object belongs and tells listeners once the toolkit has finished a release.
/// </summary>
public class ProcedureObjectManipulator : ObjectManipulator
{
    public List<InputAction> IgnoreInputActions = new();

    /// <summary>On VR, a press by the other hand is handled alongside instead of taking the object over.</summary>
    public bool PreventSteal;

    private Action<ManipulationEventData>? _postManipulationEnded;
    private Handedness _activeHandType;
    private Transform? _homingTarget;
    private AnchorAlignmentState? _alignmentState;

    public event Action<ManipulationEventData>? OnPostManipulationEnded
    {
        add => _postManipulationEnded += value;
        remove => _postManipulationEnded -= value;
    }

    /// <summary>The hand of the last accepted press.</summary>
    public Handedness ActiveHandType => _activeHandType;

    protected override void Awake()
    {
        base.Awake();
        WaitForAlignmentState().Forget("[Procedure]", "Waiting for the alignment state");
    }

    private async Task WaitForAlignmentState()
    {
        try
        {
            var state = await TalvenStateManager.GetSingletonAsync<AnchorAlignmentState>(this);
            if (!IsDestroyed) _alignmentState = state;
        }
        catch (OperationCanceledException)
        {
            // The wait ends with the subscriber's subscriptions.
        }
    }

    protected override void OnDestroy()
    {
        TalvenStateManager.ClearAllSubscriptions(this);
        base.OnDestroy();
    }

    public void SetHomingTarget(Transform? target) => _homingTarget = target;

    public override Transform? DepthHomingTarget() => _homingTarget;

    /// <summary>The next release restores these rigid-body flags instead of the ones the grab found.</summary>
    public void ForceSetRigidbodyProperties(bool kinematicOn)
    {
        WasKinematic = kinematicOn;
        WasGravity = true;
    }

    public bool CannotUsePointerEvent(ToolkitPointerEventData eventData)
    {
        if (eventData.InputAction == InputAction.None) return true;
        return OperationTargets.IsVr() && IgnoreInputActions.Contains(eventData.InputAction);
    }

    public bool AlignmentBlock() => _alignmentState is { } s && s.AlignmentState.Value == EAlignmentState.Aligning;

    public override void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (CannotUsePointerEvent(eventData) || AlignmentBlock()) return;
        if (OperationTargets.IsVr())
        {
            if (PreventSteal && eventData.Handedness != _activeHandType)
            {
                _activeHandType = eventData.Handedness;
                base.OnPointerDown(eventData);
                return;
            }
            ForceEndManipulation();
        }
        _activeHandType = eventData.Handedness;
        base.OnPointerDown(eventData);
    }

    protected override void HandleManipulationEnded(Vector3 pointerGrabPoint, Vector3 pointerVelocity, Vector3 pointerAngularVelocity, bool wasForced)
    {
        base.HandleManipulationEnded(pointerGrabPoint, pointerVelocity, pointerAngularVelocity, wasForced);
        _postManipulationEnded?.Invoke(new ManipulationEventData
        {
            ManipulationSource = SceneObject, PointerCentroid = pointerGrabPoint,
            PointerVelocity = pointerVelocity, PointerAngularVelocity = pointerAngularVelocity,
        });
    }
}
