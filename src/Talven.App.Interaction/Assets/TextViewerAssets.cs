using System.Numerics;
using Talven.Content.Viewers.Flat;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Assets;

/// <summary>The note viewer's templates: the viewer, its content object (the note panel with its text field and scrollbar) and its buttons.</summary>
public static class TextViewerAssets
{
    public const float NoteSize = 500f;
    public const float DefaultPointSize = 50f;
    public static readonly Color NoteColor = new(1f, 0.96f, 0.72f, 1f);
    public static readonly Color NoteTextColor = new(0.12f, 0.12f, 0.14f, 1f);

    // The side buttons' column, inside the note's right edge.
    private const float ButtonsWidth = 80f;
    private const float ButtonsEdgeInset = 10f;
    // The text wraps short of the buttons' column as a desktop enlarges it, whether or not they show: a selected
    // note keeps its lines whole, and selecting it does not reflow them.
    private const float TextRightInset = ButtonsEdgeInset + ButtonsWidth * FlatScreenScale.DesktopScale + 10f - TextViewerUiPaddingSetter.DefaultPadding;

    public static SceneObject BuildTextViewer()
    {
        var root = SceneObject.CreateTemplate("TextViewer");
        var viewer = root.AddComponent<TextViewer>();
        viewer._textViewerContentRectPrefab = BuildContent();
        viewer._textViewerControlUIPrefab = BuildControlPanel();
        return root;
    }

    /// <summary>A world canvas of its own (not under the viewer): the frame sizes its note rectangle every frame.</summary>
    public static SceneObject BuildContent()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Text Viewer Content", true);
        var canvas = root.AddComponent<Talven.Engine.UI.Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        var rect = root.Rect();
        rect.SizeDelta = new Vector2(NoteSize, NoteSize);
        rect.LocalScale = new Vector3(1f / ViewerAssets.CanvasUnits);
        canvas.WorldTexturePixelsPerUnit = 1f;

        var note = UIObject.Create<Image>("Note Rect", root.Transform);
        note.Color = NoteColor;
        note.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(NoteSize, NoteSize));
        note.SceneObject.AddComponent<TextViewerScrollbarScaler>();

        var area = UIObject.Create("Text Area", note.Transform);
        area.Rect().Stretch();
        area.AddComponent<TextViewerUiPaddingSetter>();
        area.AddComponent<RectMask2D>();
        var target = area.AddComponent<Image>();
        target.Color = new Color(0f, 0f, 0f, 0f);
        var field = area.AddComponent<InputField>();
        field.LineType = InputLineType.MultiLineNewline;
        var text = UIFactory.CreateLabel(area.Transform, "", DefaultPointSize, "Text");
        text.Rect().Stretch();
        text.Rect().OffsetMax = new Vector2(-TextRightInset, 0f);
        text.Color = NoteTextColor;
        text.Alignment = TextAnchor.UpperLeft;
        text.RaycastTarget = false;
        text.RichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        field.TextComponent = text;
        field.TargetGraphic = target;

        var scrollbar = UIFactory.CreateScrollbar(note.Transform, SliderDirection.TopToBottom, "Scrollbar");
        scrollbar.Rect().SetPlacement(new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(24f, -40f));
        scrollbar.SceneObject.SetActive(false);
        return root;
    }

    /// <summary>Larger text, smaller text and edit, inside the note's right edge beside its text; shown while the item's bounds are or a pointer is over them.</summary>
    public static SceneObject BuildControlPanel()
    {
        // A layer of its own in front of the note, as the document's arrows have: the item's surface draws only what
        // lies inside it, and the note's own canvas sits between the two.
        var root = MediaViewerAssets.PanelRoot("Text Viewer Controls");
        var lifted = root.Rect().LocalPosition;
        // The bars' bands above and below stay free for the title bar's own buttons.
        root.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, -2f * ViewerPanelAssets.TitleBarBand));
        root.Rect().LocalPosition = lifted;
        var panel = root.AddComponent<ContentTextViewerControlUI>();
        var buttons = UIObject.Create("Screen Buttons", root.Transform);
        buttons.Rect().SetPlacement(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-ButtonsEdgeInset, 0f), new Vector2(ButtonsWidth, 260f));
        panel._screenButtons = buttons;
        // Grows from the note's right edge, as it is anchored there.
        buttons.AddComponent<FlatScreenScale>();
        panel._increaseFontSizeButton = ViewerPanelAssets.IconButton(buttons.Transform, "Increase Font Size", "A+", new Vector2(0.5f, 1f), new Vector2(0f, -40f), 76f);
        panel._decreaseFontSizeButton = ViewerPanelAssets.IconButton(buttons.Transform, "Decrease Font Size", "A-", new Vector2(0.5f, 0.5f), Vector2.Zero, 76f);
        panel._activateTextFieldButton = ViewerPanelAssets.IconButton(buttons.Transform, "Edit Text", "Edit", new Vector2(0.5f, 0f), new Vector2(0f, 40f), 76f);
        return root;
    }
}
