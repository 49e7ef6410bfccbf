/*
 * Builds the scene objects for the current TrackerInfo and takes them down again. UpdateContext
 * picks the manipulated object, then BuildChild makes the dependent object in a fixed order:
 * parent, hand, highlight, placement; the gizmo is updated last. The fields for the manipulated
 * object, child and highlighter are shared by these steps and reset by ClearVisibleManipulation.
 * Values come from tracker rows through Read and ReferenceOf, which refresh the row first. Update
 * then animates the child's progress indicator.
 */
using System.Numerics;
using Talven.Avatars;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Procedures.EditorViews;

// What a selection shows in the scene: the manipulated object (found by reference, custom, or a temporary stand-in),
// the child object of a dependent value with its highlight, and the hand of a grab point.
public partial class ProcedureEditViewSync
{
    /// <summary>The hand shown at a grab point; one instance is made from it and reused.</summary>
    [SerializeField] internal HandEmulator? _handEmulatorTemplate;

    /// <summary>The collider handles' look, made beside this sync.</summary>
    [SerializeField] internal TalvenGizmoSettings? _gizmoSettings;

    private HandEmulator? _handEmulatorInstance;
    private SceneObject? _currentManipulatedObject;
    /// <summary>
    /// Set when UpdateContext made the manipulated object itself through SetupTempObject. Objects
    /// found by reference or given as a custom target belong to others and must not be destroyed
    /// here.
    /// </summary>
    private bool _rememberToDestroyObject;
    /// <summary>
    /// Made in BuildChild and destroyed in DestroyChild, at the latest when the next context is
    /// built.
    /// </summary>
    private SceneObject? _currentChildObject;
    /// <summary>
    /// A component of the child object, so it goes when the child goes.
    /// </summary>
    private Highlighter? _highlighter;

    /// <summary>The object the handles move, or null.</summary>
    public SceneObject? CurrentManipulatedObject => _currentManipulatedObject is { IsDestroyed: false } o ? o : null;

    /// <summary>The child object of a child manipulation, or null.</summary>
    public SceneObject? CurrentChildObject => _currentChildObject is { IsDestroyed: false } o ? o : null;

    /// <summary>The highlighter on the child object, or null.</summary>
    public Highlighter? ChildHighlighter => _highlighter is { IsDestroyed: false } h ? h : null;

    /// <summary>The hand of the last grab point, or null.</summary>
    public HandEmulator? HandEmulatorInstance => _handEmulatorInstance is { IsDestroyed: false } h ? h : null;

    /// <summary>Rebuilds the manipulated and child objects from the current description.</summary>
    public virtual void UpdateContext(bool updateGizmo)
    {
        var info = TrackerInfo;
        if (info is null)
        {
            ClearCurrentManipulation();
            return;
        }
        // Has to happen before the field is reassigned below, or the temporary object would stay
        // in the scene with nothing pointing to it.
        if (CurrentManipulatedObject is { } previous && _rememberToDestroyObject)
        {
            _rememberToDestroyObject = false;
            Destroy(previous);
        }
        // Also resets the flag when the temporary object was already destroyed elsewhere. A
        // leftover true would later destroy an object that was only looked up.
        _rememberToDestroyObject = false;
        // A custom target wins over a name row, and a temporary object is made only when there is
        // neither. Only the name row yields a manipulation id.
        if (info.CustomTarget is not null)
        {
            _currentManipulationId = null;
            _currentManipulatedObject = info.CustomTarget;
        }
        else if (info.TargetNameTracker is { } nameRow)
        {
            _currentManipulationId = ReferenceOf(nameRow);
            _currentManipulatedObject = ReferenceManager?.GetGameObject(_currentManipulationId, true);
        }
        else
        {
            _currentManipulationId = null;
            _currentManipulatedObject = SetupTempObject(TempGizmoName, info);
            _rememberToDestroyObject = _currentManipulatedObject is not null;
        }
        // Runs before the null check, so a failed lookup also takes the camera's focus off the
        // previous object.
        if (FocusCameraSource() is { } camera) camera.FocusObject = CurrentManipulatedObject?.Transform;
        if (CurrentManipulatedObject is not { } manipulated)
        {
            ClearVisibleManipulation();
            return;
        }
        // The result is stored in info because BuildChild below and Update on later frames both
        // read ChildInfo. It is worked out anew on every call, after the target is known.
        if (info.ConditionalChildInfo is { } conditional) info.ChildInfo = conditional(info);
        if (CurrentChildObject is { } oldChild)
        {
            Log.Info("[EditView] Destroying current child object " + oldChild.Name);
            DestroyChild();
            CleanupChildGizmos();
        }
        // A false result means BuildChild has already cleared everything and updated the gizmo, so
        // nothing may follow.
        if (info.ChildInfo is { } child && !BuildChild(child, manipulated)) return;
        if (updateGizmo) UpdateGizmo();
    }

