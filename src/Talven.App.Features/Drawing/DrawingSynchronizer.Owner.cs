/*
 * Turns the local pen's draw events into drawing items in a viewer's drawing state and into calls
 * that let the other copies rebuild the strokes. A new extruder starts a stroke without a parent,
 * and its points are cached until a reparent names the viewer. That reparent replays the cache as
 * one batch, which creates the item, attaches it and sends it; later batches go straight through.
 * Strokes that end before their viewer arrives are kept aside and filed separately. The handlers
 * are subscribed during initialisation on the copy that draws, and share the current state, item
 * and cache.
 */
using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

public partial class DrawingSynchronizer
{
    // Strokes let go before the viewer they were handed to came (the master makes it), with the points they hold back.
    private readonly List<(PointExtruder Stroke, List<OrientedPoint> Points, byte[] Shape, Color Colour)> _unfiled = new();

    private void NewExtruder(PointExtruder extruder)
    {
        // A non-null previous extruder has not yet had a batch delivered, since the first delivery
        // clears the field. With 5 points cached, the entry takes a copy of those 5 and the new
        // stroke starts from an empty cache.
        if (!_hasParent && _newExtruder is { } previous && _cachePoints.Count > 0)
        {
            _unfiled.Add((previous, new List<OrientedPoint>(_cachePoints), previous.Shape.ToBytes(), _drawingDataContainer.Color));
            _cachePoints.Clear();
        }
        _newExtruder = extruder;
        _drawingDataContainer.Shape = extruder.Shape.ToBytes();
        _hasParent = false;
        extruder.OnMeshUpdated += MeshUpdated;
    }

    private void PointsAdded(List<OrientedPoint> points)
    {
        if (!_hasParent)
        {
            _cachePoints.AddRange(points);
            return;
        }
        // Only a stroke's first delivered batch finds these fields set; clearing them below makes
        // later batches extend the same item.
        if (_newExtruder is { } extruder)
            _drawingItem = new DrawingItem(_drawingDataContainer.Color, extruder, extruder.GetDrawingContainer(), extruder.GetCurrentMeshObject());
        if (_newParent is { } parent) Attach(parent);
        _newParent = null;
        _newExtruder = null;
        if (_drawingItem is null)
        {
            Log.Warning("[DrawLog] points without a stroke, skipping");
            return;
        }
        // Adding comes before sending because the call carries the state's revision, and receivers
        // skip points whose revision is not above the one their drawing was loaded with.
        _drawingItem.AddPoints(points);
        if (!Networked) return;
        NetworkMessageManager.DoSendMessage(View, nameof(RpcUpdateDrawData), RemoteCallTarget.Others,
            OrientedPoint.ToBytes(points), _drawingDataContainer.Shape, _drawingDataContainer.ParentId ?? "", _drawingDataContainer.ColorData,
            _currentState?.Revision ?? 0L, _currentState is { IsNested: false });
    }

    private void Reparent(Transform viewerRootTransform)
    {
        if (!IsOwner && _drawBehaviour is not null) _drawBehaviour.PauseUpdate = true;
        // A stroke let go before its viewer came is filed on its own; the one in progress only when it went there too.
        if (FileUnfiled(viewerRootTransform) && !CurrentStrokeUnder(viewerRootTransform)) return;
        // Set before the cached points are replayed, because their call sends this id. With an
        // empty cache, attaching waits for the next batch.
        _drawingDataContainer.ParentId = viewerRootTransform.SceneObject.GetComponentInParent<IContentViewer>(true)?.UniqueID;
        _newParent = viewerRootTransform;
        _hasParent = true;
        if (_cachePoints.Count == 0) return;
        var cached = new List<OrientedPoint>(_cachePoints);
        _cachePoints.Clear();
        PointsAdded(cached);
    }

