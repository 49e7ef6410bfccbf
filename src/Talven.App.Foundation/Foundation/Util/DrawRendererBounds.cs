/*
 * Outlines a renderer twice, in yellow for its local bounds and blue for its world bounds, each
 * with a line from the object's pivot to the box centre.
 */
using System.Numerics;
using Talven.Engine;

namespace Talven.Foundation.Util;

/// <summary>Draws the renderer's local and world bounds as debug lines while the object is selected.</summary>
public class DrawRendererBounds : Component
{
    private static readonly Color LocalColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    private static readonly Color WorldColor = new(0f, 0f, 1f, 1f);

    public void OnDrawGizmosSelected()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer == null) return;
        // The matrix is shared by other debug drawing, so it is put back even if a draw call
        // throws.
        var previous = DebugDraw.Matrix;
        try
        {
            DebugDraw.Matrix = Transform.LocalToWorldMatrix;
            var local = renderer.LocalBounds;
            DebugDraw.WireBox(local, LocalColor);
            DebugDraw.Line(Vector3.Zero, local.Center, LocalColor);

            // These bounds are already in world space and must not be transformed again.
            DebugDraw.Matrix = Matrix4x4.Identity;
            var world = renderer.Bounds;
            DebugDraw.WireBox(world, WorldColor);
            DebugDraw.Line(Transform.Position, world.Center, WorldColor);
        }
        finally
        {
            DebugDraw.Matrix = previous;
        }
    }
}
