using System.Numerics;
using Talven.Engine;
using Talven.XRCore.Teleport;

namespace Talven.Assets;

/// <summary>The XR rig's templates: the fade screen, the landing reticle and the teleport plane.</summary>
public static partial class RigAssets
{
    /// <summary>A black quad just in front of the eyes, wide enough to cover the view.</summary>
    public static SceneObject FadeScreen(bool withRenderer = true)
    {
        var template = SceneObject.CreateTemplate("Fade To Black Screen");
        var fade = template.AddComponent<TeleportUserFadeoutObject>();
        var quad = SceneObject.CreateTemplate("Blackout");
        quad.Transform.SetParent(template.Transform, false);
        quad.Transform.LocalPosition = new Vector3(0f, 0f, 0.12f);
        quad.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
        // The quad faces the eyes: its front looks back along the view.
        quad.Transform.LocalRotation = Mathx.FromEuler(0f, 180f, 0f);
        if (withRenderer)
        {
            quad.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Quad);
            var material = new Material(Shader.Find("Unlit/Transparent")!) { Name = "Fade To Black", Color = new Color(0f, 0f, 0f, 0f) };
            material.RenderQueue = RenderQueue.Overlay;
            quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        }
        fade.BlackoutScreen = quad;
        return template;
    }

    /// <summary>A 40 m floor on the teleport layer, for spaces that bring no environment of their own.</summary>
    public static SceneObject TeleportPlane()
    {
        var plane = SceneObject.CreateTemplate("Teleport Plane");
        plane.Layer = ProjectLayers.Get(ProjectLayers.TeleportSurface);
        plane.Transform.LocalScale = new Vector3(40f, 0.02f, 40f);
        plane.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
        plane.AddComponent<BoxCollider>();
        return plane;
    }
}
