/*
 * Fits the bounding box, its colliders and its handles to the viewer that has been loaded.
 * MediaContentLoaded remembers the viewer and picks the display and handle configurations by its
 * type, then SetupBounds passes it to the matching FixBounds method, which sets up colliders,
 * constraints and grabbing. Procedure, model and flat content end with the handle pass:
 * CorrectViewerHandles adjusts actions and collider sizes, then AssignAxisEnumToHandles derives
 * each axis from the handle's position. A rebuilt rig comes in through OnBoundingboxRigUpdated,
 * which moves the handles to their layer and runs SetupBounds again.
 */
using System.Numerics;
using Talven.AppState;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Content.Viewers.Flat;
using Talven.Content.Viewers.Model;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction.Gizmo;

namespace Talven.Xr.Interaction.Manipulation;

/// <summary>The box and handles by kind of content.</summary>
public partial class XrKit_Bounds_Override
{
    // Handle positions come back through world space: this close to zero is on the axis.
    private const float OnAxis = 1e-4f;

    private void MediaContentLoaded(ContentType type)
    {
        // FixBounds3D sets IsEnvironmentViewer when it takes the box away, so content loaded after
        // that leaves the configurations alone.
        if (IsEnvironmentViewer || _boundsControlOverride is not { } bounds) return;
        _loadedViewer = _viewerRoot?.Viewer;
        if (_loadedViewer is null) return;
        var scale = bounds.ScaleHandlesConfig;
        bool handles = ObjectManipulatorGizmo.IsBoundingBoxHandlesEnabled;
        // The first match wins, so the order counts: procedures and measurements are taken out
        // before the 3D test, and the gizmo case with its guard has to stand before the plain 3D
        // case.
        switch (_loadedViewer)
        {
            case IProcedureViewer:
                bounds.BoxDisplayConfig = _procedureBoxDisplayConfig;
                bounds.TranslationHandlesConfig = _2DTranslationHandlesConfiguration;
                bounds.RotationHandlesConfig = _procedureRotationHandlesConfiguration;
                bounds.ScaleHandlesConfig = _procedureScaleHandlesConfiguration;
                break;
            case MeasurementHandleViewer:
                bounds.BoxDisplayConfig = _emptyBoxdisplayConfiguration;
                bounds.TranslationHandlesConfig = _emptyTranslationHandlesConfiguration;
                bounds.RotationHandlesConfig = Rotation(_emptyRotationHandlesConfiguration, false, false, false);
                bounds.ScaleHandlesConfig = _emptyScaleHandlesConfiguration;
                break;
            case { } viewer when viewer.Is3DViewer() && ObjectManipulatorGizmo.IsGizmoInteractionEnabled:
                bounds.BoxDisplayConfig = _gizmoInteractionBoxDisplayConfig;
                bounds.TranslationHandlesConfig = Translation(_3DTranslationHandlesConfiguration, handles);
                bounds.RotationHandlesConfig = Rotation(_3DRotationHandlesConfiguration, handles, handles, handles);
                bounds.ScaleHandlesConfig = Scale(_defaultScaleHandlesConfiguration, handles);
                break;
            case { } viewer when viewer.Is3DViewer():
                bounds.BoxDisplayConfig = _defaultBoxDisplayConfig;
                bounds.TranslationHandlesConfig = _3DTranslationHandlesConfiguration;
                bounds.RotationHandlesConfig = _3DRotationHandlesConfiguration;
                bounds.ScaleHandlesConfig = _defaultScaleHandlesConfiguration;
                break;
            default:
                bounds.TranslationHandlesConfig = _2DTranslationHandlesConfiguration;
                // Flat content offers turning about Y alone, and only while box handles are
                // enabled.
                bounds.RotationHandlesConfig = Rotation(_2DRotationHandlesConfiguration, false, handles, false);
                // Starts from the scale configuration the box already has, so only the visibility
                // changes and the handle size carries over.
                bounds.ScaleHandlesConfig = Scale(scale, handles);
                break;
        }
        SetupBounds();
        SetInteractionEnabledState(_boundingBoxPermission.PermissionEnabled);
    }

    // The template's configurations are shared by every frame made from it: a variant is a copy.
    private static TranslationHandlesConfiguration Translation(TranslationHandlesConfiguration c, bool shown) =>
        new() { ShowHandleForX = shown, ShowHandleForY = shown, ShowHandleForZ = shown, HandleSize = c.HandleSize };

