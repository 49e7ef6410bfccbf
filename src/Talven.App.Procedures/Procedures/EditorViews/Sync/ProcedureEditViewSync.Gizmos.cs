/*
 * Keeps the transform, collider and progress handles of the edit view in step with the current
 * TrackerInfo and carries drags back into its rows. SetTransformManipulationContext stores the
 * description, steps the preview and calls UpdateGizmo, which creates, retargets or removes the
 * gizmos held in the nullable fields. A drag runs through three events: begin stores a start
 * value, OnGizmoDragUpdate picks a writer by which gizmo is being dragged, and end writes once
 * more and has the Aggregator perform the collected set actions. The start values are shared
 * state, and a null start pose makes the later steps of a pose or progress drag do nothing. Setup
 * can be repeated, because handlers are attached only when a gizmo is created.
 */
using System.Globalization;
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;

namespace Talven.Procedures.EditorViews;

// The handles of a selection: which gizmos the manipulated object and its child get, which of their handles show,
// and how each drag step writes the moved pose back into the record's rows as one undo step per row and drag.
public partial class ProcedureEditViewSync
{
    /// <summary>
    /// Static fields are initialised in the order they are written, so these per-axis arrays must
    /// stay above _posHandles, and that above _allHandles. Moved below, they would still be null
    /// when Concat reads them and the type would fail to initialise.
    /// </summary>
    private static readonly int[] _xPosHandles = AxisHandles(0);
    private static readonly int[] _yPosHandles = AxisHandles(1);
    private static readonly int[] _zPosHandles = AxisHandles(2);
    private static readonly int[] _posDoubleSliders = { GizmoHandleId.XYSlider, GizmoHandleId.ZXSlider, GizmoHandleId.YZSlider };
    private static readonly int[] _posHandles = _xPosHandles.Concat(_yPosHandles).Concat(_zPosHandles).Concat(_posDoubleSliders).ToArray();
    private static readonly int[] _rotHandles =
    {
        GizmoHandleId.XRotationSlider, GizmoHandleId.YRotationSlider, GizmoHandleId.ZRotationSlider, GizmoHandleId.CameraZRotation,
        GizmoHandleId.CameraXYRotation,
    };
    private static readonly int[] _scaleHandles = { GizmoHandleId.MiddleScaleCap };
    /// <summary>
    /// Holds 21 ids: 12 axis handles, 3 double sliders, 5 rotation handles and the scale cap.
    /// SetTransformGizmoHandleSettings hides this whole set first, so a handle missing here would
    /// keep its earlier visibility.
    /// </summary>
    private static readonly int[] _allHandles = _posHandles.Concat(_rotHandles).Concat(_scaleHandles).ToArray();

    // The editor's one view sync lives as long as the editor, so the choice lasts the whole editing run.
    private GizmoSpace _transformSpace = GizmoSpace.Local;

    /// <summary>The marker template of a users' move zone.</summary>
    [SerializeField] internal SceneObject? _teleportUserZoneGizmo;

    private ObjectTransformGizmo? _transformGizmo;
    private PlainGizmo? _colliderGizmo;
    private ObjectTransformGizmo? _childGizmo;
    private PlainGizmo? _childColliderGizmo;
    private ObjectTransformGizmo? _progressGizmo;
    private TransformValueSet? _startDragTransformValue;
    /// <summary>
    /// Shared by child drags and progress drags: OnChildGizmoDragBegin stores the child's pose
    /// here, OnProgressDragBegin the indicator's.
    /// </summary>
    private TransformValueSet? _startChildDragTransformValue;
    private float _progressDragStartValue;
    /// <summary>
    /// True between begin and end of a progress drag; UpdateGizmo then leaves the highlights
    /// undrawn while the indicator is being moved.
    /// </summary>
    private bool _draggingProgressIndicator;
    private bool _loggedMissingStart;

    /// <summary>The shared axes of the universal and scale handles.</summary>
    public GizmoSpace TransformSpace => _transformSpace;

    public ObjectTransformGizmo? TransformGizmo => _transformGizmo;
    public ObjectTransformGizmo? ChildGizmo => _childGizmo;
    public ObjectTransformGizmo? ProgressGizmo => _progressGizmo;
    public PlainGizmo? ColliderGizmo => _colliderGizmo;
    public PlainGizmo? ChildColliderGizmo => _childColliderGizmo;

