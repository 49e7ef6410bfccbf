/*
 * Draws boxes, and the volume a box cast sweeps, as debug lines. Each shape goes through Box,
 * which keeps its centre and four front corners relative to that centre and derives the four back
 * corners from them. DrawBox draws the edges, DrawBoxCastBox joins a start box to an end box, and
 * DrawBoxCastOnHit draws one box at the centre reached on impact. Nothing is kept between calls.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Debug lines for boxes and box casts, to see what a collision test swept.</summary>
public static class DebugBoxCast
{
    /// <summary>
    /// Only the front corners are stored. The back ones are their mirror images through the centre,
    /// so the stored corners must stay relative to origin for the shape to hold together.
    /// </summary>
    public struct Box
    {
        public Vector3 localFrontTopLeft;
        public Vector3 localFrontTopRight;
        public Vector3 localFrontBottomLeft;
        public Vector3 localFrontBottomRight;
        public Vector3 origin;

        /// <summary>
        /// Front means negative local Z here. With half extents (1, 2, 3) the front bottom right
        /// corner is (1, -2, -3), and negating it gives the back top left, (-1, 2, 3).
        /// </summary>
        public Box(Vector3 origin, Vector3 halfExtents)
        {
            this.origin = origin;
            localFrontTopLeft = new Vector3(-halfExtents.X, halfExtents.Y, -halfExtents.Z);
            localFrontTopRight = new Vector3(halfExtents.X, halfExtents.Y, -halfExtents.Z);
            localFrontBottomLeft = new Vector3(-halfExtents.X, -halfExtents.Y, -halfExtents.Z);
            localFrontBottomRight = new Vector3(halfExtents.X, -halfExtents.Y, -halfExtents.Z);
        }

        /// <summary>
        /// The corners are rotated while still relative to the centre. A rotation keeps opposite
        /// points opposite, so the negated back corners remain right without being rotated
        /// themselves.
        /// </summary>
        public Box(Vector3 origin, Vector3 halfExtents, Quaternion orientation) : this(origin, halfExtents)
        {
            localFrontTopLeft = RotatePointAroundPivot(localFrontTopLeft, Vector3.Zero, orientation);
            localFrontTopRight = RotatePointAroundPivot(localFrontTopRight, Vector3.Zero, orientation);
            localFrontBottomLeft = RotatePointAroundPivot(localFrontBottomLeft, Vector3.Zero, orientation);
            localFrontBottomRight = RotatePointAroundPivot(localFrontBottomRight, Vector3.Zero, orientation);
        }

        /// <summary>
        /// Setting a front corner also moves the back corner diagonally opposite, as that one is
        /// computed from it on each read.
        /// </summary>
        public Vector3 LocalFrontTopLeft { readonly get => localFrontTopLeft; set => localFrontTopLeft = value; }
        public Vector3 LocalFrontTopRight { readonly get => localFrontTopRight; set => localFrontTopRight = value; }
        public Vector3 LocalFrontBottomLeft { readonly get => localFrontBottomLeft; set => localFrontBottomLeft = value; }
        public Vector3 LocalFrontBottomRight { readonly get => localFrontBottomRight; set => localFrontBottomRight = value; }

        // Each back corner sits diagonally opposite a front corner.
        public readonly Vector3 LocalBackTopLeft => -localFrontBottomRight;
        public readonly Vector3 LocalBackTopRight => -localFrontBottomLeft;
        public readonly Vector3 LocalBackBottomLeft => -localFrontTopRight;
        public readonly Vector3 LocalBackBottomRight => -localFrontTopLeft;

        public readonly Vector3 FrontTopLeft => origin + localFrontTopLeft;
        public readonly Vector3 FrontTopRight => origin + localFrontTopRight;
        public readonly Vector3 FrontBottomLeft => origin + localFrontBottomLeft;
        public readonly Vector3 FrontBottomRight => origin + localFrontBottomRight;
        public readonly Vector3 BackTopLeft => origin + LocalBackTopLeft;
        public readonly Vector3 BackTopRight => origin + LocalBackTopRight;
        public readonly Vector3 BackBottomLeft => origin + LocalBackBottomLeft;
        public readonly Vector3 BackBottomRight => origin + LocalBackBottomRight;

        /// <summary>
        /// The order matters: DrawBoxCastBox pairs the corners of two boxes by index. Each read
        /// builds a new array, so callers should keep the result in a local.
        /// </summary>
        internal readonly Vector3[] Corners => new[]
        {
            FrontTopLeft, FrontTopRight, FrontBottomLeft, FrontBottomRight,
            BackTopLeft, BackTopRight, BackBottomLeft, BackBottomRight,
        };
    }

    public static void DrawBox(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Color color) =>
        DrawBox(new Box(origin, halfExtents, orientation), color);

    public static void DrawBox(Box box, Color color)
    {
        // Twelve edges in three groups of four: the front face, the back face, then the edges that
        // join them.
        DebugDraw.Line(box.FrontTopLeft, box.FrontTopRight, color);
        DebugDraw.Line(box.FrontTopRight, box.FrontBottomRight, color);
        DebugDraw.Line(box.FrontBottomRight, box.FrontBottomLeft, color);
        DebugDraw.Line(box.FrontBottomLeft, box.FrontTopLeft, color);

        DebugDraw.Line(box.BackTopLeft, box.BackTopRight, color);
        DebugDraw.Line(box.BackTopRight, box.BackBottomRight, color);
        DebugDraw.Line(box.BackBottomRight, box.BackBottomLeft, color);
        DebugDraw.Line(box.BackBottomLeft, box.BackTopLeft, color);

        DebugDraw.Line(box.FrontTopLeft, box.BackTopLeft, color);
        DebugDraw.Line(box.FrontTopRight, box.BackTopRight, color);
        DebugDraw.Line(box.FrontBottomRight, box.BackBottomRight, color);
        DebugDraw.Line(box.FrontBottomLeft, box.BackBottomLeft, color);
    }

    /// <summary>
    /// Only the heading of direction counts, as it is normalized; distance alone sets how far the
    /// end box lies from the start. Both boxes share one orientation, so the joining lines all run
    /// parallel to the sweep.
    /// </summary>
    public static void DrawBoxCastBox(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float distance, Color color)
    {
        var start = new Box(origin, halfExtents, orientation);
        var end = new Box(origin + Vector3.Normalize(direction) * distance, halfExtents, orientation);
        DrawBox(start, color);
        DrawBox(end, color);
        var from = start.Corners;
        var to = end.Corners;
        for (int i = 0; i < from.Length; i++) DebugDraw.Line(from[i], to[i], color);
    }

    public static void DrawBoxCastOnHit(Vector3 origin, Vector3 halfExtents, Quaternion orientation, Vector3 direction, float hitInfoDistance, Color color) =>
        DrawBox(CastCenterOnCollision(origin, direction, hitInfoDistance), halfExtents, orientation, color);

    /// <summary>
    /// Direction may have any length: (0, 0, 2) with a hit distance of 3 moves the centre by (0, 0,
    /// 3). A direction of nearly no length returns origin, which avoids a division by zero.
    /// </summary>
    public static Vector3 CastCenterOnCollision(Vector3 origin, Vector3 direction, float hitInfoDistance)
    {
        float length = direction.Length();
        return length > 1e-5f ? origin + direction / length * hitInfoDistance : origin;
    }

    /// <summary>
    /// The pivot is moved to zero, the rotation applied, and the pivot added back.
    /// </summary>
    public static Vector3 RotatePointAroundPivot(Vector3 point, Vector3 pivot, Quaternion rotation) =>
        pivot + Vector3.Transform(point - pivot, rotation);
}
