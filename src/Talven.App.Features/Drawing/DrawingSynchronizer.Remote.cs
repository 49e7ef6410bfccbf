using System.Collections;
using Talven.Content.Spaces;
using Talven.Engine;
using Talven.Multiplayer.Matchmaking;
using Talven.Platform.Rooms;

namespace Talven.Drawing;

public partial class DrawingSynchronizer
{
    // Stroke calls count only from the pen's owner: another participant cannot draw with someone else's pen.
    private bool FromOwner(RemoteCallInfo info, string method)
    {
        if (View is not { } view || info.Sender.ActorNumber == view.OwnerActorNr) return true;
        Log.Warning(method + " from " + info.Sender.ActorNumber + " ignored: not the pen's owner");
        return false;
    }

    [RemoteCallable]
    public void RpcUpdateDrawData(byte[]? points, byte[]? shape, string simpleRootViewerId, float[]? colorData, long revision, bool _3d, RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(RpcUpdateDrawData))) return;
        if (!_init)
        {
            _rpcCache.Enqueue(() => ApplyOrHold(points, shape, simpleRootViewerId, colorData, revision, _3d));
            return;
        }
        ApplyOrHold(points, shape, simpleRootViewerId, colorData, revision, _3d);
    }

    /// <summary>How long a stroke waits for a viewer that is not here yet before it goes on without it.</summary>
    public const float ViewerWaitSeconds = 30f;

    // A joiner's space may still be filling when a stroke on one of its viewers comes in: its calls wait for the
    // viewer, in order with the pen's later calls, instead of losing their points.
    private readonly Queue<Action> _heldForViewer = new();
    private string? _awaitedViewer;
    private float _awaitedSince;

    private void ApplyOrHold(byte[]? points, byte[]? shape, string? viewerId, float[]? colorData, long revision, bool _3d)
    {
        if (_heldForViewer.Count == 0 && !ViewerAwaited(viewerId))
        {
            ApplyDrawData(points, shape, viewerId, colorData, revision, _3d);
            return;
        }
        if (_heldForViewer.Count == 0)
        {
            _awaitedViewer = viewerId;
            _awaitedSince = Time.RealtimeSinceStartup;
            Log.Info("[DrawLog] viewer " + viewerId + " is not here yet, the stroke waits for it");
        }
        _heldForViewer.Enqueue(() => ApplyDrawData(points, shape, viewerId, colorData, revision, _3d));
    }

    private bool ViewerAwaited(string? viewerId) =>
        !string.IsNullOrEmpty(viewerId) && viewerId != _networkParentId && ViewerHere(viewerId)?.GetComponent<DrawingState>() is null;

    /// <summary>Whether the call goes behind calls that wait for their viewer (queued then).</summary>
    private bool HeldBehind(Action call)
    {
        if (_heldForViewer.Count == 0) return false;
        _heldForViewer.Enqueue(call);
        return true;
    }

    private void ReleaseHeldCalls(bool force)
    {
        if (_heldForViewer.Count == 0) return;
        bool late = Time.RealtimeSinceStartup - _awaitedSince > ViewerWaitSeconds;
        if (!force && !late && ViewerAwaited(_awaitedViewer)) return;
        if (late && !force) Log.Warning("[DrawLog] viewer " + _awaitedViewer + " did not come, its stroke goes on without it");
        while (_heldForViewer.Count > 0) _heldForViewer.Dequeue()();
    }

    private void ApplyDrawData(byte[]? points, byte[]? shape, string? viewerId, float[]? colorData, long revision, bool _3d)
    {
        if (StrokeColor.TryRead(colorData, out var colour)) SetColor(colour, false);
        if (shape is not null)
        {
            ExtrudeShape parsed;
            try
            {
                parsed = ExtrudeShape.FromBytes(shape);
            }
            catch (ArgumentException e)
            {
                Log.Warning("[DrawingSynchronizer] RpcUpdateDrawData dropped: the shape could not be read: " + e.Message);
                return;
            }
            // A joiner's live calls can trail its load of a drawing saved after them: a stroke that drawing holds
            // goes on there instead of being filed a second time.
            if (LoadedStroke(viewerId, points, revision) is ({ } state, { } loaded))
            {
                ReleaseRemoteExtruder();
                _remoteStrokeRefused = false;
                _currentState = state;
                ContinueStroke(loaded, shape, viewerId!);
            }
            else
            {
                StartRemoteStroke(parsed, _3d);
            }
        }
        AttachRemote(viewerId);
        if (points is not { Length: > 0 } || _currentState is null) return;
        // Every pen's points count up the board's revision, so while two pens draw into it the stamps of one pen lag
        // this copy's revision without being old: only what the loaded drawing already holds is skipped.
        long local = _currentState.Revision;
        if (revision <= _currentState.LoadedRevision)
        {
            Log.Error("[DrawingSynchronizer] RECIEVED REVISION IS LESS THAN OR EQUAL TO SERIALIZED REVISION, SKIPPING");
            return;
        }
        if (revision > local + 1) Log.Warning("[DrawingSynchronizer] RECIEVED REVISION IS FURTHER AHEAD OF SERIALIZED REVISION");
        if (_drawingItem is null || _remoteExtruder is null)
        {
            // A stroke past the pen's bound was not started: its points go with it, said once by the budget.
            if (!_remoteStrokeRefused) Log.Warning("[DrawLog] points for no stroke, skipping");
            return;
        }
        var list = RemoteBudget.Take(OrientedPoint.FromBytes(points, 0), _remoteExtruder.Shape.Verts.Length);
        if (list.Count == 0) return;
        _drawingItem.AddPoints(list);
        _remoteExtruder.AddPoints(list);
        _remoteExtruder.Draw();
    }

    // The stroke whose first points these are, in the viewer's drawing as loaded at or after their revision.
    private (DrawingState State, DrawingItem Stroke)? LoadedStroke(string? viewerId, byte[]? points, long revision)
    {
        if (string.IsNullOrEmpty(viewerId) || points is not { Length: > 0 }) return null;
        if (ViewerHere(viewerId)?.GetComponent<DrawingState>() is not { } state || revision > state.LoadedRevision) return null;
        var first = OrientedPoint.FromBytes(points, 0);
        for (int i = state.Drawings.Count - 1; i >= 0; i--)
            if (state.Drawings[i].StartsWith(first)) return (state, state.Drawings[i]);
        return null;
    }

    private void ReleaseRemoteExtruder()
    {
        if (_remoteExtruder is not { } old) return;
        if (old.IsEmpty() && old.GetDrawingContainer() is { } container) Destroy(container);
        old.Release();
        _remoteExtruder = null;
    }

    // Later points go on in a stroke this copy holds already: a joiner's stroke in progress, or one its drawing loaded.
    private void ContinueStroke(DrawingItem? stroke, byte[]? shape, string viewerId)
    {
        _drawingItem = stroke;
        if (stroke?.DrawingObjectMesh is { } mesh && mesh && shape is not null)
        {
            try
            {
                _remoteExtruder = new PointExtruder(mesh.Transform, stroke.AccumulatedPoints ?? new List<OrientedPoint>(), ExtrudeShape.FromBytes(shape),
                    true, DrawingCollection.DrawingLayer);
            }
            catch (Exception e)
            {
                Log.Warning("[DrawLog] the stroke in progress cannot be continued: " + e.Message);
            }
        }
        else
        {
            Log.Warning("[DrawLog] no stroke to continue in " + viewerId);
        }
        _networkParentId = viewerId;
    }

    private void StartRemoteStroke(ExtrudeShape shape, bool _3d)
    {
        _networkParentId = null;
        ReleaseRemoteExtruder();
        _remoteStrokeRefused = !RemoteBudget.TryStartStroke();
        if (_remoteStrokeRefused)
        {
            _remoteExtruder = null;
            _drawingItem = null;
            return;
        }
        var system = Services?.Get<DrawingSystem>();
        var source = _3d ? system?.Material3D : system?.Material2D;
        var material = source is null ? PointExtruder.CreateFallbackMaterial(_drawingDataContainer.Color) : new Material(source);
        material.SetColor(DrawingCollection.BaseColorName, _drawingDataContainer.Color);
        var parent = ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.Transform;
        _remoteExtruder = new PointExtruder(shape, material, parent, true, DrawingCollection.DrawingLayer, parent is not null);
        if (_remoteExtruder.GetDrawingContainer() is { } made) made.Name += " (Remote)";
        _drawingItem = new DrawingItem(_drawingDataContainer.Color, _remoteExtruder, _remoteExtruder.GetDrawingContainer(), _remoteExtruder.GetCurrentMeshObject());
        _remoteExtruder.OnMeshUpdated += MeshUpdated;
    }

    private void AttachRemote(string? viewerId)
    {
        if (string.IsNullOrEmpty(viewerId) || viewerId == _networkParentId || _remoteExtruder?.GetDrawingContainer() is null) return;
        var viewerObject = ViewerHere(viewerId);
        var state = viewerObject?.GetComponent<DrawingState>();
        if (state is null)
        {
            Log.Warning("[DrawLog] viewer " + viewerId + " is not here yet, the stroke stays where it is");
            return;
        }
        _currentState = state;
        _networkParentId = viewerId;
        var stroke = _drawingItem;
        var extruder = _remoteExtruder;
        if (state.DrawingSurfaceReferences?.surface is not { } surface)
        {
            Log.Warning("[DrawLog] viewer " + viewerId + " has no drawing surface, the stroke stays where it is");
            return;
        }
        bool done = false;
        Action<Transform>? handler = null;
        handler = owner =>
        {
            done = true;
            surface.OnOwnerSet -= handler!;
            if (extruder.GetDrawingContainer() is not { } container || stroke is null) return;
            var keeper = BaseTransformDrawBehaviour.ReparentWithDrawingContainer(owner, container);
            MoveStrokeToParent(stroke, viewerId, container.Transform, state, keeper.Transform.LocalScale);
        };
        surface.OnOwnerSet += handler;
        if (done) surface.OnOwnerSet -= handler;
    }

    // This participant's copy of the viewer: by its services' ids when it was handed some, else the space's.
    private SceneObject? ViewerHere(string viewerId)
    {
        if (Services?.Get<ViewerIdRegistry>() is { } ids) return ids.UniqueLookup.TryGetValue(viewerId, out var mine) && mine ? mine : null;
        return ContentSpaceManager.ExistingInstance?.GetViewer(viewerId).Object;
    }

    [RemoteCallable]
    public void RPCReleaseExtruder(RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(RPCReleaseExtruder))) return;
        if (HeldBehind(() => _remoteExtruder?.Release())) return;
        _remoteExtruder?.Release();
    }

    [RemoteCallable]
    public void RpcReset(RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(RpcReset))) return;
        if (!_init)
        {
            _rpcCache.Enqueue(() =>
            {
                if (!HeldBehind(ApplyReset)) ApplyReset();
            });
            return;
        }
        if (!HeldBehind(ApplyReset)) ApplyReset();
    }

    private void ApplyReset()
    {
        if (DrawsHere) return; // the owner's own reset already started its new stroke
        _drawBehaviour?.Reset(true);
        if (_remoteExtruder is { } extruder) StartRemoteStroke(extruder.Shape, _currentState is { IsNested: false });
    }

    [RemoteCallable]
    public void RpcRequestInitializationState(int sendingPlayerId, RemoteCallInfo info)
    {
        if (!IsOwner) return;
        long revision = _currentState?.Revision ?? -1;
        StartRoutine(AnswerWhenReady(info.Sender, revision));
    }

    private IEnumerator AnswerWhenReady(RoomPlayer requester, long revision)
    {
        while (!_initializationCompletion.Task.IsCompleted) yield return null;
        if (View?.Client.CurrentRoom?.GetPlayer(requester.ActorNumber) is null)
        {
            Log.Info("[DrawLog] the player asking for the pen's state has left");
            yield break;
        }
        var data = _drawingDataContainer.InitializationData;
        NetworkMessageManager.DoSendMessage(View, nameof(RpcInitializationState), requester, data.Shape, data.ParentId ?? "", data.ColorData, revision);
    }

    [RemoteCallable]
    public void RpcInitializationState(byte[]? shape, string parentId, float[]? colorData, long revision, RemoteCallInfo info)
    {
        if (!FromOwner(info, nameof(RpcInitializationState))) return;
        if (string.IsNullOrEmpty(parentId))
        {
            ApplyDrawData(null, shape, null, colorData, revision, true);
            _initializationCompletion.TrySetResult(true);
            return;
        }
        var viewerObject = ViewerHere(parentId);
        var state = viewerObject?.GetComponentInChildren<DrawingState>(true);
        if (state is null)
        {
            // The viewer is not here (yet): the joiner goes on without the stroke in progress.
            Log.Warning("[DrawLog] no drawing for " + parentId + ", the stroke in progress is skipped");
            _initializationCompletion.TrySetResult(true);
            return;
        }
        _currentState = state;
        state.OnInitialized += Continue;

        void Continue()
        {
            state.OnInitialized -= Continue;
            if (_initializationCompletion.Task.IsCompleted) return;
            if (StrokeColor.TryRead(colorData, out _))
                _drawingDataContainer.ColorData = colorData;
            ContinueStroke(state.GetCurrent(), shape, parentId);
            _initializationCompletion.TrySetResult(true);
        }
    }
}
