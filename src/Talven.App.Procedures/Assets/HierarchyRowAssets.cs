using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>
/// The hierarchy windows' rows: in the scene hierarchy the procedure's elements parent, a row per scene transform and
/// one for a scene object; in the content hierarchy a row per transform of the model and per collider on it.
/// </summary>
public static class HierarchyRowAssets
{
    private const float IconSize = 20f;

    /// <summary>Adds the scene rows after the common ones, so that they win for their types.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateElementsParentTemplate());
        frame.AddTemplate(CreateSceneTransformTemplate());
        frame.AddTemplate(CreateRootSceneObjectTemplate());
    }

    /// <summary>Adds the content hierarchy's node rows after the common ones, so that they win for the node types.</summary>
    public static void RegisterContentTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateTargetReferenceTemplate());
        frame.AddTemplate(CreateColliderTargetTemplate());
    }

    /// <summary>
    /// A model transform's foldable: a tint when the record overrides it, the add menu, the mesh mark and the
    /// visibility switch at the right.
    /// </summary>
    public static DisplayHierarchyTargetReference CreateTargetReferenceTemplate()
    {
        var row = InspectorRowAssets.CreateFoldableVariantTemplate<DisplayHierarchyTargetReference>("Content Transform Row", typeof(HierarchyTransformTarget).FullName!);
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        // The transform's name is the row's title: it takes the label's place, which would only say the node's type or index.
        var name = UIFactory.CreateLabel(header, "", InspectorRowAssets.FontSize, "Transform Name");
        name.RaycastTarget = false;
        name.Alignment = TextAnchor.MiddleLeft;
        name.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(30f, 0f), new Vector2(-150f, InspectorRowAssets.RowHeight));
        row._calloutText = name;
        row._label!.SceneObject.SetActive(false);
        var tint = UIFactory.CreateImage(header, "Target Reference Background", Vector2.Zero, new Color(0.30f, 0.55f, 0.85f, 0.22f));
        tint.RaycastTarget = false;
        tint.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        tint.Transform.SetAsFirstSibling();
        tint.SceneObject.SetActive(false);
        row._targetReferenceBackground = tint.SceneObject;

        // The menu's own face is the "+" at the right: a click opens its list of commands.
        var menu = ContentRowAssets.SourceMenu(header,
            ("addtarget", "New empty target"), ("addcollider", "New collider"), ("autoaddcolliders", "Add colliders automatically"), ("stripcolliders", "Strip colliders"));
        menu.SceneObject.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -3f), new Vector2(28f, InspectorRowAssets.RowHeight - 6f));
        if (menu.SceneObject.GetComponent<Image>() is { } face) face.Color = new Color(0.35f, 0.42f, 0.55f);
        var plus = UIFactory.CreateLabel(menu.Transform, "+", 18f, "Plus");
        plus.RaycastTarget = false;
        plus.Color = Color.White;
        plus.Alignment = TextAnchor.MiddleCenter;
        plus.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        row._addNewDropdown = menu;

        var visibility = UIFactory.CreateButton(header, "", "Visibility Button");
        visibility.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-40f, -3f), new Vector2(44f, InspectorRowAssets.RowHeight - 6f));
        row._visibilityOn = VisibilityFace(visibility.Transform, "Shown", "On", new Color(0.30f, 0.55f, 0.35f));
        row._visibilityOff = VisibilityFace(visibility.Transform, "Hidden", "Off", new Color(0.45f, 0.45f, 0.48f));
        row._visibilityOff.SceneObject.SetActive(false);
        row._visibilityButton = visibility;
        row._meshIcon = Icon(header, "M", 4);
        return row;
    }

    /// <summary>A collider's line, named after its kind.</summary>
    public static DisplayHierarchyColliderTarget CreateColliderTargetTemplate()
    {
        var (_, row) = ProcedureFieldAssets.Row<DisplayHierarchyColliderTarget>("Content Collider Row", Array.Empty<string>());
        row._label!.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), new Vector2(30f, 0f), new Vector2(-38f, InspectorRowAssets.RowHeight));
        return row;
    }

    private static Image VisibilityFace(Transform button, string name, string text, Color color)
    {
        var face = UIFactory.CreateImage(button, name, Vector2.Zero, color);
        face.RaycastTarget = false;
        face.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var label = UIFactory.CreateLabel(face.Transform, text, 13f, "Letter");
        label.RaycastTarget = false;
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return face;
    }

    /// <summary>A scene object's foldable: its transforms below it, a model's pivot opened.</summary>
    public static DisplayRootSceneObject CreateRootSceneObjectTemplate() =>
        InspectorRowAssets.CreateFoldableVariantTemplate<DisplayRootSceneObject>("Scene Object Row", typeof(SceneObject).FullName!);

    public static DisplayElementsParent CreateElementsParentTemplate() =>
        InspectorRowAssets.CreateFoldableVariantTemplate<DisplayElementsParent>("Elements Parent Row", typeof(Talven.Procedures.Player.ElementsParent).FullName!);

    /// <summary>A transform's foldable with a letter icon at the right for each thing it carries.</summary>
    public static DisplayHierarchyTransform CreateSceneTransformTemplate()
    {
        var row = InspectorRowAssets.CreateFoldableVariantTemplate<DisplayHierarchyTransform>("Scene Transform Row", typeof(Transform).FullName!);
        // Not a list element, yet dragged onto an object field it gives that field the object's reference.
        row._specialDragSource = true;
        var header = row.Transform.Children.First(c => c.SceneObject.Name == "Header");
        row._meshIcon = Icon(header, "M", 0);
        row._colliderIcon = Icon(header, "C", 3);
        row._animationIcon = Icon(header, "A", 2);
        row._videoIcon = Icon(header, "V", 1);
        row._equipIcon = Icon(header, "E", 4);
        return row;
    }

    // Slots count from the right edge of the header.
    private static SceneObject Icon(Transform header, string letter, int slot)
    {
        var icon = LetterIcon(header, letter);
        icon.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f),
            new Vector2(-8f - slot * (IconSize + 4f), -(InspectorRowAssets.RowHeight - IconSize) * 0.5f), new Vector2(IconSize, IconSize));
        return icon;
    }

    /// <summary>A hidden letter mark of what an object carries (M, C, A, V, E); the caller places it.</summary>
    internal static SceneObject LetterIcon(Transform parent, string letter)
    {
        var image = UIFactory.CreateImage(parent, "Icon " + letter, new Vector2(IconSize, IconSize), new Color(0.35f, 0.42f, 0.55f));
        image.RaycastTarget = false;
        var text = UIFactory.CreateLabel(image.Transform, letter, 14f, "Letter");
        text.RaycastTarget = false;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }
}