    /// <summary>
    /// Returns false only when a custom parent is named but cannot be found.
    /// </summary>
    private bool BuildChild(TrackerInfo child, SceneObject manipulated)
    {
        var childObject = new SceneObject(ChildGizmoName);
        // Stored before the parent lookup, so that ClearVisibleManipulation can destroy the new
        // object when the lookup fails.
        _currentChildObject = childObject;
        if (child.CustomParentTracker is { } parentRow)
        {
            if (ReferenceManager?.GetGameObject(ReferenceOf(parentRow), true) is not { } parent)
            {
                ClearVisibleManipulation();
                return false;
            }
            childObject.Transform.SetParent(parent.Transform, false);
        }
        else if (child.ParentToManipulatedObjectsParent)
        {
            // Makes the child a sibling at the manipulated object's position but with the parent's
            // orientation, so its offsets do not turn with the manipulated object.
            childObject.Transform.SetParent(manipulated.Transform.Parent, false);
            childObject.Transform.LocalRotation = Quaternion.Identity;
            childObject.Transform.Position = manipulated.Transform.Position;
        }
        else childObject.Transform.SetParent(manipulated.Transform, false);

        // ShowHand replaces the manipulated object field with the hand, while the local
        // manipulated still means the original. The highlight therefore works on the original's
        // meshes, and the syncing at the end of PlaceChild moves the hand.
        if (child.HandPoseTracker is { } poseRow) ShowHand(child, poseRow);
        AddChildHighlight(child, childObject, manipulated);
        PlaceChild(child, childObject);
        return true;
    }

    private void ShowHand(TrackerInfo child, TypeInstanceTracker poseRow)
    {
        var handParent = child.HandEmulatorParentObject ?? (Editor is { IsDestroyed: false } editor ? editor.Transform : null);
        // Made on first use, or again if the earlier one was destroyed. Without a template a bare
        // object with the component takes its place.
        if (HandEmulatorInstance is null)
            _handEmulatorInstance = _handEmulatorTemplate is { } template
                ? Instantiate(template)
                : new SceneObject("HandEmulator").AddComponent<HandEmulator>();
        var hand = _handEmulatorInstance!;
        hand.SceneObject.SetActive(true);
        hand.Transform.SetParent(handParent, false);
        hand.InNewEditorMode = true;
        poseRow.RefreshValue();
        // An empty row, or one holding another type, shows the Grab pose.
        var pose = poseRow.Value is HandPose value ? value : HandPose.Grab;
        hand.ShowGrabPointDirect(pose, child.HandPoseRight);
        // From here on the handles and CurrentManipulatedObject refer to the hand.
        _currentManipulatedObject = hand.SceneObject;
        hand.UpdateHandPose(pose);
    }

