using System.Numerics;
using Talven.Engine;
using Talven.XRCore.Teleport;

namespace Talven.Assets;

// The teleport pointer of each hand and its landing reticle.
public static partial class RigAssets
{
    public static readonly Color ArcColor = new(0.35f, 0.8f, 1f, 1f);

    /// <summary>A flat ring-like disc that lies in its own x-y plane; shown in the normal mode only.</summary>
    public static Reticle ReticleTemplate()
    {
        var root = SceneObject.CreateTemplate("Teleport Reticle");
        var graphic = SceneObject.CreateTemplate("Reticle Graphic");
        graphic.Transform.SetParent(root.Transform, false);
        var disc = SceneObject.CreateTemplate("Reticle Disc");
        disc.Transform.SetParent(graphic.Transform, false);
        // The cylinder's axis turned onto the graphic's forward, flattened to a disc.
        disc.Transform.LocalRotation = Mathx.FromEuler(90f, 0f, 0f);
        disc.Transform.LocalScale = new Vector3(1f, 0.02f, 1f);
        disc.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Reticle", Color = ArcColor };
        var reticle = root.AddComponent<Reticle>();
        reticle.GraphicChild = graphic.Transform;
        reticle.ModeSettings = new[]
        {
            new PointerGraphic.ModeSetting { mode = PointerGraphic.Mode.Off, on = false, width = 0.35f, color = ArcColor },
            new PointerGraphic.ModeSetting { mode = PointerGraphic.Mode.Normal, on = true, width = 0.35f, color = ArcColor },
        };
        return reticle;
    }

    /// <summary>One hand's pointer: the teleport pointer and its arc on a child of the controller.</summary>
    public static Teleport TeleportPointer(Transform controller, Teleport.TeleportHand hand, Reticle reticle, Material? arcMaterial = null)
    {
        var pointer = new SceneObject(hand + " Teleport Pointer");
        pointer.SetActive(false);
        pointer.Transform.SetParent(controller, false);
        var arc = pointer.AddComponent<TeleportArc>();
        arc.Thickness = 0.012f;
        arc.Material = arcMaterial ?? ArcMaterial();
        var teleport = pointer.AddComponent<Teleport>();
        teleport.Hand = hand;
        teleport.ReticleTemplate = reticle;
        pointer.AddComponent<Talven.UI.TeleportRayHider>();
        pointer.SetActive(true);
        return teleport;
    }

    public static Material ArcMaterial() => new(Shader.Find("Unlit/Color")!) { Name = "Teleport Arc", Color = ArcColor };
}
