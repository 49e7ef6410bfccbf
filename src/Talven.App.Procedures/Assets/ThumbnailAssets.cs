/*
 * Builds the creator object and stores in it a capture overlay template, whose screen component
 * receives the preview rectangle and both buttons. No click handlers are attached here, and the
 * picture itself is not taken here.
 */
using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.EditorViews;

namespace Talven.Assets;

/// <summary>The thumbnail capture overlay: a screen canvas with a frame of the picture's shape and Capture and Cancel.</summary>
public static class ThumbnailAssets
{
    public static ThumbnailCreator CreateCreator(Transform? parent = null)
    {
        var so = new SceneObject("Thumbnail Creator");
        // Without a parent the object is left unparented; with one, false keeps its local
        // placement instead of its world placement.
        if (parent is not null) so.Transform.SetParent(parent, false);
        var creator = so.AddComponent<ThumbnailCreator>();
        creator._thumbnailCaptureTemplate = CaptureOverlayTemplate().SceneObject;
        return creator;
    }

    public static ThumbnailCaptureScreen CaptureOverlayTemplate()
    {
        var root = SceneObject.CreateWithTransform<RectTransform>("Thumbnail Capture", asTemplate: true);
        RuntimeInfoBarAssets.AddScreenCanvas(root);
        var screen = root.AddComponent<ThumbnailCaptureScreen>();
        screen._rectTransform = root.Rect();
        // The frame keeps the picture's 667 × 375 shape.
        var preview = UIFactory.CreateImage(root.Transform, "Preview", null, new Color(1f, 1f, 1f, 0.15f));
        // Twice 667 × 375, centred and raised by 40. Change both sides together to keep the shape.
        preview.Rect().SetPlacement(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(1334f, 750f));
        preview.RaycastTarget = false;
        screen._previewRectTransform = preview.Rect();
        screen._cancelButton = Button(root.Transform, "Cancel", -130f);
        screen._captureButton = Button(root.Transform, "Capture", 130f);
        return screen;
    }

    private static Button Button(Transform parent, string text, float x)
    {
        var button = UIFactory.CreateButton(parent, text, text);
        // Offsets of -130 and 130 with a width of 220 leave a gap of 40 between the buttons.
        button.Rect().SetPlacement(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 40f), new Vector2(220f, 64f));
        // Relies on CreateButton having put a Label under the button; true includes inactive
        // children in the search.
        button.SceneObject.GetComponentInChildren<Label>(true)!.FontSize = 28f;
        return button;
    }
}
