/*
 * Turns the pose or box that a gizmo drag leaves on a scene object into values recorded in the
 * inspector rows named by a TrackerInfo. A handler's own function takes over the pose write when
 * there is one; otherwise the drag channel picks one of three methods, which only collect rows and
 * values, and Write then records them in order. Box drags collect their own rows and end in the
 * same Write. Writes without refresh hold _noRefresh above 0 while they record. Relative fields
 * also need the record's start pose from the TrackerInfo, or they are left unwritten.
 */
using System.Numerics;
using Talven.Common.Procedures;
using Talven.Engine;
using Talven.Platform.Gizmos;
using Talven.Procedures.Inspector;

namespace Talven.Procedures.EditorViews;

// The write-back of a moved object into the record's rows: offset, rotation or scale by the drag's channel, relative
// or absolute, inverted for a hand held at a grab point; nothing is snapped or clamped.
public partial class ProcedureEditViewSync
{
    /// <summary>Writes the object's local pose into the described rows.</summary>
    public void UpdateFieldsWithObjectChange(SceneObject sceneObject, TrackerInfo info, Gizmo gizmo, TransformValueSet startSet, bool inverted,
        bool setWithRefresh, bool aggregate)
    {
        var transform = sceneObject.Transform;
        var p = transform.LocalPosition;
        var r = transform.LocalEulerAngles;
        var s = transform.LocalScale;
        if (inverted) InvertPosRot(p, r, out p, out r);
        var end = new TransformValueSet(transform, false);
        // Two differences with two origins: changes is measured from the start of the drag,
        // fromStart from the record's own start pose, and it is null when there is none.
        var changes = end.GetRelativeSet(startSet);
        var fromStart = info.StartTransformValueSet is { } start ? end.GetRelativeSetUselessScale(start) : null;
        if (info.UpdateTrackerTransformFunc is { } func)
        {
            Action<TypeInstanceTracker, object?>? aggregateFunc = aggregate ? Aggregator.AggregateSetAction : null;
            // With refresh, an exception from the handler's function reaches the caller; without
            // it, the exception is logged and swallowed, and the finally block restores the
            // counter.
            if (setWithRefresh)
            {
                func(info, info.MainTracker!, startSet, end, changes, sceneObject, aggregateFunc);
                return;
            }
            _noRefresh++;
            try
            {
                func(info, info.MainTracker!, startSet, end, changes, sceneObject, aggregateFunc);
            }
            catch (Exception e)
            {
                Log.Error("[EditView] Failed to record and set ");
                Log.Exception(e);
            }
            finally
            {
                _noRefresh--;
            }
            return;
        }
        // A scale of about one is written as null and not as a value: (1, 1, 1) gives null, while
        // (1, 2, 1) is kept.
        Vector3? scale = IsApproximatelyOne(s) ? null : s;
        var writes = new List<(TypeInstanceTracker Row, object? Value, bool Chained)>(2);
        // Another channel leaves the list empty, and Write then does nothing.
        switch (gizmo.DragChannel)
        {
            case GizmoDragChannel.Scale: ScaleWriteBack(info, scale, fromStart, writes); break;
            case GizmoDragChannel.Rotation: RotationWriteBack(info, transform, p, r, inverted, fromStart, writes); break;
            case GizmoDragChannel.Offset: OffsetWriteBack(info, p, r, inverted, fromStart, writes); break;
        }
        Write(writes, setWithRefresh, aggregate);
    }

    private void OffsetWriteBack(TrackerInfo info, Vector3 p, Vector3 r, bool inverted, TransformValueSet? fromStart,
        List<(TypeInstanceTracker, object?, bool)> writes)
    {
        if (info.PositionTracker is { } positionRow)
        {
            // The original value wins over the relative flag. With an original position of (1, 0,
            // 0) and a local one of (3, 0, 0), the row gets (2, 0, 0).
            if (IsOn(info.UseOriginalTracker) && info.OriginalValue is { } original) p -= original.Position;
            else if (IsOn(info.PositionRelativeTracker))
            {
                if (fromStart is null)
                {
                    LogMissingStart(positionRow);
                    return;
                }
                p = fromStart.Pos;
            }
            writes.Add((positionRow, p, false));
            // InvertPosRot computes position and rotation as a pair, so the other row is written
            // too, chained to the first, to keep the two matching.
            if (inverted && info.RotationTracker is { } rotationRow) writes.Add((rotationRow, r, true));
        }
        else if (info is { AxisTracker: { } axisRow, DistanceTracker: { } distanceRow })
        {
            float d = p.Length();
            // Splits the offset into direction and length: (0, 3, 4) gives distance 5 and axis (0,
            // 0.6, 0.8). Below the threshold the axis is zero, which avoids dividing by zero.
            var axis = d > 1e-5f ? p / d : Vector3.Zero;
            writes.Add((axisRow, axis, false));
            writes.Add((distanceRow, d, true));
        }
    }

