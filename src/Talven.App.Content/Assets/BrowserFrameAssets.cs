using System.Numerics;
using Talven.ContentSystem.GenericBrowser;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.UI.DUZ;

namespace Talven.Assets;

/// <summary>The browser frame's scene objects: a vertical scroll view whose viewport is the visible area and whose content holds the cards.</summary>
public static class BrowserFrameAssets
{
    /// <summary>A frame filling <paramref name="parent"/>, with its empty-content message and progress indicator.</summary>
    public static GenericBrowserFrame CreateFrame(Transform parent, string name = "Browser Frame", float spacing = 16f, float padding = 16f)
    {
        var root = UIObject.Create(name, parent);
        root.Rect().Stretch();
        var scroll = UIFactory.CreateScrollView<TalvenScrollRect>(root.Transform);
        scroll.Rect().Stretch();
        if (scroll.GetComponent<Image>() is { } panel) panel.Color = new Color(1f, 1f, 1f, 0f);
        scroll.Inertia = false;
        var content = scroll.Content!;
        content.SetPlacement(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(0f, 0f));

        var message = UIFactory.CreateLabel(root.Transform, "", 22f, "Empty Content Message");
        message.Alignment = TextAnchor.MiddleCenter;
        message.RectTransform!.SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 40f));
        message.SceneObject.SetActive(false);
        var progress = UIFactory.CreateLabel(root.Transform, "Loading...", 22f, "Progress Indicator");
        progress.Alignment = TextAnchor.MiddleCenter;
        progress.RectTransform!.SetPlacement(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(0f, 40f));
        progress.SceneObject.SetActive(false);

        var frame = root.AddComponent<GenericBrowserFrame>();
        frame.ScrollRect = scroll;
        frame.OuterRect = scroll.Viewport;
        frame.InnerRect = content;
        frame.EmptyContentMessage = message;
        frame.UnreadyProgressIndicator = progress.SceneObject;
        frame.Spacing = new Vector2(spacing, spacing);
        frame.Padding = new Vector4(padding, 0f, padding, padding);
        return frame;
    }
}