    /// <summary>
    /// The axis is 0, 1 or 2 for X, Y and Z. Each axis gives four ids, a cap and a slider for both
    /// values of the direction flag, so one call covers both ends of the axis.
    /// </summary>
    private static int[] AxisHandles(int axis) =>
        new[] { GizmoHandleId.Cap(axis, true), GizmoHandleId.Cap(axis, false), GizmoHandleId.Slider(axis, false), GizmoHandleId.Slider(axis, true) };

    /// <summary>True for the helper objects the edit view creates.</summary>
    public static bool IsGizmoObject(Transform? transform) => transform is not null && GizmoNames.Contains(transform.Name);

    /// <summary>Binds the handles to the description once the preview has been at the start of its span (for relative values) and is at its end.</summary>
    public virtual async Task SetTransformManipulationContext(TrackerInfo? info, DetailedStateTarget? startOfContext, DetailedStateTarget? endOfContext)
    {
        TrackerInfo = info;
        _loggedMissingStart = false;
        UpdateContext(false);
        if (_currentManipulationId is not null && TrackerInfo is { } current) current.OriginalValue = ReferenceManager?.GetStartPosition(_currentManipulationId);
        if (startOfContext is not null)
        {
            // The order matters: the start values must be read while the preview stands at the
            // start moment, and only then may it move to the end. Without a start moment the
            // preview is not moved at all, even if an end moment is given.
            await AdvanceProcedureTo(startOfContext);
            TrackerInfo?.GrabStartValues(CurrentManipulatedObject);
            if (endOfContext is not null) await AdvanceProcedureTo(endOfContext);
        }
        // Runs after the awaited moves, so the handles are placed on the objects as they stand at
        // the final moment.
        UpdateGizmo();
    }

    /// <summary>Places the handles on the current manipulated and child objects.</summary>
    public virtual void UpdateGizmo() => UpdateGizmo(CurrentManipulatedObject, CurrentChildObject);

    public void UpdateGizmo(SceneObject? manipulated, SceneObject? child)
    {
        // Done before the early return below, so child handles go away even when there is no
        // manipulated object either.
        if (child is null) CleanupChildGizmos();
        if (manipulated is null || TrackerInfo is not { } info)
        {
            CleanupGizmo(ref _transformGizmo);
            CleanupGizmo(ref _colliderGizmo);
            if (HandEmulatorInstance is { } hand) hand.SceneObject.SetActive(false);
            return;
        }
        // With a child present the manipulated object is set up as marker only: its position,
        // rotation and scale handles stay hidden and the child or the progress indicator takes the
        // editing.
        SetupGizmo(ref _transformGizmo, ref _colliderGizmo, manipulated, info, OnGizmoDragBegin, OnGizmoDragEnd, child is not null, false);
        if (info.ColliderTracker is not null)
        {
            if (_colliderGizmo is null)
            {
                _colliderGizmo = GizmoRegistry.CreatePlainGizmo();
                _colliderGizmo.DragBegin += OnColliderGizmoDragBegin;
                _colliderGizmo.DragEnd += OnColliderGizmoDragEnd;
                _colliderGizmo.DragUpdate += OnGizmoDragUpdate;
                // Once: every later set-up only retargets the behaviour, swapping it after a kind change.
                SetColliderGizmoHandleSettings(_colliderGizmo, info);
            }
            SetColliderGizmoTargetSettings(_colliderGizmo, info);
        }
        if (child is null) return;
        Log.Info("[EditView] Progress ChildGo != null");
        // A progress indicator takes precedence over the child gizmo: when there is one, the
        // child's height offset is dragged through it and SetupGizmo is not called for the child.
        var indicator = ChildHighlighter?.GetHighlightProgressIndicator();
        if (indicator is null)
        {
            if (info.ChildInfo is { } childInfo)
                SetupGizmo(ref _childGizmo, ref _childColliderGizmo, child, childInfo, OnChildGizmoDragBegin, OnChildGizmoDragEnd, false, true);
            return;
        }
        if (!_draggingProgressIndicator) ChildHighlighter!.DrawHighlights();
        SetupProgressGizmo(indicator.SceneObject);
    }

