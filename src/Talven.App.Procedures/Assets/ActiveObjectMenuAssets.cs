using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Xr.Interaction.Menu;

namespace Talven.Assets;

/// <summary>
/// The selected item's menu on a screen canvas (a 1920 × 1080 screen): the item's name above a row of its buttons
/// at the top centre (item title bars sit below their items), and the question that takes the row's place before a destructive action.
/// </summary>
public static class ActiveObjectMenuAssets
{
    public const string Name = "Active Object Menu";
    public const float ButtonWidth = 170f, ButtonHeight = 64f, NameHeight = 56f;

    private static readonly Color PanelColor = new(0.97f, 0.97f, 0.98f, 0.96f);
    private static readonly Color Ink = new(0.12f, 0.13f, 0.16f);
    private static readonly Color ButtonColor = new(0.9f, 0.92f, 0.96f);
    private static readonly Color DangerColor = new(0.96f, 0.84f, 0.84f);

    /// <summary>The menu on a screen canvas, or for headsets on a world canvas 0.6 m wide that the trigger places.</summary>
    public static ActiveObjectMenu Build(Transform? parent = null, bool headset = false)
    {
        SceneObject root;
        if (headset)
        {
            root = UIFactory.CreateWorldCanvas(Name, new Vector2(1920f, 320f), 0.6f).SceneObject;
            root.AddComponent<GraphicRaycaster>();
            if (parent is not null) root.Transform.SetParent(parent, false);
        }
        else
        {
            root = UIObject.Create(Name, parent);
            RuntimeInfoBarAssets.AddScreenCanvas(root);
        }
        var menu = root.AddComponent<ActiveObjectMenu>();

        var visuals = UIFactory.CreatePanel(root.Transform, "Menu Visuals");
        visuals.Color = PanelColor;
        visuals.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -ActiveObjectMenu.ScreenMargin), new Vector2(600f, 150f));
        var column = visuals.SceneObject.AddComponent<VerticalLayoutGroup>();
        column.Padding = new RectOffset(18, 18, 12, 16);
        column.Spacing = 10f;
        column.ChildControlWidth = true;
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;
        column.ChildAlignment = TextAnchor.UpperCenter;
        var fitter = visuals.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        menu._menuVisuals = visuals.SceneObject;

        var name = UIFactory.CreateLabel(visuals.Transform, "", 36f, "Object Name");
        name.FontStyle = FontStyle.Bold;
        name.Color = Ink;
        name.Alignment = TextAnchor.MiddleCenter;
        name.RaycastTarget = false;
        name.SceneObject.AddComponent<LayoutElement>().PreferredHeight = NameHeight;
        menu._objectNameText = name;

        var row = Row(visuals.Transform, "Buttons");
        menu._buttonContainer = row.SceneObject;
        menu._lockButton = MenuButton(row, "Lock", ButtonColor);
        menu._unlockButton = MenuButton(row, "Unlock", ButtonColor);
        menu._duplicateButton = MenuButton(row, "Duplicate", ButtonColor);
        menu._resetButton = MenuButton(row, "Reset", ButtonColor);
        menu._iotLayoutButton = MenuButton(row, "Layout", ButtonColor);
        menu._clearDrawingsButton = MenuButton(row, "Clear drawings", ButtonColor, 230f);
        menu._infoPanelButton = MenuButton(row, "Info", ButtonColor);
        menu._modelLayerButton = MenuButton(row, "Layers", ButtonColor);
        menu._deleteButton = MenuButton(row, "Delete", DangerColor);
        menu._openMenuButton = MenuButton(row, "Menu", ButtonColor);

        var question = Row(visuals.Transform, "Selection Mode");
        menu._selectionMode = question.SceneObject;
        var message = UIFactory.CreateLabel(question, "", 32f, "Message");
        message.Color = Ink;
        message.Alignment = TextAnchor.MiddleCenter;
        message.RaycastTarget = false;
        var messageSize = message.SceneObject.AddComponent<LayoutElement>();
        messageSize.PreferredWidth = 300f;
        messageSize.PreferredHeight = ButtonHeight;
        menu._selectionModeText = message;
        menu._acceptButton = MenuButton(question, "Yes", DangerColor);
        menu._declineButton = MenuButton(question, "No", ButtonColor);
        question.SceneObject.SetActive(false);

        visuals.SceneObject.SetActive(false);
        return menu;
    }

    private static RectTransform Row(Transform parent, string name)
    {
        var row = UIObject.Create(name, parent);
        var layout = row.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        var fitter = row.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return row.Rect();
    }

    private static Button MenuButton(Transform parent, string text, Color color, float width = ButtonWidth)
    {
        var button = UIFactory.CreateButton(parent, text, text + " Button");
        button.GetComponent<Image>()!.Color = color;
        var label = button.GetComponentInChildren<Label>()!;
        label.FontSize = 30f;
        label.Color = Ink;
        var size = button.SceneObject.AddComponent<LayoutElement>();
        size.PreferredWidth = width;
        size.PreferredHeight = ButtonHeight;
        return button;
    }
}