    private void RotationWriteBack(TrackerInfo info, Transform transform, Vector3 p, Vector3 r, bool inverted, TransformValueSet? fromStart,
        List<(TypeInstanceTracker, object?, bool)> writes)
    {
        if (info.RotationTracker is not { } rotationRow) return;
        // The difference is taken per Euler component, after the original quaternion is converted;
        // an angle of 90 with an original of 30 leaves 60.
        if (IsOn(info.UseOriginalTracker) && info.OriginalValue is { } original) r -= Mathx.ToEuler(original.Rotation);
        else if (IsOn(info.RotationRelativeTracker))
        {
            if (fromStart is null)
            {
                LogMissingStart(rotationRow);
                return;
            }
            r = fromStart.Euler;
        }
        if (info.OverrideRotationReference is { } reference)
        {
            // Goes from the parent's space to world space and then into the reference's space; a
            // missing parent counts as no rotation. Around one shared axis, a parent at 30, a
            // local 20 and a reference at 10 give 40.
            var parentRotation = transform.Parent?.Rotation ?? Quaternion.Identity;
            r = Mathx.ToEuler(Quaternion.Inverse(reference.Rotation) * parentRotation * Mathx.FromEuler(r));
            if (ChildHighlighter is { } highlighter)
            {
                // The row is read again because the socket depends on its stored value, which is
                // still the one from before this write.
                rotationRow.RefreshValue();
                if (rotationRow.Value is not null) highlighter.EnableSocket();
                else highlighter.DisableSocket();
            }
        }
        // Comes after the reference conversion, so it is the converted rotation that gets
        // inverted.
        if (info.SimpleInvertedRotation) r = Mathx.ToEuler(Quaternion.Inverse(Mathx.FromEuler(r)));
        writes.Add((rotationRow, r, false));
        if (inverted && info.PositionTracker is { } positionRow) writes.Add((positionRow, p, true));
    }

    private void ScaleWriteBack(TrackerInfo info, Vector3? s, TransformValueSet? fromStart, List<(TypeInstanceTracker, object?, bool)> writes)
    {
        if (info.ScaleTracker is not { } scaleRow) return;
        // The relative scale replaces s entirely, including the null that stands for a scale of
        // about one.
        if (IsOn(info.ScaleRelativeTracker))
        {
            if (fromStart is null)
            {
                LogMissingStart(scaleRow);
                return;
            }
            s = fromStart.Scale;
        }
        // A row holding a single float takes only X, so (2, 2, 2) is written as 2; a null scale
        // stays null in both cases.
        object? v = IsFloatRow(scaleRow) ? s?.X : s;
        writes.Add((scaleRow, v, false));
    }

    // A relative field needs the pose at the start of the record's span; a context without a start time has none, so
    // the field is left as it is.
    private void LogMissingStart(TypeInstanceTracker row)
    {
        // A drag can come here many times, so the warning is given once. The flag is shared by the
        // three channels: after one row is named, the others stay silent while it is set.
        if (_loggedMissingStart) return;
        _loggedMissingStart = true;
        Log.Warning("[EditView] " + row.LocalId + " is relative, but its record has no start pose to relate to; the drag does not change it");
    }

    /// <summary>Writes the socket box or placement bounds of the child into its rows.</summary>
    public void UpdateFieldsWithBoxColliderChange(TrackerInfo? info, Gizmo gizmo, bool setWithRefresh, bool aggregate)
    {
        if (info is null || gizmo is not PlainGizmo plain || plain.GetBehaviour<BoxColliderGizmoBehaviour>()?.Target is not { } box) return;
        var writes = new List<(TypeInstanceTracker Row, object? Value, bool Chained)>(2);
        // The size row takes precedence over the bounds row. Bounds take the box's own center,
        // without the transform's position or rotation.
        if (info.ColliderSizeTracker is { } sizeRow)
        {
            var boxTransform = box.Transform;
            // The box center is turned by the local rotation and added to the local position;
            // scale plays no part. A position of (1, 0, 0) and a center of (0, 0, 2), unrotated,
            // give (1, 0, 2).
            var position = boxTransform.LocalPosition + Vector3.Transform(box.Center, boxTransform.LocalRotation);
            if (info.PositionTracker is { } positionRow) writes.Add((positionRow, position, false));
            // Chained only when a position was added just before; as the sole entry the size
            // stands alone.
            writes.Add((sizeRow, box.Size, writes.Count > 0));
        }
        else if (info.BoundsTracker is { } boundsRow) writes.Add((boundsRow, new Bounds(box.Center, box.Size), false));
        Write(writes, setWithRefresh, aggregate);
    }

    private void Write(List<(TypeInstanceTracker Row, object? Value, bool Chained)> writes, bool setWithRefresh, bool aggregate)
    {
        // The aggregator receives the whole set of values before the first row is recorded; the
        // recording below happens either way.
        if (aggregate)
            foreach (var (row, value, _) in writes) Aggregator.AggregateSetAction(row, value);
        foreach (var (row, value, chained) in writes)
        {
            if (setWithRefresh) row.RecordAndPerformSetAction(value, chained);
            else
            {
                row.RefreshValue();
                RecordSetWithoutRefresh(row, value, chained);
            }
        }
    }

    /// <summary>Records a value while the sync does not refresh the record's handler, so the dragged object is not moved back.</summary>
    public void RecordSetWithoutRefresh(TypeInstanceTracker row, object? value, bool chained)
    {
        // A counter, so calls can nest: inside a handler's function it goes from 1 to 2 and back
        // to 1, and refreshing stays off. A failed write is logged and not thrown, so Write goes
        // on to the next row.
        _noRefresh++;
        try
        {
            row.RecordAndPerformSetAction(value, chained);
        }
        catch (Exception e)
        {
            Log.Error("[EditView] Failed to record and set " + e.Message);
        }
        finally
        {
            _noRefresh--;
        }
    }

    /// <summary>
    /// A missing flag row, or one without a readable true, counts as off.
    /// </summary>
    private static bool IsOn(TypeInstanceTracker? flagRow) => flagRow is not null && Read<bool>(flagRow) == true;

    private static bool IsApproximatelyOne(Vector3 s) => NearOne(s.X) && NearOne(s.Y) && NearOne(s.Z);

    /// <summary>
    /// The tolerance is one millionth, growing with values above 1: 1.0000005 passes and 1.00001
    /// does not. The float.Epsilon term is far smaller and does not decide the result.
    /// </summary>
    private static bool NearOne(float x) => MathF.Abs(1f - x) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(x), 1f), float.Epsilon * 8f);
}