    private static RotationHandlesConfiguration Rotation(RotationHandlesConfiguration c, bool x, bool y, bool z) =>
        new() { ShowHandleForX = x, ShowHandleForY = y, ShowHandleForZ = z, HandleSize = c.HandleSize };

    private static ScaleHandlesConfiguration Scale(ScaleHandlesConfiguration c, bool shown) => new() { ShowScaleHandles = shown, HandleSize = c.HandleSize };

    /// <summary>Fixes the box by the kind of content shown.</summary>
    public void SetupBounds()
    {
        if (_loadedViewer is null || _boundsControlOverride is null) return;
        var viewer = _loadedViewer;
        if (viewer is IProcedureViewer and Component procedure) FixBoundsProcedure(procedure);
        else if (viewer is MeasurementHandleViewer) FixBoundsMeasurement();
        else if (viewer.Is3DViewer()) FixBounds3D(viewer);
        else FixBounds2D(viewer);
        // Comes after the FixBounds step because it replaces the size set there, including the
        // depth computed for flat content.
        if (ObjectManipulatorGizmo.IsGizmoInteractionEnabled && _boxCollider is not null) _boxCollider.Size = viewer.GetBoundsSize();
        if (_isProcedureEditor && viewer is not IProcedureViewer) TurnInteractionOff();
    }

    /// <summary>
    /// Moves grabbing from this object to the procedure viewer: the frame's own collider is
    /// switched off and a box on the viewer's object becomes the bounds. That box stays disabled
    /// while the viewer root is locked.
    /// </summary>
    private void FixBoundsProcedure(Component viewer)
    {
        var bounds = _boundsControlOverride!;
        bounds.FlattenMode = FlattenMode.Never;
        bounds.Deactivate();
        if (_boxCollider is not null) _boxCollider.Enabled = false;
        if (_objectManipulator is not null) _objectManipulator.Enabled = true;
        var box = viewer.SceneObject.GetComponent<BoxCollider>() ?? viewer.SceneObject.AddComponent<BoxCollider>();
        bounds.BoundsOverride = box;
        box.Enabled = _viewerRoot is null || !_viewerRoot.IsLocked;
        // A grabbable on the frame means the hand-over is still to be done; once it is gone, later
        // runs skip this block. Equal limits of 1 pin the scale, and constraining X and Z leaves
        // only turning about Y.
        if (GetComponent<NearInteractionGrabbable>() is { } grabbable)
        {
            Destroy(grabbable);
            var limits = GetComponent<MinMaxScaleConstraint>() ?? SceneObject.AddComponent<MinMaxScaleConstraint>();
            limits.ScaleMinimum = 1f;
            limits.ScaleMaximum = 1f;
            var upright = GetComponent<RotationAxisConstraint>() ?? SceneObject.AddComponent<RotationAxisConstraint>();
            upright.ConstraintOnRotation = AxisFlags.XAxis | AxisFlags.ZAxis;
            (box.GetComponent<NearInteractionGrabbable>() ?? box.SceneObject.AddComponent<NearInteractionGrabbable>()).ShowTetherWhenManipulating = false;
        }
        bounds.Deactivate();
        if (_correctHandleColliderOnMediaLoad) CorrectViewerHandles(true);
        AssignAxisEnumToHandles();
    }

    private void FixBoundsMeasurement()
    {
        _boundsControlOverride!.FlattenMode = FlattenMode.Never;
        _boundsControlOverride.Deactivate();
        if (_objectManipulator is not null) _objectManipulator.Enabled = true;
    }

