using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Inspector;

namespace Talven.Assets;

/// <summary>The inspector's window templates: a titled panel with one scrolling frame of rows.</summary>
public static class InspectorWindowAssets
{
    public const float TitleHeight = 40f;
    public const float Width = 650f;

    /// <summary>The main window ("MAIN"): its frame shows the edited object and reaches down to the bottom margin.</summary>
    public static JsonWindowTemplate MainWindowTemplate() =>
        new("Main Window", Width, (manager, parent) =>
        {
            var window = new MainJsonWindow(manager) { WindowID = "MAIN", ExpandVertically = true };
            Build(window, parent, "Procedure", "MAIN");
            return window;
        });

    /// <summary>The window's object under the parent: background, title bar, and a masked viewport with the frame's content.</summary>
    public static JsonWindowFrame Build(JsonWindow window, RectTransform? parent, string title, string frameId)
    {
        var so = UIObject.Create(title + " Window", parent);
        var background = so.AddComponent<Image>();
        // Opaque: the space's own text behind a window showed through between its rows.
        background.Color = new Color(0.12f, 0.13f, 0.16f);
        var titleBar = UIFactory.CreateImage(so.Transform, "Title Bar", null, new Color(0.2f, 0.22f, 0.27f));
        titleBar.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(0f, TitleHeight));
        var label = UIFactory.CreateLabel(titleBar.Transform, title, 20f, "Title");
        label.Color = Color.White;
        label.Alignment = TextAnchor.MiddleLeft;
        label.RaycastTarget = false;
        label.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(-24f, 0f));
        var viewport = UIObject.Create("Viewport", so.Transform);
        viewport.AddComponent<RectMask2D>();
        // Clear, but hit: the wheel scrolls also over the gaps between rows.
        viewport.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0f);
        viewport.AddComponent<FrameWheelScroll>().Window = window;
        var viewportRect = (RectTransform)viewport.Transform;
        viewportRect.SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero);
        viewportRect.OffsetMax = new Vector2(0f, -TitleHeight);
        var content = UIObject.Create("Content", viewport.Transform);
        ((RectTransform)content.Transform).SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, Vector2.Zero);
        var pool = UIObject.Create("Row Pool", so.Transform);
        pool.SetActive(false);
        window.WindowObject = so;
        var frame = new JsonWindowFrame(window, content.Transform, pool.Transform) { FrameID = frameId, ScrollWindowRect = viewportRect };
        InspectorRowAssets.RegisterTemplates(frame);
        ProcedureFieldAssets.RegisterTemplates(frame);
        return frame;
    }
}
