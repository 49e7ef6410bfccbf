using System.Numerics;
using Talven.App.Widgets;
using Talven.Common;
using Talven.Engine;
using Talven.Engine.UI;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The tips and tricks window: categories, tips of the chosen category and the chosen tip's details.</summary>
public static class TipsWindowAssets
{
    public static readonly Vector2 WindowSize = new(1400f, 860f);

    /// <summary>The in-space window in the world, or, given a screen parent, the lobby's window on that screen.</summary>
    public static TipsAndTricksDisplayer BuildWindow(bool lobby, Transform? screenParent = null)
    {
        const string name = "Tips And Tricks", title = "Tips and tricks";
        Button close;
        var (root, panel) = screenParent is null ? WorldWindow(name, title, out close) : ScreenWindow(name, WindowSize, title, screenParent, out close);
        var tips = root.AddComponent<TipsAndTricksDisplayer>();
        tips._closeButton = close;
        tips._isLobbyTipsAndTricks = lobby;
        tips._mainCategories = Column(panel, "Categories", 36f, 300f);
        tips._subCategories = Column(panel, "Tips", 356f, 360f);
        tips._subCategorytitle = Text(panel, "Category Title", "", 30f, new Vector2(0f, 1f), new Vector2(356f + 180f, -120f), new Vector2(360f, 44f), bold: true);
        var detail = UIObject.Create("Detail", panel);
        detail.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        detail.Rect().OffsetMin = new Vector2(740f, 36f);
        detail.Rect().OffsetMax = new Vector2(-36f, -100f);
        tips._detailTipContentList = detail.Rect();
        tips._tipTitle = DetailText(detail.Transform, "Tip Title", 34f, 0f, 50f, bold: true);
        tips._tipImage = UIObject.Create<RawImage>("Tip Picture", detail.Transform);
        tips._tipImage.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(0f, 340f));
        tips._tipImage.Enabled = false;
        tips._tipShortDescription = DetailText(detail.Transform, "Short Description", 32f, -410f, 80f);
        tips._tipLongDescription = DetailText(detail.Transform, "Long Description", 28f, -500f, 200f);
        tips._platformSpecificTogglebutton = InSpaceWindowAssets.Toggle(panel, "This platform only", new Vector2(1f, 1f), new Vector2(-390f, -44f),
            new Vector2(320f, 56f));
        tips._platformSpecificTogglebutton.SetIsOnWithoutNotify(true);
        tips._buttonTemplate = ButtonTemplate();
        return tips;
    }

    private static (SceneObject Root, Transform Panel) WorldWindow(string name, string title, out Button close)
    {
        var (root, panel, _) = Window(name, WindowSize, title, out close);
        return (root, panel);
    }

    private static Transform Column(Transform panel, string name, float left, float width)
    {
        var column = UIObject.Create(name, panel);
        column.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(left, -150f), new Vector2(width, -190f));
        var layout = column.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 10f;
        layout.ChildControlHeight = false;
        layout.ChildForceExpandHeight = false;
        column.AddComponent<ToggleButtonGroup>();
        return column.Transform;
    }

    private static Label DetailText(Transform parent, string name, float size, float top, float height, bool bold = false)
    {
        var label = UIFactory.CreateLabel(parent, "", size, name);
        label.Color = Ink;
        label.Alignment = TextAnchor.UpperLeft;
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, top), new Vector2(0f, height));
        return label;
    }

    private static SceneObject ButtonTemplate()
    {
        var so = SceneObject.CreateWithTransform<RectTransform>("Tip Button", asTemplate: true);
        so.Rect().SizeDelta = new Vector2(300f, 60f);
        var face = so.AddComponent<Image>();
        face.Color = Color.White;
        so.AddComponent<Button>().TargetGraphic = face;
        var toggle = so.AddComponent<ToggleButton>();
        toggle.CheckedColor = new Color(0.78f, 0.86f, 1f);
        var text = UIFactory.CreateLabel(so.Transform, "", 32f, "Text");
        text.Color = Ink;
        text.Alignment = TextAnchor.MiddleLeft;
        text.RaycastTarget = false;
        text.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(8f, 0f), new Vector2(-24f, 0f));
        return so;
    }
}
