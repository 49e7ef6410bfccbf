/*
 * Builds the AR manager's object tree in code and wires it by assigning component fields directly.
 * CreateArManager is the entry point: it switches its root off, hangs the session, origin,
 * templates, light, fade overlay, guidance and creation controllers under it, and switches the
 * root on last, so components wake with their references set. The private helpers each return a
 * finished piece that is already parented. What outlasts a call besides the tree is the feathered
 * shader, registered by name and found again by later calls.
 */
using System.Numerics;
using Talven.Ar;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Platform.AR;

namespace Talven.Assets;

/// <summary>
/// The AR mode manager's scene object: the handheld's AR framework objects, the plane templates, the black
/// overlay, the AR light, the feathered material and the QR guidance canvas with its panels and cancel button.
/// </summary>
public static class ArManagerAssets
{
    public const string ManagerName = "AR Manager";
    /// <summary>
    /// Serves both as the lookup key and as the name of the shader built when the lookup fails, so
    /// the two cannot drift apart.
    /// </summary>
    public const string FeatheredShaderName = "TalvenXR/AR/FeatheredMesh";
    public const string LookForCodeText = "Point the camera at the QR code";
    public const string HoldStillText = "Hold still";
    public const string AllSetText = "All set";


    /// <summary>Builds the AR mode manager with its guidance; the holder is published as it wakes.</summary>
    public static ArManager CreateArManager()
    {
        var root = new SceneObject(ManagerName);
        // Must precede the first AddComponent: on an active object the manager would wake at once,
        // with its session, templates and canvases still null.
        root.SetActive(false);
        var manager = root.AddComponent<ArManager>();

        var session = new SceneObject("AR Session");
        session.Transform.SetParent(root.Transform, false);
        // The session runs only once AR starts; until then it stays disabled.
        var arSession = session.AddComponent<ArSession>();
        arSession.Enabled = false;
        manager._arSession = arSession;
        var origin = new SceneObject("AR Session Origin");
        origin.Transform.SetParent(root.Transform, false);
        manager._arSessionOrigin = origin.AddComponent<ArSessionOrigin>();
        manager._arRaycastManager = origin.AddComponent<ArRaycastManager>();
        // No field receives this component; it is reachable through the origin object it shares
        // with the raycast manager.
        origin.AddComponent<ArPointCloudManager>();

        // Without a renderer the on-site planes can carry a mesh but draw nothing, while the
        // off-site ones are visibly tinted.
        manager._onSitePlanePrefab = PlaneTemplate("On-site AR Plane", withRenderer: false, root.Transform);
        manager._offSitePlanePrefab = PlaneTemplate("Off-site AR Plane", withRenderer: true, root.Transform);
        manager._featheredMeshMaterial = FeatheredMaterial();

        var light = new SceneObject("AR Light Setup");
        light.Transform.SetParent(root.Transform, false);
        var sun = light.AddComponent<Light>();
        sun.Type = LightType.Directional;
        light.Transform.Rotation = Mathx.FromEuler(50f, -30f, 0f);
        light.SetActive(false);
        manager._lightSetup = light;

        var fade = UIFactory.CreateCanvas("AR Fade Overlay");
        // Above the guidance canvas, which sorts at 150, so the black also covers the panels and
        // the cancel button.
        fade.SortingOrder = 200;
        fade.Transform.SetParent(root.Transform, false);
        var image = UIFactory.CreateImage(fade.Transform, "Black", null, new Color(0f, 0f, 0f, 1f));
        // Anchors from corner to corner with zero offset and zero extra size make the image fill
        // the canvas at any resolution.
        image.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        // Touches pass through the black to whatever lies beneath it.
        image.RaycastTarget = false;
        // Only the canvas is off; the image itself is fully opaque, so switching the canvas on
        // without lowering the alpha first gives instant black.
        fade.SceneObject.SetActive(false);
        manager._fadeCanvas = fade;
        manager._fadeImage = image;

        var guidance = CreateGuidance(root.Transform);
        // Still in time although the guidance holder is already switched on: its parent root is
        // inactive, so the controller has not woken yet.
        guidance._arManager = manager;
        // Each creation flow answers on its kind of device only.
        root.AddComponent<QRReadyTest>();
        root.AddComponent<CreateArSpaceController>()._arManager = manager;
        root.AddComponent<PcArSpaceController>()._physicalSpaceHolderTemplate = PhysicalSpaceHolderTemplate(root.Transform);
        // Has to stay last, since this wakes the whole tree; a reference assigned after it would
        // be missing during wake-up.
        root.SetActive(true);
        return manager;
    }

