/*
 * Creates a drawing viewer on request and hands it to the caller's callback. Init registers
 * SpawnDrawing with the drawing system, which can then ask for a viewer without knowing the
 * network spawner. The result comes through two nested callbacks, first the new content's id and
 * then its object, so callers must continue in onViewerSpawned and accept null there as failure.
 */
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>Makes new, unsaved drawing viewers as network content when a stroke needs one.</summary>
public class DrawingSpawner : Component
{
    private ContentNetworkSpawner? _networkSpawner;

    /// <summary>Without a spawner now, the session's content spawner is taken when a drawing is asked for.</summary>
    public void Init(ContentNetworkSpawner? networkSpawner, DrawingSystem? system)
    {
        _networkSpawner = networkSpawner;
        system?.RegisterSpawner(SpawnDrawing);
    }

    public void SpawnDrawing(Vector3 position, Quaternion rotation, string parentId, Action<IContentViewer?> onViewerSpawned)
    {
        Log.Info("[DrawingSpawner] SpawnDrawing " + position + " rot " + rotation + " parent " + parentId);
        var setup = ContentViewerSetup.WrapBackendFileInfo(ContentSpaceManager.GenerateDrawingViewerFileInfo());
        // Chosen on each call, so a spawner that was missing at Init or has since been destroyed
        // gives way to the shared instance.
        var spawner = _networkSpawner ? _networkSpawner : ContentNetworkSpawner.Instance;
        if (setup is null || spawner is null)
        {
            Log.Error("[DrawingSpawner] Null gameObject spawned");
            onViewerSpawned(null);
            return;
        }
        spawner.RequestSpawnContent(setup, position, rotation, parentId ?? "", id =>
            ContentViewerUniqueIdManager.GetGameObject(id, go =>
            {
                if (go is null)
                {
                    Log.Error("[DrawingSpawner] Null gameObject spawned");
                    onViewerSpawned(null);
                    return;
                }
                var viewer = go.GetComponent<IContentViewer>();
                // An object without a viewer is logged, and the caller still gets its callback,
                // with null.
                if (viewer is null) Log.Error("[DrawingSpawner] No contentViewer on go " + go.Name);
                onViewerSpawned(viewer);
            }));
    }
}
