/*
 * Lets a pointer grab the object, then turn and move it. OnPointerDown stores the pointer, decides
 * between a near and a far grab and records offsets, from which OnPointerDragged rebuilds a target
 * pose for as long as the grab lasts. The two grab flags are the shared state: they decide whose
 * release counts in OnPointerUp, and EndGrab clears both. GrabNextFrame starts a near grab without
 * a press, and ForceRelease ends either kind. Pointer events are passed on to subscribers whether
 * or not a grab is under way.
 */
using System.Collections;
using System.Numerics;
using Talven.Engine;
using Talven.Platform.InputToolkit;

namespace Talven.XRCore;

/// <summary>
/// An object grabbed and dragged by near (hand) or far (ray) pointers. A near grab ends only on a sphere
/// pointer's release, a far grab on any other pointer's release.
/// </summary>
public class XrKitInteractable : Component, IXRInteractable, IToolkitPointerHandler
{
    [SerializeField] internal bool _isGrabbable = true;
    [SerializeField] internal bool _isDirectInteractable;
    [SerializeField] internal bool _isRemoteInteractable = true;
    [SerializeField] internal bool _isMovementSmoothed = true;

    private bool _isGrabbed;
    private bool _isDirectGrabbed;
    /// <summary>
    /// Replaced by a press even when the grab is then refused, and kept after a release, so the
    /// GetCurrentInteractor methods can return a pose outside a grab.
    /// </summary>
    private XrKitPointerData _currentPointerData;
    private Quaternion _objectToGripRotation = Quaternion.Identity;
    private Vector3 _pointerLocalGrabPoint;
    private Vector3 _grabToObject;

    public event Action? OnGrabbed;
    public event Action? OnReleased;
    public event Action<ToolkitPointerEventData>? PointerClicked;
    public event Action<ToolkitPointerEventData>? PointerDown;
    public event Action<ToolkitPointerEventData>? PointerUp;
    public event Action<ToolkitPointerEventData>? PointerDragged;