    private void FixBounds3D(IViewer viewer)
    {
        var bounds = _boundsControlOverride!;
        bounds.FlattenMode = FlattenMode.Never;
        bounds.Deactivate();
        // A 3D viewer that is not a ModelViewer gets only the hidden, unflattened box from above.
        if (viewer is not ModelViewer model) return;
        // Environment models, and any model inside the procedure editor, lose the box for good:
        // collider, manipulator and bounds control are disabled and the rig is destroyed.
        if (model.IsEnvironmentViewer || model.IsEnvironmentLocked || _isProcedureEditor)
        {
            if (_boxCollider is not null) _boxCollider.Enabled = false;
            if (_objectManipulator is not null) _objectManipulator.Enabled = false;
            bounds.Enabled = false;
            IsEnvironmentViewer = true;
            TurnInteractionOff();
            if (bounds.RigRoot is { } rig) Destroy(rig.SceneObject);
            return;
        }
        if (_objectManipulator is not null) _objectManipulator.Enabled = true;
        FreezeRotation();
        BoxCollider? box;
        if (model.ContentCollider is { IsDestroyed: false } content)
        {
            // The model brings its own collider, so the frame's box is emptied and disabled to
            // keep the two from competing for the same grab.
            if (_boxCollider is not null)
            {
                _boxCollider.Size = Vector3.Zero;
                _boxCollider.Enabled = false;
            }
            box = content;
        }
        else
        {
            box = _boxCollider;
            if (box is not null)
            {
                var size = model.GetBoundsSize();
                box.Size = size;
                // Puts the bottom of the box at the frame's origin: a height of 2 gives a centre
                // at Y 1, spanning 0 to 2.
                box.Center = new Vector3(0f, size.Y / 2f, 0f);
                box.Enabled = true;
            }
        }
        if (box is not null && _limitMinSizeToGlobalMinimum && GetComponent<MinMaxScaleConstraint>() is { ScaleMinimum: > 0f } limits)
            UpdateModelMinScale(box.Size, model.MinContentSize, limits.ScaleMinimum, limits, (bounds.Target ?? SceneObject).Transform);
        bounds.BoundsOverride = box;
        // Removed at once because box may sit on this same object: the check that follows must not
        // find the old grabbable, or no new one with its tether off would be added.
        if (GetComponent<NearInteractionGrabbable>() is { } own) DestroyImmediate(own);
        if (box is not null && box.GetComponent<NearInteractionGrabbable>() is null) box.SceneObject.AddComponent<NearInteractionGrabbable>().ShowTetherWhenManipulating = false;
        bounds.Deactivate();
        if (_correctHandleColliderOnMediaLoad) CorrectViewerHandles(true);
        AssignAxisEnumToHandles();
    }

    private void FixBounds2D(IViewer viewer)
    {
        var bounds = _boundsControlOverride!;
        _normalizeZ = true;
        var size = viewer.GetBoundsSize();
        float z = Transform.LossyScale.Z;
        bounds.FlattenMode = FlattenMode.Auto;
        bounds.Deactivate();
        if (_boxCollider is not null)
        {
            _boxCollider.Enabled = true;
            // Dividing by the world scale keeps the depth at DefaultZ in world space: at a Z scale
            // of 0.5 the local depth is twice DefaultZ. A scale of zero uses DefaultZ undivided,
            // since the division would give infinity.
            _boxCollider.Size = new Vector3(size.X, size.Y, z == 0f ? DefaultZ : DefaultZ / z);
        }
        // On and off again: the visual reset drops the duplicate handles, and the box ends hidden.
        bounds.Active = true;
        bounds.Active = false;
        FreezeRotation();
        if (_objectManipulator is not null) _objectManipulator.Enabled = true;
        if (_correctHandleColliderOnMediaLoad) CorrectViewerHandles(false);
        if (GetComponent<NearInteractionGrabbable>() is { } grabbable) grabbable.ShowTetherWhenManipulating = false;
        AssignAxisEnumToHandles();
    }

    private void FreezeRotation()
    {
        if (GetComponent<RigidBody>() is { } body) body.Constraints |= RigidBodyConstraints.FreezeRotation;
    }

    /// <summary>Raises a model's minimum scale so it cannot shrink below the smallest content size; a flat axis says nothing.</summary>
    public static void UpdateModelMinScale(Vector3 modelSize, Vector3 minSizeLimit, float minScale, MinMaxScaleConstraint constraint, Transform target)
    {
        // The largest ratio over the axes is the scale at which every non-flat axis reaches its
        // limit. A model of (2, 1, 0) with limits of 0.1 gives 0.05 and 0.1, skips Z, and ends at
        // 0.1.
        float m = float.NegativeInfinity;
        if (modelSize.X != 0f) m = MathF.Max(m, minSizeLimit.X / modelSize.X);
        if (modelSize.Y != 0f) m = MathF.Max(m, minSizeLimit.Y / modelSize.Y);
        if (modelSize.Z != 0f) m = MathF.Max(m, minSizeLimit.Z / modelSize.Z);
        // The minimum is only ever raised. With all axes flat, m is still negative infinity and
        // the comparison fails; NaN fails it too, and positive infinity is caught by the finite
        // test.
        if (!(minScale < m) || !float.IsFinite(m)) return;
        constraint.ScaleMinimum = m;
        // Keeps the range from turning empty: a new minimum of 3 over a maximum of 2 lifts the
        // maximum to 4.
        if (m > constraint.ScaleMaximum) constraint.ScaleMaximum = m + 1f;
        // Enlarges a target that is already too small, judging by X alone and writing a uniform
        // scale.
        if (m > target.LocalScale.X) target.LocalScale = new Vector3(m);
    }

