using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.XRCore;
using Tarnwick.Talven.Shared.UI;
using static Talven.Assets.InSpaceWindowAssets;

namespace Talven.Assets;

/// <summary>The upload form of a captured picture, which the screenshot flow and the video call's stills share.</summary>
public static class CaptureFormAssets
{
    public static readonly Vector2 FormSize = new(900f, 760f);

    /// <summary>The form itself, filling its parent: picture, title, tags, cancel and upload, and its loading cover.</summary>
    public static ImageCaptureUploaderUI BuildForm(Transform parent)
    {
        var panel = UIObject.Create<Image>("Panel", parent);
        panel.Color = Panel;
        panel.Rect().Stretch();
        Text(panel.Transform, "Header", "Upload image", 40f, new Vector2(0f, 1f), new Vector2(260f, -44f), new Vector2(480f, 56f), bold: true);
        var form = panel.SceneObject.AddComponent<ImageCaptureUploaderUI>();
        panel.SceneObject.AddComponent<GenericVrKeyboardUserStateHandler>();
        form._thumbnailImage = UIObject.Create<RawImage>("Thumbnail", panel.Transform);
        form._thumbnailImage.Rect().SetPlacement(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -90f), new Vector2(640f, 360f));
        form._thumbnailAspectRatioFitter = form._thumbnailImage.SceneObject.AddComponent<AspectRatioFitter>();
        form._thumbnailAspectRatioFitter.AspectRatio = 16f / 9f;
        Text(panel.Transform, "Title Label", "Title", 28f, new Vector2(0f, 1f), new Vector2(110f, -490f), new Vector2(160f, 48f));
        form._titleInputField = PopupAssets.BuildInputField(panel.Transform);
        form._titleInputField.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(200f, -490f), new Vector2(660f, 56f));
        Text(panel.Transform, "Tags Label", "Tags", 28f, new Vector2(0f, 1f), new Vector2(110f, -570f), new Vector2(160f, 48f));
        form._tagSearchInputField = PopupAssets.BuildInputField(panel.Transform);
        form._tagSearchInputField.Rect().SetPlacement(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(200f, -570f), new Vector2(660f, 56f));
        form._cancelButton = Button(panel.Transform, "Cancel", new Vector2(0.5f, 0f), new Vector2(-120f, 60f), new Vector2(200f, 60f));
        form._uploadButton = Button(panel.Transform, "Upload", new Vector2(0.5f, 0f), new Vector2(120f, 60f), new Vector2(200f, 60f));
        var loading = UIObject.Create<Image>("Loading Panel", panel.Transform);
        loading.Color = new Color(1f, 1f, 1f, 0.85f);
        loading.Rect().Stretch();
        Text(loading.Transform, "Loading", "Uploading...", 36f, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f), alignment: TextAnchor.MiddleCenter);
        form._loadingPanel = loading.SceneObject.AddComponent<LoadingPanel>();
        loading.SceneObject.SetActive(false);
        return form;
    }
}
