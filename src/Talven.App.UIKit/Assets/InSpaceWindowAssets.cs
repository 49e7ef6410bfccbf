using System.Numerics;
using Talven.Engine;
using Talven.XRCore;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>
/// The frame of the in-space windows the wrist menu opens (library, portals, tips): a world canvas of 1 mm units
/// with a panel, a title and a close button. Texts are sized to read from the 1.5 m the windows open at.
/// </summary>
public static class InSpaceWindowAssets
{
    public const float Units = 1000f;
    public static readonly Color Panel = new(0.95f, 0.96f, 0.98f, 1f);
    public static readonly Color Accent = new(0.1f, 0.46f, 0.95f);
    public static readonly Color Ink = new(0.13f, 0.15f, 0.2f);
    public static readonly Color Muted = new(0.4f, 0.43f, 0.48f);

    /// <summary>The window's root (inactive until opened) and its panel.</summary>
    public static (SceneObject Root, Transform Panel, Canvas Canvas) Window(string name, Vector2 size, string title, out Button close)
    {
        var root = SceneObject.CreateWithTransform<RectTransform>(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldTexturePixelsPerUnit = 1f;
        root.AddComponent<GraphicRaycaster>();
        var rect = root.Rect();
        rect.SizeDelta = size;
        rect.LocalScale = new Vector3(1f / Units);
        var panel = Frame(root, title, out close);
        return (root, panel, canvas);
    }

    /// <summary>The same window as a panel of a screen canvas (the lobby's), centred in the parent; inactive until opened.</summary>
    public static (SceneObject Root, Transform Panel) ScreenWindow(string name, Vector2 size, string title, Transform parent, out Button close)
    {
        var root = UIObject.Create(name, parent);
        root.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (root, Frame(root, title, out close));
    }

    // The panel with its title and close button; the root stays hidden until the window opens.
    private static Transform Frame(SceneObject root, string title, out Button close)
    {
        var panel = UIObject.Create<Image>("Panel", root.Transform);
        panel.Color = Panel;
        panel.Rect().Stretch();
        Text(panel.Transform, "Title", title, 40f, new Vector2(0f, 1f), new Vector2(36f + 250f, -44f), new Vector2(500f, 56f), bold: true);
        close = Button(panel.Transform, "Close", new Vector2(1f, 1f), new Vector2(-90f, -44f), new Vector2(140f, 56f));
        root.SetActive(false);
        return panel.Transform;
    }

    public static Label Text(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 sizeDelta, bool bold = false,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var label = UIFactory.CreateLabel(parent, text, size, name);
        label.Color = color ?? Ink;
        label.Alignment = alignment;
        label.RaycastTarget = false;
        if (bold) label.FontStyle = FontStyle.Bold;
        label.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, sizeDelta);
        return label;
    }

    /// <summary>A tab-like toggle: the whole face takes the click, a bar under the text shows it on.</summary>
    public static Toggle Toggle(Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var face = UIObject.Create<Image>(text + " Toggle", parent);
        face.Color = Color.White;
        face.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        var toggle = face.SceneObject.AddComponent<Toggle>();
        var bar = UIObject.Create<Image>("Checkmark", face.Transform);
        bar.Color = Accent;
        bar.RaycastTarget = false;
        bar.Rect().SetPlacement(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0f, 6f));
        Text(face.Transform, "Label", text, 32f, new Vector2(0.5f, 0.5f), new Vector2(0f, 3f), new Vector2(size.X - 16f, size.Y - 10f), alignment: TextAnchor.MiddleCenter);
        toggle.TargetGraphic = face;
        toggle.Graphic = bar;
        toggle.SetIsOnWithoutNotify(false);
        return toggle;
    }

    public static Button Button(Transform parent, string text, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var button = PopupAssets.BuildButton(parent, text);
        button.SceneObject.Name = text + " Button";
        button.GetComponent<StylableButton>()!.ButtonColorTheme = StylableButton.ColorTheme.Standard;
        // Inactive too: a window template is built inactive.
        if (button.GetComponentInChildren<Label>(true) is { } label) label.FontSize = 32f;
        button.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);
        return button;
    }

    /// <summary>A search field with its search and clear buttons, left of the given anchor point.</summary>
    public static InputField Search(Transform parent, Vector2 anchor, Vector2 position, out Button search, out Button clear)
    {
        var holder = UIObject.Create("Search", parent);
        holder.Rect().SetPlacement(anchor, anchor, new Vector2(0.5f, 0.5f), position, new Vector2(460f, 56f));
        var field = PopupAssets.BuildInputField(holder.Transform);
        // The buttons are wide enough for "Find" at the windows' caption size with room on either side.
        const float buttonWidth = 96f;
        field.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-buttonWidth / 2f - 4f, 0f), new Vector2(-buttonWidth - 8f, 0f));
        holder.AddComponent<GenericVrKeyboardUserStateHandler>();
        if (field.TextComponent is { } text) text.FontSize = 32f;
        search = Button(holder.Transform, "Find", new Vector2(1f, 0.5f), new Vector2(-buttonWidth / 2f, 0f), new Vector2(buttonWidth, 56f));
        clear = Button(holder.Transform, "X", new Vector2(1f, 0.5f), new Vector2(-buttonWidth / 2f, 0f), new Vector2(buttonWidth, 56f));
        return field;
    }
}
