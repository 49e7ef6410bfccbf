using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The look shared by the items' panels: dark bars, light buttons and white text, in canvas units of the UI root.</summary>
public static class ViewerPanelAssets
{
    public static readonly Color BarColor = new(0.1f, 0.11f, 0.14f, 0.92f);
    public static readonly Color ButtonColor = new(0.24f, 0.26f, 0.32f, 1f);
    public static readonly Color TextColor = Color.White;

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 extent)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, extent);
        label.Color = TextColor;
        label.Alignment = TextAnchor.MiddleCenter;
        label.RaycastTarget = false;
        return label;
    }

    /// <summary>A square button with a glyph, anchored at one point of its parent.</summary>
    public static Button IconButton(Transform parent, string name, string glyph, Vector2 anchor, Vector2 position, float size = 60f)
    {
        var button = UIFactory.CreateButton(parent, glyph, name);
        button.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(size, size));
        Restyle(button, size * 0.6f);
        return button;
    }

    /// <summary>A row button for a list with a layout group.</summary>
    public static Button TextButton(Transform parent, string name, string text, float width = 250f, float height = 56f)
    {
        var button = UIFactory.CreateButton(parent, text, name);
        button.Rect().SizeDelta = new Vector2(width, height);
        Restyle(button, 30f);
        return button;
    }

    private static void Restyle(Button button, float fontSize)
    {
        button.SceneObject.GetComponent<Image>()!.Color = ButtonColor;
        if (button.SceneObject.GetComponentInChildren<Label>(true) is { } label)
        {
            label.Color = TextColor;
            label.FontSize = fontSize;
        }
    }
}