    /// <summary>
    /// Files a stroke let go before its viewer came, now moved under it: with its own container and points, sent as a
    /// stroke of its own and let go again, while the stroke in progress keeps waiting for its viewer.
    /// </summary>
    private bool FileUnfiled(Transform viewerRoot)
    {
        // Takes the first waiting stroke whose container now sits under the viewer, so one call
        // files at most one.
        int i = _unfiled.FindIndex(u => u.Stroke.GetDrawingContainer() is { } c && c.Transform.IsChildOf(viewerRoot));
        if (i < 0) return false;
        var (stroke, points, shape, colour) = _unfiled[i];
        _unfiled.RemoveAt(i);
        var container = stroke.GetDrawingContainer()!.Transform;
        var state = viewerRoot.SceneObject.GetComponent<DrawingState>();
        var id = viewerRoot.SceneObject.GetComponentInParent<IContentViewer>(true)?.UniqueID ?? "";
        var item = new DrawingItem(colour, stroke, container.SceneObject, stroke.GetCurrentMeshObject());
        if (container.Parent is { } keeper) MoveStrokeToParent(item, id, container, state, keeper.LocalScale);
        item.AddPoints(points);
        if (!Networked) return true;
        NetworkMessageManager.DoSendMessage(View, nameof(RpcUpdateDrawData), RemoteCallTarget.Others,
            OrientedPoint.ToBytes(points), shape, id, new[] { colour.R, colour.G, colour.B, colour.A }, state?.Revision ?? 0L, state is { IsNested: false });
        // Sent right after the points so that receivers let this stroke go before calls for the
        // one in progress arrive.
        NetworkMessageManager.DoSendMessage(View, nameof(RPCReleaseExtruder), RemoteCallTarget.Others);
        return true;
    }

    private bool CurrentStrokeUnder(Transform viewerRoot) =>
        _drawBehaviour?.GetDrawingContainer() is { } current && current.Transform.IsChildOf(viewerRoot);

    private void Attach(Transform viewerRoot)
    {
        _currentState = viewerRoot.SceneObject.GetComponent<DrawingState>();
        if (_drawingItem is null)
        {
            Log.Warning("DrawLog: Reparent of nonexistent drawing, skipping");
            return;
        }
        var id = viewerRoot.SceneObject.GetComponent<IContentViewer>()?.UniqueID ?? "";
        if (_drawBehaviour?.GetDrawingContainer() is { } container && container.Transform.Parent is { } keeper)
            MoveStrokeToParent(_drawingItem, id, container.Transform, _currentState, keeper.LocalScale);
    }

    private static void MoveStrokeToParent(DrawingItem stroke, string viewerId, Transform container, DrawingState? state, System.Numerics.Vector3 keeperScale)
    {
        stroke.LocalPosition = container.LocalPosition;
        stroke.LocalRotation = container.LocalRotation;
        stroke.ContainerScale = keeperScale;
        // An unchanged viewer id only refreshes the pose and scale, which keeps the stroke from
        // being added to the state twice.
        if (viewerId == stroke.SimpleRootViewerId) return;
        stroke.SimpleRootViewerId = viewerId;
        stroke.DrawingObjectRoot = container.SceneObject;
        state?.AddDrawingItem(stroke);
    }

    private void BehaviourReset()
    {
        // Goes to all, the sender included; the copy that draws returns early in ApplyReset.
        if (Networked) NetworkMessageManager.DoSendMessage(View, nameof(RpcReset), RemoteCallTarget.All);
    }

    private void ExtruderReleased(PointExtruder extruder)
    {
        if (Networked) NetworkMessageManager.DoSendMessage(View, nameof(RPCReleaseExtruder), RemoteCallTarget.Others);
    }

    private void MeshUpdated(Transform container, Mesh mesh)
    {
        // Also handles remote strokes' meshes; without a current state it searches upward from the
        // container.
        var state = _currentState ?? container.SceneObject.GetComponentInParent<DrawingState>(true);
        state?.UpdateLatestMeshBounds(container);
    }
}
