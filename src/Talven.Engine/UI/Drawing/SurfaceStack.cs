using System.Numerics;

namespace Talven.Engine.UI;

/// <summary>
/// The world-canvas quads put in the scene this frame, in layer order. Quads write depth, so two that lie in one plane
/// would fight over every texel both draw (float noise decides each pixel). A quad that lies on earlier ones where they
/// overlap is lifted off them toward its face, one step per quad under it: the later layer shows, as it would when
/// painted over them, and nothing else moves.
/// </summary>
internal sealed class SurfaceStack
{
    private readonly record struct Placed(Vector3 Front, float Offset, Bounds Bounds, int Rank);

    private readonly List<Placed> _placed = new();

    // Planes this close, and this near parallel, are one plane to a depth buffer.
    internal const float PlaneSlack = 1e-3f;
    private const float ParallelCos = 0.99999f;
    // Depth-buffer steps of one lift: well above the float noise of two quads in one plane (24-bit depth, 2^-18 = 64 steps).
    private const float DepthPerLift = 1f / (1 << 18);
    // Never below what a near view needs, never so far that the quad passes something meant to stand in front of it.
    internal const float MinLift = 5e-5f, MaxLift = 5e-3f;

    public void Clear() => _placed.Clear();

    /// <summary>The quad's model as drawn: lifted off the quads already placed in its plane under it, else unchanged.</summary>
    public Matrix4x4 Place(in Matrix4x4 model, int layer)
    {
        var x = new Vector3(model.M11, model.M12, model.M13);
        var y = new Vector3(model.M21, model.M22, model.M23);
        var cross = Vector3.Cross(x, y);
        float area = cross.Length();
        if (!(area > 0f)) return model;
        // The face is read from local -z: the side a canvas's viewer stands on.
        var front = cross / area;
        if (Vector3.Dot(front, new Vector3(model.M31, model.M32, model.M33)) > 0f) front = -front;
        var centre = model.Translation;
        var bounds = QuadBounds(model);
        // Grown by the slack: two quads in one plane still meet where float noise parts their boxes.
        bounds.Expand(2f * PlaneSlack);
        int rank = 0;
        for (int i = 0; i < _placed.Count; i++)
        {
            var p = _placed[i];
            if (MathF.Abs(Vector3.Dot(p.Front, front)) < ParallelCos || MathF.Abs(Vector3.Dot(p.Front, centre) - p.Offset) > PlaneSlack) continue;
            if (p.Bounds.Intersects(bounds)) rank = Math.Max(rank, p.Rank + 1);
        }
        _placed.Add(new Placed(front, Vector3.Dot(front, centre), bounds, rank));
        return rank == 0 ? model : model * Matrix4x4.CreateTranslation(front * (rank * Lift(centre, layer)));
    }

    /// <summary>One lift at this point: what the camera that resolves depth there most coarsely needs.</summary>
    internal static float Lift(Vector3 point, int layer)
    {
        float need = 0f;
        var cameras = Camera.EnabledCameras;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.IsActiveAndEnabled || (cam.CullingMask.Value & (1 << layer)) == 0) continue;
            float near = MathF.Max(cam.NearClipPlane, 1e-4f);
            // A perspective depth step grows with the square of the distance; an orthographic one is even over the range.
            float span = cam.Orthographic ? cam.FarClipPlane - near : Vector3.DistanceSquared(cam.Transform.Position, point) / near;
            need = MathF.Max(need, span * DepthPerLift);
        }
        return Math.Clamp(need, MinLift, MaxLift);
    }

    /// <summary>The world box of a unit quad placed by this model.</summary>
    internal static Bounds QuadBounds(in Matrix4x4 model)
    {
        var b = new Bounds(Vector3.Transform(new Vector3(-0.5f, -0.5f, 0f), model), Vector3.Zero);
        b.Encapsulate(Vector3.Transform(new Vector3(0.5f, -0.5f, 0f), model));
        b.Encapsulate(Vector3.Transform(new Vector3(0.5f, 0.5f, 0f), model));
        b.Encapsulate(Vector3.Transform(new Vector3(-0.5f, 0.5f, 0f), model));
        return b;
    }
}