    /// <summary>
    /// At most one kind of highlight is added, tried in this order: placement, progress, outline.
    /// With none of them the child gets no highlighter.
    /// </summary>
    private void AddChildHighlight(TrackerInfo child, SceneObject childObject, SceneObject manipulated)
    {
        var settings = LivePlayer?.HighlightSettings;
        bool boundsCenter = ProcedureVersioningUtils.SupportsBehaviour(ProcedureVersioningUtils.ProcedureBehaviourType.UseBoundsCenterAsHighlightPosition, LivePlayer);
        if (child.ShowHighlight)
        {
            Log.Info("[EditView] Setting up highlight on " + childObject.Name + childObject.Transform.InstanceId);
            var highlighter = AddHighlighter(childObject, new HighlightOverrideSettings { ShowHighlight = true, ShowPlacementIndicator = true }, null, boundsCenter, manipulated);
            highlighter.SetupHighlightPlacementIndicator(settings, false);
        }
        else if (child.ProgressHeightOffsetTracker is { } heightRow)
        {
            // A missing offset stays null for the highlighter to handle, whereas the indicator's
            // own offset below falls back to zero.
            var offset = child.HighlightOffsetTracker is { } offsetRow ? Read<Vector3>(offsetRow) : null;
            var highlighter = AddHighlighter(childObject, new HighlightOverrideSettings { ShowHighlight = true, ShowProgressIndicator = true }, offset, boundsCenter, manipulated);
            // An icon row wins over the custom icon even when it is empty; it then gives Eye. The
            // custom icon is used only when there is no row.
            var icon = child.ProgressIconTracker is { } iconRow ? Read<ProgressIndicatorIcon>(iconRow) ?? ProgressIndicatorIcon.Eye : child.ProgressCustomIcon;
            var indicatorOffset = child.ProgressOffsetTracker is { } indicatorRow ? Read<Vector3>(indicatorRow) ?? Vector3.Zero : Vector3.Zero;
            float height = Read<float>(heightRow) ?? 0.2f;
            highlighter.SetupHighlightProgressIndicator(settings, indicatorOffset, height, icon, child.UseSocketParent ? manipulated.Transform : null);
            highlighter.EnableRegular(settings);
            highlighter.UpdateProgressIndicatorDisplay(true, false);
        }
        else if (child.ShowAsOutline)
        {
            var highlighter = AddHighlighter(childObject, new HighlightOverrideSettings { ShowHighlightSocket = true, ShowThroughGeometry = true }, null, boundsCenter, manipulated);
            highlighter.SetupSocket(settings, childObject.Transform);
            highlighter.EnableSocket();
        }
    }

    private Highlighter AddHighlighter(SceneObject childObject, HighlightOverrideSettings settings, Vector3? offset, bool boundsCenter, SceneObject manipulated)
    {
        // The component sits on the child, but its mesh root is the manipulated object.
        var highlighter = childObject.AddComponent<Highlighter>();
        highlighter.SetupSimple(settings, offset, boundsCenter);
        highlighter.SetMeshRoot(manipulated.Transform);
        _highlighter = highlighter;
        return highlighter;
    }

