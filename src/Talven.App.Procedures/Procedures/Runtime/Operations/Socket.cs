/*
 * Detects when an operation's target enters or leaves a trigger box, and finally moves it into
 * place. Setup positions the place holder and the socket below it, sizes the box and stores the
 * hover callbacks, so it has to run before triggers can be matched to a target. _enteredColliders
 * holds the target's colliders currently inside; trigger events change it one by one, while
 * IsAlreadyInsideCollider rebuilds it from a physics query. Destroying the socket also destroys
 * its place holder.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Foundation.State;
using Talven.Platform.InputToolkit;
using Talven.Procedures.Player;

namespace Talven.Procedures.Runtime;

/// <summary>
/// The place of a grab-and-place operation: a trigger box that notices the target's colliders coming in and
/// going out, and moves the target smoothly into place at the end.
/// </summary>
public class Socket : Component, ITriggerHandler
{
    public const float DefaultSocketColliderSize = 0.15f;

    private SceneObject? _objectToSocket;
    private Action? _hoverEntered, _hoverExited;
    private BoxCollider? _collider;
    private ProcedurePlayer? _procedurePlayer;
    private readonly HashSet<Collider> _enteredColliders = new();
    private Transform? _socketParent;
    private bool _block;
    private Vector3 _size = Vector3.One;

    public BoxCollider? Collider => _collider;

    public Vector3 Size => _size;

    public void Setup(SceneObject target, Vector3? position, Vector3? rotation, Transform socketParent, Vector3? socketOffsetPosition,
        Vector3? socketOffsetRotation, Vector3? socketSize, Action? hoverEntered, Action? hoverExited, ProcedurePlayer? player)
    {
        _procedurePlayer = player;
        _socketParent = socketParent;
        socketParent.LocalPosition = position ?? Vector3.Zero;
        socketParent.LocalRotation = rotation is { } r ? Mathx.FromEuler(r) : Quaternion.Identity;
        Transform.LocalPosition = socketOffsetPosition ?? Vector3.Zero;
        Transform.LocalRotation = socketOffsetRotation is { } o ? Mathx.FromEuler(o) : Quaternion.Identity;
        _collider = SceneObject.AddComponent<BoxCollider>();
        _collider.IsTrigger = true;
        player?.VisualizeColliderIfEditor(_collider);
        Vector3 size;
        // With this behaviour the default size counts as world units and is converted to local
        // ones: under an unrotated scale of 2, 0.15 becomes 0.075. Without it, 0.15 is used as the
        // local size directly. An authored size is taken as it is in both cases.
        if (ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.UseSocketSizeBugFix, player))
            size = socketSize ?? Transform.InverseTransformVector(new Vector3(DefaultSocketColliderSize));
        else size = socketSize ?? new Vector3(DefaultSocketColliderSize);
        // Outside VR the box doubles along each axis, so 0.15 becomes 0.3.
        if (!OperationTargets.IsVr()) size *= 2f;
        _size = size;
        _collider.Size = size;
        _objectToSocket = target;
        _hoverEntered = hoverEntered;
        _hoverExited = hoverExited;
    }

    /// <summary>
    /// Matches by the manipulator found on the collider or above it, so colliders on child objects
    /// of the target count too.
    /// </summary>
    private bool BelongsToTarget(Collider? other) =>
        other is { IsDestroyed: false } && _objectToSocket is { IsDestroyed: false } target
        && other.GetComponentInParent<ObjectManipulator>() is { } m && ReferenceEquals(m.SceneObject, target);

    void ITriggerHandler.OnTriggerEnter(Collider other)
    {
        if (!BelongsToTarget(other)) return;
        // Counted before the add, so a target with several colliders reports entering once, with
        // the first of them. Leaving is counted after the removal and reported with the last.
        if (_enteredColliders.Count == 0 && !_block) _hoverEntered?.Invoke();
        _enteredColliders.Add(other);
    }

    void ITriggerHandler.OnTriggerExit(Collider other)
    {
        if (!BelongsToTarget(other)) return;
        _enteredColliders.Remove(other);
        if (_enteredColliders.Count == 0 && !_block) _hoverExited?.Invoke();
    }

    public void SetBlock(bool block)
    {
        // Blocking silences the callbacks while the colliders are still tracked. Lifting the block
        // reports the current situation once, so the listener catches up on what it missed.
        _block = block;
        if (block) return;
        if (_enteredColliders.Count > 0) _hoverEntered?.Invoke();
        else _hoverExited?.Invoke();
    }

    /// <summary>Whether the target lies in the socket's box now; what it finds replaces the colliders seen entering.</summary>
    public bool IsAlreadyInsideCollider()
    {
        // The query needs world units. With the behaviour on, a local size of 0.075 under a scale
        // of 2 gives a half extent of 0.075; otherwise the stored size is halved without scaling.
        Vector3 center, halfExtents;
        if (_collider is not null && ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.UseSocketSizeBugFix, _procedurePlayer))
        {
            center = Transform.TransformPoint(_collider.Center);
            halfExtents = Transform.LossyScale * (_collider.Size * 0.5f);
        }
        else
        {
            center = Transform.Position;
            halfExtents = _size * 0.5f;
        }
        // Raises no hover callback itself; the caller acts on the result.
        _enteredColliders.Clear();
        foreach (var c in Physics.OverlapBox(center, halfExtents, Transform.Rotation))
            if (BelongsToTarget(c)) _enteredColliders.Add(c);
        return _enteredColliders.Count > 0;
    }

    /// <summary>Moves the target under the place holder's parent to the place, over the player's placement time unless skipped.</summary>
    public async Task SetParentAndAnimateTransform(CancellationToken finishQuickly, bool skipInterpolation, Vector3? position, Vector3? rotation)
    {
        if (_objectToSocket is not { IsDestroyed: false } target || _socketParent is null) return;
        var place = _socketParent;
        float duration = skipInterpolation ? 0f : _procedurePlayer ? _procedurePlayer!.CurrentAutoPlaySpeed : 0.25f;
        var action = AxisGrab.EndPose(position ?? place.LocalPosition, rotation ?? place.LocalEulerAngles, true, duration);
        // At the scene's root there is no parent object to hand the controller, so the part is moved out first.
        target.Transform.SetParent(place.Parent, true);
        // The controller's callback ends the wait below, and so does cancellation, so a cancelled
        // step does not hang on an unfinished move.
        bool done = false;
        TransformController.Setup(target, place.Parent?.SceneObject, action, _procedurePlayer, finishQuickly, false, () => done = true);
        while (!done && !finishQuickly.IsCancellationRequested) await Task.Yield();
    }

    protected override void OnDestroy()
    {
        if (_procedurePlayer && _collider is not null) _procedurePlayer!.DeVisualizeColliderIfEditor(_collider);
        if (_socketParent is { IsDestroyed: false } holder) Destroy(holder.SceneObject);
    }
}
