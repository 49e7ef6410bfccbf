using System.Numerics;
using Talven.Engine;
using Talven.Engine.UI;
using Talven.Procedures.Editor;

namespace Talven.Assets;

public static partial class ProcedureFieldAssets
{
    /// <summary>A picture fitted into its area by its aspect ratio, with a spinner over it while it loads.</summary>
    public static ImageLoaderAndDisplayer CreateImageLoader(Transform parent, string name = "Image Loader")
    {
        var so = UIObject.Create(name, parent);
        so.Rect().SizeDelta = new Vector2(160f, 90f);
        var image = UIObject.Create<RawImage>("Image", so.Transform);
        image.Rect().SetPlacement(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        image.RaycastTarget = false;
        image.Enabled = false;
        var fitter = image.SceneObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = AspectRatioFitter.AspectMode.FitInParent;
        var spinner = UIFactory.CreateImage(so.Transform, "Loading Spinner", new Vector2(24f, 24f), UIFactory.AccentColor);
        spinner.RaycastTarget = false;
        spinner.SceneObject.SetActive(false);
        var loader = so.AddComponent<ImageLoaderAndDisplayer>();
        loader._imageHolder = image;
        loader._aspectRatioFitter = fitter;
        loader._loadingSpinner = spinner.SceneObject;
        return loader;
    }
}
