/*
 * Turns the example components' settings into a drawer. Create settles which collider to use and
 * may refuse, then Build picks the drawer class; AutoDrawBehaviour first converts its own enum
 * with From.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Foundation.Util;

namespace Talven.Drawing;

/// <summary>Builds the drawer an example component asks for.</summary>
public static class ExampleDrawers
{
    public const float CollisionThreshold = 0.1f;
    public const float PlaneThreshold = 0.25f;

    /// <summary>The drawer, or none (with a warning) when drawing by collider finds no collider.</summary>
    public static BaseTransformDrawBehaviour? Create(ExampleDrawType type, Transform tracer, ExtrudeShape shape, Material material,
        Collider? target, string tag, LayerMask mask, bool reparentOnStop)
    {
        // Only ByCollider needs a target, so the scene is searched only for that type and only
        // when none was given. This check is what lets Build use the target without testing it for
        // null.
        if (type == ExampleDrawType.ByCollider && (target ??= FirstCollider()) is null)
        {
            Log.Warning("[Drawing] drawing by collider needs a collider, and the scene has none");
            return null;
        }
        return Build(type, tracer, shape, material, target, tag, mask, reparentOnStop);
    }

    /// <summary>
    /// The reparentOnStop choice reaches only the collision drawers. _3D and any undefined value
    /// fall to the plain TransformDrawer.
    /// </summary>
    private static BaseTransformDrawBehaviour Build(ExampleDrawType type, Transform tracer, ExtrudeShape shape, Material material,
        Collider? target, string tag, LayerMask mask, bool reparentOnStop) => type switch
    {
        ExampleDrawType.OnPlane => new PlaneProjectionDrawer(tracer, shape, new ProjectionPlane(Vector3.Zero, Vector3.UnitZ), PlaneThreshold, material),
        ExampleDrawType.ByCollider => new CollisionProjectionDrawer(tracer, shape, target!, CollisionThreshold, material, reparentOnStop),
        ExampleDrawType.CollidersByTag => new CollisionProjectionDrawer(tracer, shape, tag, CollisionThreshold, material, reparentOnStop),
        ExampleDrawType.CollidersByLayer => new CollisionProjectionDrawer(tracer, shape, mask, CollisionThreshold, material, reparentOnStop),
        _ => new TransformDrawer(tracer, shape, material),
    };

    /// <summary>
    /// Maps by name because the numbers differ: 1 is ByCollider in AutoDrawType but OnPlane in
    /// ExampleDrawType, so a cast would pick the wrong drawer.
    /// </summary>
    public static ExampleDrawType From(AutoDrawType type) => type switch
    {
        AutoDrawType.ByCollider => ExampleDrawType.ByCollider,
        AutoDrawType.CollidersByTag => ExampleDrawType.CollidersByTag,
        AutoDrawType.CollidersByLayer => ExampleDrawType.CollidersByLayer,
        _ => ExampleDrawType._3D,
    };

    #pragma warning disable RS0030 // an example draws on whatever collider its scene has
    private static Collider? FirstCollider() => EngineObject.FindFirstObjectByType<Collider>();
    #pragma warning restore RS0030
}