    private void PlaceChild(TrackerInfo child, SceneObject childObject)
    {
        var transform = childObject.Transform;
        Vector3? invertedPosition = null, invertedRotation = null;
        // With a hand pose, a position and a rotation row all present, the rows are inverted as
        // one pose. The position depends on the rotation, so the two cannot be inverted
        // separately.
        if (child is { HandPoseTracker: not null, PositionTracker: { } grabPosition, RotationTracker: { } grabRotation })
        {
            InvertPosRot(Read<Vector3>(grabPosition) ?? Vector3.Zero, Read<Vector3>(grabRotation) ?? Vector3.Zero, out var p, out var e);
            (invertedPosition, invertedRotation) = (p, e);
        }
        // A position row wins over axis and distance, and those win over bounds. Axis (0, 1, 0)
        // with distance 0.3 places the child at (0, 0.3, 0); a missing distance leaves it at zero.
        if (child.PositionTracker is { } positionRow) transform.LocalPosition = invertedPosition ?? Read<Vector3>(positionRow) ?? Vector3.Zero;
        else if (child is { AxisTracker: { } axisRow, DistanceTracker: { } distanceRow })
            transform.LocalPosition = (Read<Vector3>(axisRow) ?? Vector3.Zero) * (Read<float>(distanceRow) ?? 0f);
        else if (child.BoundsTracker is { } boundsRow)
        {
            var bounds = Read<Bounds>(boundsRow);
            var box = childObject.AddComponent<BoxCollider>();
            box.Center = bounds?.Center ?? Vector3.Zero;
            // Extents are half sizes: (0.5, 1, 0.5) gives a box of (1, 2, 1). Without a value the
            // box is a unit cube.
            box.Size = bounds is { } b ? b.Extents * 2f : Vector3.One;
        }
        if (child.RotationTracker is { } rotationRow)
        {
            // Kept nullable because the socket highlight below depends on whether a rotation is
            // set, not on what it is.
            var value = Read<Vector3>(rotationRow);
            var e = value ?? Vector3.Zero;
            var q = Mathx.FromEuler(e);
            if (child.SimpleInvertedRotation)
            {
                q = Quaternion.Inverse(q);
                e = Mathx.ToEuler(q);
            }
            if (child.OverrideRotationReference is { } reference)
            {
                var parentRotation = transform.Parent?.Rotation ?? Quaternion.Identity;
                // Gives the local rotation that makes the world rotation equal reference.Rotation
                // * q, since the parent's rotation cancels out. Without a parent the identity
                // stands in for it.
                q = Quaternion.Inverse(parentRotation) * reference.Rotation * q;
                e = Mathx.ToEuler(q);
                if (ChildHighlighter is { } highlighter)
                {
                    // The socket is shown only while the row holds a rotation.
                    if (value is not null) highlighter.EnableSocket();
                    else highlighter.DisableSocket();
                }
            }
            // The inverted grab rotation wins over the simple inversion and the reference applied
            // above.
            transform.LocalEulerAngles = invertedRotation ?? e;
        }
        if (child.ScaleTracker is { } scaleRow) transform.LocalScale = Read<Vector3>(scaleRow) ?? Vector3.One;
        else if (child.ColliderSizeTracker is { } sizeRow) childObject.AddComponent<BoxCollider>().Size = Read<Vector3>(sizeRow) ?? new Vector3(0.15f);
        // Comes last because it copies the child's finished pose. The property is read again since
        // ShowHand may have made the hand the manipulated object.
        if (CurrentManipulatedObject is { } manipulated)
        {
            if (child.KeepPositionInSync) manipulated.Transform.Position = transform.Position;
            if (child.KeepRotationInSync) manipulated.Transform.Rotation = transform.Rotation;
        }
    }

    /// <summary>A stand-in under the live player's helpers for a position that has no object of its own.</summary>
    public SceneObject SetupTempObject(string name, TrackerInfo info)
    {
        var temp = new SceneObject(name);
        if (LivePlayer?.ProcedureHelpersParent is { IsDestroyed: false } helpers) temp.Transform.SetParent(helpers, false);
        // Without a value the new object keeps its default position; the rotation below is treated
        // the same way.
        if (info.PositionTracker is { } positionRow && Read<Vector3>(positionRow) is { } position) temp.Transform.LocalPosition = position;
        if (info.RotationTracker is { } rotationRow && Read<Vector3>(rotationRow) is { } euler)
            temp.Transform.LocalEulerAngles = info.SimpleInvertedRotation ? Mathx.ToEuler(Quaternion.Inverse(Mathx.FromEuler(euler))) : euler;
        // A float row scales evenly, so 2 gives (2, 2, 2), and an empty row gives 1 on each axis.
        if (info.ScaleTracker is { } scaleRow)
            temp.Transform.LocalScale = IsFloatRow(scaleRow) ? new Vector3(Read<float>(scaleRow) ?? 1f) : Read<Vector3>(scaleRow) ?? Vector3.One;
        return temp;
    }