    /// <summary>The feathered material: transparent, fed the object and gizmo values every frame.</summary>
    public static Material FeatheredMaterial()
    {
        if (Shader.Find(FeatheredShaderName) is not { } shader)
        {
            // The scales start as (1, 1, 1, 0): Vector4.One with its W cleared, matching the zero
            // W of the positions.
            shader = new Shader(FeatheredShaderName, ShaderKind.Unlit, new[]
            {
                ShaderProperty.Color("_ObjectColor", new Color(0.9f, 1f, 0.9f, 1f)),
                ShaderProperty.Texture("_MainTex"),
                ShaderProperty.Vector("_ObjectPosition", new Vector4(FeatheredMesh.Far, 0f)),
                ShaderProperty.Vector("_GizmoPosition", new Vector4(FeatheredMesh.Far, 0f)),
                ShaderProperty.Vector("_ObjectScale", Vector4.One with { W = 0f }),
                ShaderProperty.Vector("_GizmoScale", Vector4.One with { W = 0f }),
                ShaderProperty.Color("_GizmoColor", new Color(0.9f, 1f, 0.9f, 1f)),
                ShaderProperty.Int("_IsPlane", 0),
                ShaderProperty.Int("_FeatherEdges", 1),
            }, SurfaceType.Transparent, colorProperty: "_ObjectColor", mainTextureProperty: "_MainTex");
            // Makes the next Shader.Find succeed, so later calls skip the construction above.
            Shader.Register(shader);
        }
        // Each call makes its own material on the shared shader, so values set on one do not reach
        // another.
        return new Material(shader) { Name = "Feathered Mesh" };
    }

    /// <summary>The stand-in for the printed code of a physical space, shown where the code hangs.</summary>
    public static SceneObject PhysicalSpaceHolderTemplate(Transform parent)
    {
        var template = new SceneObject("Physical Space Holder");
        template.Transform.SetParent(parent, false);
        // Switched off before the holder component is added, so it cannot wake with its code
        // object and sprite renderer unset.
        template.SetActive(false);
        var holder = template.AddComponent<PhysicalSpaceHolder>();
        var code = new SceneObject("QR Code");
        code.Transform.SetParent(template.Transform, false);
        holder._qrCode = code;
        // No sprite is assigned here, so there is nothing to draw until one is set.
        holder._qrCodeSpriteRenderer = code.AddComponent<SpriteRenderer>();
        return template;
    }

    private static SceneObject PlaneTemplate(string name, bool withRenderer, Transform parent)
    {
        var template = new SceneObject(name);
        template.Transform.SetParent(parent, false);
        template.AddComponent<MeshFilter>();
        if (withRenderer)
        {
            var renderer = template.AddComponent<MeshRenderer>();
            // Unlike the feathered shader, this one has no fallback: the lookup is assumed to
            // succeed. The colour is a light blue at 35 percent opacity.
            renderer.SharedMaterial = new Material(Shader.Find("Unlit/Transparent")!) { Name = name, Color = new Color(0.35f, 0.7f, 1f, 0.35f) };
        }
        // Switching off this late is harmless only because the parent passed in is itself
        // inactive; under an active one the template would be live until here.
        template.SetActive(false);
        return template;
    }

    private static AnchorGuidanceController CreateGuidance(Transform parent)
    {
        var holder = new SceneObject("Anchor Guidance");
        holder.Transform.SetParent(parent, false);
        holder.SetActive(false);
        var controller = holder.AddComponent<AnchorGuidanceController>();
        var canvas = UIFactory.CreateCanvas("Guidance Canvas");
        canvas.SortingOrder = 150;
        canvas.Transform.SetParent(holder.Transform, false);
        controller._guidanceCanvas = canvas;
        controller._qrCodeGuide = Guide(canvas.Transform, "Look For QR Code", LookForCodeText);
        controller._holdStillGuide = Guide(canvas.Transform, "Hold Still", HoldStillText);
        controller._allSetGuide = Guide(canvas.Transform, "All Set", AllSetText);
        var cancel = UIFactory.CreateButton(canvas.Transform, "Cancel", "Cancel Button");
        // Anchor and pivot are both bottom centre, so the 220 by 56 button sits 40 units above the
        // canvas's lower edge.
        cancel.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(220f, 56f));
        // Has its own switch: showing the canvas alone does not bring up the button.
        cancel.SceneObject.SetActive(false);
        controller._cancelButton = cancel;
        canvas.SceneObject.SetActive(false);
        // The holder is on while its canvas stays off, so the controller can run before any
        // guidance is visible.
        holder.SetActive(true);
        return controller;
    }

    private static SceneObject Guide(Transform parent, string name, string text)
    {
        var panel = UIFactory.CreateImage(parent, name, null, new Color(0f, 0f, 0f, 0.55f));
        // Every guide gets this same centred 560 by 140 box, so two shown together would overlap.
        panel.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(560f, 140f));
        // A guide is hidden twice, by zero alpha here and by being inactive below; showing it
        // takes both activating it and raising the alpha.
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = 0f;
        var label = UIFactory.CreateLabel(panel.Transform, text, 34f, "Label");
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = Color.White;
        label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }
}
