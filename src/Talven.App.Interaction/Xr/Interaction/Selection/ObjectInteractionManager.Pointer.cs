/*
 * Turns toolkit pointer events into selection changes. A press records what it hit, and the
 * release acts only after a chain of checks, the last being that both hit the same object.
 * HasHitObject lifts a hit to the object it stands for, so press and release compare viewers
 * rather than their parts. Null is a valid record: a press and release on empty space match, and
 * RegisterSelection then deselects.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Frame;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;
using Talven.XRCore;

namespace Talven.Xr.Interaction.Selection;

public partial class ObjectInteractionManager
{
    public void OnPointerDown(ToolkitPointerEventData eventData)
    {
        if (!InRoom() || !IsValid(eventData)) return;
        _hadValidPointerDown = true;
        // Null when the press hit nothing selectable, content UI or the active web page.
        _objectOnPointerDown = HitObjectOf(eventData);
        _state?.PointerDownObject.Set(eventData.Pointer.Result.CurrentPointerTarget);
    }

    public void OnPointerUp(ToolkitPointerEventData eventData)
    {
        if (!_hadValidPointerDown) return;
        // Used up before the checks below, so a rejected release leaves no press pending for the
        // next one.
        _hadValidPointerDown = false;
        if (!InRoom() || _anyToolGrabbed) return;
        // Swallows a single release and then resets; releases rejected further up leave the flag
        // standing.
        if (_ignoreOnPointerUp)
        {
            _ignoreOnPointerUp = false;
            return;
        }
        if (!IsValid(eventData)) return;
        var platform = _platformState?.PlatformType.Value ?? PlatformState.Type.Unknown;
        // In VR the listed actions can change or clear a selection but cannot start one.
        if (platform == PlatformState.Type.VR && _state?.ActiveObject.Value is null && _blockTheseActionsInVr.Contains(eventData.InputAction)) return;
        if (IsTyping(eventData.Pointer.Result.CurrentPointerTarget)) return;
        if (_iosJoystickState is { } joystick && joystick.IsMoving.Value && joystick.WasMoving.Value) return;
        // The "or" patterns bind tighter than &&, so IsCancelled is asked on these three platforms
        // only.
        if (platform is PlatformState.Type.iOS or PlatformState.Type.PC or PlatformState.Type.Mac && IsCancelled(eventData.Pointer, platform)) return;
        // Pressing on one viewer and releasing on another, or on empty space, ends here with the
        // selection untouched.
        if (!ReferenceEquals(HitObjectOf(eventData), _objectOnPointerDown)) return;
        RegisterSelection(eventData);
    }

    public void OnPointerDragged(ToolkitPointerEventData eventData) { }

    public void OnPointerClicked(ToolkitPointerEventData eventData) { }

    /// <summary>Whether the object hit counts as a selectable viewer, and which object that is.</summary>
    public bool HasHitObject(SceneObject? hitGameObject, out SceneObject? result)
    {
        // On a false return the result may still hold the hit object, so callers must go by the
        // return value.
        result = hitGameObject;
        try
        {
            if (hitGameObject is null) return false;
            // A hit inside a viewer is lifted to the viewer's own object; any other hit is judged
            // as it is.
            var hit = hitGameObject.GetComponentInParent<IContentViewer>(true) is { } viewer ? viewer.GetTransform().SceneObject : hitGameObject;
            result = hit;
            var bounds = hit.GetComponentInParent<BoundsControl>(true);
            // A direct child of the bounds control's rig counts at once, without the manipulator
            // and layer checks below.
            if (bounds is not null && bounds.RigRoot is { } rig && ReferenceEquals(hit.Transform.Parent, rig)) return true;
            if (hit.GetComponentInParent<ObjectManipulatorGizmoController>(true) is { } gizmo)
            {
                // A gizmo hit stands for the viewer it controls. If ViewerRoot is null this
                // throws, and the catch turns that into "nothing hit".
                result = gizmo.ViewerRoot!.SceneObject;
                return true;
            }
            return hit.GetComponentInParent<ObjectManipulator>(true) is not null
                   && hit.GetComponentInParent<IContentViewer>(true) is not null
                   && !IsOnIgnoredLayer(hit);
        }
        catch (Exception)
        {
            result = null;
            return false;
        }
    }

    // ---- the rules of a pointer event ----

    private bool InRoom() => _userState is null || (int)_userState.ConnectionState.Value > (int)TalvenUserState.NetworkState.Connected;

    private bool IsValid(ToolkitPointerEventData eventData)
    {
        var pointer = eventData.Pointer;
        if (pointer is null) return false;
        var kinds = _deselectablePointers;
        if ((kinds & Pointers.GrabPointer) != 0 && pointer is SpherePointer) return true;
        if ((kinds & Pointers.MousePointer) != 0 && pointer is MousePointer) return true;
        // A plain PokePointer passes whatever the mask says; a subclass such as TalvenPokePointer
        // needs the PokePointer flag.
        if (pointer.GetType() == typeof(PokePointer) || ((kinds & Pointers.PokePointer) != 0 && pointer is PokePointer)) return true;
        if ((kinds & Pointers.RayPointer) != 0 && pointer is LinePointer) return true;
        return (kinds & Pointers.TouchPointer) != 0 && pointer is TouchPointer;
    }

    private SceneObject? HitObjectOf(ToolkitPointerEventData eventData)
    {
        var focused = eventData.Pointer.Result.CurrentPointerTarget;
        if (IsContentUI(focused)) return null;
        if (!HasHitObject(focused, out var result)) return null;
        return IsActiveWebPage(result) ? null : result;
    }

    private bool IsContentUI(SceneObject? focused)
    {
        // With nothing selected, content UI gets no special treatment, so a hit on it can still
        // select its viewer.
        if (_state?.ActiveObject.Value is null || focused is null) return false;
        try
        {
            return focused.GetComponentInParent<IContentUI>(true) is not null || focused.GetComponentInParent<ScreenspaceContentUI>(true) is not null;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private bool IsOnIgnoredLayer(SceneObject viewerObject)
    {
        var viewer = viewerObject.GetComponentInChildren<IViewer>(true) ?? viewerObject.GetComponentInParent<IViewer>(true);
        // An object without a viewer counts as ignored, which makes it unselectable.
        return viewer is null || _ignoreViewersOnTheseLayersMask.Contains(viewer.Layer);
    }

    private bool IsActiveWebPage(SceneObject? result)
    {
        if (_state?.ActiveObject.Value is null || _activeFrame is null || result is null) return false;
        if (_activeFrame.MediaType != ContentType.WebBrowser || _activeFrame.Viewer is not IBrowsableViewer browser) return false;
        var page = browser.PageObject;
        // Only a direct child of the page object counts as the page, not deeper descendants.
        return page is not null && result.Transform.Parent is { } parent && ReferenceEquals(parent.SceneObject, page);
    }

    private static bool IsTyping(SceneObject? focused) =>
        focused is not null && (focused.GetComponentInParent<UiKeyboard>(true) is not null || focused.GetComponentInChildren<UiKeyboardKey>(true) is not null);

    /// <summary>On touch and mouse: the finger or mouse now rests on another object of a cancel layer.</summary>
    private bool IsCancelled(Pointer pointer, PlatformState.Type platform)
    {
        var last = pointer.Result.Details;
        // Without a living collider from the pointer's last raycast there is nothing to compare
        // with, so the release stands.
        if (last.LastRaycastHit is not { IsDestroyed: false } lastCollider) return false;
        var camera = Camera.Main;
        if (camera is null) return false;
        Ray ray;
        if (platform == PlatformState.Type.iOS)
        {
            if (Input.TouchCount == 0) return false;
            ray = camera.ScreenPointToRay(Input.GetTouch(0).Position);
        }
        else ray = camera.ScreenPointToRay(Input.MousePosition);
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, PointingMask())) return false;
        if (hit.SceneObject is not { } now || !_cancelSelectionLayerMask.Contains(now.Layer)) return false;
        // The new hit must be clearly elsewhere: at a distance of 0.01 the release stands, at 0.05
        // it is cancelled if the object also differs.
        if (Vector3.Distance(hit.Point, last.Point) < _CancelHitMinDistance) return false;
        return !ReferenceEquals(now, lastCollider.SceneObject);
    }

    private static LayerMask PointingMask()
    {
        var masks = ToolkitInputSystem.Instance?.Profile.PointingRaycastLayerMasks;
        if (masks is null) return LayerMask.DefaultRaycastLayers;
        int union = 0;
        // Merges the masks bit by bit: values 1 and 4 give 5. An empty collection gives 0, while a
        // null one takes the default layers above.
        foreach (var m in masks) union |= m.Value;
        return new LayerMask(union);
    }

    private void RegisterSelection(ToolkitPointerEventData eventData)
    {
        var focused = eventData.Pointer.Result.CurrentPointerTarget;
        // A release on content UI keeps the current selection, whereas one on nothing selectable
        // clears it below.
        if (IsContentUI(focused)) return;
        if (!HasHitObject(focused, out var result))
        {
            UnsetActiveObjectInstance();
            return;
        }
        if (IsActiveWebPage(result)) return;
        // Selecting the active object again skips the unset, so its box is not torn down and a
        // running manipulation is not ended.
        if (!ReferenceEquals(result, _state?.ActiveObject.Value)) UnsetActiveObjectInstance();
        SetActiveObjectInstance(result);
        ApplyObjectSettings();
    }
}
