/*
 * Decides which viewer a stroke ends up in. In the air, a new extruder sets _createNew and the
 * first points after it spawn a drawing viewer. On a surface, the base class calls Reparent, which
 * takes the owner lock of the surface's viewer and files the stroke into its drawing viewer,
 * spawning one if there is none. OnStopTracing gives the lock back. The indicator overrides add a
 * line to the base sphere and remove it again.
 */
using System.Numerics;
using Talven.Common.Multiplayer;
using Talven.Content.Spaces;
using Talven.Content.Viewers;
using Talven.Engine;

namespace Talven.Drawing;

public partial class TalvenHybridProjectionDrawer
{
    private void ExtruderCreated(PointExtruder extruder) => _createNew = true;

    private void PointsAdded(List<OrientedPoint> points)
    {
        // Waiting for points means an extruder that never gets any spawns no viewer. The flag is
        // spent in either mode, so each extruder is considered once.
        if (!_createNew) return;
        _createNew = false;
        if (_3DMode && _forcedDrawing) CreateNew3DDrawing();
    }

    /// <summary>A stroke in the air gets a drawing viewer of its own, upright at the space's origin.</summary>
    private void CreateNew3DDrawing()
    {
        // Taken now because the spawn may complete later, when the pen is already on another
        // stroke. The callback checks it again in case it was destroyed meanwhile.
        var container = GetDrawingContainer();
        Services?.Get<DrawingSystem>()?.SpawnDrawing(Vector3.Zero, Quaternion.Identity, "", viewer =>
        {
            if (viewer is null || !container) return;
            var root = viewer.GetTransform();
            var space = ContentSpaceManager.ExistingInstance?.CurrentContentSpace?.Transform;
            if (space is not null)
            {
                var r = space.Rotation;
                root.SetPositionAndRotation(space.Position, Quaternion.Normalize(new Quaternion(r.X, 0f, r.Z, r.W)));
            }
            ReparentDrawingToSpecific(root, container);
        });
    }

    /// <summary>Files the stroke into the drawing viewer of the surface's frame, holding that frame's owner lock.</summary>
    public override void Reparent(Projection2DSurface? surface)
    {
        var container = GetDrawingContainer();
        if (!surface || !container) return;
        var frame = surface!.SceneObject.GetComponentInParent<ContentDrawingUI>(true)?.GetRootViewer();
        if (frame is null) return; // a surface outside any frame keeps its strokes where they are
        if (frame is ViewerRoot viewerRoot)
        {
            var controller = viewerRoot.SceneObject.GetComponent<NetworkedViewerController>();
            // At most one viewer is locked at a time: moving to another, or to one without a
            // controller, releases the old lock first.
            if (_lockedViewer && _lockedViewer != controller)
            {
                _lockedViewer!.ReleaseOwnerLock();
                _lockedViewer = null;
            }
            // If no lock is held after this, the next Reparent tries again.
            if (!_lockedViewer && controller) _lockedViewer = controller!.GrabOwnerLock();
        }
        var frameTransform = frame.GetTransform();
        // Already filed under this frame. The test comes after the locking, so the lock is taken
        // even when nothing has to move.
        if (container!.Transform.IsChildOf(frameTransform)) return;
        // Inactive children count too, so a hidden drawing viewer is reused and not doubled.
        var drawingViewer = frameTransform.SceneObject.GetComponentsInChildren<DrawingViewer>(true).FirstOrDefault();
        if (drawingViewer is null)
        {
            Log.Info("[TalvenHybridProjectionDrawer] Spawning new Viewer");
            Services?.Get<DrawingSystem>()?.SpawnDrawing(frameTransform.Position, frameTransform.Rotation, frame.UniqueID, viewer =>
            {
                if (viewer is null || !container) return;
                var root = viewer.GetTransform();
                root.SetPositionAndRotation(frameTransform.Position, frameTransform.Rotation);
                ReparentDrawingToSpecific(root, container);
            });
            (frame as ViewerRoot)?.BoundsVisibilityUpdated(false);
            return;
        }
        Log.Info("[TalvenHybridProjectionDrawer] Reparent to existing Viewer");
        var simple = drawingViewer.SceneObject.GetComponentInParent<SimpleViewerRoot>(true);
        // The stroke goes under the SimpleViewerRoot at or above the drawing viewer; without one
        // it stays where it is.
        if (simple is not null) ReparentDrawingTo(simple.Transform);
        (frame as ViewerRoot)?.BoundsVisibilityUpdated(false);
    }

    protected override void OnStopTracing()
    {
        // The base call comes first because it may run Reparent, which can take the lock. Released
        // earlier, the lock could outlast the stroke.
        base.OnStopTracing();
        if (_lockedViewer) _lockedViewer!.ReleaseOwnerLock();
        _lockedViewer = null;
    }

    /// <summary>
    /// First called from the base constructor, before this class's constructor body, so it uses
    /// only its arguments and what the base call sets up.
    /// </summary>
    public override SceneObject CreateDrawingIndicator(Transform tracer, ExtrudeShape shape, Material? material, Material? lineMaterial)
    {
        if (_drawingIndicator) ClearDrawingIndicator();
        var sphere = base.CreateDrawingIndicator(tracer, shape, material, lineMaterial);
        if (lineMaterial is not null)
        {
            _talvenDrawingIndicator = sphere.AddComponent<TalvenDrawingIndicator>();
            // The line runs from the sphere to the tracer's parent. If the tracer has no parent,
            // the line is never placed.
            _talvenDrawingIndicator.Init(sphere.Transform, tracer.Parent, _indicatorMainMaterial, lineMaterial, 0.005f);
        }
        return sphere;
    }

    public override void ClearDrawingIndicator()
    {
        if (_talvenDrawingIndicator)
        {
            // The line is a separate object that would not go with the sphere. Cleaning up first
            // also avoids the warning in the indicator's OnDestroy.
            _talvenDrawingIndicator!.CleanupBeforeDestroy();
            EngineObject.Destroy(_talvenDrawingIndicator);
        }
        _talvenDrawingIndicator = null;
        base.ClearDrawingIndicator();
    }

    public override void SetDrawingIndicatorColor(Color colour)
    {
        base.SetDrawingIndicatorColor(colour);
        _talvenDrawingIndicator?.SetColor(colour);
    }
}