    public bool IsGrabbable => _isGrabbable;
    public bool IsDirectInteractable => _isDirectInteractable;
    public bool IsRemoteInteractable => _isRemoteInteractable;
    public bool IsGrabbed => _isGrabbed;
    public bool IsDirectGrabbed => _isDirectGrabbed;

    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        var pointer = eventData.Pointer;
        _currentPointerData = new XrKitPointerData(pointer, pointer.Result.Details.Point);
        PointerDown?.Invoke(eventData);
        if (pointer.IsNearPointer)
        {
            if (!_isGrabbable || !_isDirectInteractable) return;
            _isDirectGrabbed = true;
        }
        else
        {
            Log.Info("XrKitInteractable: TEST: IS REMOTE GRAB", this);
            if (!_isGrabbable || !_isRemoteInteractable) return;
            _isDirectGrabbed = false;
        }
        var grip = GripRotation(pointer);
        // Keeps the object's rotation relative to the grip. Multiplying a later grip rotation by
        // it adds the hand's turn since the press; with an unturned hand it gives back the
        // rotation the object had at the press.
        _objectToGripRotation = Quaternion.Inverse(grip) * Transform.Rotation;
        var grabPoint = _currentPointerData.GrabPoint;
        _pointerLocalGrabPoint = Vector3.Transform(grabPoint - pointer.Position, Quaternion.Inverse(pointer.Rotation));
        _grabToObject = pointer.Position - grabPoint;
        _isGrabbed = true;
        OnGrabbed?.Invoke();
    }

    public void OnPointerDragged(ToolkitPointerEventData eventData)
    {
        if (_isGrabbed && _currentPointerData.Pointer is { } pointer && pointer)
        {
            var targetRotation = GripRotation(pointer) * _objectToGripRotation;
            var targetPosition = pointer.Position + Vector3.Transform(_pointerLocalGrabPoint, pointer.Rotation) + _grabToObject;
            if (_isMovementSmoothed)
            {
                // Closes a share of the remaining gap per drag event: at a frame time of 0.02 s
                // that is 20 percent, and from 0.1 s upwards the clamp makes the object reach the
                // target at once instead of overshooting.
                float t = Mathx.Clamp01(Time.DeltaTime * 10f);
                Transform.Position += (targetPosition - Transform.Position) * t;
                Transform.Rotation = Quaternion.Lerp(Transform.Rotation, targetRotation, t);
            }
            else Transform.SetPositionAndRotation(targetPosition, targetRotation);
        }
        PointerDragged?.Invoke(eventData);
    }

    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
        // Raised before the grab ends, so subscribers still see IsGrabbed as it was during the
        // hold; OnReleased comes after the flags are cleared.
        PointerUp?.Invoke(eventData);
        var pointer = eventData.Pointer;
        if (pointer is SpherePointer)
        {
            if (_isDirectGrabbed) EndGrab();
            return;
        }
        if (pointer is PokePointer) return;
        // Only a far grab ends here; a pointer-up on an object nobody grabbed releases nothing.
        if (_isGrabbable && _isGrabbed && !_isDirectGrabbed) EndGrab();
    }

    public void OnPointerClicked(ToolkitPointerEventData eventData) => PointerClicked?.Invoke(eventData);

    public void GrabNextFrame(Transform controller) => StartRoutine(GrabAtEndOfFrame(controller));

    private IEnumerator GrabAtEndOfFrame(Transform controller)
    {
        yield return new WaitForEndOfFrame();
        // The controller may have gone during the wait; the object then stays ungrabbed and no
        // event is raised.
        if (!controller) yield break;
        Transform.LookAt(controller.Position);
        _currentPointerData = new XrKitPointerData(controller.SceneObject.GetComponent<Pointer>(), controller.Position);
        _isGrabbed = true;
        // Counts as a near grab, so a sphere pointer's release or ForceRelease ends it, while a
        // far pointer's release does not.
        _isDirectGrabbed = true;
        OnGrabbed?.Invoke();
    }

    public void ForceRelease()
    {
        if (_isGrabbed) EndGrab();
    }

    public Vector3 GetCurrentInteractorPosition() => _currentPointerData.Pointer is { } p && p ? p.Position : Vector3.Zero;

    public Quaternion GetCurrentInteractorRotation() => _currentPointerData.Pointer is { } p && p ? p.Rotation : Quaternion.Identity;

    private void EndGrab()
    {
        _isGrabbed = false;
        _isDirectGrabbed = false;
        OnReleased?.Invoke();
    }

    /// <summary>
    /// Falls back to identity when the pointer has no controller or the controller has no grip
    /// mapping. With identity at both press and drag, the target equals the object's rotation at
    /// the press, so it moves without turning.
    /// </summary>
    private static Quaternion GripRotation(Pointer pointer)
    {
        if (pointer.Controller is not { } controller) return Quaternion.Identity;
        var mappings = controller.Interactions;
        for (int i = 0; i < mappings.Count; i++)
            if (mappings[i].InputType == DeviceInputType.SpatialGrip) return mappings[i].PoseData.Rotation;
        return Quaternion.Identity;
    }

    /// <summary>The pointer of a press and the grab point it carries along.</summary>
    public readonly struct XrKitPointerData
    {
        /// <summary>
        /// Held in the pointer's own space so that GrabPoint travels with the pointer. An unrotated
        /// pointer at (0,1,0) pressing at (0,1,2) stores (0,0,2); once it has moved to (1,1,0),
        /// GrabPoint is (1,1,2).
        /// </summary>
        private readonly Vector3 _initialGrabPointInPointer;

        public XrKitPointerData(Pointer? pointer, Vector3 worldGrabPoint)
        {
            Pointer = pointer;
            _initialGrabPointInPointer = pointer is null || !pointer
                ? Vector3.Zero
                : Vector3.Transform(worldGrabPoint - pointer.Position, Quaternion.Inverse(pointer.Rotation));
        }

        public Pointer? Pointer { get; }

        public Vector3 GrabPoint => Pointer is { } p && p ? Vector3.Transform(_initialGrabPointInPointer, p.Rotation) + p.Position : Vector3.Zero;

        public bool IsNearPointer => Pointer is { IsNearPointer: true };
    }
}
