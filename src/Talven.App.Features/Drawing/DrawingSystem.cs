using System.Numerics;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Drawing;

/// <summary>The scene-wide hub of drawing: the stroke materials, the drawing-file writer and the spawn of new drawing viewers.</summary>
public class DrawingSystem : Component
{
    private Action<Vector3, Quaternion, string, Action<IContentViewer?>>? _drawingSpawner;
    [SerializeField] internal Material? _2dMaterial;
    [SerializeField] internal Material? _3dMaterial;
    [SerializeField] internal bool _useGarbageCollectorOnDestroy;

    public bool UseGarbageCollectorOnDestroy => _useGarbageCollectorOnDestroy;

    /// <summary>What each other participant's pens together may build here.</summary>
    public ParticipantStrokeBudgets RemoteBudgets { get; } = new();

    /// <summary>Material of strokes drawn on a viewer's surface.</summary>
    public Material? Material2D => _2dMaterial;

    /// <summary>Material of free strokes in the air.</summary>
    public Material? Material3D => _3dMaterial;

    public void Init()
    {
        LegacyDrawings.Converter = blocks => DrawingItem.ConvertLegacy(blocks, ByteSaveHandler);
        Log.Info("[DrawingSystem] Initialized DrawingSystem");
    }

    private static byte[]? ByteSaveHandler(IReadOnlyList<DrawingItem> strokes, long revision) => SavedDrawingState.Serialize(strokes, revision);

    public void RegisterSpawner(Action<Vector3, Quaternion, string, Action<IContentViewer?>> spawner) => _drawingSpawner = spawner;

    public void SpawnDrawing(Vector3 position, Quaternion rotation, string parentId, Action<IContentViewer?> callback)
    {
        if (_drawingSpawner is null)
        {
            Log.Error("[DrawingSystem] No Drawing Spawner callback set");
            callback(null);
            return;
        }
        _drawingSpawner(position, rotation, parentId, callback);
    }
}
