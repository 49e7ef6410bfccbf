using System.Numerics;
using Talven.AppState;
using Talven.Backend.Http;
using Talven.Content.Loading;
using Talven.Content.Spaces;
using Talven.Engine;

namespace Talven.Content.Viewers;

/// <summary>
/// The model viewer's stand-in: shows the loaded model (or keeps the environment's bundle scene) under itself,
/// volumetric, and gives both back when it goes.
/// </summary>
public class InterimModelViewer : InterimViewer
{
    private SceneObject? _model;
    private string? _bundleSceneName;
    private ContentSetup? _entry;
    private Vector3? _size;

    public override bool Is3DViewer() => true;

    public override void LoadContent(ContentSetup setup, Action contentLoadedSuccessfully, Action<TalvenHttpError> contentLoadError)
    {
        _entry = setup;
        if (setup.Model is not { } model)
        {
            ShowPlaceholder(setup.Title ?? "");
            contentLoadedSuccessfully();
            return;
        }
        _model = model;
        _bundleSceneName = model.GetComponent<BundleModelReference>()?.SceneName;
        model.Transform.SetParent(Transform, false);
        model.Transform.LocalPosition = Vector3.Zero;
        model.Transform.LocalRotation = Quaternion.Identity;
        // Models come from the object registry inactive.
        model.SetActive(true);
        _size = MeasureModel(model);
        contentLoadedSuccessfully();
    }

    /// <summary>Measured once when shown: the UI asks every frame.</summary>
    public override Vector3 GetContentSize() => _model && _size is { } size ? size : base.GetContentSize();

    private Vector3 MeasureModel(SceneObject model)
    {
        var bounds = Talven.Foundation.Util.GameObjectExtension.GetMaxBounds(model, false);
        var scale = Transform.LossyScale;
        return new Vector3(Div(bounds.Size.X, scale.X), Div(bounds.Size.Y, scale.Y), Div(bounds.Size.Z, scale.Z));
    }

    public override void DestroyViewer()
    {
        if (_model is not null)
        {
            SceneObject? model = _model;
            _model = null;
            // A model is the registry's instance: released there, which also drops the registry's copy with its last instance.
            var storage = ContentSpaceManager.ExistingInstance?.StorageManager;
            if (_bundleSceneName is null && storage is not null && model) storage.ReleaseEngineObject(model);
            else ModelViewerUtility.DestroyModelObject(ref model, false);
        }
        if (_bundleSceneName is not null && !PlatformState.IsQuitting)
        {
            ModelViewerUtility.UnloadScene(_bundleSceneName);
            _bundleSceneName = null;
        }
        if (_entry is not null) _entry.Model = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-6f ? a : a / MathF.Abs(b);
}
