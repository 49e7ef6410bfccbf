/*
 * Supplies the starting value for an empty field. The child selection is asked first, then the
 * main one; each tries the live scene object before the fixed defaults by field name and type. A
 * null result means there is no default to offer.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// The value an empty field gets when the user switches it on: read from the manipulated objects where the row is
// one the handles edit, else a fixed default by field name or type.
public partial class ProcedureEditViewSync
{
    private static readonly Vector3 DefaultSocketSize = new(0.15f);

    public object? GetDefaultValue(TypeInstanceTracker tracker)
    {
        if (TrackerInfo is not { } info) return null;
        // Without child info the first call skips the scene but can still answer from the fixed
        // defaults.
        return GetDefaultValue(tracker, info.ChildInfo, CurrentChildObject) ?? GetDefaultValue(tracker, info, CurrentManipulatedObject);
    }

    public object? GetDefaultValue(TypeInstanceTracker tracker, TrackerInfo? info, SceneObject? sceneObject)
    {
        if (info is not null && sceneObject is not null && FromScene(tracker, info, sceneObject) is { } fromScene) return fromScene;
        switch (tracker.LocalId)
        {
            case "Speed": return 1.0f;
            case "DeadZoneDuration": return 0.25f;
            case "SortingOrder": return 3001;
            case "OverrideAspectRatio": return new Vector2(1f, 1f);
        }
        // Unwraps nullable types, so a Color? field gets the same white as a Color field.
        var type = Nullable.GetUnderlyingType(tracker.DisplayType) ?? tracker.DisplayType;
        if (type == typeof(Color)) return new Color(1f, 1f, 1f, 1f);
        if (type == typeof(Color32)) return new Color32(255, 255, 255, 255);
        return null;
    }

    private object? FromScene(TypeInstanceTracker tracker, TrackerInfo info, SceneObject sceneObject)
    {
        var transform = sceneObject.Transform;
        bool isFloat = IsFloatRow(tracker);
        bool isVector = (Nullable.GetUnderlyingType(tracker.DisplayType) ?? tracker.DisplayType) == typeof(Vector3);
        // A relative row holds an offset, so zero keeps the object where it is; an absolute row
        // takes the current local position.
        if (ReferenceEquals(tracker, info.PositionTracker)) return IsOn(info.PositionRelativeTracker) ? Vector3.Zero : transform.LocalPosition;
        if (ReferenceEquals(tracker, info.RotationTracker) && (isVector || isFloat))
        {
            if (IsOn(info.RotationRelativeTracker)) return isFloat ? 0f : Vector3.Zero;
            if (info.OverrideRotationReference is { } reference)
            {
                var main = info.MainRotationTracker is { } mainRow ? Read<Vector3>(mainRow) ?? Vector3.Zero : Vector3.Zero;
                var target = RotationTargetOf(info)?.Transform.Rotation ?? Quaternion.Identity;
                // Expresses the target's turn, followed by the main rotation, in the reference's
                // frame. With the reference at yaw 30, the target at yaw 90 and no main rotation,
                // the result is yaw 60.
                return Mathx.ToEuler(Quaternion.Inverse(reference.Rotation) * target * Mathx.FromEuler(main));
            }
            // A float row edits a single number and takes the x angle.
            return isFloat ? transform.LocalEulerAngles.X : transform.LocalEulerAngles;
        }
        if (ReferenceEquals(tracker, info.ScaleTracker) && (isVector || isFloat))
        {
            if (IsOn(info.ScaleRelativeTracker)) return isFloat ? 0f : Vector3.Zero;
            return isFloat ? transform.LocalScale.X : transform.LocalScale;
        }
        // The 0.15 cube goes through TransformVector only when the rotation target resolves to an
        // object.
        if (tracker.LocalId == "SocketSize")
            return RotationTargetOf(info) is not null ? Transform.TransformVector(DefaultSocketSize) : DefaultSocketSize;
        if (ReferenceEquals(tracker, info.ProgressHeightOffsetTracker)) return 0.2f;
        return null;
    }

    private SceneObject? RotationTargetOf(TrackerInfo info)
    {
        if (info.RotationTargetTracker is not { } row) return null;
        // Refreshed first so that the reference read next is the current one. A value that is not
        // a string gives no target, and the rotation above then uses identity.
        row.RefreshValue();
        return row.Value is string reference ? ReferenceManager?.GetGameObject(reference) : null;
    }

}
