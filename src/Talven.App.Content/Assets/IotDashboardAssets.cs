using System.Numerics;
using Talven.Content.Viewers.Flat;
using Talven.ContentSystem;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.Tooltips;

namespace Talven.Assets;

/// <summary>The IoT dashboard viewer's templates: the viewer on its canvas, one column and one data-point cell.</summary>
public static class IotDashboardAssets
{
    // Opaque: what stands behind the dashboard does not show through its cells.
    public static readonly Color CellColor = new(0.13f, 0.16f, 0.22f, 1f);
    public static readonly Color JoinColor = new(0.13f, 0.16f, 0.22f, 1f);
    public static readonly Color ValueColor = new(0.55f, 0.85f, 1f, 1f);

    public static SceneObject BuildIotDashboardViewer()
    {
        var root = SceneObject.CreateTemplate("IotDashboardViewer");
        var viewer = root.AddComponent<IotDashboardViewer>();
        var canvas = ViewerAssets.BuildCanvas(root.Transform);
        // Small cells seen from across the room: their texts need the full resolution.
        canvas.WorldTexturePixelsPerUnit = 1f;
        var panel = UIObject.Create("Content Panel", canvas.Transform);
        panel.Rect().Stretch();
        var row = panel.AddComponent<HorizontalLayoutGroup>();
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildForceExpandWidth = false;
        row.ChildForceExpandHeight = false;
        viewer.canvas = canvas;
        viewer.ContentPanel = panel;
        viewer.ColumnTemplate = BuildColumn();
        viewer.DataPointTemplate = BuildCell();
        return root;
    }

    private static SceneObject BuildColumn()
    {
        var column = SceneObject.CreateWithTransform<RectTransform>("Column", true);
        var grid = column.AddComponent<GridLayoutGroup>();
        grid.Constraint = GridLayoutGroup.ConstraintKind.FixedColumnCount;
        grid.ConstraintCount = 1;
        return column;
    }

    public static SceneObject BuildCell()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Data Point", true);
        root.Rect().SizeDelta = new Vector2(300f, 225f);
        root.AddComponent<Image>().Color = CellColor;
        var cell = root.AddComponent<IotDashboardCell>();
        cell.RectTransform = root.Rect();
        cell.DataPointName = Text(root.Transform, "Data Point Name", 40f, new Vector2(0f, 1f), new Vector2(20f, -20f), Color.White, TextAnchor.UpperLeft);
        cell.DeviceName = Text(root.Transform, "Device Name", 26f, new Vector2(0f, 1f), new Vector2(20f, -70f), new Color(0.75f, 0.78f, 0.85f, 1f), TextAnchor.UpperLeft);
        // The value sits between the device's name and the metric, clear of both.
        cell.Data = Text(root.Transform, "Data", 56f, new Vector2(0f, 0f), new Vector2(20f, 52f), ValueColor, TextAnchor.LowerLeft);
        cell.Metric = Text(root.Transform, "Metric", 26f, new Vector2(0f, 0f), new Vector2(20f, 20f), new Color(0.75f, 0.78f, 0.85f, 1f), TextAnchor.LowerLeft);
        cell.OverlapPanelLeft = Join(root.Transform, "Overlap Left", new Vector2(0f, 0.5f));
        cell.OverlapPanelRight = Join(root.Transform, "Overlap Right", new Vector2(1f, 0.5f));
        cell.OverlapPanelTop = Join(root.Transform, "Overlap Top", new Vector2(0.5f, 1f));
        cell.OverlapPanelBottom = Join(root.Transform, "Overlap Bottom", new Vector2(0.5f, 0f));
        var moreInfo = UIFactory.CreateButton(root.Transform, "i", "More Info Button");
        moreInfo.Rect().SetPlacement(Vector2.One, Vector2.One, Vector2.One, new Vector2(-12f, -12f), new Vector2(44f, 44f));
        moreInfo.SceneObject.GetComponent<Image>()!.Color = new Color(0.24f, 0.26f, 0.32f, 1f);
        var infoLabel = moreInfo.SceneObject.GetComponentInChildren<Label>()!;
        infoLabel.Color = Color.White;
        infoLabel.FontSize = 28f;
        cell.MoreInfoButton = moreInfo;
        cell.MoreInfoButtonImage = moreInfo.SceneObject.GetComponent<Image>();

        // The panel lies over the button while the tip is wanted; hovering it shows the cell's details.
        var panel = UIObject.Create<Image>("Tooltip Panel", root.Transform);
        panel.Color = new Color(1f, 1f, 1f, 0f);
        panel.Rect().SetPlacement(Vector2.One, Vector2.One, Vector2.One, new Vector2(-12f, -12f), new Vector2(44f, 44f));
        var trigger = panel.SceneObject.AddComponent<TalvenTooltipTrigger>();
        trigger.TextAlignment = TextAnchor.UpperLeft;
        panel.SceneObject.SetActive(false);
        cell.TooltipPanel = panel.SceneObject;
        var propagater = root.AddComponent<IotCellDataPropagater>();
        propagater.Cell = cell;
        propagater.TooltipTrigger = trigger;
        return root;
    }

    private static Label Text(Transform parent, string name, float size, Vector2 anchor, Vector2 position, Color color, TextAnchor alignment)
    {
        var label = UIFactory.CreateLabel(parent, "-", size, name);
        label.Rect().SetPlacement(anchor, anchor, anchor, position, new Vector2(560f, size * 1.3f));
        label.Color = color;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return label;
    }

    // Joins a cell to its neighbour so the grid reads as one panel.
    private static SceneObject Join(Transform parent, string name, Vector2 anchor)
    {
        var join = UIObject.Create<Image>(name, parent);
        join.Color = JoinColor;
        join.RaycastTarget = false;
        var horizontal = anchor.Y == 0.5f;
        join.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, horizontal ? new Vector2(8f, 225f) : new Vector2(300f, 8f));
        join.SceneObject.SetActive(false);
        return join.SceneObject;
    }
}
