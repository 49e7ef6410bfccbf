using Talven.Content.Viewers;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

public partial class DrawingSynchronizer
{
    private void NewExtruder(PointExtruder extruder)
    {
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
        _drawingItem.AddPoints(points);
        if (!Networked) return;
        NetworkMessageManager.DoSendMessage(View, nameof(RpcUpdateDrawData), RemoteCallTarget.Others,
            OrientedPoint.ToBytes(points), _drawingDataContainer.Shape, _drawingDataContainer.ParentId ?? "", _drawingDataContainer.ColorData,
            _currentState?.Revision ?? 0L, _currentState is { IsNested: false });
    }

    private void Reparent(Transform viewerRootTransform)
    {
        _drawingDataContainer.ParentId = viewerRootTransform.SceneObject.GetComponentInParent<IContentViewer>(true)?.UniqueID;
        if (!IsOwner && _drawBehaviour is not null) _drawBehaviour.PauseUpdate = true;
        _newParent = viewerRootTransform;
        _hasParent = true;
        if (_cachePoints.Count == 0) return;
        var cached = new List<OrientedPoint>(_cachePoints);
        _cachePoints.Clear();
        PointsAdded(cached);
    }

    private void Attach(Transform viewerRoot)
    {
        _currentState = viewerRoot.SceneObject.GetComponent<DrawingState>();
        if (_drawingItem is null)
        {
            Log.Warning("[DrawLog] Reparent of nonexistent drawing, skipping");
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
        if (viewerId == stroke.SimpleRootViewerId) return;
        stroke.SimpleRootViewerId = viewerId;
        stroke.DrawingObjectRoot = container.SceneObject;
        state?.AddDrawingItem(stroke);
    }

    private void BehaviourReset()
    {
        if (Networked) NetworkMessageManager.DoSendMessage(View, nameof(RpcReset), RemoteCallTarget.All);
    }

    private void ExtruderReleased(PointExtruder extruder)
    {
        if (Networked) NetworkMessageManager.DoSendMessage(View, nameof(RPCReleaseExtruder), RemoteCallTarget.Others);
    }

    private void MeshUpdated(Transform container, Mesh mesh)
    {
        var state = _currentState ?? container.SceneObject.GetComponentInParent<DrawingState>(true);
        state?.UpdateLatestMeshBounds(container);
    }
}