    /// <summary>
    /// Creates or reuses the gizmo in the caller's field, so one routine serves both the
    /// manipulated object and the child. The begin and end handlers differ between the two; the
    /// update handler is common and works out for itself which gizmo is moving.
    /// </summary>
    private void SetupGizmo(ref ObjectTransformGizmo? field, ref PlainGizmo? boxField, SceneObject target, TrackerInfo info, Action<Gizmo, int> begin,
        Action<Gizmo, int> end, bool markerOnly, bool isChild)
    {
        // ScaleOnly counts only together with a scale row; without that row the object still gets
        // the universal gizmo.
        var kind = info.ScaleOnly && info.ScaleTracker is not null ? ObjectGizmoKind.ScaleOnly : ObjectGizmoKind.Universal;
        // The kind is fixed at creation, so a change of kind removes the old gizmo. The field is
        // then null, and the code below builds a new one and attaches its handlers again.
        if (field is not null && field.Kind != kind) CleanupGizmo(ref field);
        bool created = field is null;
        if (field is null)
        {
            field = GizmoRegistry.CreateObjectGizmo(kind);
            Log.Info("[EditView] Created " + (kind == ObjectGizmoKind.Universal ? "universalGizmo" : "scaleGizmo") + " for " + target.Name);
        }
        field.SetTarget(target);
        field.Pivot = GizmoPivot.MeshPivot;
        if (kind == ObjectGizmoKind.Universal)
        {
            // A space forced by the description overrides the user's shared choice, but only for
            // the universal kind; the scale gizmo below takes the shared space regardless.
            if (info.ForceGizmoSpace is { } forced) field.SetSpacePermanent(ToGizmoSpace(forced));
            else field.Space = _transformSpace;
            field.VertexSnapping = false;
            SetTransformGizmoHandleSettings(field, info, markerOnly);
            field.RotationMiddleCapHoverable = false;
        }
        else
        {
            Log.Info("[EditView] Targeted " + target.Name + " at pos " + target.Transform.LocalPosition);
            field.Space = _transformSpace;
        }
        // A size row wins over a bounds row, and only one of them shapes the box. A size row
        // without a value gives a box of 0.15 on each side, centred on the object.
        if (info.ColliderSizeTracker is { } sizeRow)
        {
            var size = Read<Vector3>(sizeRow) ?? new Vector3(0.15f);
            // The socket box was just made on the child: the collider views learn of it.
            ColliderRenderer.RefreshColliderRenderers();
            UpdateBoxColliderGizmo(ref boxField, target, Vector3.Zero, size, info.ReadOnlyColliderSize);
        }
        else if (info.BoundsTracker is { } boundsRow)
        {
            var bounds = Read<Bounds>(boundsRow) ?? new Bounds(Vector3.Zero, Vector3.One);
            // Extents reach from the centre to a face, so they are doubled to get the box size:
            // extents of 0.5 give a size of 1.
            UpdateBoxColliderGizmo(ref boxField, target, bounds.Center, bounds.Extents * 2f, info.ReadOnlyColliderSize);
        }
        // Subscribing on each refresh would stack up handlers, and a single drag step would then
        // be written several times.
        if (created)
        {
            field.DragBegin += begin;
            field.DragEnd += end;
            field.DragUpdate += OnGizmoDragUpdate;
        }
        field.Enabled = true;
    }

    /// <summary>
    /// Copies the described box onto the target's BoxCollider, then either highlights it or gives
    /// it handles. A target without a BoxCollider gets no handles, and once the gizmo exists later
    /// calls only update the collider's centre and size.
    /// </summary>
    private void UpdateBoxColliderGizmo(ref PlainGizmo? field, SceneObject target, Vector3 center, Vector3 size, bool readOnly)
    {
        var box = target.GetComponent<BoxCollider>();
        if (box is not null)
        {
            box.Center = center;
            box.Size = size;
        }
        if (readOnly)
        {
            // A read-only size is shown as a highlight instead of handles; the box may be null
            // here when the target has no BoxCollider.
            Editor?.SetHighlightedSocketCollider(box);
            return;
        }
        if (field is not null || box is null) return;
        Log.Info("[EditView] Creating colliderGizmo on " + target.Name + target.InstanceId);
        field = GizmoRegistry.CreatePlainGizmo();
        var behaviour = field.AddBehaviour<BoxColliderGizmoBehaviour>();
        behaviour.Target = box;
        if (_gizmoSettings is { } settings && settings) settings.SetLookAndFeel(behaviour);
        field.DragBegin += OnColliderBoxDragBegin;
        field.DragEnd += OnColliderBoxDragEnd;
        field.DragUpdate += OnGizmoDragUpdate;
        field.Enabled = true;
    }

