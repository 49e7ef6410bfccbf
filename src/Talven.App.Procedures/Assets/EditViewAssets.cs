using System.Numerics;
using Talven.Engine;
using Talven.Procedures.EditorViews;

namespace Talven.Assets;

/// <summary>What the edit-view synchronisation of the builder is given: the hand of grab points, the users' move-zone marker and the collider handles' look.</summary>
public static class EditViewAssets
{
    private static readonly Color ZoneColor = new(0.25f, 0.75f, 1f, 0.6f);

    public static ProcedureEditViewSync AddSync(SceneObject root)
    {
        var settings = root.AddComponent<TalvenGizmoSettings>();
        var sync = root.AddComponent<ProcedureEditViewSync>();
        sync._gizmoSettings = settings;
        sync._handEmulatorTemplate = HandEmulatorAssets.Template();
        sync._teleportUserZoneGizmo = TeleportUserZoneTemplate();
        return sync;
    }

    /// <summary>A flat disc on the floor, one metre across.</summary>
    public static SceneObject TeleportUserZoneTemplate()
    {
        var template = SceneObject.CreateTemplate("TeleportUserZoneGizmo");
        var disc = SceneObject.CreateTemplate("Zone");
        disc.Transform.SetParent(template.Transform, false);
        disc.Transform.LocalScale = new Vector3(1f, 0.01f, 1f);
        disc.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        disc.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Lit")!) { Name = "Teleport Zone", Color = ZoneColor };
        return template;
    }
}
