/*
 * Init fetches the panel template from the platform setup and SetModelLayerUi assigns it to the
 * spawner on the same object.
 */
using Talven.App.Startup;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.UI;

/// <summary>Hands the platform's model-layer panel template to the content-viewer spawner beside it.</summary>
public class ModelLayerUiPlatformSetup : Component
{
    private PlatformSpecificSetup? _platformSpecifics;
    private SceneObject? _modelLayerUiTemplate;
    private ContentViewerSpawner? _contentViewerSpawner;

    public void Init(PlatformSpecificSetup platformSpecifics)
    {
        _platformSpecifics = platformSpecifics;
        _modelLayerUiTemplate = platformSpecifics.PlatformVersionOfModelLayerUi();
        SetModelLayerUi();
    }

    public void SetModelLayerUi()
    {
        // Looked up again on each call until found. Init must have run before, or the spawner's
        // prefab is set to null.
        _contentViewerSpawner ??= GetComponent<ContentViewerSpawner>();
        if (_contentViewerSpawner is not null) _contentViewerSpawner.ModelLayerUiPrefab = _modelLayerUiTemplate;
    }
}