    private static void SetTransformGizmoHandleSettings(ObjectTransformGizmo gizmo, TrackerInfo info, bool markerOnly)
    {
        gizmo.SetHandlesVisible(_allHandles, false);
        if (!markerOnly)
        {
            // Position handles need something to write to: a position row, or an axis row and a
            // distance row together. An editable collider size hides them, so that the size
            // handles and the position handles do not show together.
            bool position = (info.ColliderSizeTracker is null || info.ReadOnlyColliderSize) &&
                (info.PositionTracker is not null || (info.AxisTracker is not null && info.DistanceTracker is not null));
            gizmo.SetHandlesVisible(_posHandles, position);
            gizmo.SetHandlesVisible(_rotHandles, info.RotationTracker is not null);
            if (info.ShowHandleFunc is { } filter && info.MainTracker is { } main)
            {
                // The filter has the last word on single axes: a result of (1, 0, 0) for position
                // shows the X handles and hides Y and Z, whatever was set above. The double
                // sliders and the camera Z rotation are not touched here and keep the setting from
                // the rows.
                filter(info, main, out var pos, out var rot, out var scale);
                gizmo.SetHandlesVisible(_xPosHandles, pos.X != 0f);
                gizmo.SetHandlesVisible(_yPosHandles, pos.Y != 0f);
                gizmo.SetHandlesVisible(_zPosHandles, pos.Z != 0f);
                gizmo.SetHandleVisible(GizmoHandleId.XRotationSlider, rot.X != 0f);
                gizmo.SetHandleVisible(GizmoHandleId.YRotationSlider, rot.Y != 0f);
                gizmo.SetHandleVisible(GizmoHandleId.ZRotationSlider, rot.Z != 0f);
                // The scale cap is hidden unless the filter returns a scale of at least about
                // 0.00001 in length: (0.001, 0, 0) has a squared length of 1e-6 and shows it, zero
                // does not. Without a filter the cap stays hidden.
                gizmo.SetHandlesVisible(_scaleHandles, scale.LengthSquared() >= 9.9999994e-11f);
            }
        }
        // Set outside the branch above, so it is the one handle of the list that still shows on a
        // marker-only object.
        gizmo.SetHandleVisible(GizmoHandleId.CameraXYRotation, true);
    }

    private void SetupProgressGizmo(SceneObject indicator)
    {
        // Built once and then only enabled again, until CleanupChildGizmos removes it. Only the Y
        // axis handles are switched on, which matches WriteProgressHeight, where the Y offset
        // alone is used.
        if (_progressGizmo is null)
        {
            Log.Info("[EditView] Creating new progressGizmo");
            _progressGizmo = GizmoRegistry.CreateMoveGizmo();
            _progressGizmo.SetTarget(indicator);
            _progressGizmo.Space = GizmoSpace.Global;
            _progressGizmo.Pivot = GizmoPivot.MeshPivot;
            _progressGizmo.SetHandlesVisible(_zPosHandles, false);
            _progressGizmo.SetHandlesVisible(_xPosHandles, false);
            _progressGizmo.SetHandlesVisible(_yPosHandles, true);
            _progressGizmo.DragBegin += OnProgressDragBegin;
            _progressGizmo.DragEnd += OnProgressDragEnd;
            _progressGizmo.DragUpdate += OnGizmoDragUpdate;
        }
        _progressGizmo.Enabled = true;
    }

    /// <summary>Switches the shared axes between local and world and places the handles again.</summary>
    public void UpdateTransformSpace()
    {
        _transformSpace = _transformSpace == GizmoSpace.Local ? GizmoSpace.Global : GizmoSpace.Local;
        UpdateGizmo();
    }

