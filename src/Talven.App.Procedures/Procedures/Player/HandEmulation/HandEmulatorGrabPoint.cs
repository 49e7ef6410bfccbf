/*
 * Keeps one editable grab point and its stored data in step. SetupGrabPoint must run before
 * SetupGrabPointData, because placing the point goes through the emulator. LateUpdate compares the
 * local transform with the one last placed: if it is unchanged the point is placed again from its
 * data, otherwise the data is read back from the transform. Selection events report this point to
 * its owner, or release the hand model once something else is selected.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;

namespace Talven.Procedures.Player;

/// <summary>
/// One grab point of the hand emulator: placed from its data, it follows the object until the developer moves it;
/// from then on its data follows its place.
/// </summary>
public class HandEmulatorGrabPoint : Component
{
    private HandEmulatorHandController? _emulatorHandController;
    private HandPose _handPose = HandPose.Grab;
    private bool _mirrorToOtherHand;
    private Action<HandEmulatorGrabPoint>? _grabPointSelected;
    private Action<HandEmulatorGrabPoint>? _grabPointRemoved;
    private GrabPointData? _grabPointData;
    /// <summary>
    /// Local place as Place last left it; LateUpdate takes a difference from it as a move by the
    /// developer.
    /// </summary>
    private (Vector3 Position, Quaternion Rotation) _latestTransform;
    private HandEmulator? _handEmulator;
    private bool _right;
    private ISelectionListener? _selectionListener;

    public HandPose HandPose
    {
        get => _handPose;
        set
        {
            _handPose = value;
            // A hand already attached gets the new pose with instant off, while SetHandController
            // applies the stored pose instantly.
            _emulatorHandController?.SetHandPose(value, false);
        }
    }

    public bool MirrorToOtherHand
    {
        get => _mirrorToOtherHand;
        set => _mirrorToOtherHand = value;
    }

    public bool Right => _right;

    public GrabPointData? Data => _grabPointData;

    public HandEmulatorHandController? HandController => _emulatorHandController;

    public void SetupGrabPoint(HandEmulator emulator, ISelectionListener? listener, bool right, Action<HandEmulatorGrabPoint> selected,
        Action<HandEmulatorGrabPoint> removed)
    {
        _handEmulator = emulator;
        _selectionListener = listener;
        _right = right;
        _grabPointSelected = selected;
        _grabPointRemoved = removed;
        if (listener is not null) listener.ObjectSelected += SelectionChanged;
    }

    public void SetupGrabPointData(GrabPointData data)
    {
        _grabPointData = data;
        Place(data);
        _handPose = data.HandPoseType;
        _mirrorToOtherHand = data.MirrorToOtherHand;
    }

    private void Place(GrabPointData data)
    {
        var (position, rotation) = _handEmulator!.GetGrabPointTransform(data.Position, data.Rotation);
        Transform.SetPositionAndRotation(position, rotation);
        // Read back in local space after the world place is set, so a moving parent is not
        // mistaken for an edit.
        _latestTransform = (Transform.LocalPosition, Transform.LocalRotation);
    }

    public void SetHandController(HandEmulatorHandController? controller)
    {
        _emulatorHandController = controller;
        controller?.SetHandPose(_handPose, true);
    }

    /// <summary>A grab point for the other hand, mirrored in the object's x = 0 plane, selected.</summary>
    public HandEmulatorGrabPoint? MirrorGrabPoint()
    {
        if (_handEmulator is null) return null;
        var data = _handEmulator.GetGrabPointData(this);
        var q = Mathx.FromEuler(data.Rotation);
        // Mirroring in x = 0 keeps turns about x and flips those about y and z: 30 degrees about y
        // becomes -30, and position (0.2, 1, 0.3) becomes (-0.2, 1, 0.3).
        var mirrored = new Quaternion(q.X, -q.Y, -q.Z, q.W);
        var copy = new GrabPointData
        {
            Position = new Vector3(-data.Position.X, data.Position.Y, data.Position.Z), Rotation = HandEmulator.Euler360(Mathx.ToEuler(mirrored)),
            HandPoseType = data.HandPoseType, MirrorToOtherHand = data.MirrorToOtherHand,
        };
        var point = _handEmulator.SetupGrabPoint(!_right, true);
        point.SetupGrabPointData(copy);
        return point;
    }

    public void SelectionChanged(SceneObject? selected)
    {
        if (ReferenceEquals(selected, SceneObject))
        {
            _grabPointSelected?.Invoke(this);
            return;
        }
        if (_emulatorHandController is null) return;
        // Hide the hand only while it still sits here; another grab point may have taken it over
        // already. The reference is dropped either way, so LateUpdate stops moving that hand.
        if (ReferenceEquals(_emulatorHandController.GrabPointParent, Transform))
        {
            _emulatorHandController.Show(false);
            _emulatorHandController.GrabPointParent = null;
        }
        _emulatorHandController = null;
    }

    protected override void LateUpdate()
    {
        if (_handEmulator is null) return;
        // Unchanged means within 0.00001 units and about 0.16 degrees. The absolute value is
        // needed because q and -q are the same rotation. A point without data takes the other
        // branch and gets its data from its place.
        if (_grabPointData is { } data && Vector3.DistanceSquared(Transform.LocalPosition, _latestTransform.Position) < 1e-10f
            && MathF.Abs(Quaternion.Dot(Transform.LocalRotation, _latestTransform.Rotation)) > 0.999999f)
            Place(data);
        else
        {
            // Moved by the developer: the data follows the point from now on.
            _grabPointData = _handEmulator.GetGrabPointData(this);
        }
        if (_emulatorHandController is { IsDestroyed: false } hand) hand.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
    }

    protected override void OnDestroy()
    {
        // Unsubscribe first, or the listener would go on calling a destroyed point.
        if (_selectionListener is not null) _selectionListener.ObjectSelected -= SelectionChanged;
        _grabPointRemoved?.Invoke(this);
    }
}
