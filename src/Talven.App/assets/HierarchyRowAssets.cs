using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>The scene hierarchy window's rows: the procedure's elements parent and a row per scene transform.</summary>
public static class HierarchyRowAssets
{
    private const float IconSize = 20f;

    /// <summary>Adds the scene rows after the common ones, so that they win for their types.</summary>
    public static void RegisterTemplates(JsonWindowFrame frame)
    {
        frame.AddTemplate(CreateElementsParentTemplate());
        frame.AddTemplate(CreateSceneTransformTemplate());
    }

    public static DisplayElementsParent CreateElementsParentTemplate() =>
        InspectorRowAssets.CreateFoldableVariantTemplate<DisplayElementsParent>("Elements Parent Row", typeof(Talven.Procedures.Player.ElementsParent).FullName!);

    /// <summary>A transform's foldable with a letter icon at the right for each thing it carries.</summary>
    public static DisplayHierarchyTransform CreateSceneTransformTemplate()
    {
        var row = InspectorRowAssets.CreateFoldableVariantTemplate<DisplayHierarchyTransform>("Scene Transform Row", typeof(Transform).FullName!);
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
        var image = UIFactory.CreateImage(header, "Icon " + letter, new Vector2(IconSize, IconSize), new Color(0.35f, 0.42f, 0.55f));
        image.RaycastTarget = false;
        image.Rect().SetPlacement(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f),
            new Vector2(-8f - slot * (IconSize + 4f), -(InspectorRowAssets.RowHeight - IconSize) * 0.5f), new Vector2(IconSize, IconSize));
        var text = UIFactory.CreateLabel(image.Transform, letter, 14f, "Letter");
        text.RaycastTarget = false;
        text.Color = Color.White;
        text.Alignment = TextAnchor.MiddleCenter;
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.SceneObject.SetActive(false);
        return image.SceneObject;
    }
}
