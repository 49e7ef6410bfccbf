/*
 * Assembles the object tree a procedure is viewed with and wires it by reference. Build puts the
 * components on one root first, then fills the template holder, the player and the title from the
 * other asset builders, and makes the panel and the flag library under that same root.
 * BuildElementsParent makes a separate template, which the player refers to and which is no child
 * of the root.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Procedures.Player;
using Talven.Xr.Interaction;

namespace Talven.Assets;

/// <summary>The procedure viewer template of the frame: the viewer and its player with their components, and a title.</summary>
public static class ProcedureViewerAssets
{
    public static SceneObject Build()
    {
        var root = SceneObject.CreateTemplate("ProcedureViewer");
        var viewer = root.AddComponent<ProcedureViewer>();
        var player = root.AddComponent<ProcedurePlayer>();
        root.AddComponent<VoiceGuidancePlayer>();
        root.AddComponent<ProcedureSettings>();
        root.AddComponent<HighlightSettings>();
        var templates = root.AddComponent<ProcedureTemplates>();
        // The holder added just above is found by AddTo, so no second one is made; AddTo fills
        // only the slots that are still null.
        ProcedureTemplateAssets.AddTo(root);
        var prefabs = ProcedurePrefabAssets.Create();
        player.Prefabs = prefabs;
        templates.VideoViewerTemplate = prefabs.VideoViewerPrefab;
        templates.ImageViewerTemplate = prefabs.ImageViewerPrefab;
        player.GhostMaterial = ProcedurePrefabAssets.GhostMaterial();
        player.ElementsParentTemplate = BuildElementsParent();

        var title = SceneObject.CreateTemplate("Procedure Title");
        title.Transform.SetParent(root.Transform, false);
        title.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        var text = title.AddComponent<TextRenderer>();
        text.CharacterSize = 0.08f;
        text.MaxWidth = 1.2f;
        text.Color = Color.White;
        viewer.text = text;
        ProcedureUIAssets.Build(root.Transform);
        player.LocalizedFlagLibrary = LocalizedFlagAssets.Create(root.Transform);
        return root;
    }

    // Used while a procedure is built: its elements hang under this copy, which draws their colliders on request.
    public static SceneObject BuildElementsParent()
    {
        var template = SceneObject.CreateTemplate("ProcedureParent");
        template.AddComponent<ElementsParent>();
        var colliders = template.AddComponent<ColliderRenderer>();
        (colliders.Material, colliders.TriggerMaterial) = (ColliderMaterialAssets.Solid(), ColliderMaterialAssets.Trigger());
        // Both collider materials are set before the template is handed out, one for solid
        // colliders and one for triggers.
        return template;
    }
}
