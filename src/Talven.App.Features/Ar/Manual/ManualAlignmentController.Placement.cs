/*
 * Computes how the holder, with the space as its child, follows the hand. DoPlacement builds a
 * target pose from the hand and the baselines that UserIsAdjustingSpace recorded, then jumps there
 * or blends towards it. The blend weights grow with the distance left, measured by
 * GetProjectedDistance and shaped by ExpDistanceTo01.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Ar.Manual;

public partial class ManualAlignmentController
{
    /// <summary>One late frame of following: the holder moves towards the hand and turns with its heading change.</summary>
    public virtual void DoPlacement()
    {
        if (_placementHolder is null || !GetPose(out var p, out var q)) return;
        var holder = _placementHolder.Transform;
        var h = holder.Position;
        float delta = GetYawFromRotation(q) - _baselineCtrlYaw;
        // Wraps the change to the shorter way round: from 350 to 10 degrees is -340, which becomes
        // 20; from 10 to 350 is 340, which becomes -20.
        delta = Math.Clamp(delta - MathF.Floor(delta / 360f) * 360f, 0f, 360f);
        if (delta > 180f) delta -= 360f;
        var rt = Mathx.FromEuler(0f, _baselineSpaceYaw + delta, 0f);
        // The holder's own height is kept, so raising the hand does not lift the space.
        var t = new Vector3(p.X, h.Y, p.Z);

        Vector3 position;
        Quaternion rotation;
        if (!_enableElastics)
        {
            position = t;
            rotation = rt;
        }
        else
        {
            var rc = Mathx.FromEuler(0f, holder.EulerAngles.Y, 0f);
            // Measuring points ahead of both poses puts movement and turning into one number: with
            // a distance of 1, a pure turn of 90 degrees gives about 1.41.
            float d = GetProjectedDistance(h, rc, t, rt, _projectionDistance);
            float tT = 1f, tR = 1f;
            if (_farMovement > 0.0001f)
            {
                tT = ExpDistanceTo01(d, _translationMultiplier, _expCurvature, _farMovement);
                tR = ExpDistanceTo01(d, _rotationMultiplier, _expCurvature, _farMovement);
            }
            // With the defaults, a distance of 0.075 maps to about 0.27 and so to a weight of
            // about 0.24.
            float kT = _elasticClose + MathF.Max(tT, 0f) * (_elasticFar - _elasticClose);
            float kR = _elasticClose + MathF.Max(tR, 0f) * (_elasticFar - _elasticClose);
            if (_framerateIndependent)
            {
                // The weights are meant per frame at 60 frames a second. At 30, two steps are
                // joined: 0.85 becomes 1 - 0.15², about 0.98. A weight above 1 would make the
                // power's base negative.
                float frames = 60f * Time.DeltaTime;
                kT = 1f - MathF.Pow(1f - kT, frames);
                kR = 1f - MathF.Pow(1f - kR, frames);
            }
            float k = Math.Clamp(kT, 0f, 1f);
            position = new Vector3(h.X + (t.X - h.X) * k, h.Y, h.Z + (t.Z - h.Z) * k);
            rotation = Mathx.Slerp(rc, rt, kR);
        }
        float heading = Mathx.ToEuler(rotation).Y;
        if (heading < 0f) heading += 360f;
        holder.SetPositionAndRotation(position, Mathx.FromEuler(0f, heading, 0f));
    }

    /// <summary>The heading of a rotation, 0..360 degrees; a rotation pointing straight up or down keeps its Euler y.</summary>
    public static float GetYawFromRotation(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        float a = f.X * f.X + f.Z * f.Z;
        if (a < 0.0001f)
        {
            float y = Mathx.ToEuler(rotation).Y;
            return y < 0f ? y + 360f : y;
        }
        float length = MathF.Sqrt(a);
        float x = length > 0.00001f ? f.X / length : 0f, z = length > 0.00001f ? f.Z / length : 0f;
        // Atan2 takes x first, so +Z is heading 0 and +X is 90.
        float yaw = MathF.Atan2(x, z) * Mathx.Rad2Deg;
        return yaw < 0f ? yaw + 360f : yaw;
    }

    /// <summary>The distance between the points <paramref name="distance"/> ahead of two poses.</summary>
    public static float GetProjectedDistance(Vector3 posA, Quaternion rotA, Vector3 posB, Quaternion rotB, float distance) =>
        Vector3.Distance(posA + Vector3.Transform(new Vector3(0f, 0f, distance), rotA), posB + Vector3.Transform(new Vector3(0f, 0f, distance), rotB));

    /// <summary>An exponential map of a difference onto 0..1, reaching 1 at <paramref name="farMovement"/> / <paramref name="multiplier"/>.</summary>
    public static float ExpDistanceTo01(float distance, float multiplier, float curvature, float farMovement)
    {
        float denominator = MathF.Exp(curvature) - 1f;
        // A curvature near zero would divide by almost zero; it gives the full weight instead.
        if (denominator <= 0.0001f) return 1f;
        return Math.Clamp((MathF.Exp(distance * multiplier * curvature / farMovement) - 1f) / denominator, 0f, 1f);
    }
}