    /// <summary>The pose that undoes (p, e): applied to an object placed with (p, e) it gives the identity.</summary>
    public static void InvertPosRot(Vector3 position, Vector3 euler, out Vector3 invertedPosition, out Vector3 invertedRotation)
    {
        var inverse = Quaternion.Inverse(Mathx.FromEuler(euler));
        invertedRotation = Mathx.ToEuler(inverse);
        // Placing maps x to R*x + p, so the inverse is R⁻¹*x - R⁻¹*p and the position must be
        // turned before it is negated. For p = (1, 0, 0) and a half turn about Y, turning gives
        // (-1, 0, 0) and negating gives (1, 0, 0); without rotation the result is (-1, 0, 0).
        invertedPosition = -Vector3.Transform(position, inverse);
    }

    /// <summary>Removes the manipulated and child objects from the scene; a temporary object is destroyed.</summary>
    protected virtual void ClearVisibleManipulation()
    {
        // The flag is read while the field still holds the object; nulling the field first would
        // lose it.
        if (_rememberToDestroyObject)
        {
            _rememberToDestroyObject = false;
            if (CurrentManipulatedObject is { } temporary) Destroy(temporary);
        }
        _currentManipulatedObject = null;
        DestroyChild();
        if (FocusCameraSource() is { } camera) camera.FocusObject = null;
        // Last, so the gizmo is updated when the manipulated object and the child are already
        // gone.
        UpdateGizmo();
    }

    private void DestroyChild()
    {
        if (CurrentChildObject is { } child)
        {
            child.Transform.SetParent(null, false);
            Destroy(child);
        }
        // Cleared even when the child was already destroyed elsewhere, so no dead reference is
        // kept.
        _currentChildObject = null;
        _highlighter = null;
    }

    /// <summary>Fills the progress indicator of the child in a loop: empty, filling, full, each period twice the duration.</summary>
    protected override void Update()
    {
        // Needs both a living highlighter and a progress row in the current description; placement
        // and outline highlights are left alone.
        if (ChildHighlighter is not { } highlighter || TrackerInfo?.ChildInfo is not { ProgressHeightOffsetTracker: not null } child) return;
        highlighter.UpdateProgressIndicator(ProgressFill(child, Time.CurrentTime));
    }

    /// <summary>The fill at time t: a period of 2d is empty for d/2, fills evenly for d and stays full for d/2.</summary>
    public static float ProgressFill(TrackerInfo child, float t)
    {
        // The row's duration wins when it holds a float; otherwise the default duration applies.
        float d = child.ProgressDurationTracker is { } durationRow && Read<float>(durationRow) is { } duration ? duration : child.ProgressDefaultDuration;
        float period = 2f * d;
        // The time within the current period; the clamp catches rounding at its ends. With d = 2
        // the period is 4, so t = 5 gives r = 1.
        float r = Math.Clamp(t - MathF.Floor(t / period) * period, 0f, period);
        // r / d runs from 0 to 2, and subtracting 0.5 centres the filling stretch. With d = 2, r =
        // 0.5 gives 0, r = 2 gives 0.5 and r = 3.5 gives 1.
        return Math.Clamp(r / d - 0.5f, 0f, 1f);
    }

    // A reference row's value; a "UID" row holds a prefixed id.
    private static string? ReferenceOf(TypeInstanceTracker row)
    {
        row.RefreshValue();
        // A row without a string gives null, and the caller then treats the object as not found if
        // the lookup returns none.
        if (row.Value is not string reference) return null;
        return row.LocalId == ProcedureIDSet.UidKey ? ProcedureIDSet.RemovePrefix(reference) : reference;
    }

    /// <summary>
    /// Refreshes first, so the answer is the row's present value. The type must match exactly: a
    /// row holding an int read as float gives null, and the callers then use their defaults.
    /// </summary>
    internal static T? Read<T>(TypeInstanceTracker row) where T : struct
    {
        row.RefreshValue();
        return row.Value is T value ? value : null;
    }

    /// <summary>
    /// Judges by the declared type, not the value, so an empty row still counts; float? is
    /// unwrapped and counts as float.
    /// </summary>
    internal static bool IsFloatRow(TypeInstanceTracker row) => (Nullable.GetUnderlyingType(row.DisplayType) ?? row.DisplayType) == typeof(float);
}