    private static GizmoSpace ToGizmoSpace(Space space) => space == Space.World ? GizmoSpace.Global : GizmoSpace.Local;

    /// <summary>Puts the users' move-zone marker on the manipulated object.</summary>
    public void AddTeleportUserZoneGizmo()
    {
        if (CurrentManipulatedObject is not { } manipulated || _teleportUserZoneGizmo is not { } template) return;
        var marker = Instantiate(template, manipulated.Transform, false);
        marker.Transform.LocalScale = Vector3.One;
        // IsGizmoObject recognises helpers purely by name, so the names given to helper objects
        // are part of the contract and not just labels.
        marker.Name = "TeleportUserZoneGizmo";
    }

    private void CleanupChildGizmos()
    {
        CleanupGizmo(ref _childGizmo);
        CleanupGizmo(ref _childColliderGizmo);
        CleanupGizmo(ref _progressGizmo);
    }

    public virtual void CleanupGizmos()
    {
        Log.Info("[EditView] Cleaning up gizmos");
        CleanupChildGizmos();
        CleanupGizmo(ref _transformGizmo);
        CleanupGizmo(ref _colliderGizmo);
    }

    /// <summary>
    /// Takes the field by reference and clears it, so the next setup sees null and builds a fresh
    /// gizmo with its handlers. An empty field is skipped, which makes repeated cleanup harmless.
    /// </summary>
    private static void CleanupGizmo<T>(ref T? field) where T : Gizmo
    {
        if (field is null) return;
        GizmoRegistry.Remove(field);
        field = null;
    }

    /// <summary>Points the collider handles at the described collider.</summary>
    // ---- drags ----

    private void OnGizmoDragBegin(Gizmo gizmo, int handleId) =>
        _startDragTransformValue = CurrentManipulatedObject is { } o ? new TransformValueSet(o.Transform, false) : null;

    private void OnChildGizmoDragBegin(Gizmo gizmo, int handleId) =>
        _startChildDragTransformValue = CurrentChildObject is { } o ? new TransformValueSet(o.Transform, false) : null;

    private void OnProgressDragBegin(Gizmo gizmo, int handleId)
    {
        var indicator = ChildHighlighter?.GetHighlightProgressIndicator();
        if (indicator is null)
        {
            _startChildDragTransformValue = null;
            _draggingProgressIndicator = false;
            return;
        }
        // The pose is stored before any step is written, since WriteProgressHeight measures the
        // movement against it. The highlighter stays disabled until OnProgressDragEnd turns it on
        // again.
        _startChildDragTransformValue = new TransformValueSet(indicator.Transform, true);
        ChildHighlighter!.Enabled = false;
        _draggingProgressIndicator = true;
        // The height that the drag offset is added to; 0.2 stands in when there is no row or the
        // row holds no value.
        _progressDragStartValue = TrackerInfo?.ChildInfo?.ProgressHeightOffsetTracker is { } row ? Read<float>(row) ?? 0.2f : 0.2f;
    }


    private void OnColliderBoxDragBegin(Gizmo gizmo, int handleId)
    {
        if (CurrentChildObject?.GetComponent<BoxCollider>() is { } box) _startDragColliderValue = new ColliderValueSet(box);
    }

    private void OnColliderBoxDragEnd(Gizmo gizmo, int handleId)
    {
        if (CurrentChildObject is null) return;
        // Writes the final box before the collected actions are performed, so the undo step ends
        // at the released size and not at that of an earlier step.
        UpdateFieldsWithBoxColliderChange(TrackerInfo?.ChildInfo, gizmo, false, true);
        Aggregator.RollBackAndPerformAggregatedSetActions();
    }

