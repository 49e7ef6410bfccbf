/*
 * Keeps a stroke on one plane by moving a near enough position onto it and refusing a farther one.
 * The plane is held by reference and its normal is read at each call, so a change to it reaches
 * later points but not those already made.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Drawing;

/// <summary>Draws within a distance of one fixed plane, projected onto it.</summary>
public class PlaneProjectionDrawer : BaseTransformDrawBehaviour
{
    private readonly ProjectionPlane _plane;
    private readonly float _distanceThresholdSqr;

    public PlaneProjectionDrawer(Transform tracer, ExtrudeShape shape, ProjectionPlane plane, float distanceThresholdInMeters, Material? material)
        : base(tracer, shape, material, true, null)
    {
        _plane = plane;
        // Squared once so that Project can compare squared lengths without a root: 0.05 m becomes
        // 0.0025, and a point 0.03 m off (0.0009) passes.
        _distanceThresholdSqr = distanceThresholdInMeters * distanceThresholdInMeters;
    }

    public PlaneProjectionDrawer(Transform tracer, ExtrudeShape shape, ProjectionPlane plane, float distanceThresholdInMeters, Color colour)
        : base(tracer, shape, colour, true)
    {
        _plane = plane;
        _distanceThresholdSqr = distanceThresholdInMeters * distanceThresholdInMeters;
    }

    /// <summary>
    /// With the normal as up, a direction lying in the plane gives a cross-section whose y axis
    /// points straight out of it.
    /// </summary>
    public override Quaternion GetPointRotation(Vector3 direction) => Mathx.LookRotation(direction, _plane.Normal);

    public override bool ValidatePosition(Vector3 position, out Vector3 validated) =>
        Project(_plane, position, _distanceThresholdSqr, out validated);

    /// <summary>The point moved onto the plane, when it lies within the threshold of it; else the zero vector.</summary>
    internal static bool Project(ProjectionPlane plane, Vector3 position, float thresholdSqr, out Vector3 validated)
    {
        var v = plane.GetProjectionVector(position);
        if (v.LengthSquared() > thresholdSqr)
        {
            validated = Vector3.Zero;
            return false;
        }
        validated = position - v;
        return true;
    }
}