    // ---- handles ----

    private IEnumerable<HandleCursorInfo> Handles(HandleType type)
    {
        // Without a rig the sequence is empty, so callers need no check of their own. Inactive
        // handles are included, which lets them be prepared while the box is hidden.
        if (_boundsControlOverride?.RigRoot is not { } rig) yield break;
        foreach (var info in rig.SceneObject.GetComponentsInChildren<HandleCursorInfo>(true))
            if (info.Type == type) yield return info;
    }

    private IEnumerable<HandleCursorInfo> AllHandles() => Handles(HandleType.Scale).Concat(Handles(HandleType.Rotation)).Concat(Handles(HandleType.Translation));

    private void OnBoundingboxRigUpdated()
    {
        int layer = Layers.NameToLayer(_XrKitHandlesLayer);
        // A negative index means the layer name is not known; the handles then keep their layers,
        // but the bounds are still set up.
        if (layer >= 0)
        {
            foreach (var handle in AllHandles())
            {
                handle.SceneObject.Layer = layer;
                foreach (var child in handle.Transform.Children) child.SceneObject.Layer = layer;
            }
        }
        SetupBounds();
    }

    /// <summary>
    /// Runs before AssignAxisEnumToHandles, which sorts handles by the Action written here.
    /// </summary>
    private void CorrectViewerHandles(bool is3DViewer)
    {
        if (_viewerRoot?.MediaType == ContentType.Measurement) return;
        foreach (var handle in AllHandles())
            if (handle.GetComponent<BoxCollider>() is { } box) box.Center = Vector3.Zero;
        foreach (var handle in Handles(HandleType.Translation)) handle.Action = HandleAction.Move;
        foreach (var handle in Handles(HandleType.Rotation))
        {
            if (handle.GetComponent<BoxCollider>() is not { } box) continue;
            var p = handle.Transform.LocalPosition;
            var s = box.Size;
            if (is3DViewer)
            {
                // The coordinate that is zero tells which way the handle's edge runs, and the
                // collider's Y length is swapped onto that axis. A size of (1, 3, 1) becomes (3,
                // 1, 1) at X zero and (1, 1, 3) at Z zero; a handle off both axes keeps its size.
                if (Zero(p.X)) box.Size = new Vector3(s.Y, s.X, s.Z);
                else if (Zero(p.Z)) box.Size = new Vector3(s.X, s.Z, s.Y);
            }
            else if (Zero(p.X) && Zero(p.Z)) box.Size = new Vector3(s.X, s.Z, s.Y);
        }
    }

    /// <summary>Writes into each move and turn handle the axis it moves along or turns about.</summary>
    public void AssignAxisEnumToHandles()
    {
        if (_viewerRoot is null) return;
        bool rules3D = _viewerRoot.MediaType is ContentType.Model or ContentType.Procedure;
        foreach (var handle in Handles(HandleType.Rotation).Concat(Handles(HandleType.Translation)))
        {
            var p = handle.Transform.LocalPosition;
            if (handle.Action == HandleAction.Move)
            {
                // A move handle lies out along its own axis, so the non-zero coordinate names it:
                // (0.5, 0, 0) gives X, (0, 0, 0.5) gives Z, and the rest fall to Y. Under the flat
                // rules only handles beside the centre are set to X; others keep the axis they
                // had.
                if (rules3D) handle.Axis = !Zero(p.X) ? HandleAxis.X : !Zero(p.Z) ? HandleAxis.Z : HandleAxis.Y;
                else if (!Zero(p.X) && Zero(p.Z)) handle.Axis = HandleAxis.X;
            }
            else if (handle.Action == HandleAction.Rotate)
            {
                // A turn handle sits on an edge, so here the zero coordinate names the axis: (0,
                // 0.5, 0.5) gives X, (0.5, 0, 0.5) gives Y and (0.5, 0.5, 0) gives Z. On flat
                // content Z is zero as well, so handles above and below the centre turn about X
                // and those at the sides about Y.
                if (rules3D) handle.Axis = Zero(p.X) ? HandleAxis.X : !Zero(p.Z) ? HandleAxis.Y : HandleAxis.Z;
                else if (Zero(p.X) && Zero(p.Z)) handle.Axis = HandleAxis.X;
                else if (Zero(p.Y) && Zero(p.Z)) handle.Axis = HandleAxis.Y;
            }
        }
    }

    private static bool Zero(float v) => MathF.Abs(v) < OnAxis;
}