    /// <summary>Every drag step writes the moved pose into the record without refreshing it.</summary>
    public void OnGizmoDragUpdate(Gizmo gizmo, int handleId)
    {
        Editor?.SuppressAutoSave();
        // Has to run before the branches below, so that the scale they write is already uniform. A
        // handle that belongs to neither X nor Y, the middle cap included, falls through to axis 2
        // and takes the Z scale as the source.
        if (gizmo.DragChannel == GizmoDragChannel.Scale)
            EnforceUniformScale(Array.IndexOf(_xPosHandles, handleId) >= 0 ? 0 : Array.IndexOf(_yPosHandles, handleId) >= 0 ? 1 : 2);
        var info = TrackerInfo;
        // The gizmo fields are tested in a fixed order, colliders first, then progress, then
        // child. The last branch handles what is left as a drag of the manipulated object.
        if (_colliderGizmo is { IsDragged: true }) UpdateColliderOnDrag(gizmo);
        else if (_childColliderGizmo is { IsDragged: true })
        {
            if (info?.ChildInfo?.ColliderSizeTracker is not null)
            {
                // A counter and not a flag, so nested suppressions add up. The finally block
                // lowers it even when the write throws; the error is only logged and the next drag
                // step can still run.
                _noPostSetAction++;
                try
                {
                    UpdateFieldsWithBoxColliderChange(info.ChildInfo, gizmo, false, true);
                }
                catch (Exception e)
                {
                    Log.Error("[EditView] Failed to record and set " + e.Message);
                }
                finally
                {
                    _noPostSetAction--;
                }
            }
            else UpdateFieldsWithBoxColliderChange(info?.ChildInfo, gizmo, false, true);
        }
        else if (_progressGizmo is { IsDragged: true }) WriteProgressHeight(gizmo);
        else if (_childGizmo is { IsDragged: true })
        {
            if (CurrentChildObject is not { } child || info?.ChildInfo is not { } childInfo || _startChildDragTransformValue is null) return;
            UpdateFieldsWithObjectChange(child, childInfo, gizmo, _startChildDragTransformValue, childInfo.HandPoseTracker is not null, false, true);
            if (CurrentManipulatedObject is { } manipulated)
            {
                // The child has already been written at this point; the manipulated object then
                // follows it in position, rotation or both, as the description asks. Scale is not
                // carried over.
                if (childInfo.KeepPositionInSync) manipulated.Transform.Position = child.Transform.Position;
                if (childInfo.KeepRotationInSync) manipulated.Transform.Rotation = child.Transform.Rotation;
            }
        }
        else
        {
            if (CurrentManipulatedObject is not { } manipulated || info is null || _startDragTransformValue is null) return;
            UpdateFieldsWithObjectChange(manipulated, info, gizmo, _startDragTransformValue, false, false, true);
            MoveHelpersAlong(manipulated);
        }
    }

    // Each drag step writes the collider's values back, aggregated into the drag's one undo step.
    private void UpdateColliderOnDrag(Gizmo gizmo)
    {
        if (TrackerInfo is { ColliderObject: { } colliderObject } info && colliderObject)
            UpdateFieldsWithColliderChange(info, gizmo, _startDragColliderValue, true);
    }

    // The player's helper objects (question windows, move-to zones) follow the dragged object.
    private void MoveHelpersAlong(SceneObject manipulated)
    {
        // Nothing is moved when there are no helpers or just one. From two up, the loop starts at
        // the first child, skips the edit view's own helper objects and gives the rest the
        // object's local pose.
        if (LivePlayer?.ProcedureHelpersParent is not { IsDestroyed: false } helpers || helpers.ChildCount <= 1) return;
        for (int i = 0; i < helpers.ChildCount; i++)
        {
            var helper = helpers.GetChild(i);
            if (IsGizmoObject(helper)) continue;
            helper.LocalPosition = manipulated.Transform.LocalPosition;
            helper.LocalRotation = manipulated.Transform.LocalRotation;
        }
    }

