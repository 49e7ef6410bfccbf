using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.App.Startup;

/// <summary>Hands the platform's model-layer panel template to the content viewer spawner on its object.</summary>
public sealed class ModelLayerUiPlatformSetup : Component
{
    private PlatformSpecificSetup? _platformSpecifics;
    private SceneObject? _modelLayerUi;

    public SceneObject? ModelLayerUi => _modelLayerUi;

    public void Init(PlatformSpecificSetup? platformSpecifics)
    {
        _platformSpecifics = platformSpecifics;
        _modelLayerUi = platformSpecifics?.PlatformVersionOfModelLayerUi();
        SetModelLayerUi();
    }

    // A platform without a template of its own leaves the spawner's as it is.
    public void SetModelLayerUi()
    {
        if (_modelLayerUi is null || !_modelLayerUi) return;
        if (GetComponent<ContentViewerSpawner>() is { } spawner) spawner.ModelLayerUiPrefab = _modelLayerUi;
    }
}
