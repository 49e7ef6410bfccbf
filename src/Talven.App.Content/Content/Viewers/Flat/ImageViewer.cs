using System.Numerics;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Engine.UI;

namespace Talven.Content.Viewers.Flat;

/// <summary>One picture on the canvas, its longer side one unit long; the texture goes back to the registry when the viewer goes.</summary>
public class ImageViewer : Base2DViewer
{
    [SerializeField] internal RawImage? _imagePlane;
    public SceneObject? backpanel;
    private bool _hasChangedImage;

    protected override void LoadContentForType()
    {
        _imagePlane?.SceneObject.SetActive(true);
        backpanel?.SetActive(true);
        var texture = contentSetup?.Image;
        if (_imagePlane is not null) _imagePlane.Texture = texture;
        _hasChangedImage = true;
        if (texture is not null && contentParent is not null) ScaleViewerToContent(texture, contentParent);
        contentLoadedSuccesfully?.Invoke();
    }

    public static void ScaleViewerToContent(Texture texture, Transform parent)
    {
        float aspect = texture.Height > 0 ? (float)texture.Width / texture.Height : 1f;
        parent.LocalScale = aspect > 1f ? new Vector3(1f, 1f / aspect, 1f) : new Vector3(aspect, 1f, 1f);
    }

    public override void DestroyViewer()
    {
        if (!_hasChangedImage) return;
        _hasChangedImage = false;
        var texture = _imagePlane?.Texture;
        if (texture is not null)
        {
            var storage = ContentSpaceManager.ExistingInstance?.StorageManager;
            if (storage is not null) storage.ReleaseEngineObject(texture);
            else Destroy(texture);
        }
        if (_imagePlane is not null) _imagePlane.Texture = null;
        if (contentSetup is not null) contentSetup.Image = null;
    }
}