    private void OnGizmoDragEnd(Gizmo gizmo, int handleId)
    {
        if (CurrentManipulatedObject is not { } manipulated || TrackerInfo is not { } info || _startDragTransformValue is null) return;
        // Same write as in the drag steps, except that the second-last flag but one changes from
        // false to true to mark the end of the drag.
        UpdateFieldsWithObjectChange(manipulated, info, gizmo, _startDragTransformValue, false, true, true);
        Aggregator.RollBackAndPerformAggregatedSetActions();
        // The rows are read again only when the selected id is a whole number: "3" goes on to the
        // refreshes, "Position" stops here. They come after the aggregated actions, so the rows
        // pick up the final values.
        if (!int.TryParse(_selectionLocalId, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return;
        info.MainTracker?.RefreshValue();
        info.PositionTracker?.RefreshValue();
        info.RotationTracker?.RefreshValue();
        info.ScaleTracker?.RefreshValue();
    }

    private void OnChildGizmoDragEnd(Gizmo gizmo, int handleId)
    {
        if (CurrentChildObject is not { } child || TrackerInfo?.ChildInfo is not { } childInfo || _startChildDragTransformValue is null) return;
        UpdateFieldsWithObjectChange(child, childInfo, gizmo, _startChildDragTransformValue, childInfo.HandPoseTracker is not null, true, true);
        Aggregator.RollBackAndPerformAggregatedSetActions();
    }

    private void OnProgressDragEnd(Gizmo gizmo, int handleId)
    {
        // Cleared before the checks below, so an early return cannot leave UpdateGizmo blocked
        // from drawing the highlights.
        _draggingProgressIndicator = false;
        var indicator = ChildHighlighter?.GetHighlightProgressIndicator();
        if (indicator is null || _startChildDragTransformValue is null) return;
        ChildHighlighter!.Enabled = true;
        if (gizmo.DragChannel != GizmoDragChannel.Offset || TrackerInfo?.ChildInfo?.ProgressHeightOffsetTracker is null) return;
        WriteProgressHeight(gizmo);
        // While this counter is above zero, RefreshTypeHandler still moves the preview but skips
        // the handler's Refresh. It is lowered in the finally block, so a failing action cannot
        // leave refreshes switched off.
        _noRefresh++;
        try
        {
            Aggregator.RollBackAndPerformAggregatedSetActions();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            _noRefresh--;
        }
    }

    private void WriteProgressHeight(Gizmo gizmo)
    {
        if (ChildHighlighter?.GetHighlightProgressIndicator() is not { } indicator || _startChildDragTransformValue is null ||
            TrackerInfo?.ChildInfo?.ProgressHeightOffsetTracker is not { } row) return;
        var d = new TransformValueSet(indicator.Transform, true).GetRelativeSet(_startChildDragTransformValue);
        // The offset is measured from the start of the drag, not from the previous step, so steps
        // do not add up. With a start of 0.2, offsets of 0.05 and then 0.08 give 0.25 and 0.28,
        // not 0.33.
        float v = _progressDragStartValue + d.Pos.Y;
        row.RefreshValue();
        Aggregator.AggregateSetAction(row, v);
        RecordSetWithoutRefresh(row, v, false);
    }

    /// <summary>With procedures that ask for it, a scale drag scales all axes by the dragged one.</summary>
    private void EnforceUniformScale(int axis)
    {
        if (CurrentManipulatedObject is not { } manipulated ||
            !ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.EnforceUniformScaling, LivePlayer)) return;
        var scale = manipulated.Transform.LocalScale;
        // Takes the dragged axis as the common scale: with axis 0, a scale of (1.5, 1, 1) becomes
        // 1.5 on all three. Objects whose procedure does not support the behaviour have already
        // returned above and keep their uneven scale.
        float s = axis == 0 ? scale.X : axis == 1 ? scale.Y : scale.Z;
        manipulated.Transform.LocalScale = new Vector3(s);
    }

    /// <summary>An inspector edit of the selected record moves the manipulated object through the handler's function.</summary>
    public void UpdateComponent(TrackerInfo? info, SceneObject? sceneObject, string localId, object? value)
    {
        if (info?.MainTracker is not { } main || info.UpdateComponentTransformFunc is not { } update || sceneObject is null) return;
        // Only the part named by localId is passed on, the others go in as null. For "Rotation"
        // with a Vector3 the handler gets just the rotation; a value of another type also arrives
        // as null.
        update(info, main, localId == "Position" ? value as Vector3? : null, localId == "Rotation" ? value as Vector3? : null,
            localId == "Scale" ? value as Vector3? : null, sceneObject);
    }

    /// <summary>An inspector edit of the selected collider description, with the collider handles when they exist.</summary>
    private void UpdateColliderComponent(TrackerInfo? info, SceneObject? sceneObject, string localId, object? value) =>
        UpdateColliderComponent(info, sceneObject, _colliderGizmo, localId, value);
}
