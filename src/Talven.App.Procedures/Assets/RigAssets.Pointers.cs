using System.Numerics;
using Talven.Avatars;
using Talven.Avatars.Hands;
using Talven.Engine;
using Talven.Platform.InputToolkit;
using Talven.Xr.Interaction;
using Talven.Xr.Interaction.Pointers;

namespace Talven.Assets;

public static partial class RigAssets
{
    /// <summary>
    /// The toolkit profile of the program: its own pointers (every layer allowed), the fingertip ring, and the hand
    /// poses the grab and ray pointers suggest to the local avatar's hands.
    /// </summary>
    public static ToolkitInputProfile PointerProfile()
    {
        var profile = ToolkitInputProfile.CreateDefault();
        Replace<SpherePointer>(profile, SpherePointerTemplate());
        Replace<PokePointer>(profile, PokePointerTemplate());
        var ray = PointerTemplates.Ray<XrKit_ShellHandRayPointer_TalvenSubclass>("Hand Ray Pointer");
        HandAssets.AddPointerPoses(ray, HandPose.Point, ToolkitActions.Select, HandPose.Pinch);
        Replace<HandRayPointer>(profile, ray);
        Replace<MousePointer>(profile, PointerTemplates.Ray<XrKit_ImprovedSceenSpaceMousePointer>("Mouse Pointer", cursor: false, line: false));
        Replace<TouchPointer>(profile, PointerTemplates.Ray<XrKit_TouchPointer_TalvenSubclass>("Touch Pointer", cursor: false, line: false));
        // A controller's ray points and pinches as a hand's does.
        HandAssets.AddPointerPoses(Template<LinePointer>(profile), HandPose.Point, ToolkitActions.Select, HandPose.Pinch);
        foreach (var option in profile.PointerOptions) AllowEveryLayer(option.Template);
        return profile;
    }

    private static void Replace<T>(ToolkitInputProfile profile, SceneObject template) where T : Pointer
    {
        int i = profile.PointerOptions.FindIndex(o => o.Template.GetComponent<Pointer>()?.GetType() == typeof(T));
        if (i < 0) throw new InvalidOperationException($"The default profile has no {typeof(T).Name}.");
        profile.PointerOptions[i] = profile.PointerOptions[i] with { Template = template };
    }

    private static SceneObject Template<T>(ToolkitInputProfile profile) where T : Pointer =>
        profile.PointerOptions.First(o => o.Template.GetComponent<Pointer>()?.GetType() == typeof(T)).Template;

    private static void AllowEveryLayer(SceneObject template)
    {
        switch (template.GetComponent<Pointer>())
        {
            case XrKit_SpherePointer_TalvenSubclass s: s.GrabLayers = LayerMask.Everything; s.PointerLayers = LayerMask.Everything; break;
            case XrKit_ShellHandRayPointer_TalvenSubclass r: r.GrabLayers = LayerMask.Everything; r.PointerLayers = LayerMask.Everything; break;
            case XrKit_TouchPointer_TalvenSubclass t: t.GrabLayers = LayerMask.Everything; t.PointerLayers = LayerMask.Everything; break;
        }
    }

    private static SceneObject SpherePointerTemplate()
    {
        var t = SceneObject.CreateTemplate("Grab Pointer");
        HandAssets.AddNearClickPoses(t.AddComponent<XrKit_SpherePointer_NearClick>());
        HandAssets.AddPointerPoses(t, HandPose.GrabSuggest, ToolkitActions.GripPress, HandPose.Grab);
        return t;
    }

    /// <summary>The finger poke pointer with its ring cursor, hidden until the finger nears a surface.</summary>
    private static SceneObject PokePointerTemplate()
    {
        var t = SceneObject.CreateTemplate("Poke Pointer");
        var poke = t.AddComponent<TalvenPokePointer>();
        var cursorObject = SceneObject.CreateTemplate("Finger Cursor");
        cursorObject.Transform.SetParent(t.Transform, false);
        var cursor = cursorObject.AddComponent<TalvenFingerCursor>();
        var ring = SceneObject.CreateTemplate("Index Finger Ring");
        ring.Transform.SetParent(cursorObject.Transform, false);
        ring.Transform.LocalScale = new Vector3(0.012f, 0.001f, 0.012f);
        ring.AddComponent<MeshFilter>().SharedMesh = Primitives.GetMesh(PrimitiveType.Cylinder);
        var renderer = ring.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Unlit/Color")!) { Name = "Finger Ring", Color = new Color(1f, 1f, 1f, 0.8f) };
        renderer.Enabled = false;
        cursor.IndexFingerRingRenderer = renderer;
        cursor.PositionLerpTime = 0.01f;
        cursor.RotationLerpTime = 0.01f;
        return t;
    }
}
